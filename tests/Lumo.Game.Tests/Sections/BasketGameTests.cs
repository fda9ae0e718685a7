/*
 * Runs the basket-filling game headless and checks its opening, drags, drops, win, tutorial and
 * place in the chain of games. A test builds a BasketScene, makes any change to kinds, places or
 * screen first, then calls StartPlaying, or HandOver when the opening itself is under test. Carry
 * and the host's Press, MoveTo and Release act as the finger, and RunSeconds or RunUntil move game
 * time on so that flights and sounds can finish before the asserts read the section, the log and
 * the coins. Seeds fix the random layout, and GroupAdjacent at the end turns a kind list into runs
 * for the kind-list test.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class BasketGameTests
{
    /// <summary>
    /// Compared with whole log lines, so both texts must match what the audio code logs character
    /// for character.
    /// </summary>
    private const string CorrectDrop = "oneShotAudio: Play sounds/correct-drop";
    private const string WrongDrop = "oneShotAudio: Play sounds/wrong-drop";

    /// <summary>
    /// Compares by distance, so float error left by tweens and parent transforms under a thousandth
    /// of a unit passes. The message shows both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void The_opening_shrinks_the_fruit_slides_the_backdrop_and_the_basket_carries_the_fruit_back_to_its_place()
    {
        // Scale and resting place are read before HandOver because the opening changes both; read
        // later, they would be compared with themselves.
        using var s = new BasketScene();
        var scale = s.Actor.Transform.LossyScale.X;
        var rest = s.Section.sabad.Transform.Position;
        s.HandOver();
        Assert.True(s.Section.sabad.GameObject.ActiveInHierarchy);
        Assert.True(s.Section.sabad.Transform.Position.Y < s.Section.sabadPosition2CatchFruit.Position.Y - 9.9f, "the basket starts out of sight below");

        // This is exact equality, not Near: the slide has to end precisely on its target, or the
        // wait runs out after 2 seconds and the assert fails.
        Assert.True(s.Host.RunUntil(() => s.Section.sabad.Transform.Position == s.Section.sabadPosition2CatchFruit.Position, 2));
        Assert.InRange(s.Host.Time, 1.0, 1.1);
        Assert.Equal(scale / 3f, s.Actor.Transform.LossyScale.X, 3);
        Assert.Equal(s.Section.fruitNewPosition.Position.Y, s.Actor.Transform.Position.Y, 3);
        Assert.Equal(s.Section.backgroundNewYPos, s.Parts.Background.Transform.Position.Y, 3);

        Assert.True(s.Host.RunUntil(() => s.Section.gameStarted, 5));
        // The fruit is now a child of the basket, so it travels with it; the next two checks find
        // the basket back where it stood before the opening and the fruit on its first place.
        Assert.Same(s.Section.sabad.Transform, s.Actor.Transform.Parent);
        Near(rest, s.Section.sabad.Transform.Position);
        Near(s.Section.sabad.transformsList[0].Position, s.Actor.Transform.Position);
        Assert.Equal(8, s.Section.fruitsListOnGround.Count);
        // KindList gives one entry more than there are spawn points: nine for eight, four of them
        // the chosen kind. With one entry left over, either all four or three of them grow.
        Assert.InRange(s.OnGround(chosen: true).Count, 3, 4);
        Assert.All(s.Section.fruitsListOnGround, f => Assert.Equal(s.Section.section3Transform, f.Transform.Parent));
        Assert.Contains("sfx track 1: Play sounds/grow", s.Played());
    }

    /// <summary>
    /// Eight points give max(4, 9) = 9 entries, so five follow the chosen four, for example as runs
    /// 2 + 3, 3 + 2 or 2 + 2 + 1. Three points give max(4, 4) = 4, so no other kind appears at all.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(3)]
    public void The_kind_list_holds_four_of_the_chosen_kind_then_runs_of_two_or_three_of_each_other_kind(int points)
    {
        var others = new[] { FruitType.moz, FruitType.angoor, FruitType.kiwi };
        var firstRuns = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            // A new host for each seed starts the random sequence afresh, so a seed that fails can
            // be repeated on its own.
            using var host = new HeadlessHost(new EngineOptions { Seed = seed });
            var kinds = Section_3.KindList(host.Engine.Random, FruitType.sib, others, points);

            Assert.Equal(Math.Max(4, points + 1), kinds.Count);
            Assert.All(kinds.Take(4), k => Assert.Equal(FruitType.sib, k));
            // Runs in the list's order, each of 2 or 3 unless the list filled up inside it.
            var runs = kinds.Skip(4).GroupAdjacent().ToList();
            // Runs must follow the order of the kinds passed in. Only as many kinds are compared
            // as there are runs, because the list can fill up before the third is reached.
            Assert.Equal(others.Take(runs.Count), runs.Select(r => r.Kind));
            // Only the last run may be as short as 1, because the list can fill up inside it; an
            // earlier run of 1 is an error.
            for (var i = 0; i < runs.Count; i++)
                Assert.InRange(runs[i].Count, i == runs.Count - 1 ? 1 : 2, 3);
            if (runs.Count > 0) firstRuns.Add(runs[0].Count);
        }
        // Over the 40 seeds both lengths must turn up as the first run, which shows that the
        // length is drawn and not fixed. With three points there are no runs, so the set stays
        // empty and is not checked.
        if (points == 8) Assert.Equal(new[] { 2, 3 }, firstRuns.Order());
    }

    /// <summary>
    /// Three points make a list of four entries, all of the chosen kind, so whichever three are
    /// used the ground holds nothing else.
    /// </summary>
    [Fact]
    public void With_three_spawn_points_only_fruits_of_the_chosen_kind_grow()
    {
        using var s = new BasketScene(FruitType.golabi);
        // The points have to be cut before StartPlaying, since the fruits grow from this list
        // during the opening.
        s.Section.transformsList2SpawningFruits.RemoveRange(3, s.Section.transformsList2SpawningFruits.Count - 3);
        s.StartPlaying();
        Assert.Equal(new[] { FruitType.golabi, FruitType.golabi, FruitType.golabi }, s.Section.fruitsListOnGround.Select(f => f.fruitType));
    }

    [Fact]
    public void Carrying_every_fruit_of_the_chosen_kind_into_the_basket_wins_pays_four_coins_and_completes_after_the_confetti()
    {
        using var s = new BasketScene(FruitType.sib, seed: 7);
        s.StartPlaying();
        var chosen = s.OnGround(chosen: true);
        var others = s.OnGround(chosen: false);
        // The basket's back and front are drawn around what lies in it; a fruit in hand goes over both.
        var layers = s.Section.sabad.Transform.Children.Select(c => c.GameObject).Where(g => g.GetComponent<Fruit>() is null)
            .Select(g => g.GetComponent<SkeletonAnimation>()).OfType<SkeletonAnimation>().Select(l => l.SortingOrder).ToList();
        // The lowest and highest sorting orders among the basket's own skeletons; children with a
        // Fruit are left out because the fruit already inside would blur the range. A fruit lying
        // in the basket must come strictly between the two.
        var (back, front) = (layers.Min(), layers.Max());
        Assert.InRange(s.Actor.meshRenderer!.SortingOrder, back + 1, front - 1);
        s.Carry(others[0], new Vector3(0, 3, 0), release: false);
        Assert.True(others[0].meshRenderer!.SortingOrder > front);
        s.Host.Release(s.ScreenOf(new Vector3(0, 3, 0)));
        // Long enough for a fruit to fly home, so others[0] is back on the ground before the real
        // drops begin.
        s.Host.RunSeconds(0.45);

        // The last fruit is held back, so each drop in the loop can be checked with the game still
        // unwon and no coins paid.
        foreach (var f in chosen.SkipLast(1))
        {
            s.Carry(f, s.BasketMiddle);
            s.Host.RunSeconds(0.2);
            Assert.True(f.isLocated);
            Assert.Same(s.Section.sabad.Transform, f.Transform.Parent);
            // A fruit that has been accepted loses its collider, so a later press can't hit it.
            Assert.False(f.GetComponent<CircleCollider2D>()!.Enabled);
            Assert.False(s.Section.winned);
            Assert.InRange(f.meshRenderer!.SortingOrder, back + 1, front - 1);
        }
        Assert.Equal(chosen.Count - 1, s.Played().Count(l => l == CorrectDrop));
        Assert.Equal(0, Coins.Total(s.Game.Engine));

        s.Carry(chosen[^1], s.BasketMiddle);
        // The win flag and the coins are checked with no extra running time after the drop:
        // neither waits for the sound or the confetti.
        Assert.True(s.Section.winned);
        Assert.Equal(4, Coins.Total(s.Game.Engine));
        Assert.True(s.Host.Logged("Coins: 4"));
        Assert.Contains("sfx track 0: Play sounds/win", s.Played());
        // The win sound (1.7 s) outlasts the three bursts 0.4 s apart: completion waits for it.
        s.Host.RunSeconds(1.3);
        Assert.Equal(3, s.Played().Count(l => l == "oneShotAudio: Play sounds/confetti"));
        Assert.Equal(0, s.Completions);
        Assert.True(s.Host.RunUntil(() => s.Completions == 1, 1));
        // Accepted fruits leave the ground list while the other kinds stay in their old order,
        // including the one that was dragged out and flew back.
        Assert.Equal(others, s.Section.fruitsListOnGround);
        Assert.True(s.Game.Engine.FindObjectsOfType<ParticleSystem>().Count() >= 4);

        // Nothing moves after the win.
        var before = others[0].Transform.Position;
        // The position is compared at once, with no time for a flight home, so even a brief
        // pick-up would show.
        s.Carry(others[0], new Vector3(0, 3, 0));
        Assert.Equal(before, others[0].Transform.Position);
    }

    /// <summary>
    /// Covers the two ways to miss: the wrong kind on the right spot, and the right kind on the
    /// wrong spot. Both go home and stay on the ground list, but only the first ends in the head
    /// shake.
    /// </summary>
    [Fact]
    public void A_wrong_kind_on_the_basket_and_the_chosen_kind_beside_it_fly_back_with_the_wrong_drop_sound()
    {
        using var s = new BasketScene(FruitType.sib, seed: 3);
        s.StartPlaying();
        // A fruit of another kind offered to the basket shakes its head once home.
        var cases = new (Fruit fruit, Vector3 to, string home)[]
        {
            (s.OnGround(chosen: false)[0], s.BasketMiddle, "touch-f"),
            (s.OnGround(chosen: true)[0], new Vector3(6.5f, 1.5f, 0), "idle3"),
        };
        foreach (var (fruit, to, homeAnimation) in cases)
        {
            var home = fruit.Transform.Position;
            s.Carry(fruit, to);
            // Proves that the fruit really left its place; otherwise the check that it is home
            // again would pass for a fruit that never moved.
            Assert.NotEqual(home, fruit.Transform.Position);
            s.Host.RunSeconds(0.45);
            Near(home, fruit.Transform.Position);
            Assert.False(fruit.isLocated);
            Assert.Contains(fruit, s.Section.fruitsListOnGround);
            Assert.Equal(Section_3.GroundSortingOrder, fruit.meshRenderer!.SortingOrder);
            Assert.Equal(homeAnimation, fruit.skelAnim.AnimationState.GetCurrent(0)!.AnimationName);
        }
        Assert.Equal(2, s.Played().Count(l => l == WrongDrop));
        Assert.DoesNotContain(CorrectDrop, s.Played());
        // One stop for each release, so a wrong drop must end the drag loop as a correct one does.
        Assert.Equal(2, s.Played().Count(l => l == "loop player: Stop sounds/letter-drag-loop"));
        Assert.True(s.Section.objectIsInStartPoint);
    }

    [Fact]
    public void A_dragged_fruit_stays_on_screen_and_one_let_go_outside_the_window_flies_back()
    {
        using var s = new BasketScene(FruitType.sib);
        s.StartPlaying();
        var fruit = s.OnGround(chosen: true)[0];
        var home = fruit.Transform.Position;
        var from = s.ScreenOf(BasketScene.BodyOf(fruit));
        // The finger ends left of the window and beyond its top edge, still holding the fruit, so
        // the clamping can be read before the release.
        s.Host.Drag(from, new Vector2(-400, 2000), 12, release: false);

        var view = s.Parts.Camera.WorldBounds;
        var body = BasketScene.BodyOf(fruit);
        Assert.InRange(body.X, view.X, view.XMax);
        Assert.InRange(body.Y, view.Y, view.YMax);
        // The range checks alone would pass for a fruit that never moved; this one needs it to
        // have followed the finger to within 1.5 units of the corner.
        Assert.True(body.X < view.X + 1.5f && body.Y > view.YMax - 1.5f, $"the fruit follows the finger to the corner: {body}");

        s.Host.Release(new Vector2(-400, 2000));
        s.Host.RunSeconds(0.45);
        Near(home, fruit.Transform.Position);
        Assert.Contains(WrongDrop, s.Played());
    }

    [Fact]
    public void Presses_before_the_fruits_have_grown_do_nothing()
    {
        using var s = new BasketScene(FruitType.sib);
        s.HandOver();
        // Catches the opening halfway: fruits are already on the ground list, but gameStarted is
        // still false.
        Assert.True(s.Host.RunUntil(() => s.Section.fruitsListOnGround.Count >= 2, 5));
        Assert.False(s.Section.gameStarted);
        var fruit = s.Section.fruitsListOnGround[0];
        var home = fruit.Transform.Position;
        s.Carry(fruit, s.BasketMiddle);
        Near(home, fruit.Transform.Position);
        Assert.Null(s.Section.selectedFruitObject);
        Assert.False(s.Section.canDrag);
        Assert.DoesNotContain(s.Played(), l => l.Contains("letter-drag-loop") || l.Contains("drop"));

        // Once they have, the same gesture takes the fruit.
        Assert.True(s.Host.RunUntil(() => s.Section.gameStarted, 5));
        s.Carry(s.Section.fruitsListOnGround[0], new Vector3(0, 3, 0), release: false);
        Assert.NotNull(s.Section.selectedFruitObject);
    }

    [Fact]
    public void Once_every_place_is_taken_later_fruits_all_rest_in_the_first()
    {
        using var s = new BasketScene(FruitType.golabi);
        // Only three places: the fruit actor takes the first, two fruits the others, the rest the first again.
        var places = s.Section.sabad.transformsList;
        places.RemoveRange(3, places.Count - 3);
        s.StartPlaying();
        var chosen = s.OnGround(chosen: true);
        s.FillBasket();
        // The fruits are expected in the order OnGround lists them. With four chosen, the places
        // are 1, 2, 0, 0: place 0 already belongs to the fruit actor and then takes whatever no
        // longer fits.
        var expected = new[] { places[1], places[2] }.Concat(Enumerable.Repeat(places[0], chosen.Count - 2)).ToList();
        for (var i = 0; i < chosen.Count; i++) Near(expected[i].Position, chosen[i].Transform.Position);
        Assert.True(s.Section.winned);
    }

    [Fact]
    public void The_fruit_in_the_basket_can_be_taken_out_again_and_goes_back_into_the_basket()
    {
        using var s = new BasketScene(FruitType.sib);
        s.StartPlaying();
        var places = s.Section.sabad.transformsList;

        // Dropped beside the basket it flies back into its place.
        s.Carry(s.Actor, new Vector3(-6, 2, 0));
        s.Host.RunSeconds(0.45);
        Near(places[0].Position, s.Actor.Transform.Position);
        Assert.Contains(WrongDrop, s.Played());

        // Dropped on the basket it takes the basket's next place, and the game goes on.
        s.Carry(s.Actor, s.BasketMiddle);
        s.Host.RunSeconds(0.2);
        // The fruit gets place 1 although its own place 0 has just come free: an accepted drop
        // moves on to the next place and does not reuse the one left behind.
        Near(places[1].Position, s.Actor.Transform.Position);
        Assert.True(s.Actor.isLocated);
        Assert.Same(s.Section.sabad.Transform, s.Actor.Transform.Parent);
        Assert.False(s.Section.winned);
        s.FillBasket();
        Assert.True(s.Section.winned);
    }

    [Fact]
    public void With_fewer_than_three_other_kinds_the_error_is_logged_and_the_game_stays_idle()
    {
        using var s = new BasketScene(FruitType.sib);
        // Two other kinds is one too few. The list is replaced before HandOver because the check
        // comes as the section starts.
        s.Section.OtherTypesFruitsToSpawnOnGround = new List<FruitType> { FruitType.moz, FruitType.angoor };
        var fruitAt = s.Actor.Transform.Position;
        s.HandOver();
        // The basket's slide in the opening test is over after about a second, so four seconds
        // would show any movement, fruit or handler that should not be there.
        s.Host.RunSeconds(4);

        Assert.Contains(s.Host.LogLines, l => l.Level == LogLevel.Error && l.Text == "ﺶﺘﺴﻫ ﻢﮐ OtherFruits ﺖﺴﯿﻟ ﺭﺩ ﺩﻮﺟﻮﻣ ﯼﺎﻫ ﻩﻮﯿﻣ ﺭﺎﻤﺷ");
        Assert.Equal(fruitAt, s.Actor.Transform.Position);
        Assert.False(s.Section.sabad.GameObject.ActiveSelf);
        Assert.Empty(s.Section.fruitsListOnGround);
        Assert.Null(s.Parts.Touch.onPressed);
        Assert.Equal(0, s.Completions);
    }

    /// <summary>
    /// The gate looks at the total before paying: 99998 still gets the full four and ends at
    /// 100002, while 99999 gets nothing. The sum itself is not capped.
    /// </summary>
    [Theory]
    [InlineData(99998, 100002)]
    [InlineData(99999, 99999)]
    public void The_win_pays_four_coins_only_below_the_gate(int stored, int after)
    {
        using var s = new BasketScene(FruitType.sib);
        s.Game.Engine.Prefs.SetInt(Coins.Key, stored);
        s.StartPlaying();
        s.FillBasket();
        Assert.True(s.Section.winned);
        Assert.Equal(after, s.Game.Engine.Prefs.GetInt(Coins.Key));
    }

    [Fact]
    public void Disabling_takes_the_handlers_off_and_hides_the_basket()
    {
        using var s = new BasketScene(FruitType.sib);
        s.StartPlaying();
        s.Section.DisableSection();
        Assert.Null(s.Parts.Touch.onPressed);
        Assert.Null(s.Parts.Touch.onUpdated);
        Assert.Null(s.Parts.Touch.onReleased);
        Assert.False(s.Section.sabad.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void The_backdrop_never_uncovers_the_view_while_it_slides(int width, int height)
    {
        using var s = new BasketScene(FruitType.goje);
        // The new size is set before the handover and given a frame, so the slide runs wholly at
        // the shape under test.
        s.Game.Engine.Screen.Resize(width, height);
        s.Host.RunFrames(1);
        var backdrop = s.Parts.Background.GetComponent<SpriteRenderer>()!;
        s.HandOver();
        // The final position assert shows that these 80 frames reach the end of the slide, so the
        // corners are tested along the whole way.
        for (var frame = 0; frame < 80; frame++)
        {
            s.Host.RunFrames(1);
            var v = s.Parts.Camera.WorldBounds;
            // Each corner is pulled 0.1% towards the world origin, so (10, 5) is tested at (9.99,
            // 4.995) and rounding right on the edge does not fail the test.
            foreach (var c in new[] { new Vector2(v.X, v.Y), new Vector2(v.XMax, v.Y), new Vector2(v.X, v.YMax), new Vector2(v.XMax, v.YMax) })
                Assert.True(backdrop.ContainsWorldPoint(c * 0.999f), $"frame {frame}: {c} uncovered");
        }
        Assert.Equal(s.Section.backgroundNewYPos, s.Parts.Background.Transform.Position.Y, 3);
    }

    [Fact]
    public void In_the_tutorial_the_hand_leads_to_each_fruit_of_the_chosen_kind_in_turn_and_shields_the_others()
    {
        using var s = new BasketScene(FruitType.sib, tutorial: true);
        s.StartPlaying();
        s.Host.RunFrames(2);
        var steps = s.Section.tutorials;
        var points = s.Section.transformsList2SpawningFruits;
        // Steps, spawn points and grown fruits match index by index. This has to be checked before
        // the first drop, because accepted fruits leave the ground list and shift the later
        // indexes.
        Assert.Equal(points.Count, steps.Count);
        for (var i = 0; i < steps.Count; i++)
            Assert.Equal((points[i], s.Section.fruitsListOnGround[i]), (steps[i].objectPosition, steps[i].fruit));
        var hand = s.Section.hand!;

        foreach (var step in steps.Where(t => t.fruit!.fruitType == FruitType.sib).ToList())
        {
            // Exactly one overlay is active, and it belongs to this step; that also fixes the
            // order, since the steps are visited in list order.
            Assert.Equal(new[] { step }, steps.Where(t => t.blockScreen.blockScreen.ActiveSelf));
            Assert.True(hand.IsShown);
            var from = step.blockScreen.startPoint.Position;
            Assert.Equal(new Vector2(from.X, from.Y), hand.Drag!.Value.From);
            Assert.True(Vector2.Distance(hand.Drag.Value.To, new Vector2(s.BasketMiddle.X, s.BasketMiddle.Y)) < 1f, "the hand ends on the basket");

            // Any other fruit lies under the overlay.
            var other = s.Section.fruitsListOnGround.First(f => f != step.fruit);
            var otherHome = other.Transform.Position;
            s.Carry(other, s.BasketMiddle);
            Near(otherHome, other.Transform.Position);
            Assert.False(other.isLocated);

            // Taking the shown fruit ends the hint; the next one waits until this one is in the basket.
            s.Carry(step.fruit!, s.BasketMiddle, release: false);
            s.Host.RunFrames(1);
            Assert.False(step.blockScreen.blockScreen.ActiveSelf);
            Assert.False(hand.IsShown);
            s.Host.Release(s.ScreenOf(s.BasketMiddle));
            // Right after the release the fruit is still on its way, so no overlay may show yet;
            // the next loop round expects the next one once the 0.3 seconds have passed.
            Assert.DoesNotContain(steps, t => t.blockScreen.blockScreen.ActiveSelf);
            s.Host.RunSeconds(0.3);
            Assert.True(step.fruit!.isLocated);
        }
        Assert.True(s.Section.winned);
        Assert.True(s.Section.tutorialFinnished);
        Assert.False(hand.IsShown);
        Assert.DoesNotContain(steps, t => t.blockScreen.blockScreen.ActiveSelf);
    }

    [Fact]
    public void Outside_the_tutorial_there_is_no_hand_and_no_overlay()
    {
        using var s = new BasketScene(FruitType.sib);
        s.StartPlaying();
        Assert.Null(s.Section.hand);
        Assert.Empty(s.Section.tutorials);
        Assert.DoesNotContain(s.Game.Engine.Scenes.Active.AllObjects(), g => g.Layer == TouchHits.BlockTouch);
    }

    [Fact]
    public void In_the_chain_the_game_takes_over_after_the_washing_game_and_hands_on_to_the_word_cards()
    {
        using var s = new BasketScene(FruitType.holoo);
        var m = s.Parts.Manager;
        // The first two games report their wins the way they do when the child wins them.
        m.section_1.onSectionCompleted!();
        m.section_2.onSectionCompleted!();
        Assert.True(m.section_3_RootGO.ActiveSelf);
        Assert.Same(s.Actor, s.Section.currentFruit);
        Assert.Same(s.Parts.Background, s.Section.background);
        Assert.True(s.Host.RunUntil(() => s.Section.gameStarted, 10));

        s.FillBasket();
        Assert.True(s.Section.winned);
        Assert.True(s.Host.RunUntil(() => m.section_4_RootGO.ActiveSelf, 3));
        Assert.False(m.section_3_RootGO.ActiveSelf);
        Assert.False(s.Actor.GameObject.ActiveSelf);
        Assert.False(s.Section.sabad.GameObject.ActiveSelf);
        // The confetti goes on falling over the next game.
        Assert.Contains(s.Game.Engine.FindObjectsOfType<ParticleSystem>(), p => p.IsAlive());
        // The total is one basket reward exactly: the two completions called by hand paid nothing.
        Assert.Equal(Section_3.Reward, Coins.Total(s.Game.Engine));
    }

    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    /// <summary>World units between two bodies' edges (the widest items, broccoli side by side, leave 0.48).</summary>
    private const float MinGap = 0.45f;

    /// <summary>
    /// Free space between the two body circles: centre distance less both radii. Centres 2 apart
    /// with radii of 0.7 leave 0.6; zero means touching and a negative value means overlap.
    /// </summary>
    private static float Gap(Fruit a, Fruit b) =>
        Vector3.Distance(BasketScene.BodyOf(a), BasketScene.BodyOf(b)) - Radius(a) - Radius(b);

    /// <summary>
    /// The collider's radius is in local units, so the world scale is applied. Only X is used,
    /// which fits an evenly scaled fruit, and the fruit must have a circle collider.
    /// </summary>
    private static float Radius(Fruit f) => f.GetComponent<CircleCollider2D>()!.Radius * f.Transform.LossyScale.X;

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_item_grows_its_own_kind_among_three_others_and_its_basket_can_be_filled(FruitType type)
    {
        using var s = new BasketScene(type);
        Assert.Equal(OtherKinds.Ground[type], s.Section.OtherTypesFruitsToSpawnOnGround);
        s.StartPlaying();
        Assert.All(s.Section.fruitsListOnGround, f => Assert.True(f.fruitType == type || OtherKinds.Ground[type].Contains(f.fruitType)));
        // Three kinds are certain for eight fruits: the five entries after the chosen four span at
        // least two other kinds, and leaving one of the nine out can't remove a run of two.
        Assert.True(s.Section.fruitsListOnGround.Select(f => f.fruitType).Distinct().Count() >= 3, "the ground shows a mix");
        // Neighbours' bodies stay apart, so a small finger takes the one it means.
        foreach (var (a, b) in s.Section.fruitsListOnGround.Zip(s.Section.fruitsListOnGround.Skip(1)))
            Assert.True(Gap(a, b) >= MinGap, $"{a.fruitType} and {b.fruitType} {Gap(a, b):0.00} apart");
        s.FillBasket();
        Assert.True(s.Section.winned, $"{type}: {string.Join(", ", s.OnGround(chosen: true).Select(f => f.Name))} left");
        Assert.True(s.Host.RunUntil(() => s.Completions == 1, 3));
    }

    [Fact]
    public void The_chosen_kinds_places_are_shuffled_among_the_holes()
    {
        // Unshuffled, the chosen kind would always stand in the first holes, in a row.
        var placings = new HashSet<string>();
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            using var s = new BasketScene(FruitType.sib, seed: seed);
            s.StartPlaying();
            // Indexes of the holes holding the chosen kind, joined below into a key such as
            // "0,2,5".
            var holes = s.Section.fruitsListOnGround.Select((f, i) => (f, i)).Where(p => p.f.fruitType == FruitType.sib).Select(p => p.i);
            placings.Add(string.Join(",", holes));
        }
        Assert.True(placings.Count >= 2, $"the same holes every time: {string.Join(" | ", placings)}");
        // A shuffle could give this row by chance, so the check rests on the four fixed seeds; a
        // change in how random numbers are drawn can alter the result.
        Assert.DoesNotContain("0,1,2,3", placings);
    }

    [Fact]
    public void A_correct_drop_stops_the_drag_loop()
    {
        using var s = new BasketScene(FruitType.sib, seed: 7);
        s.StartPlaying();
        // The finger stays down so that the loop can be seen running, with no stop logged, before
        // the release ends it.
        s.Carry(s.OnGround(chosen: true)[0], s.BasketMiddle, release: false);
        Assert.Contains("loop player: Play sounds/letter-drag-loop", s.Played());
        Assert.DoesNotContain("loop player: Stop sounds/letter-drag-loop", s.Played());

        s.Host.Release(s.ScreenOf(s.BasketMiddle));

        Assert.Contains(CorrectDrop, s.Played());
        Assert.Equal(1, s.Played().Count(l => l == "loop player: Stop sounds/letter-drag-loop"));
    }

    [Fact]
    public void A_fruit_let_go_on_an_overlay_over_the_basket_flies_home_instead_of_hanging_or_going_in()
    {
        using var s = new BasketScene(FruitType.sib, seed: 7);
        s.StartPlaying();
        var overlay = new GameObject(s.Engine, "overlay") { Layer = TouchHits.BlockTouch };
        overlay.Transform.Position = s.BasketMiddle;
        // The box reaches 1.5 units each way from the basket's middle, so the release point lies
        // under the overlay as well as on the basket.
        overlay.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(3, 3));
        s.Host.RunFrames(1);
        var fruit = s.OnGround(chosen: true)[0];
        var home = fruit.Transform.Position;

        s.Carry(fruit, s.BasketMiddle);
        s.Host.RunSeconds(0.45);

        Near(home, fruit.Transform.Position);
        Assert.False(fruit.isLocated);
        Assert.Null(s.Section.selectedFruitObject);
        Assert.Contains(fruit, s.Section.fruitsListOnGround);
    }

    [Fact]
    public void A_fruit_flying_home_cannot_be_taken_on_the_way()
    {
        using var s = new BasketScene(FruitType.sib, seed: 7);
        s.StartPlaying();
        var fruit = s.OnGround(chosen: true)[0];
        var home = fruit.Transform.Position;
        var away = new Vector3(6.5f, 1.5f, 0);
        s.Carry(fruit, away);
        // A quarter of the flight: the fruit is away from home but no longer in hand. The press
        // below aims at where it is at that moment, so it would take the fruit if flying ones
        // could be taken.
        s.Host.RunSeconds(Section_3.FlyBackTime / 4);

        s.Host.Press(s.ScreenOf(BasketScene.BodyOf(fruit)));
        Assert.Null(s.Section.selectedFruitObject);
        s.Host.MoveTo(s.ScreenOf(s.BasketMiddle));
        s.Host.Release(s.ScreenOf(s.BasketMiddle));
        s.Host.RunSeconds(0.45);

        // The flight must also end as usual, undisturbed by the press, the move to the basket and
        // the release there.
        Near(home, fruit.Transform.Position);
        Assert.False(fruit.isLocated);
    }

    [Fact]
    public void A_second_finger_neither_takes_another_fruit_nor_drops_the_held_one_on_the_basket()
    {
        using var s = new BasketScene(FruitType.sib, seed: 7);
        s.StartPlaying();
        var held = s.OnGround(chosen: true)[0];
        var other = s.OnGround(chosen: true)[1];
        var midway = new Vector3(0, 3, 0);
        s.Carry(held, midway, release: false);

        // Through the router: a tap on the basket with another finger.
        s.Host.Tap(s.ScreenOf(s.BasketMiddle), pointer: 1);
        s.Host.Press(s.ScreenOf(BasketScene.BodyOf(other)), pointer: 1);
        s.Host.MoveTo(s.ScreenOf(s.BasketMiddle), pointer: 1);
        s.Host.Release(s.ScreenOf(s.BasketMiddle), pointer: 1);
        Assert.Same(held.GameObject, s.Section.selectedFruitObject);
        Assert.False(held.isLocated);
        // Carry brings the body, not the transform's origin, to the target, so it is the body that
        // is compared.
        Near(midway, BasketScene.BodyOf(held));
        // And should a second press reach the game itself, the fruit in hand stays the one held.
        s.Section.OnPressed(s.ScreenOf(BasketScene.BodyOf(other)));
        Assert.Same(held.GameObject, s.Section.selectedFruitObject);

        s.Host.MoveTo(s.ScreenOf(s.BasketMiddle));
        s.Host.Release(s.ScreenOf(s.BasketMiddle));
        s.Host.RunSeconds(0.2);
        Assert.True(held.isLocated);
        Assert.False(other.isLocated);
    }
}

/// <summary>
/// Splits a sequence into runs of equal neighbours, unlike GroupBy: moz, moz, angoor, moz gives
/// (moz, 2), (angoor, 1), (moz, 1). A kind that comes back later is therefore seen as a separate
/// run.
/// </summary>
internal static class RunExtensions
{
    public static IEnumerable<(FruitType Kind, int Count)> GroupAdjacent(this IEnumerable<FruitType> kinds)
    {
        // Null means that no run is open yet. No kind equals it, so the first element opens a run
        // without yielding one.
        FruitType? current = null;
        var count = 0;
        foreach (var k in kinds)
        {
            if (k == current) { count++; continue; }
            if (current is { } c) yield return (c, count);
            current = k;
            count = 1;
        }
        // The loop yields a run only when a different kind follows, so the last one is handed out
        // here. An empty input leaves current null and yields nothing.
        if (current is { } last) yield return (last, count);
    }
}
