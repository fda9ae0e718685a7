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
