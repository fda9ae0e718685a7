using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// One textured quad for the host, in target pixels with the origin at the TOP-LEFT (the GPU's way).
/// Corners go top-left, top-right, bottom-right, bottom-left of the picture; UVs are 0..1 of the texture.
/// </summary>
public struct DrawQuad
{
    public Texture Texture;
    public Vector2 TL, TR, BR, BL;
    public Vector2 UvMin, UvMax;
    /// <summary>Straight alpha; the host premultiplies.</summary>
    public Color Color;
    /// <summary>Clip in target pixels (top-left origin); null = whole target.</summary>
    public RectF? Clip;

    /// <summary>The smallest upright rectangle holding the four corners, in target pixels.</summary>
    public readonly (float X0, float Y0, float X1, float Y1) Extent =>
        (MathF.Min(MathF.Min(TL.X, TR.X), MathF.Min(BR.X, BL.X)), MathF.Min(MathF.Min(TL.Y, TR.Y), MathF.Min(BR.Y, BL.Y)),
         MathF.Max(MathF.Max(TL.X, TR.X), MathF.Max(BR.X, BL.X)), MathF.Max(MathF.Max(TL.Y, TR.Y), MathF.Max(BR.Y, BL.Y)));
}

/// <summary>What one frame shows: a clear colour and quads in drawing order (world first, then the interface).</summary>
public sealed class DrawList
{
    public List<DrawQuad> Quads { get; } = new(1024);
    public Color ClearColor { get; set; } = Color.Black;
    public int TargetWidth { get; set; }
    public int TargetHeight { get; set; }

    public void Clear()
    {
        Quads.Clear();
        ClearColor = Color.Black;
    }

    /// <summary>Adds a quad from a local rectangle through a transform that maps local units to target pixels.</summary>
    public void Add(Texture tex, RectF localRect, Matrix3x2 toTarget, Vector2 uvMin, Vector2 uvMax, Color color, RectF? clip = null)
    {
        if (color.A <= 0.001f) return;
        // Local space is y-up; the local rectangle's top edge is at YMax.
        Quads.Add(new DrawQuad
        {
            Texture = tex,
            TL = Vector2.Transform(new Vector2(localRect.X, localRect.YMax), toTarget),
            TR = Vector2.Transform(new Vector2(localRect.XMax, localRect.YMax), toTarget),
            BR = Vector2.Transform(new Vector2(localRect.XMax, localRect.Y), toTarget),
            BL = Vector2.Transform(new Vector2(localRect.X, localRect.Y), toTarget),
            UvMin = uvMin,
            UvMax = uvMax,
            Color = color,
            Clip = clip,
        });
    }

    /// <summary>
    /// Leaves out quads wholly outside the target or their clip (an off-screen glow still pulsing, a cell
    /// scrolled away): they cost the GPU and would make a still screen look as if it changed.
    /// </summary>
    public void CullHidden()
    {
        var kept = 0;
        for (var i = 0; i < Quads.Count; i++)
        {
            var q = Quads[i];
            var (x0, y0, x1, y1) = q.Extent;
            var c = q.Clip ?? new RectF(0, 0, TargetWidth, TargetHeight);
            var cx0 = MathF.Max(c.X, 0);
            var cy0 = MathF.Max(c.Y, 0);
            var cx1 = MathF.Min(c.XMax, TargetWidth);
            var cy1 = MathF.Min(c.YMax, TargetHeight);
            if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1) continue;
            Quads[kept++] = q;
        }
        if (kept < Quads.Count) Quads.RemoveRange(kept, Quads.Count - kept);
    }

    public void AddRect(RectF targetRect, Color color)
    {
        if (color.A <= 0.001f) return;
        Quads.Add(new DrawQuad
        {
            Texture = Texture.WhitePixel,
            TL = new Vector2(targetRect.X, targetRect.Y),
            TR = new Vector2(targetRect.XMax, targetRect.Y),
            BR = new Vector2(targetRect.XMax, targetRect.YMax),
            BL = new Vector2(targetRect.X, targetRect.YMax),
            UvMin = Vector2.Zero,
            UvMax = Vector2.One,
            Color = color,
        });
    }
}

/// <summary>Anything that adds quads to the frame: world renderers sort by order then depth.</summary>
public interface IWorldDrawable
{
    int SortingOrder { get; }
    /// <summary>Larger is farther: drawn first among equal sorting orders.</summary>
    float Depth { get; }
    bool Visible { get; }
    void Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip);
}
