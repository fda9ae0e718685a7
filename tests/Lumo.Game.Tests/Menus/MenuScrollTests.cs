/*
 * Drives the menu carousel in a headless game through clicks, drags, taps and keys, and checks
 * which cell is snapped, what it says and how it is animated. Passing a list name to MenuGame
 * starts on that list, while the other tests open one through the menu. Settle has to come before
 * Snapped is read after a move, since the snapped index is final only once the list rests. The
 * audio record grows over the whole test, so an expected list of spoken names covers everything
 * since the start.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

public class MenuScrollTests
{
    /// <summary>
    /// The result always lies in 0 to 18: 45 loses two lengths of 19 and gives 7, and -40 gains
    /// three and gives 17. A plain remainder is not enough, as C# yields -1 for -20 % 19 where 18
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(18, 18)]
    [InlineData(19, 0)]
    [InlineData(45, 7)]
    [InlineData(-1, 18)]
    [InlineData(-19, 0)]
    [InlineData(-20, 18)]
    [InlineData(-40, 17)]
    public void Indices_wrap_around_the_list_both_ways(int index, int wrapped) => Assert.Equal(wrapped, MenuScroll.WrapIndex(index, 19));

    [Fact]
    public void The_two_lists_hold_the_catalogue_items_in_order()
    {
        using var g = new MenuGame();
        // Expected names come from the numeric enum values, 0 to 18 for fruits and 19 to 38 for
        // vegetables, so reordering FruitType breaks this test.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => ((FruitType)i).ToString()), Cells(g.Menu.menuDataFruits!).Select(c => c.sceneName));
        Assert.Equal(Enumerable.Range(19, 20).Select(i => ((FruitType)i).ToString()), Cells(g.Menu.menuDataVegetables!).Select(c => c.sceneName));
        Assert.All(Cells(g.Menu.menuDataFruits!), c => Assert.Equal($"item:{c.sceneName}", c.skelData));

        static IEnumerable<CellData> Cells(MenuData d) => Enumerable.Range(0, d.cellDataList.Count).Select(i => d.cellDataList[i]!);
    }

    /// <summary>Item 2 stands <paramref name="distance"/> from the snap point (snapping off, so nothing moves).</summary>
    [Theory]
    [InlineData(0f, 6f, 0.5f, 0f)]
    [InlineData(150f, 6f, 0.5f, -24f)]
    [InlineData(-210f, 6f, 0.5f, -34f)]
    [InlineData(300f, 6f, 0.2857143f, -49f)]
    [InlineData(319.2f, 6f, 0.24f, -52.2f)]
    [InlineData(-700f, 6f, 0.24f, -115.6667f)]
    [InlineData(150f, 0f, 0.5f, -14999f)] // a zero coefficient divides by 0.01
    public void Cells_shrink_and_sink_with_their_distance_from_the_snap_point(float distance, float sink, float scale, float y)
    {
        using var g = new MenuGame("Fruits");
        // Set before the frame below runs, so that the frame places the cells with this
        // coefficient.
        g.Scroll.yPosOffsetCoefficient = sink;
        g.List.SnapEnabled = false;
        // The offset is applied to item 0, but item 2 is measured: with offset 0 it is the one at
        // the snap point.
        g.List.MovePanelToItemIndex(0, distance);
        g.Host.RunFrames(1);

        var root = g.List.GetShownItemByItemIndex(2)!.GetComponent<CellMenu>()!.mContentRootObj!.Transform;
        // The rows fit 1 - |distance| / 420, held between 0.24 and 0.5. A distance of 300 gives
        // 0.2857, 150 would give 0.643 and is cut to 0.5, and 700 ends at the lower bound.
        Assert.Equal(scale, root.LocalScale.X, 4);
        Assert.Equal(scale, root.LocalScale.Y, 4);
        // The rows fit 1 - |distance| / coefficient, with 0 as the highest value: 150 / 6 = 25
        // gives -24. With the 0.01 divisor, 150 becomes 15000 and gives -14999.
        Assert.Equal(y, root.LocalPosition.Y, 2);
    }

    [Fact]
    public void The_first_snap_is_silent_then_every_snap_plays_and_says_the_snapped_cell()
    {
        using var g = new MenuGame("Fruits");
        // Long enough for the opening snap to finish, so the empty list below shows that it was
        // silent and not merely late.
        g.Host.RunSeconds(1);
        Assert.Empty(g.Spoken);
        Assert.Equal(CellMenu.IdleAnimation, Anim(g.Snapped));

        g.DragCells(1);
        g.Settle();
        Assert.Equal(new[] { MenuGame.ItemName(FruitList.Fruits, 1) }, g.Spoken);
        var cell = g.Snapped;
        Assert.Equal(CellMenu.PlayAnimation, Anim(cell));
        // A cell without a voice clip plays for SilentPlaySeconds instead. The extra frame after
        // the wait lets the change to idle take effect.
        g.Host.RunSeconds(cell.cellData!.audio?.Length ?? CellMenu.SilentPlaySeconds);
        g.Host.RunFrames(1);
        Assert.Equal(CellMenu.IdleAnimation, Anim(cell));

        g.DragCells(-1);
        Assert.All(g.ShownCells, c => Assert.Equal(CellMenu.IdleAnimation, Anim(c))); // a drag quiets every cell
        g.Settle();
        Assert.Equal(MenuGame.ItemName(FruitList.Fruits, 0), g.Spoken[^1]);
    }

    [Fact]
    public void A_drag_quiets_the_figures_but_lets_the_name_being_spoken_finish()
    {
        using var g = new MenuGame("Fruits");
        g.Host.RunSeconds(1);
        g.Scroll.nextButton!.Click();
        g.Settle();
        var name = Assert.Single(g.Spoken);
        // Taken after the carousel has settled, so it may lie slightly after the moment the voice
        // began.
        var spokenAt = g.Host.Time;

        g.Host.Press(new Vector2(960, 500));
        // Six steps of 20 move the pointer 120 units to the left. It is never released, which
        // keeps IsDragging true for the checks.
        for (var i = 1; i <= 6; i++) g.Host.MoveTo(new Vector2(960 - 20 * i, 500));
        g.Host.RunFrames(2);
        Assert.True(g.List.IsDragging);
        Assert.All(g.ShownCells, c => Assert.Equal(CellMenu.IdleAnimation, Anim(c)));

        var voice = g.Snapped.cellData!.audio!;
        Assert.True(g.Host.Time < spokenAt + voice.Length, "the drag came after the name ended");
        // Only a stop of this clip before its natural end counts as a cut. The 0.05 second margin
        // keeps the normal end from being taken for one.
        Assert.DoesNotContain(g.Audio.Events, e => e.Action == SoundAction.Stop && e.Clip.EndsWith(name) && e.Time < spokenAt + voice.Length - 0.05);
    }

    [Fact]
    public void A_cell_snapped_again_while_it_speaks_goes_idle_only_after_its_latest_name()
    {
        using var g = new MenuGame("Fruits");
        g.Host.RunSeconds(1);
        var cell = g.Snapped;
        var length = cell.cellData!.audio?.Length ?? CellMenu.SilentPlaySeconds;
        // Called directly, with no scrolling. For a name of length L, the second call comes at 0.6
        // L, the first check at 1.2 L and the last at 1.7 L. The first name would end at L and the
        // second ends at 1.6 L, so an idle timer left from the first call would fail the middle
        // check.
        cell.SetCellToPlayAnimForMenu();
        g.Host.RunSeconds(length * 0.6);
        cell.SetCellToPlayAnimForMenu();

        g.Host.RunSeconds(length * 0.6); // past the end of the first name
        Assert.Equal(CellMenu.PlayAnimation, Anim(cell));
        g.Host.RunSeconds(length * 0.5);
        Assert.Equal(CellMenu.IdleAnimation, Anim(cell));
    }

    [Theory]
    [InlineData("Fruits")]
    [InlineData("Vegetables")]
    public void A_list_opened_again_after_scrolling_starts_at_its_first_item(string reopened)
    {
        using var g = new MenuGame();
        g.Menu.OpenScroll_Fruits();
        g.Host.RunSeconds(1);
        g.Scroll.JumpToCell(5);
        g.Settle();
        // Proves that the list really moved away, as otherwise the final check would pass without
        // any reset.
        Assert.NotEqual(MenuGame.ItemName(FruitList.Fruits, 0), g.Snapped.cellData!.sceneName);
        g.Key(Key.Escape);
        // Gives the way back to the start page time to finish before a list is opened again.
        g.Host.RunSeconds(1.2);

        if (reopened == "Fruits") g.Menu.OpenScroll_Fruits(); else g.Menu.OpenScroll_Vegetables();
        g.Settle();
        var list = reopened == "Fruits" ? FruitList.Fruits : FruitList.Vegetables;
        Assert.Equal(MenuGame.ItemName(list, 0), g.Snapped.cellData!.sceneName);
    }

    [Fact]
    public void The_snap_finish_distance_set_on_the_carousel_is_the_one_its_list_uses()
    {
        using var g = new MenuGame();
        // Set before the list opens, because opening is the step that must carry the value over.
        g.Scroll.snapFinn = 55f;
        g.Menu.OpenScroll_Fruits();
        Assert.Equal(55f, g.List.Settings.SnapFinishThreshold);
    }

    [Theory]
    [InlineData("prev", 18)]
    [InlineData("next", 1)]
    [InlineData("prev prev", 18, 17)]
    [InlineData("next prev", 1, 0)]
    [InlineData("prev next next", 18, 0, 1)]
    public void Previous_and_next_bring_the_neighbour_to_the_snap_point_across_the_wrap(string presses, params int[] spoken)
    {
        using var g = new MenuGame("Fruits");
        g.Host.RunSeconds(1);
        foreach (var press in presses.Split(' '))
        {
            (press == "prev" ? g.Scroll.previousButton! : g.Scroll.nextButton!).Click();
            // Each press settles before the next, so every stop on the way is snapped and spoken:
            // "prev next next" from item 0 says 18, 0 and 1.
            g.Settle();
        }
        Assert.Equal(spoken.Select(i => MenuGame.ItemName(FruitList.Fruits, i)), g.Spoken);
        Assert.Equal(MenuGame.ItemName(FruitList.Fruits, spoken[^1]), g.Snapped.cellData!.sceneName);
    }

    [Fact]
    public void Opening_the_other_list_leaves_only_its_cells_and_one_handler_of_each_kind()
    {
        using var g = new MenuGame();
        g.Menu.OpenScroll_Fruits();
        g.Host.RunSeconds(1);
        // Copied now, since AllCells reads the live children and would later return the vegetable
        // cells.
        var fruitCells = g.AllCells.ToList();
        g.Key(Key.Escape);
        g.Host.RunSeconds(1.2);
        g.Menu.OpenScroll_Vegetables();
        g.Menu.menuScroll!.InitializeMenu(g.Menu.menuDataVegetables!); // and once more, as the A key would
        g.Host.RunSeconds(1);

        Assert.All(fruitCells, c => Assert.True(c.GameObject.IsDestroyed));
        var vegetables = Catalogue.Items.Where(i => i.List == FruitList.Vegetables).Select(i => i.SceneName).ToHashSet();
        Assert.All(g.AllCells, c => Assert.Contains(c.cellData!.sceneName, vegetables));

        g.DragCells(1);
        g.Settle();
        // One drag must give one name; a snap handler left over from an earlier fill would say it
        // twice.
        Assert.Equal(new[] { MenuGame.ItemName(FruitList.Vegetables, 1) }, g.Spoken);
        Assert.Equal(1, g.Scroll.nextButton!.OnClick.Count);
        Assert.Equal(1, g.Scroll.previousButton!.OnClick.Count);
    }

    [Fact]
    public void A_cell_reused_for_another_item_keeps_its_age_and_plays_at_once()
    {
        using var g = new MenuGame("Fruits");
        g.Host.RunSeconds(1);
        // Remembers the objects themselves, so the check below can tell a reused cell from a new
        // one.
        var firstCells = g.AllCells.ToHashSet();
        g.Scroll.JumpToCell(7); // far past the cells made at first: the snapped one is a reused object
        g.Settle();

        var cell = g.Snapped;
        Assert.Contains(cell, firstCells);
        Assert.Equal(MenuGame.ItemName(FruitList.Fruits, 7), cell.cellData!.sceneName);
        Assert.True(cell.loadedTime >= 1f, $"age {cell.loadedTime}");
        // A single entry shows that the reused cell spoke on its first snap with item 7, and that
        // the items passed on the way stayed silent.
        Assert.Equal(new[] { MenuGame.ItemName(FruitList.Fruits, 7) }, g.Spoken);
    }

    [Fact]
    public void A_cell_that_waited_in_the_pool_is_as_old_as_one_that_stayed_shown()
    {
        using var g = new MenuGame("Fruits");
        g.Scroll.nextButton!.Click();
        g.Settle();
        // Fails unless exactly one cell is inactive after a single step, which makes it certain
        // which object returns later.
        var pooled = Assert.Single(g.AllCells, c => !c.GameObject.ActiveSelf);
        // An age counted only while a cell is active would fall about two seconds behind here.
        g.Host.RunSeconds(2);
        g.Scroll.previousButton!.Click(); // brings the pooled object back at the other end
        g.Settle();

        Assert.True(pooled.GameObject.ActiveSelf);
        var stayed = g.AllCells.Where(c => c != pooled).Max(c => c.loadedTime);
        Assert.Equal(stayed, pooled.loadedTime, 3);
    }

    [Fact]
    public void A_tap_on_a_cell_opens_its_play_scene_with_the_click_and_a_second_tap_does_nothing_more()
    {
        using var g = new MenuGame("Vegetables");
        g.Host.RunSeconds(1);
        g.Host.Tap(new Vector2(960 + MainMenuScene.CellStride, 550)); // the cell after the snapped one
        Assert.True(g.Fading);
        Assert.Equal(1, g.Clicks);
        g.Host.RunSeconds(0.2);
        // Aimed at the snapped cell, item 0, while the fade runs. Had it counted, there would be a
        // second click or another scene in the list.
        g.Host.Tap(new Vector2(960, 550));
        Assert.Equal(1, g.Clicks);
        g.Host.RunSeconds(1);
        Assert.Equal(new[] { MenuGame.ItemName(FruitList.Vegetables, 1) }, g.ScenesBuilt);
    }

    [Fact]
    public void The_S_key_empties_the_carousel_and_the_A_key_fills_it_with_fruits_on_any_page()
    {
        using var g = new MenuGame("Vegetables", settings: new GameSettings { DeveloperKeys = true });
        g.Key(Key.S);
        Assert.Equal(0, g.List.ShownItemCount);
        Assert.Equal("page2", g.Showing);
        g.Key(Key.A);
        Assert.Equal(MenuGame.ItemName(FruitList.Fruits, 0), g.Snapped.cellData!.sceneName);
        // The key swaps the cells only; the selected menu keeps its old name.
        Assert.Equal("Vegetables", g.Game.currentSelectedMenu);
    }

    [Fact]
    public void Without_the_developer_setting_the_S_and_A_keys_change_nothing()
    {
        using var g = new MenuGame("Vegetables");
        // Copied before the keys are pressed, because ShownCells is evaluated lazily and would
        // otherwise be compared with itself.
        var shown = g.ShownCells.Select(c => c.cellData!.sceneName).ToList();
        g.Key(Key.S);
        g.Key(Key.A);
        g.Host.RunFrames(2);
        Assert.Equal(shown, g.ShownCells.Select(c => c.cellData!.sceneName));
        Assert.Equal(MenuGame.ItemName(FruitList.Vegetables, 0), g.Snapped.cellData!.sceneName);
    }

    /// <summary>
    /// Null when track 0 holds no animation, which matches neither the idle nor the play name and
    /// so fails the comparison.
    /// </summary>
    private static string? Anim(CellMenu cell) => cell.skelGraph!.AnimationState.GetCurrent(0)?.AnimationName;
}
