/*
 * Tests RecyclingListView, which shows a window onto a long or endless row of items and reuses
 * item objects as they scroll. ListFixture builds the canvas, list and cell template, and records
 * what the list does: the indices it asks for, the distinct items it hands out, the snaps and the
 * drags. Tests drag, press or jump to an index, let the list settle and then read those records.
 * Five 300-unit items fill the viewport, so with item 0 at the leading edge item 2 stands at the
 * snap point.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

/// <summary>
/// A 1500-unit viewport in the middle of a 1920×1080 canvas (screen pixels = canvas units), 300-unit items,
/// snap point in the middle: the snapped item is the third from the leading edge.
/// </summary>
internal sealed class ListFixture : IDisposable
{
    public const float Stride = 300;
    /// <summary>
    /// The viewport's leading edge in window pixels: 210.
    /// </summary>
    public const float ViewportLeft = 960 - 750;

    public readonly HeadlessHost Host = new(new EngineOptions { RethrowExceptions = true });
    public readonly RecyclingListView List;
    /// <summary>
    /// Holds one entry for each callback, repeats included, whereas Created gets an item object
    /// only the first time it is handed out.
    /// </summary>
    public readonly List<int> Asked = new();
    public readonly List<ListItem> Created = new();
    public readonly List<(int index, float distance)> Snaps = new();
    public int BeginDrags;

    /// <summary>
    /// A count of -1 makes the list endless in both directions. snapFinish is the distance at which
    /// a snap counts as finished. Handlers and template are in place before Initialize, because
    /// that call already asks for the first items.
    /// </summary>
    public ListFixture(int count = -1, float snapFinish = 1f, bool atSnapPoint = false)
    {
        UiEvents.Install(Host.Engine);
        var canvas = new GameObject(Host.Engine, "Canvas").AddComponent<Canvas>();
        var view = new GameObject(Host.Engine, "List");
        view.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        view.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 400), Vector2.Zero);
        view.AddComponent<UiImage>().Color = Color.Clear;
        var template = GameObject.CreateTemplate("Cell");
        template.AddComponent<UiRect>().SizeDelta = new Vector2(Stride, 300);
        template.AddComponent<UiImage>();
        List = view.AddComponent<RecyclingListView>(l =>
        {
            l.ItemTemplates.Add(template);
            l.ResetAtSnapPoint = atSnapPoint;
        });
        List.BeginDragged += _ => BeginDrags++;
        List.SnapFinished += (l, item) =>
        {
            // Brings the distances up to date first, so the value recorded is the one at the
            // moment of the event.
            l.UpdateAllShownItemSnapData();
            Snaps.Add((item.ItemIndex, item.DistanceWithViewPortSnapCenter));
        };
        var settings = ListViewSettings.Default;
        settings.SnapFinishThreshold = snapFinish;
        List.Initialize(count, Item, settings);
    }

    /// <summary>
    /// The callback the list uses to fetch an item. The flag stays set on a reused object, so
    /// Created receives each object once however many indices it goes on to show.
    /// </summary>
    public ListItem? Item(RecyclingListView list, int index)
    {
        Asked.Add(index);
        var item = list.NewListItem("Cell")!;
        if (!item.IsInitHandlerCalled)
        {
            item.IsInitHandlerCalled = true;
            Created.Add(item);
        }
        return item;
    }

    public int[] ShownIndices => List.ShownItems.Select(i => i.ItemIndex).ToArray();

    /// <summary>Where an item's leading edge stands in the viewport.</summary>
    public static float Lead(ListItem item) => item.Transform.LocalPosition.X - item.Rect!.Pivot.X * Stride;

    /// <summary>
    /// Turns a position along the viewport into a window point at mid height: At(600) is (810,
    /// 540).
    /// </summary>
    public static Vector2 At(float viewportX) => new(ViewportLeft + viewportX, 540);

    /// <summary>
    /// Waits for both conditions, because with a wide threshold the snap is reported as finished
    /// while the list is still gliding the last few units.
    /// </summary>
    public void Settle() => Host.RunUntil(() => List.SnapStatus == ListSnapStatus.Finished && !List.IsMoving, 10);

    public void Dispose() => Host.Dispose();
}

public class RecyclingListViewTests
{
    [Fact]
    public void An_endless_list_asks_for_indices_without_bound_both_ways_and_places_them_in_order()
    {
        using var f = new ListFixture();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, f.ShownIndices);

        // Two item widths to the right: the items before 0 come in.
        f.Host.Drag(ListFixture.At(600), ListFixture.At(1200), frames: 12);
        Assert.Contains(-1, f.Asked);
        Assert.Contains(-2, f.Asked);

        // The jump takes effect at once, with no frame run, and item -1000 stands at lead 0 with
        // the others following at steps of 300.
        f.List.MovePanelToItemIndex(-1000, 0);
        Assert.Equal(new[] { -1000, -999, -998, -997, -996 }, f.ShownIndices);
        foreach (var item in f.List.ShownItems)
            Assert.Equal((item.ItemIndex + 1000) * ListFixture.Stride, ListFixture.Lead(item), 3);

        f.List.MovePanelToItemIndex(5000, 0);
        Assert.Equal(new[] { 5000, 5001, 5002, 5003, 5004 }, f.ShownIndices);
    }

    [Fact]
    public void A_fling_coasts_on_after_release_then_snaps_the_nearest_item_once()
    {
        using var f = new ListFixture(snapFinish: 20f);
        f.Host.Drag(ListFixture.At(1200), ListFixture.At(900), frames: 5); // 300 units in 5 frames, to the left
        var atRelease = f.List.CurSnapNearestItemIndex;
        // The drag moved the content 300 units, one item, so the item at the snap point went from
        // 2 to 3. No snap may be reported yet, as the list is still coasting.
        Assert.Equal(3, atRelease);
        Assert.Empty(f.Snaps);

        f.Settle();

        var (index, distance) = Assert.Single(f.Snaps);
        // The list must get past item 4, which it could not do by merely snapping to the item
        // nearest at release.
        Assert.True(index > atRelease + 1, $"coasted only to {index}");
        Assert.InRange(Math.Abs(distance), 0, 20); // counted as finished inside the threshold...
        f.List.UpdateAllShownItemSnapData();
        Assert.Equal(0f, f.List.GetShownItemByItemIndex(index)!.DistanceWithViewPortSnapCenter, 2); // ...and settled exactly
        Assert.Equal(index, f.List.CurSnapNearestItemIndex);
        Assert.Equal(1, f.BeginDrags);
    }

    [Fact]
    public void A_drag_that_stops_before_release_snaps_where_it_was_left_and_a_press_holds_a_coasting_list()
    {
        using var f = new ListFixture();
        // Moves 300 units in steps of 30, then rests for 40 points at 900, so no speed is left at
        // release and item 3 stays the nearest.
        var path = Enumerable.Range(0, 11).Select(i => ListFixture.At(1200 - 30 * i)).Concat(Enumerable.Repeat(ListFixture.At(900), 40)).ToList();
        f.Host.Swipe(path);
        f.Settle();
        Assert.Equal(3, Assert.Single(f.Snaps).index);

        f.Host.Drag(ListFixture.At(1200), ListFixture.At(900), frames: 5);
        Assert.NotEqual(0, f.List.Velocity);
        f.Host.Press(ListFixture.At(100));
        // A press on a coasting list must stop it dead: the position is compared exactly after 30
        // frames.
        var held = f.List.ScrollPosition;
        f.Host.RunFrames(30);
        Assert.Equal(held, f.List.ScrollPosition);
        f.Host.Release(ListFixture.At(100));
        f.Settle();
        // One snap from the slow drag and one after the release; the fling that was held reported
        // none of its own.
        Assert.Equal(2, f.Snaps.Count);
    }

    [Fact]
    public void A_list_hidden_while_a_finger_held_it_snaps_again_once_shown()
    {
        using var f = new ListFixture();
        f.Settle();
        f.Host.Press(ListFixture.At(100));
        f.List.GameObject.SetActive(false);
        // The finger lifts while the list is inactive. The list must not go on believing it is
        // held, or it would never snap again.
        f.Host.Release(ListFixture.At(100));
        f.List.GameObject.SetActive(true);
        // With this offset the middle of item 6 is 100 units from the snap point and its nearest
        // neighbour's is 200, so 6 must win.
        f.List.MovePanelToItemIndex(4, 100);
        f.Settle();
        Assert.Equal(6, f.Snaps[^1].index);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_an_index_to_the_leading_edge_then_snaps_the_third_item_as_after_a_drag(bool animated)
    {
        using var f = new ListFixture();
        f.Settle();
        // Drops a snap recorded while the list first settled, so that only the one caused by the
        // move is counted.
        f.Snaps.Clear();

        f.List.MovePanelToItemIndex(7, 0, animated);
        // Only the direct move is in place immediately; the animated one is checked after
        // settling.
        if (!animated) Assert.Equal(0f, ListFixture.Lead(f.List.GetShownItemByItemIndex(7)!), 3);
        f.Settle();

        Assert.Equal(9, Assert.Single(f.Snaps).index);
        Assert.Equal(9, f.List.CurSnapNearestItemIndex);
        Assert.Equal(0f, ListFixture.Lead(f.List.GetShownItemByItemIndex(7)!), 2);
        Assert.Same(f.List.GetShownItemByItemIndex(9), f.List.GetShownItemNearestItemIndex(9));
        // For an index far outside the shown range, the closest shown item is returned, here the
        // last one.
        Assert.Equal(f.List.ShownItems[^1], f.List.GetShownItemNearestItemIndex(1_000_000));
    }

    [Fact]
    public void Items_that_scroll_out_are_reused_and_keep_their_set_up_flag()
    {
        using var f = new ListFixture();
        for (var i = 1; i <= 60; i++)
        {
            f.List.MovePanelToItemIndex(i, 0);
            f.Host.RunFrames(1);
        }
        // Five items fill the viewport and at most two spare objects are allowed, although more
        // than 60 items were asked for.
        Assert.InRange(f.Created.Count, 5, 7);
        Assert.True(f.Asked.Count > 60);
        Assert.All(f.List.ShownItems, item => Assert.Contains(item, f.Created));
    }

    [Fact]
    public void A_full_reset_destroys_every_item_object_and_a_new_set_up_uses_the_new_callback()
    {
        using var f = new ListFixture();
        f.List.MovePanelToItemIndex(3, 0); // some items go to the pool
        f.Host.RunFrames(2);
        // A copy of the items made so far, to compare with after the reset.
        var old = f.Created.ToList();

        f.List.FullReset();

        Assert.All(old, item => Assert.True(item.GameObject.IsDestroyed));
        Assert.Equal(0, f.List.Content!.Transform.ChildCount);
        Assert.False(f.List.IsInitialized);
        Assert.Equal(0, f.List.ShownItemCount);

        f.Asked.Clear();
        var fresh = new List<int>();
        f.List.Initialize(-1, (l, i) => { fresh.Add(i); return l.NewListItem("Cell"); });
        f.Host.RunFrames(5);
        // Asked was cleared after the reset, so an entry here would mean the old callback was
        // still in use.
        Assert.Empty(f.Asked);
        // Five frames pass and still each index was asked for just once.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, fresh);
        Assert.All(f.List.ShownItems, item => Assert.DoesNotContain(item, old));
    }

    [Fact]
    public void A_list_of_three_never_asks_past_its_ends_and_snaps_its_last_item_at_most()
    {
        using var f = new ListFixture(count: 3, atSnapPoint: true);
        Assert.Equal(new[] { 0, 1, 2 }, f.ShownIndices);
        // A fast drag of 1300 units, more than the 900 units the three items cover, tries to pull
        // the list past its end; it has to come to rest on item 2, and on item 0 after the drag
        // back.
        f.Host.Drag(ListFixture.At(1400), ListFixture.At(100), frames: 4);
        f.Settle();
        Assert.Equal(2, f.Snaps[^1].index);
        f.Host.Drag(ListFixture.At(100), ListFixture.At(1400), frames: 4);
        f.Settle();
        Assert.Equal(0, f.Snaps[^1].index);
        Assert.All(f.Asked, i => Assert.InRange(i, 0, 2));

        // Setting the count to zero removes the shown items at once, without a frame being run.
        f.List.SetListItemCount(0);
        Assert.Equal(0, f.List.ShownItemCount);
    }
}
