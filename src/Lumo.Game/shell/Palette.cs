using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The game's colours, defined once: a button's tint says what it does the same way on every screen
/// (green yes, red no or close, orange back), and a new screen picks from here rather than from a hex code.
/// </summary>
internal static class Palette
{
    // Codes as well as colours: a child's colour is stored by its code.
    public const string GreenCode = "#4cbf3f", RedCode = "#ff5a4a", BlueCode = "#3fa0ff", YellowCode = "#ffb626",
        PurpleCode = "#a66cff", PinkCode = "#ff7eb6";

    public static readonly Color Green = Color.FromHex(GreenCode);
    public static readonly Color Red = Color.FromHex(RedCode);
    public static readonly Color Blue = Color.FromHex(BlueCode);
    public static readonly Color Orange = Color.FromHex("#ff8a3c");
    public static readonly Color Yellow = Color.FromHex(YellowCode);
    public static readonly Color Gold = Color.FromHex("#ffc21a");
    public static readonly Color Purple = Color.FromHex(PurpleCode);
    public static readonly Color Pink = Color.FromHex(PinkCode);
    public static readonly Color Teal = Color.FromHex("#26b5a6");
    /// <summary>A switch that is on, a "next" arrow.</summary>
    public static readonly Color Leaf = Color.FromHex("#5cc94a");
    /// <summary>Text that says something is the grown-up's own (a recorded voice).</summary>
    public static readonly Color DeepGreen = Color.FromHex("#2f9e44");

    /// <summary>The brown of texts on panels and boards.</summary>
    public static readonly Color Ink = Color.FromHex("#7a3f12");
    /// <summary>Quieter text on panels: hints, placeholders, notes.</summary>
    public static readonly Color Hint = Color.FromHex("#b08a6a");
    /// <summary>The outline of a big title over the sky.</summary>
    public static readonly Color TitleOutline = Color.FromHex("#a3521b");
    public static readonly Color Caret = Color.FromHex("#f08a24");
    public static readonly Color Sky = Color.FromHex("#8fd3ff");
}
