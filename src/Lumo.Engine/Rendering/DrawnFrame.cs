using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumo.Engine;

/// <summary>What a new draw list changes on the screen.</summary>
public enum FrameChange
{
    /// <summary>Nothing anyone could see: the screen is not drawn again.</summary>
    None,
    /// <summary>Some regions: only they are painted again.</summary>
    Regions,
    /// <summary>Everything (the first frame, a resize, most of the screen moving).</summary>
    Whole,
}

/// <summary>A rectangle of whole target pixels, top-left origin, ends exclusive.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public long Area => (long)Width * Height;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public PixelRect Union(PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    public bool Covers(PixelRect o) => X0 <= o.X0 && Y0 <= o.Y0 && X1 >= o.X1 && Y1 >= o.Y1;
}

/// <summary>
/// The last frame a host put on the screen, kept to tell what a new draw list would change: a still screen
/// is not drawn and presented again, and a screen where a few things move has only their regions painted
/// again, which on a software renderer is most of what a frame costs.
/// </summary>
public sealed class DrawnFrame
{
    private DrawQuad[] quads = [];
    private int[] versions = [];
    private bool[] matched = [];
    private int count = -1;
    private Color clear;
    private int width, height;
    private readonly List<PixelRect> scratch = new();

    /// <summary>
    /// Corners within this many pixels of where they were drawn count as unmoved: a slow idle drift is
    /// drawn when it has gone half a pixel, not every frame for a change no one can see.
    /// </summary>
    public const float HalfPixel = 0.5f;

    /// <summary>
    /// The tolerance of corners and texture coordinates, <see cref="HalfPixel"/> unless the host widens it
    /// (a whole pixel while no one touches anything: idle drift then changes the picture a pixel at a time).
    /// </summary>
    public float Tolerance { get; set; } = HalfPixel;

    /// <summary>A colour channel within this of the drawn one counts as unchanged: under one step of an 8-bit screen.</summary>
    public const float ColorTolerance = 0.5f / 255f;

    /// <summary>More regions than this are merged: each one is a pass over the list.</summary>
    public const int MaxRegions = 8;

    /// <summary>Regions covering more than this share of the target: the whole frame is painted instead.</summary>
    public const double WholeShare = 0.6;

    /// <summary>How far ahead in the drawn list a quad is looked for: an insertion longer than that only paints more.</summary>
    private const int Lookahead = 128;

    /// <summary>
    /// Whether the list would draw what is on the screen: the same pictures at the same versions in the
    /// same order and target, each corner, texture coordinate and colour within the tolerances.
    /// </summary>
    public bool Shows(DrawList list) => Compare(list, scratch) == FrameChange.None;

    /// <summary>
    /// What the list changes against the screen; for <see cref="FrameChange.Regions"/>, the rectangles to
    /// paint again. Quads matched to drawn ones (same picture, version and clip, within the tolerances, in
    /// the same order relative to each other) are replaced in the list by the drawn ones, so what is painted
    /// and remembered is exactly what the screen shows outside the regions. A pixel outside every region is
    /// covered by the same matched quads in the same order, so it would be painted the same.
    /// </summary>
    public FrameChange Compare(DrawList list, List<PixelRect> regions)
    {
        regions.Clear();
        if (count < 0 || clear != list.ClearColor || width != list.TargetWidth || height != list.TargetHeight) return FrameChange.Whole;
        var span = CollectionsMarshal.AsSpan(list.Quads);
        if (matched.Length < count) matched = new bool[quads.Length];
        Array.Clear(matched, 0, count);
        var target = new PixelRect(0, 0, width, height);
        var next = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var j = Find(span[i], next);
            if (j < 0)
            {
                Add(regions, Bounds(span[i], target));
                continue;
            }
            matched[j] = true;
            span[i] = quads[j];
            next = j + 1;
        }
        for (var j = 0; j < count; j++)
            if (!matched[j]) Add(regions, Bounds(quads[j], target));
        if (regions.Count == 0) return FrameChange.None;
        long area = 0;
        foreach (var r in regions) area += r.Area;
        if (area > WholeShare * target.Area)
        {
            regions.Clear();
            return FrameChange.Whole;
        }
        return FrameChange.Regions;
    }

    private int Find(in DrawQuad a, int from)
    {
        var end = Math.Min(count, from + Lookahead);
        for (var j = from; j < end; j++)
            if (!matched[j] && Same(a, quads[j], versions[j])) return j;
        return -1;
    }

    private bool Same(in DrawQuad a, in DrawQuad b, int drawnVersion)
    {
        if (!ReferenceEquals(a.Texture, b.Texture) || a.Texture.Version != drawnVersion || a.Clip != b.Clip) return false;
        if (!Near(a.TL, b.TL) || !Near(a.TR, b.TR) || !Near(a.BR, b.BR) || !Near(a.BL, b.BL)) return false;
        var texel = new Vector2(a.Texture.Width, a.Texture.Height);
        return Near(a.UvMin * texel, b.UvMin * texel) && Near(a.UvMax * texel, b.UvMax * texel) && Near(a.Color, b.Color);
    }

    /// <summary>The whole pixels a quad can touch, inside its clip and the target, a pixel wider for filtering.</summary>
    public static PixelRect Bounds(in DrawQuad q, PixelRect target)
    {
        var (x0, y0, x1, y1) = q.Extent;
        var r = new PixelRect(Pixel(MathF.Floor(x0) - 1), Pixel(MathF.Floor(y0) - 1), Pixel(MathF.Ceiling(x1) + 1), Pixel(MathF.Ceiling(y1) + 1));
        if (q.Clip is { } c)
            r = r.Intersect(new PixelRect(Pixel(MathF.Floor(c.X)), Pixel(MathF.Floor(c.Y)), Pixel(MathF.Ceiling(c.XMax)), Pixel(MathF.Ceiling(c.YMax))));
        return r.Intersect(target);
    }

    private static int Pixel(float v) => (int)Math.Clamp(v, -1e6f, 1e6f);

    /// <summary>
    /// Adds a rectangle, merged into a region when together they cost little more than apart (a pass over
    /// the list costs about as much as this many pixels); past <see cref="MaxRegions"/>, the two whose union
    /// adds the least are merged.
    /// </summary>
    private static void Add(List<PixelRect> regions, PixelRect r)
    {
        const long PassPixels = 64 * 64;
        if (r.IsEmpty) return;
        for (var merged = true; merged;)
        {
            merged = false;
            for (var k = 0; k < regions.Count; k++)
            {
                var u = regions[k].Union(r);
                if (u.Area > regions[k].Area + r.Area + PassPixels) continue;
                r = u;
                regions.RemoveAt(k);
                merged = true;
                break;
            }
        }
        regions.Add(r);
        while (regions.Count > MaxRegions)
        {
            var (best, bi, bj) = (long.MaxValue, 0, 1);
            for (var i = 0; i < regions.Count; i++)
                for (var j = i + 1; j < regions.Count; j++)
                {
                    var extra = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                    if (extra < best) (best, bi, bj) = (extra, i, j);
                }
            var u = regions[bi].Union(regions[bj]);
            regions.RemoveAt(bj);
            regions.RemoveAt(bi);
            Add(regions, u);
        }
    }

    private bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance;

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R * a.A - b.R * b.A) < ColorTolerance && MathF.Abs(a.G * a.A - b.G * b.A) < ColorTolerance &&
        MathF.Abs(a.B * a.A - b.B * b.A) < ColorTolerance && MathF.Abs(a.A - b.A) < ColorTolerance;

    /// <summary>Keeps the list as the frame on the screen.</summary>
    public void Remember(DrawList list)
    {
        var n = list.Quads.Count;
        if (quads.Length < n)
        {
            quads = new DrawQuad[Math.Max(n, quads.Length * 2)];
            versions = new int[quads.Length];
        }
        list.Quads.CopyTo(quads);
        for (var i = 0; i < n; i++) versions[i] = quads[i].Texture.Version;
        // Drop references past the end, so textures no longer drawn are not kept alive from here.
        Array.Clear(quads, n, quads.Length - n);
        count = n;
        clear = list.ClearColor;
        width = list.TargetWidth;
        height = list.TargetHeight;
    }

    /// <summary>The screen's content is no longer known (a resize, the window shown again): the next frame is drawn.</summary>
    public void Forget() => count = -1;
}
