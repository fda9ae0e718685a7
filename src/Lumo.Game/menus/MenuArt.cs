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
}
