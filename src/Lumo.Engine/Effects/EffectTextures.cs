namespace Lumo.Engine;

/// <summary>Small white pictures made in code (premultiplied), tinted by whoever draws them.</summary>
public static class EffectTextures
{
    /// <summary>A round spot that fades out from its centre: glows, the trail's head, default particles.</summary>
    public static Texture SoftDot { get; } = Make("fx:soft-dot", 64, 64, (x, y) =>
    {
        var d2 = x * x + y * y;
        if (d2 >= 1) return 0;
        var f = 1 - d2;
        return f * f;
    });

    /// <summary>A crisp round disc with an antialiased edge: the caps of pills.</summary>
    public static Texture Disc { get; } = Make("fx:disc", 128, 128, (x, y) =>
    {
        // Distance to the edge in pixels of this picture: one pixel of smooth edge.
        var edge = (1 - MathF.Sqrt(x * x + y * y)) * 64;
        return Math.Clamp(edge + 0.5f, 0, 1);
    });

    /// <summary>Bright along the middle, fading to nothing at both sides (v across): the body of trails.</summary>
    public static Texture SoftStrip { get; } = Make("fx:soft-strip", 4, 64, (_, y) =>
    {
        var d = MathF.Abs(y);
        if (d >= 1) return 0;
        var f = 1 - d * d;
        return MathF.Pow(f, 1.5f);
    });

    public static Sprite SoftDotSprite { get; } = new(SoftDot, 64);

    /// <summary>Pixels from an alpha function of the centred coordinates (-1..1 over the picture).</summary>
    private static Texture Make(string name, int w, int h, Func<float, float, float> alpha) => new(name, w, h, () =>
    {
        var px = new byte[w * h * 4];
        for (var j = 0; j < h; j++)
        for (var i = 0; i < w; i++)
        {
            var x = (i + 0.5f) / w * 2 - 1;
            var y = (j + 0.5f) / h * 2 - 1;
            var a = (byte)Math.Clamp(MathF.Round(alpha(x, y) * 255), 0, 255);
            var o = (j * w + i) * 4;
            px[o] = px[o + 1] = px[o + 2] = px[o + 3] = a;
        }
        return px;
    });
}
