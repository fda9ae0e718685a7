using Lumo.Engine;

namespace LumoFruits;

/// <summary>The menu's pictures that are drawn by code rather than from art files.</summary>
internal static class MenuArt
{
    /// <summary>A soft oval shadow for things standing on the meadow (strongest in the middle, fading out).</summary>
    public static Sprite Shadow(Engine engine) => engine.Once("menu:shadow", MakeShadow);

    private static Sprite MakeShadow()
    {
        const int w = 128, h = 32;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f) / w * 2 - 1;
            var dy = (y + 0.5f) / h * 2 - 1;
            var r = dx * dx + dy * dy;
            var a = r >= 1 ? 0 : (1 - r) * (1 - r);
            // Premultiplied: a dark green of the meadow's shade.
            var i = (y * w + x) * 4;
            px[i] = (byte)(20 * a);
            px[i + 1] = (byte)(60 * a);
            px[i + 2] = (byte)(20 * a);
            px[i + 3] = (byte)(255 * a);
        }
        return new Sprite(new Texture("menu:shadow", w, h, px));
    }

    /// <summary>A picture drawn pixel by pixel (row 0 at the top): colour 0–255 and coverage 0–1, stored premultiplied.</summary>
    public static Sprite Drawn(string name, int w, int h, Func<int, int, (float r, float g, float b, float a)> pixel)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b, a) = pixel(x, y);
            a = Math.Clamp(a, 0, 1);
            var i = (y * w + x) * 4;
            px[i] = (byte)(r * a);
            px[i + 1] = (byte)(g * a);
            px[i + 2] = (byte)(b * a);
            px[i + 3] = (byte)(255 * a);
        }
        return new Sprite(new Texture(name, w, h, px));
    }
}
