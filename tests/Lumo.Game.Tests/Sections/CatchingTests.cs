/*
 * Plays the catching game headlessly in its real play scene and checks what it throws, how swipes,
 * trail and tutorial behave, and when the win, its sounds and its coins come. Most tests build a
 * CatchingGame, which applies the tuning before the hand-over so that changed counts and timings
 * are in place when the game opens, then advance frames and read the section's public state. The
 * random draws are sampled on a bare Section_5 in an empty host, and the swipe demonstration is
 * stepped straight from its rig. The closing class works out flight paths by formula and compares
 * them with the back button's place on screen.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class CatchingTests
{
    /// <summary>
    /// Built from the enum itself, so a kind added to FruitType is run through the theories that
    /// use this without any edit here.
    /// </summary>
    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_scene_throws_from_below_the_picture_shows_its_item_up_top_and_has_twelve_fair_other_kinds(FruitType type)
    {
        // The list is checked by itself first and then compared, in order, with the shapes the
        // built scene holds. A kind that is missing, swapped or reordered on either side fails the
        // second comparison.
        var others = ThrowLists.Of(type);
        Assert.Equal(ThrowLists.OthersPerItem, others.Distinct().Count());
        Assert.All(others, o =>
        {
            Assert.NotEqual(type, o);
            Assert.Equal(Catalogue.Get(type).List, Catalogue.Get(o).List);
            Assert.False(ThrowLists.AreLookAlikes(type, o), $"{o} is too like {type}");
        });

        // Without the hand-over the game is not opened, so the section is read as the scene built
        // it, before a bubble or a throw can change anything.
        using var c = new CatchingGame(type, enable: false);
        var s = c.Section;
        Assert.Equal(others, s.differentThrowingShapes.Select(f => f.fruitType));
        Assert.All(s.differentThrowingShapes, f =>
        {
            Assert.Equal((Fruit.LayerName, Fruit.TagName), (f.GameObject.Layer, f.GameObject.Tag));
            Assert.NotNull(f.GetComponent<CircleCollider2D>());
            Assert.NotNull(f.rb);
            Assert.All(new[] { "idle3", "touch-t", "touch-f" }, a => Assert.True(RigLibrary.Of(c.Engine).Get(f.skelAnim.SkeletonName!).Animations.ContainsKey(a), a));
        });

        Assert.True(s.startPoints.Count >= 5);
        // The height test adds 4 units times the thrown scale to the start point. At scale 0.4
        // that is 1.6 units, so a start point must lie more than 1.6 units below the lower edge of
        // the view.
        var view = c.Camera.WorldBounds;
        // Out of sight below, even the tallest item at its thrown size.
        Assert.All(s.startPoints, p => Assert.True(p.Position.Y + 400 / 100f * s.throwingShapeScale < view.Y, $"{p.Name} at {p.Position}"));
        Assert.All(s.startPoints, p => Assert.InRange(p.Position.X, -8f, 8f));
        Assert.InRange(s.topBubbleTransform.Position.Y, 0f, view.YMax);
        Assert.Equal(new[] { 15f, 0.7f, 0.4f, 1f }, new[] { s.yForce, s.topShapeScale, s.throwingShapeScale, s.timeBetweenShapeCreation });
        Assert.Equal((12, 8), (s.incorrectCount, s.correctCount));
        Assert.All(new[] { s.correctTouchedSound, s.incorrectTouchedSound, s.effectExplosionSound, s.winSound }, Assert.NotNull);
        Assert.False(s.trail.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Holds plain values instead of the fruit, because the fruit flies on after the throw and is
    /// destroyed once it has fallen.
    /// </summary>
    private sealed record Throw(FruitType Type, Vector3 From, float Tilt, Vector3 Scale, float Speed, double At);

    /// <summary>Every item as it was thrown, read from the section's list each frame.</summary>
    private static List<Throw> RecordThrows(CatchingGame c, Func<bool> until, double timeout)
    {
        // Remembers which fruits were already noted. The section's list still holds an item for as
        // long as it flies, so without this one throw would be recorded again in each frame.
        var seen = new HashSet<Fruit>();
        var throws = new List<Throw>();
        Assert.True(c.Host.RunUntil(() =>
        {
            // HashSet.Add returns true only the first time, so it serves as the filter and the
            // marker at once. The end condition is asked after this loop, so a throw seen in the
            // final frame is still recorded.
            foreach (var f in c.Section.createdObjectInScene.Where(seen.Add))
                throws.Add(new Throw(f.fruitType, f.Transform.Position, f.Transform.Rotation, f.Transform.LocalScale, f.rb.Velocity.Length(), c.Host.Time));
            return until();
        }, timeout));
        return throws;
    }

    [Fact]
    public void Untouched_the_game_throws_its_list_a_second_apart_and_is_won_when_the_last_item_has_fallen()
    {
        using var c = new CatchingGame(FruitType.sib);
        var s = c.Section;
        var start = c.Host.Time;
        // Twenty throws a second apart take about twenty seconds before the last fall, well inside
        // the limit of sixty.
        var throws = RecordThrows(c, () => c.Completions > 0, 60);

        // The list: twelve other kinds drawn from the scene's own, then the item itself eight times.
        Assert.Equal(20, s.throwingShapes.Count);
        // Only the make-up of the prepared list is checked by position. The order in which items
        // really leave it is not compared; further down it is enough that the item's own kind was
        // among the throws.
        Assert.All(s.throwingShapes.Take(12), f => Assert.Contains(f, s.differentThrowingShapes));
        Assert.All(s.throwingShapes.Skip(12), f => Assert.Equal(FruitType.sib, f.fruitType));

        Assert.Equal(20, throws.Count);
        Assert.Equal(20, s.throwedShapesCount);
        var points = s.startPoints.Select(p => p.Position).ToList();
        // At 15 units a second, one step of 1/60 s covers 0.25 units. The limit of 0.26 therefore
        // ties a throw to one of the start points while leaving room for rounding.
        Assert.All(throws, t =>
        {
            // Seen a frame after the throw: one physics step from its start point.
            Assert.Contains(points, p => Vector3.Distance(p, t.From) < 15f / 60 + 0.01f);
            Assert.Equal(0, t.Tilt % 4);
            Assert.InRange(t.Tilt, -40, 36);
            Assert.Equal(0.4f, t.Scale.X, 3);
            // Compared as a whole number because a physics step has already run: gravity of 9.81
            // can take about 0.16 off the speed in 1/60 s, and 14.84 still rounds to 15.
            Assert.Equal(15f, t.Speed, 0);
        });
        // The bubble shows first (0.6 s growing, 0.2 s after), then one throw a second.
        Assert.Equal(0.8, throws[0].At - start, 1);
        // Zipping the list with itself shifted by one pairs a throw with its successor, so twenty
        // throws give nineteen gaps, compared to one decimal.
        Assert.All(throws.Zip(throws.Skip(1)), p => Assert.Equal(1.0, p.Second.At - p.First.At, 1));
        Assert.Contains(throws, t => t.Type == FruitType.sib);

        // Won once every item fell below the line and was taken away; the bubble's copy is still there.
        Assert.Empty(s.createdObjectInScene);
        Assert.DoesNotContain(c.Root.GetComponentsInChildren<Fruit>(), f => f != s.TopShape);
        Assert.True(s.winned);
        Assert.Equal(1, c.Completions);
        var top = s.TopShape!;
        // With neither body nor collider the bubble's copy cannot fall like the thrown items, and
        // a swipe has nothing to hit.
        Assert.Null(top.GetComponent<Rigidbody2D>());
        Assert.Null(top.GetComponent<Collider2D>());
        Assert.InRange(top.Transform.Position.Y, 0f, 5.4f);
        Assert.Equal(0.7f, top.Transform.LocalScale.X, 3);
        Assert.Equal("touch-t", top.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);

        // The win: the rain, the win sound, a burst with its sound at each point, then the callback; coins after it.
        var lines = c.Host.LogLines.Select(l => l.Text).ToList();
        // The filter keeps only the lines that are exactly "1" or "2", so this checks order and
        // number together: a single "1", then a "2" for each of the three bursts counted below.
        Assert.Equal(new[] { "1", "2", "2", "2" }, lines.Where(l => l is "1" or "2"));
        // CatchingGame notes the total inside the callback, so zero here and four a frame later
        // proves that the payment follows the callback.
        Assert.Equal(0, c.CoinsAtCompletion);
        c.Host.RunFrames(1);
        Assert.Equal(4, Coins.Total(c.Engine));
        Assert.Contains("Coins: 4", lines.Concat(c.Host.LogLines.Select(l => l.Text)));
        var sounds = c.Game.SoundLog().Where(l => l.Contains(": Play ")).ToList();
        Assert.Single(sounds, l => l.EndsWith("sounds/win"));
        Assert.Equal(3, sounds.Count(l => l.EndsWith("sounds/confetti")));
        Assert.Equal(3, c.Engine.FindObjectsOfType<ParticleSystem>().Count(p => p.Name.StartsWith("ConfettiExplosion")));
        Assert.DoesNotContain(c.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void The_bubble_and_its_whole_item_stay_on_screen_at_every_shape_and_thrown_items_pass_behind_it(FruitType type)
    {
        using var c = new CatchingGame(type);
        var s = c.Section;
        // By the first throw the bubble has finished growing, so the sizes measured below are its
        // final ones.
        Assert.True(c.Host.RunUntil(() => s.throwedShapesCount > 0, 5));
        var film = s.topBubbleTransform.Parent!.Children.Single(t => t.GameObject.Name == "BubbleFilm").GameObject.GetComponent<SpriteRenderer>()!;
        // The shapes run from 5:4 and 4:3 over 16:9 to the very wide 2520 by 1080. A frame is run
        // after the resize and before the view is read.
        foreach (var (w, h) in new[] { (1280, 1024), (1024, 768), (1920, 1080), (2520, 1080) })
        {
            c.Engine.Screen.Resize(w, h);
            c.Host.RunFrames(1);
            var view = Camera.MainIn(c.Engine)!.WorldBounds;
            // Over a whole bob of the bubble.
            for (var t = 0; t < 240; t += 8)
            {
                c.Host.RunFrames(8);
                // The drawing's circle is 52 of its 64 pixels across.
                var middle = new Vector2(film.Transform.Position.X, film.Transform.Position.Y);
                // Half the film's width, reduced to the part the circle fills. A film 4 units wide
                // gives 2 * 52 / 64 = 1.625 units of radius.
                var r = film.WorldSize.X / 2 * 52f / 64f;
                var bubble = new RectF(middle.X - r, middle.Y - r, 2 * r, 2 * r);
                Assert.True(view.Contains(new Vector2(bubble.X, bubble.Y)) && view.Contains(new Vector2(bubble.XMax, bubble.YMax)), $"{type} at {w}x{h}: the bubble {bubble} leaves the view {view}");
                var item = s.TopShape!.skelAnim.WorldBounds;
                // Every corner of the item's drawing lies inside the bubble's circle, or near enough (a rounded figure fills no corner).
                var far = new[] { new Vector2(item.X, item.Center.Y), new Vector2(item.XMax, item.Center.Y), new Vector2(item.Center.X, item.Y), new Vector2(item.Center.X, item.YMax) }
                    .Max(p => Vector2.Distance(p, middle));
                // The distance is taken to the middles of the four sides of the item's bounding
                // box, not to its corners. A square box of half-width r passes although its
                // corners lie about 1.41 r out; the factor 1.02 allows two percent of overshoot.
                Assert.True(far <= r * 1.02f, $"{type}: its drawing reaches {far:0.00} from the bubble's middle, the bubble is {r:0.00}");
                Assert.True(view.Contains(new Vector2(item.X, item.Y)) && view.Contains(new Vector2(item.XMax, item.YMax)), $"{type} at {w}x{h}: the item is cut");
            }
        }
        Assert.All(s.createdObjectInScene, f => Assert.True(f.skelAnim.SortingOrder < film.SortingOrder && f.skelAnim.SortingOrder < s.TopShape!.skelAnim.SortingOrder));
    }

    /// <summary>
    /// A throw of 15 units a second is back at its start height after at most 2 * 15 / 9.81, about
    /// 3.1 s. With 5 s between throws the sky has to empty in between, and a game that took an
    /// empty list for the end would be won after its first throw.
    /// </summary>
    [Fact]
    public void An_empty_sky_between_two_throws_is_not_the_end()
    {
        using var c = new CatchingGame(FruitType.Lemon, tune: s =>
        {
            s.incorrectCount = 2;
            s.correctCount = 1;
            s.timeBetweenShapeCreation = 5f;
        });
        var s = c.Section;
        var emptyBetween = false;
        Assert.True(c.Host.RunUntil(() =>
        {
            // Latched with |= because the empty moment passes again. The bounds leave out the time
            // before the first throw and after the third, when an empty list is expected.
            emptyBetween |= s.throwedShapesCount is > 0 and < 3 && s.createdObjectInScene.Count == 0;
            return c.Completions > 0;
        }, 30));
        Assert.True(emptyBetween, "the sky never emptied between throws");
        Assert.Equal(3, s.throwedShapesCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_throws()
    {
        // Builds and disposes a whole game for each run. Neither run names a seed, so the test
        // relies on PlayGame starting both the same way; state carried from one run to the next
        // would show up as a difference in the paths.
        List<string> Run()
        {
            using var c = new CatchingGame(FruitType.kiwi, tune: s => { s.incorrectCount = 4; s.correctCount = 2; });
            var paths = new List<string>();
            c.Host.RunUntil(() =>
            {
                paths.AddRange(c.Flying().Select(f => $"{f.fruitType} {f.Transform.Position.X:F4} {f.Transform.Position.Y:F4} {f.Transform.Rotation}"));
                return c.Completions > 0;
            }, 30);
            return paths;
        }
        var first = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_swipe_makes_each_item_it_crosses_react_once_the_bubbles_item_happily_and_others_wrongly()
    {
        using var c = new CatchingGame(FruitType.sib);
        var s = c.Section;
        // Counts over the whole log since the game began, so a later check must either expect the
        // running total or subtract a count taken earlier.
        int Plays(string clip) => c.Game.SoundLog().Count(l => l.Contains(": Play ") && l.EndsWith(clip));

        // The wait returns an untouched item that is above the middle and still rising, which
        // leaves the six-frame swipe time to cross it before it drops away.
        var own = c.WaitForFlying(f => f.fruitType == FruitType.sib);
        c.SwipeAcross(own);
        Assert.True(own.touched);
        Assert.Equal("touch-t", own.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.Equal(1, Plays("sounds/correct-touch"));
        c.SwipeAcross(own);
        Assert.Equal(1, Plays("sounds/correct-touch"));

        var other = c.WaitForFlying(f => f.fruitType != FruitType.sib);
        HashSet<Fruit> Touched() => c.Engine.FindObjectsOfType<Fruit>().Where(f => f.touched).ToHashSet();
        // Both snapshots have to be taken before the swipe. Only the difference belongs to it,
        // since the touched item of the first swipe may still be flying.
        var touchedBefore = Touched();
        var soundsBefore = Plays("sounds/incorrect-touch");
        c.SwipeAcross(other);
        Assert.True(other.touched);
        Assert.Equal("touch-f", other.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);
        // The swipe may cross a neighbour too: one sound for each other item it touched.
        var newlyTouched = Touched().Except(touchedBefore).ToList();
        Assert.All(newlyTouched, f => Assert.NotEqual(FruitType.sib, f.fruitType));
        Assert.Equal(newlyTouched.Count, Plays("sounds/incorrect-touch") - soundsBefore);

        // Touched items are neither taken nor stopped: they fly on and fall out of view.
        Assert.Contains(own, s.createdObjectInScene.Concat(new[] { own }).Where(f => !f.IsDestroyed));
        Assert.True(other.rb.BodyType == BodyType2D.Dynamic);

        // The bubble's copy cannot be touched.
        var topAt = s.topBubbleTransform.Parent!.Position;
        Assert.InRange(topAt.Y, 2f, 5f);
        c.Host.Drag(c.ScreenOf(new Vector2(topAt.X - 1.5f, topAt.Y)), c.ScreenOf(new Vector2(topAt.X + 1.5f, topAt.Y)), frames: 6);
        Assert.False(s.TopShape!.touched);

        // A quick flick that jumps across an item between two frames still touches it.
        var far = c.WaitForFlying(_ => true);
        // Press and release lie 3 units to either side with a single move between, so no reported
        // pointer position is on the item. Only a test of the line between two positions can find
        // it. The centre is read again for the move because the item has flown on since the press.
        var at = CatchingGame.CentreOf(far);
        c.Host.Press(c.ScreenOf(at - new Vector2(3f, 0)));
        c.Host.MoveTo(c.ScreenOf(CatchingGame.CentreOf(far) + new Vector2(3f, 0)));
        c.Host.Release(c.ScreenOf(CatchingGame.CentreOf(far) + new Vector2(3f, 0)));
        Assert.True(far.touched);
    }

    [Fact]
    public void The_trail_follows_a_pressed_finger_from_the_first_moment_and_goes_when_it_lifts()
    {
        using var c = new CatchingGame(FruitType.goje);
        var trail = c.Section.trail;
        var from = c.ScreenOf(new Vector2(-3, 0));
        var to = c.ScreenOf(new Vector2(3, 1));

        // Still in the bubble's animation: nothing has been thrown yet, the trail shows all the same.
        c.Host.Press(from);
        Assert.True(c.Section.pressed);
        Assert.True(trail.GameObject.ActiveInHierarchy && trail.Emitting);
        c.Host.MoveTo(to);
        // Compared with a tolerance because the point has gone from world to screen and back,
        // which costs some precision.
        Assert.Equal(new Vector3(3, 1, 0), trail.Transform.Position, new Vector3Comparer(0.01f));
        Assert.True(trail.PointCount >= 2);
        c.Host.Release(to);
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.False(trail.Emitting);
        Assert.False(c.Section.pressed);

        // Held through the bubble's animation: the trail is put away when the throwing starts.
        c.Host.Press(from);
        // The finger is still down here, so it is the start of the throwing, not a release, that
        // hides the trail and stops it emitting.
        Assert.True(c.Host.RunUntil(() => c.Section.gameStarted, 2));
        Assert.False(trail.GameObject.ActiveSelf);
        Assert.False(trail.Emitting);
        c.Host.Release(from);

        // A section that was stopped takes no swipe.
        c.Section.DisableSection();
        c.Host.Press(from);
        Assert.False(c.Section.pressed);
        Assert.False(trail.GameObject.ActiveSelf);
    }

    [Fact]
    public void In_the_tutorial_the_swipe_is_shown_first_and_nothing_is_thrown_or_traced_until_its_button_is_tapped()
    {
        using var c = new CatchingGame(FruitType.sib, tutorial: true);
        // Replaces the click sounds by one silent clip of a known name, so the button's sound can
        // be found in the log by an exact line.
        c.Game.Sound.sfxMusics = new[] { AudioClip.Silence("click", 0.1f) };
        var s = c.Section;
        Assert.True(s.tutorialIsInPlaying);
        Assert.False(s.skelAnim!.GameObject.ActiveSelf);

        c.Host.RunSeconds(0.45);
        Assert.True(s.skelAnim.GameObject.ActiveInHierarchy);
        Assert.True(s.blockTouchScreen!.ActiveInHierarchy);
        Assert.Equal(("play", true), (s.skelAnim.AnimationState.GetCurrent(0)!.AnimationName, s.skelAnim.AnimationState.GetCurrent(0)!.Loop));
        Assert.False(s.tutButton!.GameObject.ActiveSelf);

        var middle = c.ScreenOf(Vector2.Zero);
        // The finger stays down after the drag, so the two checks below see the state during a
        // swipe and not the one a release would leave behind.
        c.Host.Drag(middle, middle + new Vector2(300, 0), frames: 5, release: false);
        Assert.False(s.trail.GameObject.ActiveSelf);
        Assert.False(s.pressed);
        c.Host.Release(middle + new Vector2(300, 0));

        Assert.True(c.Host.RunUntil(() => s.tutButton.GameObject.ActiveInHierarchy, 4.1));
        // The constructor ran two frames before the hand-over, and they are taken off the clock
        // here. What remains is the 0.4 s before the demonstration appears plus 4 s until the
        // button.
        Assert.Equal(0.4 + 4, c.Host.Time - 2 / 60.0, 1);
        c.Host.RunSeconds(1);
        Assert.Equal(Vector3.One, s.tutButton.Transform.LocalScale, new Vector3Comparer(0.001f));
        Assert.Null(s.TopShape);
        Assert.Equal(0, s.throwedShapesCount);
        // No empty bubble waits under the dimming: it forms round the item.
        var film = s.topBubbleTransform.Parent!.Children.Single(t => t.GameObject.Name == "BubbleFilm").GameObject;
        Assert.False(film.ActiveSelf);

        var canvas = s.tutButton.GameObject.GetComponentInParent<Canvas>()!;
        // The layout is run first so that the button's canvas position is up to date when it is
        // turned into the screen point to tap.
        canvas.Layout();
        c.Host.Tap(canvas.CanvasToScreen(s.tutButton.GetComponent<UiRect>()!.CanvasPosition));
        Assert.False(s.tutorialIsInPlaying);
        Assert.False(s.skelAnim.GameObject.ActiveSelf || s.blockTouchScreen.ActiveSelf || s.tutButton.GameObject.ActiveSelf);
        Assert.Contains("sfx track 0: Play click", c.Game.SoundLog());

        c.Host.Press(middle);
        Assert.True(s.trail.GameObject.ActiveSelf);
        c.Host.Release(middle);
        Assert.True(c.Host.RunUntil(() => s.throwedShapesCount > 0, 2));
        Assert.True(film.ActiveInHierarchy);
    }

    /// <summary>A finger that does what the hand shows: pressed where it starts, moved along with it, let go at its end.</summary>
    internal static void FollowHand(HeadlessHost host, PointingHand hand, Func<Vector2, Vector2> screen)
    {
        // From the start of a pass, as a child copies a gesture it has just seen begin.
        var seen = hand.Drag;
        // Waits for the drag to differ from the one read on entry, so a pass that is already half
        // over is skipped. The caller must therefore expect a further pass with other end points,
        // or the wait times out.
        Assert.True(host.RunUntil(() => hand.IsShown && hand.Drag != seen, 20), "the hand began no new pass");
        var (from, to) = hand.Drag!.Value;
        // The pass is cut into frames of 1/60 s, so the finger moves at the hand's own pace; a
        // pass of one second would give 60. The press starts at 1/frames instead of 0 because the
        // hand has already moved for one frame when it is noticed.
        var frames = (int)MathF.Round(Section_5.SwipePassSeconds * 60);
        host.Press(screen(Vector2.Lerp(from, to, 1f / frames)));
        // The press hides the hand: it does not stand in the way of the swipe it showed.
        Assert.False(hand.IsShown);
        for (var i = 2; i <= frames; i++) host.MoveTo(screen(Vector2.Lerp(from, to, i / (float)frames)));
        host.Release(screen(to));
    }

    /// <summary>
    /// Gets a tutorial past its demonstration: waits for the button, checks the pointing hand
    /// beside it and taps. Throwing starts only after this, so the lesson tests call it first.
    /// </summary>
    private static void TapButton(CatchingGame c)
    {
        var s = c.Section;
        Assert.True(c.Host.RunUntil(() => s.tutButton!.GameObject.ActiveInHierarchy, 5));
        var canvas = s.tutButton!.GameObject.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        // The hand taps beside the button the moment it shows, right of it and level with it.
        Assert.True(s.tutButtonHand!.ActiveInHierarchy);
        var button = canvas.CanvasToScreen(s.tutButton.GetComponent<UiRect>()!.CanvasPosition);
        var hand = s.tutButtonHand.GetComponent<SkeletonGraphic>()!;
        // A fixed point of the hand's drawing is carried from the rig's canvas to rig space, then
        // to the scene canvas, then to the screen, so that it can be compared with the button in
        // the same units.
        var tip = canvas.CanvasToScreen(Vector2.Transform(hand.Skeleton.Data.CanvasToRig(new Vector2(96, 25)), hand.RigToCanvas));
        // The limit of 200 is in canvas units. Converting two points and subtracting them turns it
        // into screen pixels and cancels any offset of the canvas; the height check below uses 40
        // screen pixels directly.
        Assert.InRange(tip.X - button.X, 0, canvas.CanvasToScreen(new Vector2(200, 0)).X - canvas.CanvasToScreen(Vector2.Zero).X);
        Assert.InRange(MathF.Abs(tip.Y - button.Y), 0, 40);
        c.Host.Tap(button);
        Assert.False(s.tutButtonHand.ActiveSelf);
    }

    [Fact]
    public void The_tutorials_catching_lesson_throws_its_own_kind_first_and_the_hand_swipes_through_them_until_two_are_caught()
    {
        using var c = new CatchingGame(FruitType.sib, tutorial: true);
        var s = c.Section;
        TapButton(c);

        Assert.True(c.Host.RunUntil(() => s.throwedShapesCount >= Section_5.TutorialOwnThrows, 10));
        // Checked as soon as the count is reached, before later throws of other kinds can join the
        // list.
        Assert.All(s.createdObjectInScene.Take(Section_5.TutorialOwnThrows), f => Assert.Equal(FruitType.sib, f.fruitType));

        // The child swipes where the hand swipes, twice; each swipe catches the item the hand crossed.
        for (var caught = 1; caught <= Section_5.LessonCatches; caught++)
        {
            Assert.True(c.Host.RunUntil(() => s.hand!.IsShown, 20), "the lesson's hand did not show");
            FollowHand(c.Host, s.hand!, c.ScreenOf);
            // The exact count shows that one pass of the hand catches one item: neither a miss nor
            // a second item caught in the same swipe would pass.
            Assert.Equal(caught, s.CaughtCount);
        }
        Assert.True(s.LessonDone);
        // Three further seconds give a hand that was still due for another pass time to come back
        // before it is checked.
        c.Host.RunSeconds(3);
        Assert.False(s.hand!.IsShown);
        Assert.True(c.RunToCompletion());
    }

    [Fact]
    public void The_tutorials_catching_game_waits_for_the_lesson_up_to_its_time_out_and_ends_after_it()
    {
        using var c = new CatchingGame(FruitType.sib, tutorial: true);
        var s = c.Section;
        TapButton(c);
        Assert.True(c.Host.RunUntil(() => s.gameStarted, 3));
        var start = c.Host.Time;
        // Never swiped: the own kind keeps coming after the list, and the game does not end early.
        Assert.True(c.RunToCompletion(Section_5.LessonTimeout + 30));
        // The lower bound shows that the game really waited for the lesson. The twenty seconds
        // above it leave room for the items still to be thrown or in the air when the time runs
        // out.
        Assert.InRange(c.CompletedAt!.Value - start, Section_5.LessonTimeout, Section_5.LessonTimeout + 20);
        Assert.True(s.throwedShapesCount > s.throwingShapes.Count);
        Assert.Equal(0, s.CaughtCount);
    }

    [Fact]
    public void The_swipe_demonstration_draws_its_trail_behind_the_fingertip_and_shows_nothing_outside_its_figure()
    {
        // Needs no scene or host: the rig's skeleton and animation state are stepped by hand,
        // which gives access to the bounds of the single parts in each frame.
        var data = Lumo.Game.Tests.GameAssets.Rigs.Get(CatchingScene.SwipeRig);
        var sk = new Skeleton(data);
        var st = new AnimationState(data);
        var entry = st.SetAnimation(0, "play", loop: true);
        var canvas = data.CanvasRect;
        var lit = new List<string>();
        // Runs through two rounds of the loop, so the jump from the end back to the start is
        // covered too.
        for (var frame = 0; frame < entry.Duration * 60 * 2; frame++)
        {
            st.Update(1 / 60f);
            sk.Apply(st);
            foreach (var p in sk.Parts.Where(p => p.Shown && p.Opacity > 0.05f))
            {
                // A piece seen off the figure would float loose over the dimmed scene.
                var b = sk.GetPartBounds(p.Name);
                const float margin = 40;
                Assert.True(b.X >= canvas.X - margin && b.XMax <= canvas.XMax + margin && b.Y >= canvas.Y - margin && b.YMax <= canvas.YMax + margin, $"{p.Name} at {b} in frame {frame}");
                if (p.Name.StartsWith("trail") && !lit.Contains(p.Name))
                {
                    lit.Add(p.Name);
                    // A piece lights up once the fingertip has reached it.
                    var tip = sk.GetPoint("tip");
                    // The fingertip counts as having reached a piece when it is nearer to the
                    // piece's centre than the piece's longer side. Only the first lighting is
                    // tested, since the name is then in the list.
                    Assert.True(Vector2.Distance(tip, b.Center) < Math.Max(b.Width, b.Height), $"{p.Name} lit with the fingertip at {tip}");
                }
            }
        }
        // The list keeps the order of first lighting, so this checks that the six pieces appear
        // from trail1 to trail6 and that none is left out.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"trail{i}"), lit);
    }

    /// <summary>
    /// The gate is judged by the total before the payment: 99998 is still below it and gets the
    /// full four, ending above it at 100002, while 99999 gets nothing.
    /// </summary>
    public static TheoryData<int, int> CoinCases => new() { { 0, 4 }, { 99998, 100002 }, { 99999, 99999 } };

    [Theory]
    [MemberData(nameof(CoinCases))]
    public void The_win_pays_four_coins_after_the_callback_while_the_total_is_below_the_gate(int before, int after)
    {
        using var c = new CatchingGame(FruitType.havij, tune: s => { s.incorrectCount = 1; s.correctCount = 1; }, enable: false);
        // Stored before the hand-over, which is why the game is built with enable set to false.
        c.Engine.Prefs.SetInt(Coins.Key, before);
        c.HandOver();
        Assert.True(c.RunToCompletion(20));
        Assert.Equal(before, c.CoinsAtCompletion);
        c.Host.RunFrames(1);
        Assert.Equal(after, Coins.Total(c.Engine));
    }

    /// <summary>
    /// The longer of two times decides. Three bursts take 1.2 s, less than the 1.7 s of the sound
    /// or the 2 s used without one; six bursts take 2.4 s and outlast those 2 s.
    /// </summary>
    public static TheoryData<bool, int, double> WinLengths => new()
    {
        { true, 3, 1.7 },   // as long as the win sound
        { false, 3, 2.0 },  // no sound: two seconds
        { false, 6, 2.4 },  // or as long as the bursts, 0.4 s each
    };

    [Theory]
    [MemberData(nameof(WinLengths))]
    public void The_win_lasts_as_long_as_its_sound_or_its_bursts(bool withSound, int bursts, double seconds)
    {
        // A single throw keeps the run short. Repeating the first position sets the number of
        // bursts without needing more points in the scene.
        using var c = new CatchingGame(FruitType.moz, enable: false, tune: s =>
        {
            s.incorrectCount = 1;
            s.correctCount = 0;
            if (!withSound) s.winSound = null;
            var first = s.effectPositions[0];
            s.effectPositions = Enumerable.Repeat(first, bursts).ToArray();
        });
        c.HandOver();
        double? won = null;
        Assert.True(c.Host.RunUntil(() =>
        {
            // The condition runs in each frame until completion, so ??= is needed to keep the
            // first moment of the win instead of the latest.
            if (c.Section.winned) won ??= c.Host.Time;
            return c.Completions > 0;
        }, 20));
        if (withSound) Assert.Equal(1.7, c.Section.winSound!.Length, 1);
        Assert.Equal(seconds, c.CompletedAt!.Value - won!.Value, 1);
    }

    [Fact]
    public void Each_pass_over_the_start_points_uses_all_but_one_of_them_each_once()
    {
        using var host = new HeadlessHost();
        var s = new GameObject(host.Engine, "section").AddComponent<Section_5>();
        s.startPoints = Enumerable.Range(0, 5).Select(i => new GameObject(host.Engine, $"p{i}").Transform).ToList();
        host.RunFrames(1);
        // With five points a pass is four draws, for example p3, p0, p4, p1, with p2 left out.
        // Points are compared only inside a group of four, so the test depends on the passes
        // beginning at the first draw; a repeat across two passes is not checked.
        for (var pass = 0; pass < 20; pass++)
        {
            var drawn = Enumerable.Range(0, 4).Select(_ => s.GetRandomTransform()).ToList();
            Assert.Equal(4, drawn.Distinct().Count());
        }
    }

    /// <summary>
    /// The aim is the start x plus a whole offset from -4 to 3, held within -7 and 7. From 5 that
    /// gives 1 to 8, cut to 7; from -7.5 it gives -11.5, cut to -7, up to -4.5; from 9 it gives 5
    /// to 12, cut to 7.
    /// </summary>
    public static TheoryData<float, float, float> Columns => new()
    {
        // start x, lowest and highest x where the throw crosses y = 0
        { 0f, -4f, 3f },
        { 5f, 1f, 7f },
        { -7.5f, -7f, -4.5f },
        { 9f, 5f, 7f },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_throw_aims_at_the_middle_line_near_its_own_column(float startX, float lowest, float highest)
    {
        using var host = new HeadlessHost();
        var s = new GameObject(host.Engine, "section").AddComponent<Section_5>();
        var start = new Vector2(startX, -7.6f);
        var crossings = new HashSet<float>();
        for (var i = 0; i < 200; i++)
        {
            var d = s.GetUpPointDirection(start);
            Assert.Equal(1f, d.Length(), 4);
            // Follows the direction until it has risen from the start to y = 0. From (0, -7.6)
            // with an aim of 3 the ratio d.X / d.Y is 3 / 7.6, and times 7.6 that is 3 again.
            // Rounding folds nearly equal results into one entry.
            crossings.Add(MathF.Round(start.X + d.X * (-start.Y / d.Y), 3));
        }
        // Both ends must turn up among the draws for this to hold; two hundred draws for at most
        // eight different aims give them ample chance.
        Assert.Equal(lowest, crossings.Min(), 3);
        Assert.Equal(highest, crossings.Max(), 3);
    }

    [Fact]
    public void A_throw_is_tilted_by_a_whole_step_of_four_degrees_from_minus_40_to_36()
    {
        using var host = new HeadlessHost();
        var s = new GameObject(host.Engine, "section").AddComponent<Section_5>();
        var tilts = Enumerable.Range(0, 400).Select(_ => s.DrawTilt()).Distinct().Order().ToList();
        // The second argument of Range is a count, so the steps run from -10 to 9 and the tilts
        // from -40 to 36. Equality needs all twenty to have been drawn, which is why the sample is
        // as large as 400.
        Assert.Equal(Enumerable.Range(-10, 20).Select(r => 4f * r), tilts);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// One hash for all vectors, because two that count as equal within the tolerance must not
        /// get different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// Calculates the flights instead of playing them, so that each start point and aim is covered
/// rather than the few a random game would draw. The scene is built only to supply the button, the
/// camera and the throw's speed.
/// </summary>
public class CatchingBackButtonTests
{
    /// <summary>
    /// A tap on the back button leaves the play scene at once, so no thrown item may fly under it: the
    /// middle of an item, where a child taps it, never passes over the button the scene really shows, for
    /// every start point and every aim the throw can draw, on 16:9, 4:3 and 5:4 windows.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void No_throw_rises_under_the_back_button(int width, int height)
    {
        using var game = new TestGame(TestGame.Options with { ScreenWidth = width, ScreenHeight = height });
        game.Engine.Scenes.Register("catching", (Scene s) => PlayScene.Build(s.Engine, FruitType.sib));
        game.Host.Load("catching");
        game.Host.RunFrames(2);
        var s = game.Engine.FindObjectOfType<Section_5>()!;
        var back = BackButtonInWorld(game.Engine);
        var gravity = new Vector2(0, -9.81f);
        foreach (var x in CatchingScene.StartXs)
            for (var r = -4; r <= 3; r++)
            {
                var start = new Vector2(x, CatchingScene.StartY);
                // Repeats the aiming rule of the throw: eight offsets, limited to 7 units either
                // side of the middle. If the section's rule changes, this has to change with it,
                // or the paths tested are no longer those thrown.
                var aim = new Vector2(Math.Clamp(x + r, -7f, 7f), 0);
                var v = Vector2.Normalize(aim - start) * s.yForce;
                // At the scene's speed of 15 a throw is back at its start height after about 3.1 s
                // at the latest, so 4 s covers the flight both up and down.
                for (var t = 0f; t < 4f; t += 1f / 60)
                {
                    var p = start + v * t + gravity * (t * t / 2);
                    Assert.False(back.Contains(p), $"a throw from x {x} aimed at {aim.X} passes under the back button {back} at {p}");
                }
            }
    }

    /// <summary>
    /// Turns the button's canvas rectangle into world units by converting two opposite corners, its
    /// middle minus and plus half its size. The result depends on the window's shape, so it is
    /// worked out for each tested size.
    /// </summary>
    private static RectF BackButtonInWorld(Engine engine)
    {
        var button = engine.Scenes.Active.Find("BackButton")!;
        var canvas = button.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        var rect = button.GetComponent<UiRect>()!;
        var camera = engine.FindObjectOfType<Camera>()!;
        var half = rect.Size / 2;
        var a = camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(rect.CanvasPosition - half), 0));
        var b = camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(rect.CanvasPosition + half), 0));
        // Smallest coordinate and absolute size are used so that the rectangle is valid whichever
        // way the vertical axis runs between canvas, screen and world.
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }
}
