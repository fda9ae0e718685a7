using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The game's pictures and sounds by asset name: the path under the assets folder without its extension
/// ("art/ui/panel", "sounds/click"), the one way every asset is named. A missing asset is logged by the
/// library and shows as nothing or plays as silence, so every scene still runs.
/// </summary>
internal static class ShellArt
{
    /// <summary>The whole picture, rasterised at <paramref name="scale"/> pixels per art pixel on a 1080-line window.</summary>
    public static Sprite Sprite(Engine engine, string name, float scale = 1f) => AssetLibrary.Of(engine).Sprite(name, scale);

    /// <summary>One group of a picture on the picture's whole canvas: the tinted base and the shine of a button.</summary>
    public static Sprite Layer(Engine engine, string name, string group, float scale) => AssetLibrary.Of(engine).LayerSprite(name, group, scale);

    public static AudioClip Clip(Engine engine, string name) => AssetLibrary.Of(engine).Clip(name);

    /// <summary>The clip, or null when there is no such file (a cell without a voice stays quiet).</summary>
    public static AudioClip? ClipIfPresent(Engine engine, string name)
    {
        var library = AssetLibrary.Of(engine);
        return library.Exists(name + ".wav") ? library.Clip(name) : null;
    }
}
