/*
 * Checks how the menu shows which items have been played: stars and sparkles on the carousel's
 * cells, and coloured figures on the start page's shelves. Each test that needs progress writes it
 * to the preferences in the before hook, then drives the menu by drags and simulated time and
 * reads the cells or figures back. Carousel checks settle the list first, because the centred cell
 * is known once the scrolling has stopped. The last test measures the size of the shelf figures in
 * window pixels.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

public class PlayedProgressTests
{
    [Fact]
    public void The_carousel_stars_only_played_items_and_a_centred_played_cell_sparkles()
    {
        var played = MenuGame.ItemName(FruitList.Fruits, 1);
        // One item is stored as played, so the other cells serve as the unplayed cases.
        using var g = new MenuGame(before: e => e.Prefs.SetInt(PlayedItems.Key(Enum.Parse<FruitType>(played)), 1));
        g.Menu.OpenScroll_Fruits();
        g.Settle();

        var shown = g.ShownCells.ToList();
        Assert.Contains(shown, c => c.cellData!.sceneName == played);
        // Comparing two booleans checks both directions: a star missing from the played cell
        // fails, and so does a star on any other.
        foreach (var c in shown) Assert.Equal(c.cellData!.sceneName == played, c.playedMark!.ActiveSelf);

        // Centre the played cell and then an unplayed one: only the first bursts.
        string Centre()
        {
            g.Settle();
            // A few more frames after the list has settled let a burst begin before its sparkles
            // are counted.
            g.Host.RunFrames(6);
            return g.Snapped.cellData!.sceneName;
        }
        // Counts live sparkle objects directly under the cell's content, so the number drops back
        // to 0 once the burst has removed them.
        int Sparkles(CellMenu c) => c.mContentRootObj!.Transform.Children.Count(t => t.GameObject.Name == "Sparkle");
        while (Centre() != played) g.DragCells(1);
        Assert.Equal(PlayedSparkle.Count, Sparkles(g.Snapped));
        // The extra 0.2 s lets the last sparkle be gone before the count.
        g.Host.RunSeconds(PlayedSparkle.Seconds + 0.2);
        Assert.Equal(0, Sparkles(g.Snapped));
        g.DragCells(1);
        Assert.NotEqual(played, Centre());
        Assert.Equal(0, Sparkles(g.Snapped));
    }

    [Theory]
    // list, item index, won: back from the play scene of that item
    [InlineData("Fruits", 7, true)]
    [InlineData("Fruits", 18, true)]
    [InlineData("Vegetables", 3, false)]
    public void Back_from_a_play_scene_the_carousel_stands_at_its_item_and_a_win_pops_its_star_in(string selected, int item, bool won)
    {
        var list = selected == MainMenuController.Fruits ? FruitList.Fruits : FruitList.Vegetables;
        var name = MenuGame.ItemName(list, item);
        var type = Enum.Parse<FruitType>(name);
        // The two hooks stand in for a return from a play scene: the stored key marks the item as
        // played, while lastPlayed and lastPlayedWon tell the controller where to stand and
        // whether a star is due. The test never opens the list itself.
        using var g = new MenuGame(selected, before: e => { if (won) e.Prefs.SetInt(PlayedItems.Key(type), 1); },
            controller: c => (c.lastPlayed, c.lastPlayedWon) = (type, won));
        // Read before settling, so the star is caught while it is still scaled down to almost
        // nothing.
        var snapped = g.Snapped;
        Assert.Equal(name, snapped.cellData!.sceneName);
        if (won) Assert.True(snapped.playedMark!.Transform.LocalScale.X < 0.1f, "the star waits to be given");
        g.Settle();
        Assert.Equal(name, g.Snapped.cellData!.sceneName);
        // The distance is signed, hence Math.Abs: the cell may rest less than one unit to either
        // side of the centre.
        Assert.True(Math.Abs(g.List.GetShownItemByItemIndex(g.List.CurSnapNearestItemIndex)!.DistanceWithViewPortSnapCenter) < 1f, "centred");
        // RunUntil returns false when its limit passes, and that result is compared with won. The
        // lost case therefore has to get through the whole wait without a sparkle.
        bool Sparkling() => g.Snapped.mContentRootObj!.Transform.Children.Any(t => t.GameObject.Name == "Sparkle");
        // The star grows in, then bursts, within a moment of the carousel coming to rest.
        Assert.Equal(won, g.Host.RunUntil(Sparkling, 2));
        g.Host.RunSeconds(PlayedSparkle.Seconds);
        Assert.Equal(won, g.Snapped.playedMark!.ActiveSelf);
        if (won) Assert.Equal(1f, g.Snapped.playedMark!.Transform.LocalScale.X, 2);
        // Once: the list opened again later starts at its first item.
        Assert.False(g.Game.lastPlayedWon);
    }

    [Fact]
    public void A_cell_reused_for_another_item_loses_its_star()
    {
        var played = MenuGame.ItemName(FruitList.Fruits, 0);
        using var g = new MenuGame(before: e => e.Prefs.SetInt(PlayedItems.Key(Enum.Parse<FruitType>(played)), 1));
        g.Menu.OpenScroll_Fruits();
        g.Settle();
        // Scroll far enough that every cell object has been filled with other items.
        for (var i = 0; i < 8; i++) g.DragCells(1);
        g.Settle();
        // A cell object that kept the star of item 0 after being filled with another item would
        // differ here.
        foreach (var c in g.ShownCells) Assert.Equal(c.cellData!.sceneName == played, c.playedMark!.ActiveSelf);
    }

    [Theory]
    [InlineData(FruitList.Fruits, 19)]
    [InlineData(FruitList.Vegetables, 20)]
    public void The_start_page_shelves_hold_every_item_of_their_list_and_colour_the_played_ones(FruitList list, int count)
    {
        var playedTypes = Catalogue.In(list).Take(3).Select(i => i.Type).ToList();
        using var g = new MenuGame(before: e =>
        {
            foreach (var t in playedTypes) PlayedItems.MarkPlayed(e, t);
            // Another list's item and a broken key change nothing here.
            e.Prefs.SetString(PlayedItems.Key(Catalogue.In(list).Last().Type), "yes");
        });
        var shelf = g.Menu.page_1!.GetComponentsInChildren<UiRect>().Select(r => r.Transform).Single(t => t.GameObject.Name == $"Progress_{list}");
        // OfType drops the nulls that come from shelf children without a figure.
        var figures = shelf.Children.Select(t => t.GameObject.GetComponent<PlayedFigure>()).OfType<PlayedFigure>().ToList();
        Assert.Equal(count, figures.Count);
        // Both sides are sorted, so the names must match but the order on the shelf does not
        // matter.
        Assert.Equal(playedTypes.Select(t => t.ToString()).Order(), figures.Where(f => f.played).Select(f => f.GameObject.Name).Order());
        foreach (var f in figures)
            Assert.Equal(f.played ? Catalogue.Looks.Clean : Catalogue.Looks.Black, f.GameObject.GetComponent<SkeletonGraphic>()!.StartLook);
    }
    /// <summary>The shelves' figures are drawn big enough to be read as the items on a small landscape window.</summary>
    [Theory]
    [InlineData(1280, 720, 32)]
    [InlineData(1024, 768, 28)]
    public void Every_shelf_figure_is_drawn_at_least_this_many_pixels_high(int width, int height, float pixels)
    {
        using var g = new MenuGame();
        g.Engine.Screen.Resize(width, height);
        g.Host.RunSeconds(1.5); // past the pop-ins
        var canvas = g.Engine.FindObjectsOfType<Canvas>().Single(c => c.GameObject.Name == "Menu Canvas");
        canvas.Layout();
        // Window pixels per canvas unit. On a canvas 1920 units wide, a 1280 pixel window would
        // give 0.667, and a figure of 48 units would be 32 pixels.
        var perUnit = width / canvas.Size.X;
        var heights = g.Menu.page_1!.GetComponentsInChildren<PlayedFigure>()
            .Select(f => (f.GameObject.Name, px: Size(f.GameObject.GetComponent<SkeletonGraphic>()!.CanvasBounds) * perUnit)).ToList();
        // With a figure for every catalogue item, the smallest one below is the smallest of them
        // all, and a missing figure cannot go unnoticed.
        Assert.Equal(Catalogue.Items.Count, heights.Count);
        var smallest = heights.MinBy(h => h.px);
        Assert.True(smallest.px >= pixels, $"{smallest.Name} is {smallest.px:F1} px; median {heights.Select(h => h.px).Order().ElementAt(heights.Count / 2):F1}");

        // A long, flat item (the pea pod) is seen by its length.
        static float Size(RectF r) => MathF.Max(r.Width, r.Height);
    }
}
