using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// Keeps its label's text inside the label's box: whenever the text, the box or the wanted size changes, the text is laid
/// out at <see cref="size"/> and, when it runs past the box (wider lines, or more wrapped lines than the box
/// holds), at smaller sizes down to <see cref="minSize"/>. For texts the game does not write itself: a
/// served offer, a store address.
/// </summary>
public sealed class FitsBox : Component
{
    public float size = 40f;
    public float minSize = 22f;

    private (string? text, Vector2 box, float size) fitted;

    protected override void Update() => Fit();

    public void Fit()
    {
        var label = GetComponent<UiLabel>();
        var rect = GetComponent<UiRect>();
        if (label is null || rect is null) return;
        if (fitted == (label.Text, rect.Size, size)) return;
        // The wrapped layout needs the box's laid-out size: a text that just changed may be in a panel not yet laid out.
        GameObject.GetComponentInParent<Canvas>()?.Layout();
        var box = rect.Size;
        fitted = (label.Text, box, size);
        if (box.X <= 0 || box.Y <= 0) return;
        for (var s = size; ; s = MathF.Max(minSize, MathF.Floor(s * 0.92f)))
        {
            label.FontSize = s;
            if (s <= minSize || Fits(label.Layout, box)) break;
        }
    }

    private static bool Fits(TextLayout? layout, Vector2 box) =>
        layout is null || (layout.Height <= box.Y && layout.Lines.All(l => l.Width <= box.X));
}
