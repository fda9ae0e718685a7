using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// What a child has done, without words: under a list's big button, a little shelf with every item of
/// the list as a small figure, a dark silhouette until the item has been played to the end and in colour
/// after. Read from the stored settings each time the menu is built.
/// </summary>
public static class PlayedProgress
{
    /// <summary>
    /// Width of one figure's place on the shelf, in canvas units: at 1280×720 a figure is drawn over 32 px across,
    /// big enough to tell the items apart. Three rows keep a shelf narrower than its button's share of the page.
    /// </summary>
    public const float Slot = 62f;
    public const int Rows = 3;

    /// <summary>The shelf's centre below its button's: clear of the button, which reaches 200 down.</summary>
    public const float Below = 320f;
    public const float Padding = 12f;

    /// <summary>
    /// A shelf figure is drawn at about a tenth of a full figure's size (a fifth in the tallest layout): its
    /// pictures are baked at a fifth, not held at full size 39 times over.
    /// </summary>
    public const float FigureDensity = 0.2f;

    /// <summary>Silhouettes are shown faint, so the coloured ones stand out.</summary>
    public static readonly Color NotPlayedTint = Color.White with { A = 0.45f };

    public static GameObject Build(Transform parent, FruitList list)
    {
        var offset = new Vector2(0, -Below);
        var engine = parent.Engine;
        var items = Catalogue.In(list).ToList();
        var perRow = (items.Count + Rows - 1) / Rows;
        var size = new Vector2(perRow * Slot + 2 * Padding, Rows * Slot + 2 * Padding);
        var shelf = MenuUi.Node(parent, $"Progress_{list}");
        shelf.AddComponent<UiRect>().Place(MenuUi.Centre, size, offset);
        var back = MenuUi.Image(shelf.Transform, "Shelf", ShellArt.Layer(shelf.Transform.Engine, "art/ui/button-pill", "base", size.X / 512f), MenuUi.Centre, size, Vector2.Zero,
            Color.White with { A = 0.55f });
        back.RaycastTarget = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var row = i / perRow;
            var inRow = row == Rows - 1 ? items.Count - row * perRow : perRow;
            // Each row is centred, so a shorter last row sits in the middle.
            var x = (i % perRow - (inRow - 1) / 2f) * Slot;
            var y = ((Rows - 1) / 2f - row) * Slot;
            var played = PlayedItems.IsPlayed(engine, item.Type);
            var go = MenuUi.Node(shelf.Transform, item.Name);
            // A figure fills most of its rig's square: a little larger than the slot keeps them close but apart.
            go.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(Slot * 1.15f, Slot * 1.15f), new Vector2(x, y));
            go.AddComponent<SkeletonGraphic>(g =>
            {
                g.SkeletonName = item.SkeletonName;
                g.Density = FigureDensity;
                g.StartLook = played ? Catalogue.Looks.Clean : Catalogue.Looks.Black;
                g.Color = played ? Color.White : NotPlayedTint;
                g.RaycastTarget = false;
            });
            go.AddComponent<PlayedFigure>(f => f.played = played);
        }
        return shelf;
    }
}

/// <summary>Marks one figure of the progress shelf, so the shelf can be read back (and tested) by item.</summary>
public sealed class PlayedFigure : Component
{
    public bool played;
}
