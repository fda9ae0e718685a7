using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The menu's pictures by asset name ("ui/panel" is assets/art/ui/panel.svg), drawn at the size they are
/// shown at. Every picture is made only when first drawn, so building the menu costs little.
/// </summary>
internal static class MenuArt
{
    private static readonly ConditionalWeakTable<AssetLibrary, ConcurrentDictionary<string, Sprite>> Groups = new();

    private static AssetLibrary Library => AssetLibrary.Of(Engine.Current);

    /// <summary>The whole picture, rasterised at <paramref name="scale"/> pixels per art pixel on a 1080-line window.</summary>
    public static Sprite Sprite(string name, float scale = 1f) => Library.Sprite("art/" + name, scale);

    /// <summary>
    /// One top-level group of a picture on the picture's whole canvas (so it lines up with the other groups
    /// when both fill the same rectangle): the two layers of a button, the tinted base and the shine.
    /// </summary>
    public static Sprite Layer(string name, string group, float scale)
    {
        var lib = Library;
        var key = $"{name}#{group}|{scale}|{lib.RasterQuality}";
        return Groups.GetOrCreateValue(lib).GetOrAdd(key, _ =>
        {
            var path = "art/" + name;
            if (!lib.TrySvg(path, out var art) || !art!.HasGroup(group)) return lib.Sprite(path, scale);
            var s = scale * lib.RasterQuality;
            var w = (int)Math.Ceiling(art.Width * s - 1e-3);
            var h = (int)Math.Ceiling(art.Height * s - 1e-3);
            return new Sprite(new Texture($"{path}#{group}", w, h, () => OnCanvas(art, group, s, w, h)));
        });
    }

    private static byte[] OnCanvas(Lumo.Engine.Imaging.SvgArt art, string group, float scale, int w, int h)
    {
        var full = new byte[w * h * 4];
        try
        {
            var img = art.RenderGroup(group, scale);
            var ox = (int)MathF.Round((img.OriginX - art.ViewBoxX) * scale);
            var oy = (int)MathF.Round((img.OriginY - art.ViewBoxY) * scale);
            for (var y = 0; y < img.Height; y++)
            {
                var ty = oy + y;
                if (ty < 0 || ty >= h) continue;
                var x0 = Math.Max(0, -ox);
                var x1 = Math.Min(img.Width, w - ox);
                if (x1 <= x0) continue;
                Buffer.BlockCopy(img.Pixels, (y * img.Width + x0) * 4, full, (ty * w + ox + x0) * 4, (x1 - x0) * 4);
            }
        }
        catch (Lumo.Engine.Imaging.SvgArtException ex)
        {
            Engine.CurrentOrNull?.Log.Error($"Art '{art.SourceName}' group '{group}' could not be drawn: {ex.Message}");
        }
        return full;
    }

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
