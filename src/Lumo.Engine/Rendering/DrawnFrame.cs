using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// The last frame a host put on the screen, kept to tell whether a new draw list would show anything
/// else: a still screen is then not drawn and presented again, which on a software renderer is most of
/// what a frame costs.
/// </summary>
public sealed class DrawnFrame
{
    private DrawQuad[] quads = [];
    private int[] versions = [];
    private int count = -1;
    private Color clear;
    private int width, height;

    /// <summary>
    /// Corners within this many pixels of where they were drawn count as unmoved: a slow idle drift is
    /// drawn when it has gone half a pixel, not every frame for a change no one can see.
    /// </summary>
    public const float Tolerance = 0.5f;

    /// <summary>A colour channel within this of the drawn one counts as unchanged: under one step of an 8-bit screen.</summary>
    public const float ColorTolerance = 0.5f / 255f;

    /// <summary>
    /// Whether the list would draw what is on the screen: the same pictures at the same versions in the
    /// same order and target, each corner, texture coordinate and colour within the tolerances.
    /// </summary>
    public bool Shows(DrawList list)
    {
        if (count != list.Quads.Count || clear != list.ClearColor || width != list.TargetWidth || height != list.TargetHeight) return false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Quads);
        for (var i = 0; i < span.Length; i++)
        {
            ref readonly var a = ref span[i];
            ref readonly var b = ref quads[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.Texture.Version != versions[i] || a.Clip != b.Clip) return false;
            if (!Near(a.TL, b.TL) || !Near(a.TR, b.TR) || !Near(a.BR, b.BR) || !Near(a.BL, b.BL)) return false;
            var texel = new Vector2(a.Texture.Width, a.Texture.Height);
            if (!Near(a.UvMin * texel, b.UvMin * texel) || !Near(a.UvMax * texel, b.UvMax * texel)) return false;
            if (!Near(a.Color, b.Color)) return false;
        }
        return true;
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance;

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
