using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Places the start page's two big list buttons (each with its figure and shelf) for the window's shape:
/// side by side, smaller and raised, on landscape windows so they stay clear of the corner buttons above
/// and the coin box and profile button below; one above the other, as big as the width allows, on
/// portrait windows, where side by side they would be tiny.
/// </summary>
public sealed class ListsLayout : Component
{
    public UiRect? first;
    public UiRect? second;

    /// <summary>Landscape: the pair's scale and the rise of its centre above the page's centre.</summary>
    public const float WideScale = 0.8f;
    public const float WideRise = 190f;
    private static readonly Vector2 WideOffset = new(300, -150);

    // One button with its figure and shelf reaches about 300 to either side, 210 up and, with the shelf, 430 down.
    private const float ButtonWidth = 600f, ButtonUp = 210f, ButtonDown = 430f;
    private const float StackGap = 60f;
    /// <summary>Kept free at the top and bottom of a portrait page for its rows of small buttons.</summary>
    private const float RowBand = 300f;
    private const float SideMargin = 50f;
    private const float MaxTallScale = 1.6f;

    private Vector2 laidOutFor;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null || first is null || second is null) return;
        var size = canvas.Size;
        if (size == laidOutFor) return;
        laidOutFor = size;
        var rect = GameObject.GetComponent<UiRect>()!;
        if (size.Y <= size.X)
        {
            Transform.LocalScale = new Vector3(WideScale, WideScale, 1f);
            rect.AnchoredPosition = new Vector2(0, WideRise);
            first.AnchoredPosition = new Vector2(-WideOffset.X, WideOffset.Y);
            second.AnchoredPosition = WideOffset;
            return;
        }
        // Stacked: centres one button's height plus a gap apart; the pair's extent is centred on the page.
        var step = ButtonUp + ButtonDown + StackGap;
        var height = step + ButtonUp + ButtonDown;
        var scale = MathF.Min(MaxTallScale, MathF.Min((size.X - 2 * SideMargin) / ButtonWidth, (size.Y - 2 * RowBand) / height));
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        var middle = (ButtonDown - ButtonUp) / 2f;
        rect.AnchoredPosition = Vector2.Zero;
        first.AnchoredPosition = new Vector2(0, step / 2f + middle);
        second.AnchoredPosition = new Vector2(0, -step / 2f + middle);
    }
}
