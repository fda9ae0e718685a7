using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The shell's pictures and sounds by asset name ("art/ui/panel", "sounds/click"). A missing asset is
/// logged by the library and shows as nothing or plays as silence, so every scene still runs.
/// </summary>
internal static class ShellArt
{
    public static Sprite Sprite(string name) => AssetLibrary.Current.Sprite(name);

    public static AudioClip Clip(string name) => AssetLibrary.Current.Clip(name);
}
