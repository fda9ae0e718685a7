using Lumo.Engine;

namespace LumoFruits;

/// <summary>Texts that cannot wrap (an address, a name) made to fit the box they were given.</summary>
internal static class LabelFit
{
    /// <summary>
    /// Sets the text at <paramref name="size"/> and, when its one line is wider than the label's box, the
    /// size that makes it fit, never below <paramref name="minSize"/>.
    /// </summary>
    public static void SetFitted(this UiLabel label, string text, float size, float minSize)
    {
        label.Text = text;
        label.FontSize = size;
        var box = label.Rect?.SizeDelta.X ?? 0;
        var width = label.Layout?.Lines.Select(l => l.Width).DefaultIfEmpty(0).Max() ?? 0;
        if (box <= 0 || width <= box) return;
        // A line's width follows the size closely; the small margin covers rounding in the shaping.
        label.FontSize = MathF.Max(minSize, MathF.Floor(size * box / width * 0.98f));
    }
}
