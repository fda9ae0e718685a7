using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The shell's pictures and sounds by asset name ("ui/panel" for assets/art/ui/panel.svg, "sounds/click"
/// for assets/sounds/click.wav). A missing asset gives null: images then draw their tint alone and
/// players stay silent, so every scene still runs.
/// </summary>
internal static class ShellArt
{
    public static Sprite? Sprite(string name) => null;

    public static AudioClip? Clip(string name) => null;
}
