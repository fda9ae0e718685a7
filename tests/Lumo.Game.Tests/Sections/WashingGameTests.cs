/*
 * Plays the washing section of a scene: the sponge lays foam blobs on the fruit, and the shower
 * rinses them off until the section is won. The tests drive a WashingScene with presses, moves and
 * releases in world units, and read the blob list, the held tool, the tools' places and the sound
 * log from it. Most of them follow one order: Ready, scrub more than twelve blobs, wait half a
 * second for the sponge to go home, then take the shower. Foam and rinsing happen on moves of the
 * finger, so a test that only lets time pass expects no change in them. Further tests look at the
 * mud picture, the coin gate and what a second finger may do.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class WashingGameTests
{
    /// <summary>
    /// Builds the tool's world box from its collider: the offset goes through the transform, the
    /// size through the scale. It takes the tool to be unrotated. A collider 2 wide at scale 1.5
    /// gives a box 3 wide that starts 1.5 left of its centre.
    /// </summary>
    private static RectF ToolBox(Transform tool)
    {
        var b = tool.GameObject.GetComponent<BoxCollider2D>()!;
        var s = tool.LossyScale;
        var c = tool.TransformPoint(new Vector3(b.Offset, 0));
        return new RectF(c.X - b.Size.X * s.X / 2, c.Y - b.Size.Y * s.Y / 2, b.Size.X * s.X, b.Size.Y * s.Y);
    }

    /// <summary>
    /// Compares places by distance with 0.001 units of tolerance, since an eased or summed float
    /// position need not match to the last bit.
    /// </summary>
    private static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.001f, $"at {actual}, expected {expected}");

    /// <summary>
    /// Follows one full wash from 10 stored coins to the hand-over, then checks the payment, the
    /// fruit, the tools and the order of the sounds.
    /// </summary>
    [Fact]
    public void Scrubbing_then_rinsing_washes_the_fruit_clean_hands_on_and_pays_three_coins()
    {
        using var w = new WashingScene(coins: 10).Ready();
        var spongeHome = w.Sponge.Position;

        // Thirteen is the smallest number of blobs that unlocks the shower.
        w.Scrub(13);
        Assert.Equal(13, w.Section.kafHaList.Count);
        Assert.True(w.Section.canDragDoosheAb);
        w.Host.RunSeconds(0.5);

        // The finger stays down, so the state checked next comes from the win itself and not from
        // letting go.
        w.Rinse(release: false);
        var lastBlobAt = w.Host.Time;
        Assert.Empty(w.Section.kafHaList);
        Assert.True(w.Section.winned);
        Assert.Equal(Section_2.GrabbedObject.None, w.Section.grabbedObject);

        Assert.True(w.Host.RunUntil(() => w.HandedOn, 10));
        // The hand-over is timed from the moment the last blob went: 3.2 s, give or take 0.05.
        Assert.InRange(w.Host.Time - lastBlobAt, 3.2 - 0.05, 3.2 + 0.05);
        w.Host.RunFrames(1);
        // Ten stored coins plus the reward of three; that this equals the number of blobs is
        // chance.
        Assert.Equal(13, w.Game.Engine.Prefs.GetInt(Coins.Key));
        Assert.False(w.Fruit.skelAnim.Skeleton.FindPart("mud")!.Visible, "the mud is washed off");
        Assert.True(w.Sponge.Position.Y < spongeHome.Y - 9, "the tools sank out of view");

        var sounds = w.SoundLog().Where(s => !s.StartsWith("oneShotAudio: Stop")).ToList();
        var pops = Enumerable.Range(0, sounds.Count).Where(i => sounds[i] == "oneShotAudio: Play sounds/foam-pop").ToList();
        // Every second blob pops, so thirteen blobs give six pops, at the 2nd, 4th and so on up to
        // the 12th.
        Assert.Equal(6, pops.Count);
        // Only what follows the last pop is compared. Distinct keeps the first of each entry in
        // order, so repeated starts or stops of the water would not fail this.
        Assert.Equal(new[] { "oneAudio: Play sounds/water-loop", "oneAudio: Stop sounds/water-loop", "sfx track 0: Play sounds/win" },
            sounds.Skip(pops[^1] + 1).Distinct());
    }

    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    /// <summary>
    /// Runs each item through a scrub along a wide path, to show that no foam lands beside the
    /// drawn body and that the item can still be won.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_item_foams_only_where_its_body_is_drawn_and_washes_clean(FruitType type)
    {
        using var w = new WashingScene(type).Ready();
        // The tools rest in the bottom corners, big enough for a small hand, inside the 16:9 picture and off the fruit.
        var fruitHit = w.Fruit.GetComponent<CircleCollider2D>()!;
        foreach (var (tool, left) in new[] { (w.Sponge, true), (w.Shower, false) })
        {
            var box = ToolBox(tool);
            Assert.True(box.Width >= 2 && box.Height >= 1, $"{tool.Name} is {box.Width}x{box.Height}");
            // The picture is 19.2 by 10.8 units around the origin, hence the limits 9.6 and 5.4; a
            // top edge below 0 keeps the tool in the lower half.
            Assert.True(box.X > -9.6f && box.XMax < 9.6f && box.Y > -5.4f && box.YMax < 0f, $"{tool.Name} at {box}");
            Assert.Equal(left, box.XMax < 0);
            Assert.False(fruitHit.OverlapPoint(box.Center), $"{tool.Name} lies on the fruit");
            Assert.True(box.XMax < w.Body.X || box.X > w.Body.XMax, $"{tool.Name} overlaps the fruit's body");
        }

        // The blob count can't be reached, so it never cuts the scrub short and the path decides
        // how much foam there is.
        w.Scrub(int.MaxValue, path: w.WidePath());

        // The lower end guarantees that the shower can be taken on this item; the upper end
        // catches foam piling up without limit.
        Assert.InRange(w.Section.kafHaList.Count, Section_2.BlobsForShower, 200);
        Assert.All(w.Section.kafHaList, b => Assert.True(w.OnDrawnBody(WashingScene.Flat(b.Transform.Position)), $"foam in the air at {b.Transform.Position}"));
        w.Rinse();
        Assert.True(w.Host.RunUntil(() => w.HandedOn, 10));
        Assert.Equal(3, w.Game.Engine.Prefs.GetInt(Coins.Key));
    }

    /// <summary>
    /// Tests both sides of the limit: 12 blobs still refuse the shower and 13 release it.
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(13, true)]
    public void The_shower_is_refused_with_a_shake_until_there_are_more_than_twelve_blobs(int blobs, bool takes)
    {
        using var w = new WashingScene().Ready();
        w.Scrub(blobs);
        w.Host.RunSeconds(0.5);
        Assert.Equal(blobs, w.Section.kafHaList.Count);
        var home = w.Shower.Position;
        // Clears the log of the scrubbing sounds, so that the lists below hold only what the press
        // on the shower caused.
        w.Game.Audio.Clear();

        w.Press(w.GripOf(w.Shower));
        // Keeps the largest shift to the right seen in 12 frames, 0.2 s. A refused shower must
        // swing between 1 and 1.4 units and be back at rest half a second later.
        var furthest = 0f;
        for (var i = 0; i < 12; i++)
        {
            w.Host.RunFrames(1);
            furthest = Math.Max(furthest, w.Shower.Position.X - home.X);
        }

        var sounds = w.SoundLog().Where(s => !s.StartsWith("oneShotAudio: Stop")).ToList();
        if (takes)
        {
            Assert.Equal(Section_2.GrabbedObject.DoosheAb, w.Section.grabbedObject);
            Assert.Equal(new[] { "oneAudio: Play sounds/water-loop" }, sounds);
            Assert.Equal("start", w.Section.doosheabGO.GetComponent<DoosheAb>()!.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);
        }
        else
        {
            Assert.Equal(Section_2.GrabbedObject.None, w.Section.grabbedObject);
            Assert.Equal(new[] { "sfx track 0: Play sounds/wrong-choice" }, sounds);
            Assert.InRange(furthest, 1f, 1.4f);
            w.Host.RunSeconds(0.5);
            AssertAt(home, w.Shower.Position);
        }
    }

    /// <summary>
    /// No foam is laid, so each of the four presses is refused. If a shake took the place where it
    /// found the shower as its rest, presses during a shake would add up to a lasting shift.
    /// </summary>
    [Fact]
    public void Shakes_pressed_in_quick_succession_leave_the_shower_where_it_rests()
    {
        using var w = new WashingScene().Ready();
        var home = w.Shower.Position;
        for (var i = 0; i < 4; i++)
        {
            w.Press(w.GripOf(w.Shower));
            w.Host.RunSeconds(0.1);
            w.Release(w.GripOf(w.Shower));
        }
        w.Host.RunSeconds(1);
        AssertAt(home, w.Shower.Position);
        Assert.True(w.Section.objectIsInStartPoint);
    }

    [Fact]
    public void A_stroke_foams_only_over_the_fruit_and_only_after_moving_further_than_the_spacing()
    {
        using var w = new WashingScene().Ready();
        var c = w.Body.Center;

        // Taking the sponge lays no foam; neither do the next two moves, whose end points are off
        // the fruit.
        w.Press(w.GripOf(w.Sponge));
        Assert.Empty(w.Section.kafHaList);
        w.MoveTo(new Vector2(-5, 3));
        w.MoveTo(new Vector2(5, 3));
        Assert.Empty(w.Section.kafHaList);

        w.MoveTo(c);
        Assert.Single(w.Section.kafHaList);
        // The section remembers where the last blob was laid; later moves measure their spacing
        // from this point.
        Assert.Equal(c, w.Section.endPosition);
        // The blob lies exactly under the finger in x and y, with a fixed depth of -2.
        Assert.Equal(new Vector3(c, -2), w.Section.kafHaList[0].Transform.Position);
        // Still on that blob: the foam is found first, nothing piles up.
        w.MoveTo(c + new Vector2(0.2f, 0));
        Assert.Single(w.Section.kafHaList);
        w.MoveTo(c + new Vector2(1.2f, 0));
        Assert.Equal(2, w.Section.kafHaList.Count);
        w.Release(c);
    }

    /// <summary>
    /// Shows that the spacing is measured from the remembered point even after the blob there was
    /// washed away and another tool was used in between.
    /// </summary>
    [Fact]
    public void The_last_blob_of_a_stroke_is_remembered_into_the_next_stroke()
    {
        using var w = new WashingScene().Ready();
        var c = w.Body.Center;
        // Twelve blobs up in a block, the thirteenth alone at the bottom, out of the spray's reach of the others.
        w.Press(w.GripOf(w.Sponge));
        // The filter keeps to path points from just below the centre upwards. That the twelve
        // moves laid a blob each is proved by the count of 13 after the lone one.
        foreach (var p in w.ScrubPath().Where(p => p.Y > c.Y - 0.2f).Take(12)) w.MoveTo(p);
        var lone = c + new Vector2(0, -1.4f);
        w.MoveTo(lone);
        w.Release(lone);
        Assert.Equal(13, w.Section.kafHaList.Count);
        Assert.Equal(lone, w.Section.endPosition);
        w.Host.RunSeconds(0.5);

        // Wash the lone blob away with one move that brings the spray onto it.
        var grip = w.GripOf(w.Shower);
        w.Press(grip);
        var spray = w.Spray;
        // The spray keeps its offset from the finger, so the finger is moved by the distance from
        // spray to target. With the grip at (5, -3), the spray at (3, -4) and the blob at (0, -1),
        // the finger goes to (2, 0).
        w.MoveTo(grip + lone - spray);
        w.Release(grip + lone - spray);
        // The finger on the handle may rinse one of the block as well.
        var left = w.Section.kafHaList.Count;
        Assert.InRange(left, 11, 12);
        Assert.DoesNotContain(w.Section.kafHaList, b => Vector2.Distance(WashingScene.Flat(b.Transform.Position), lone) < 0.01f);
        w.Host.RunSeconds(0.5);

        w.Press(w.GripOf(w.Sponge));
        // No blob lies here any more, yet 0.05 units from the remembered point is too near for a
        // new one. At 0.11 the spacing is passed and one is laid.
        w.MoveTo(lone + new Vector2(0.05f, 0));
        Assert.Equal(left, w.Section.kafHaList.Count);
        w.MoveTo(lone + new Vector2(0.11f, 0));
        Assert.Equal(left + 1, w.Section.kafHaList.Count);
    }

    [Fact]
    public void Every_second_blob_pops_with_a_sound()
    {
        using var w = new WashingScene().Ready();
        // Holds the number of pops heard so far, noted after each new blob.
        var pops = new List<int>();
        w.Press(w.GripOf(w.Sponge));
        foreach (var p in w.ScrubPath())
        {
            if (w.Section.kafHaList.Count == 4) break;
            var before = w.Section.kafHaList.Count;
            w.MoveTo(p);
            // A move can land on existing foam and add nothing, so the pops are noted only when
            // the list has grown.
            if (w.Section.kafHaList.Count > before)
                pops.Add(w.SoundLog().Count(s => s == "oneShotAudio: Play sounds/foam-pop"));
        }
        // Blobs one to four: silent, pop, silent, pop.
        Assert.Equal(new[] { 0, 1, 1, 2 }, pops);
    }

    [Fact]
    public void Foam_is_washed_only_by_moves_one_blob_at_a_time_and_a_still_shower_washes_nothing()
    {
        using var w = new WashingScene().Ready();
        w.Scrub(20);
        w.Host.RunSeconds(0.5);
        var grip = w.GripOf(w.Shower);
        w.Press(grip);
        var spray = w.Spray;
        // The finger position that brings the spray over the middle of the body, where many blobs
        // lie within reach.
        var over = grip + w.Body.Center - spray;

        // One move takes one blob, 20 to 19, however many are under the water. A second of
        // standing still takes none, and then a move of 0.01 units is enough for the next.
        w.MoveTo(over);
        Assert.Equal(19, w.Section.kafHaList.Count);
        w.Host.RunSeconds(1);
        Assert.Equal(19, w.Section.kafHaList.Count);
        w.MoveTo(over + new Vector2(0.01f, 0));
        Assert.Equal(18, w.Section.kafHaList.Count);
    }

    // Points of the drawn water as fractions of its box (x from the left, y down from the shower's face):
    // just under the face, the middle, near the ends of the jets, and either side of the middle.
    [Theory]
    [InlineData(0.5f, 0.12f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.5f, 0.88f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.7f, 0.5f)]
    public void Foam_under_the_drawn_water_is_washed_by_the_next_move(float fx, float fy)
    {
        using var w = new WashingScene().Ready();
        w.Scrub(13);
        w.Host.RunSeconds(0.5);
        // Hold the running shower up in the sky, its water far from the foam on the fruit.
        var grip = w.GripOf(w.Shower);
        w.Press(grip);
        // The pointer is in world units; the 0.7 s that follow pass with the water running, and
        // the unchanged 13 blobs show that it reaches none of them from here.
        var pointer = new Vector2(5.5f, 4f);
        w.MoveTo(pointer);
        w.Host.RunSeconds(0.7);
        Assert.Equal(13, w.Section.kafHaList.Count);

        var water = w.ShowerSkeleton.GetPartWorldBounds("spray");
        // The world's y points up while fy runs down, so the height is taken off the top edge. A
        // box from x = 4, 2 wide and 5 high with its top at 3, gives (4.6, 2.4) for the fractions
        // 0.3 and 0.12.
        var target = new Vector2(water.X + fx * water.Width, water.YMax - fy * water.Height);
        // The blob is placed directly, without the sponge, so it can lie in the sky, where
        // scrubbing would leave no foam.
        w.Section.SpawnKaf(new Vector3(target, 0));
        var blob = w.Section.kafHaList[^1];
        w.MoveTo(pointer + new Vector2(0.01f, 0));
        Assert.DoesNotContain(blob, w.Section.kafHaList);
        // 13 + 1 - 1: the move washed the added blob and left those on the fruit alone.
        Assert.Equal(13, w.Section.kafHaList.Count);
    }

    /// <summary>
    /// Measures the mud as the sum of its picture's alpha: before, under foam and after the rinse.
    /// The rig's shared texture is measured again at the end, as the washing must work on a picture
    /// of the fruit's own.
    /// </summary>
    [Theory]
    [InlineData(FruitType.sib)]
    [InlineData(FruitType.havij)]
    public void The_mud_fades_under_the_foam_and_is_gone_where_the_water_rinsed_it(FruitType type)
    {
        using var w = new WashingScene(type).Ready();
        var mud = w.Fruit.GetComponent<MudWash>()!;
        var shared = w.Fruit.skelAnim.SkeletonData!.Parts.First(p => p.Name == MudWash.PartName).Texture;
        var before = Alpha(shared);
        Assert.True(before > 0);

        w.Scrub(int.MaxValue, path: w.WidePath());
        w.Host.RunFrames(1);
        var foamy = Alpha(mud.Picture!);
        // At least 40 percent of the mud's alpha must be gone, but not all of it, since foam only
        // fades the mud.
        Assert.InRange(foamy, 1, before * 0.6);

        w.Rinse(release: false);
        w.Host.RunFrames(1);
        Assert.True(w.Section.winned);
        // The part has to be still visible here; otherwise the small sum below could stand for a
        // hidden part and not for a rinsed one.
        Assert.True(w.Fruit.skelAnim.Skeleton.FindPart(MudWash.PartName)!.Visible, "still before the fruit turns clean");
        Assert.InRange(Alpha(mud.Picture!), 0, before * 0.03);
        // The rig's own picture, which every figure of the item draws, keeps its mud.
        Assert.Equal(before, Alpha(shared));
    }

    [Fact]
    public void Mud_changes_only_under_the_blob_fading_with_foam_and_gone_with_its_rinse()
    {
        using var w = new WashingScene().Ready();
        var mud = w.Fruit.GetComponent<MudWash>()!;
        var body = w.Body;
        var at = body.Center;
        // A point a tenth of the body's size in from its left and top edges, well outside the 0.3
        // radius used at the centre.
        var far = new Vector2(body.X + body.Width * 0.1f, body.YMax - body.Height * 0.1f);
        mud.Foam(at, 0.3f);
        Assert.Equal(MudWash.UnderFoam, mud.KeptAt(at), 3);
        // Compared without tolerance: mud outside the radius must be untouched, not merely close
        // to full.
        Assert.Equal(1f, mud.KeptAt(far));
        // Foam again on foam fades it no further; a rinse clears it.
        mud.Foam(at, 0.3f);
        Assert.Equal(MudWash.UnderFoam, mud.KeptAt(at), 3);
        mud.Rinse(at, 0.3f);
        Assert.Equal(0f, mud.KeptAt(at));
        Assert.Equal(1f, mud.KeptAt(far));
    }

    /// <summary>
    /// Rinsing also works at the finger itself, not only under the water. The water is therefore
    /// kept away from the chosen blob, and the distance is checked at the end.
    /// </summary>
    [Fact]
    public void A_blob_under_the_finger_holding_the_shower_is_rinsed_while_the_water_is_elsewhere()
    {
        using var w = new WashingScene().Ready();
        w.Scrub(13);
        w.Host.RunSeconds(0.5);
        var grip = w.GripOf(w.Shower);
        w.Press(grip);
        w.MoveTo(new Vector2(5.5f, 4f));
        w.Host.RunSeconds(0.7);
        // A blob high on the fruit, the water far below it: only the finger is over it.
        var blob = w.Section.kafHaList.OrderByDescending(b => b.Transform.Position.Y).First();
        // The blob's circle can sit beside its pivot, so the aim is the collider's offset carried
        // into world space.
        var centre = WashingScene.Flat(blob.Transform.TransformPoint(new Vector3(blob.circleCollider.Offset, 0)));
        // Blobs lie on each other: a few small moves of the finger there wash them one at a time.
        for (var i = 0; i < 6; i++) w.MoveTo(centre + new Vector2(0.01f * (i % 2), 0));
        Assert.True(Vector2.Distance(w.Spray, centre) > Section_2.FoamSearchRadius * 2, "the water is away from the blob");
        Assert.DoesNotContain(blob, w.Section.kafHaList);
    }

    /// <summary>
    /// Sums the alpha bytes, the fourth of each pixel's four, as a measure of how much is drawn.
    /// Two pixels with alpha 255 and 0 give 255.
    /// </summary>
    private static double Alpha(Texture t)
    {
        // Noted before the pixels are fetched, so that they are released only if this call loaded
        // them; a texture that already held its pixels keeps them.
        var had = t.HasPixels;
        var px = t.GetPixels();
        if (!had) t.ReleasePixels();
        double sum = 0;
        for (var i = 3; i < px.Length; i += 4) sum += px[i];
        return sum;
    }

    /// <summary>
    /// The winning rinse happens with the finger still down. The section must drop the shower by
    /// itself and ignore whatever that finger, or a new press on the sponge, does afterwards.
    /// </summary>
    [Fact]
    public void The_win_sends_the_shower_home_at_once_and_the_later_release_changes_nothing()
    {
        using var w = new WashingScene().Ready();
        w.Scrub(13);
        w.Host.RunSeconds(0.5);
        var home = w.Shower.Position;
        w.Rinse(release: false);
        Assert.True(w.Section.winned);
        Assert.Null(w.Section.grabbedToolObject);
        Assert.Contains("oneAudio: Stop sounds/water-loop", w.SoundLog());
        w.Host.RunSeconds(0.45);
        AssertAt(home, w.Shower.Position);

        // The finger that held the shower moves and lifts only now; if the section still followed
        // it, the shower would leave its home.
        w.MoveTo(new Vector2(0, 0));
        w.Release(new Vector2(0, 0));
        w.Press(w.GripOf(w.Sponge));
        w.MoveTo(w.Body.Center);
        AssertAt(home, w.Shower.Position);
        Assert.Empty(w.Section.kafHaList);
        Assert.Null(w.Section.grabbedToolObject);
    }

    /// <summary>
    /// Payment depends on the total before the reward: 99998 is below the gate and gets the full
    /// three, ending at 100001, while 99999 gets nothing. With nothing stored the total starts from
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(99998, 100001)]
    [InlineData(99999, 99999)]
    public void The_reward_is_paid_while_the_total_is_below_the_gate(int? stored, int expected)
    {
        using var w = new WashingScene(coins: stored).Ready();
        w.Scrub(13);
        w.Rinse();
        Assert.True(w.Host.RunUntil(() => w.HandedOn, 10));
        w.Host.RunFrames(1);
        Assert.Equal(expected, w.Game.Engine.Prefs.GetInt(Coins.Key));
    }

    [Fact]
    public void A_finger_that_leaves_the_window_lets_go_of_the_tool()
    {
        using var w = new WashingScene().Ready();
        var home = w.Sponge.Position;
        w.Press(w.GripOf(w.Sponge));
        w.MoveTo(w.Body.Center);
        Assert.Single(w.Section.kafHaList);

        // Given in screen pixels straight to the host: x = -40 lies left of the window, a place
        // the world-unit helpers are not needed for.
        w.Host.MoveTo(new Vector2(-40, 300));
        Assert.Null(w.Section.grabbedToolObject);
        w.Host.RunSeconds(0.5);
        AssertAt(home, w.Sponge.Position);

        // The finger comes back over the fruit still down: it holds nothing and foams nothing.
        w.MoveTo(w.Body.Center + new Vector2(1.2f, 0));
        // Still one blob although the finger moved 1.2 units over the fruit, a distance that lays
        // a new one while the sponge is held.
        Assert.Single(w.Section.kafHaList);
        AssertAt(home, w.Sponge.Position);
        w.Release(w.Body.Center);
    }

    /// <summary>
    /// The sponge is caught halfway back. Its home must stay the place it started from and not
    /// become the place where it was caught.
    /// </summary>
    [Fact]
    public void A_tool_taken_again_on_its_way_home_still_goes_back_to_its_own_place()
    {
        using var w = new WashingScene().Ready();
        var home = w.Sponge.Position;
        w.Press(w.GripOf(w.Sponge));
        w.MoveTo(new Vector2(0, 3));
        w.Release(new Vector2(0, 3));
        // The way home takes less than half a second, so after 0.15 s the sponge is still under
        // way.
        w.Host.RunSeconds(0.15);

        var midway = WashingScene.Flat(w.Sponge.Position);
        w.Press(midway + new Vector2(0, 0.6f));
        Assert.Equal(Section_2.GrabbedObject.Skach, w.Section.grabbedObject);
        w.Host.RunSeconds(0.5);
        // Catching the sponge must stop its return: half a second later it is still where it was
        // taken.
        AssertAt(new Vector3(midway, 0), w.Sponge.Position);
        w.Release(midway);
        w.Host.RunSeconds(0.5);
        AssertAt(home, w.Sponge.Position);
        Assert.True(w.Section.objectIsInStartPoint);
    }

    [Fact]
    public void A_second_finger_cannot_take_the_other_tool_while_one_is_held()
    {
        using var w = new WashingScene().Ready();
        // Thirteen blobs unlock the shower, so the sponge still held by the first finger is the
        // only thing left to stop the second finger from taking it.
        w.Scrub(13, release: false);
        var showerHome = w.Shower.Position;
        w.Host.Press(w.ToScreen(w.GripOf(w.Shower)), pointer: 1);
        Assert.Equal(Section_2.GrabbedObject.Skach, w.Section.grabbedObject);
        w.Host.Release(w.ToScreen(w.Body.Center), pointer: 1);
        w.Host.Release(w.ToScreen(w.Body.Center));
        w.Host.RunSeconds(0.5);
        AssertAt(showerHome, w.Shower.Position);
        AssertAt(Section_2.SpongeHome, w.Sponge.Position);
    }

    [Fact]
    public void A_second_fingers_move_and_lift_leave_the_sponge_with_the_first_finger()
    {
        using var w = new WashingScene().Ready();
        var grip = w.GripOf(w.Sponge);
        // The sponge keeps this distance from the finger through the whole drag, so its expected
        // place is the finger's position plus the offset.
        var offset = WashingScene.Flat(w.Sponge.Position) - grip;
        var held = grip + new Vector2(0, 1.5f);
        w.Press(grip);
        w.MoveTo(held);
        var far = w.ToScreen(new Vector2(6, -3));

        // The second finger presses empty ground, moves and lifts; the sponge may follow neither
        // its position nor its release.
        w.Host.Press(far, pointer: 1);
        w.Host.MoveTo(far + new Vector2(40, 20), pointer: 1);
        AssertAt(new Vector3(held + offset, 0), w.Sponge.Position);
        w.Host.Release(far, pointer: 1);
        Assert.Equal(Section_2.GrabbedObject.Skach, w.Section.grabbedObject);

        // Still in the first finger's hand: it goes on following it.
        var next = held + new Vector2(1, 0);
        w.MoveTo(next);
        AssertAt(new Vector3(next + offset, 0), w.Sponge.Position);
        w.Release(next);
        w.Host.RunSeconds(0.5);
        AssertAt(Section_2.SpongeHome, w.Sponge.Position);
    }

    [Fact]
    public void Presses_while_the_tools_rise_reach_nothing()
    {
        // Ready is left out on purpose, as the presses must come while the tools are still rising;
        // it is called only after them.
        using var w = new WashingScene();
        w.Host.RunSeconds(Section_2.RiseTime * 0.6);
        Assert.False(w.Section.objectIsInStartPoint, "still rising");
        // The number of sounds so far; it must be the same at the end, which also rules out the
        // refusal sound of a shower pressed without foam.
        var sounds = w.SoundLog().Count;

        foreach (var tool in new[] { w.Sponge, w.Shower })
        {
            var grip = w.GripOf(tool);
            w.Press(grip);
            w.MoveTo(w.Body.Center);
            Assert.Equal(Section_2.GrabbedObject.None, w.Section.grabbedObject);
            w.Release(w.Body.Center);
        }

        w.Ready();
        AssertAt(Section_2.SpongeHome, w.Sponge.Position);
        Assert.Empty(w.Section.kafHaList);
        // Not even the shower's refusal: nothing heard the presses.
        Assert.Equal(sounds, w.SoundLog().Count);
    }
}

