using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The menu's pictures by asset name ("ui/panel" is assets/art/ui/panel.svg), drawn at the size they are
/// shown at. Every picture is made only when first drawn, so building the menu costs little.
/// </summary>
internal static class MenuArt
{
    private static AssetLibrary Library => AssetLibrary.Of(Engine.Current);

    /// <summary>The whole picture, rasterised at <paramref name="scale"/> pixels per art pixel on a 1080-line window.</summary>
    public static Sprite Sprite(string name, float scale = 1f) => Library.Sprite("art/" + name, scale);

    /// <summary>
    /// One top-level group of a picture on the picture's whole canvas (so it lines up with the other groups
    /// when both fill the same rectangle): the two layers of a button, the tinted base and the shine.
    /// </summary>
    public static Sprite Layer(string name, string group, float scale) => Library.LayerSprite("art/" + name, group, scale);

    /// <summary>A soft oval shadow for things standing on the meadow (strongest in the middle, fading out).</summary>
    public static Sprite Shadow => shadow ??= MakeShadow();

    private static Sprite? shadow;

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

    public static AudioClip? Clip(string name)
    {
        var lib = Library;
        var bare = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;
        return lib.Exists(bare + ".wav") ? lib.Clip(bare) : null;
    }
}
