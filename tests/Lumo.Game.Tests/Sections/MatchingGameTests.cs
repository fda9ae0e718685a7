/*
 * Plays the letter-matching section of a scene in the headless host and checks its solving order,
 * timing, layout, guards and tutorial. Each test builds its own MatchingGame, which loads a scene
 * and runs two frames, then taps clouds through the camera and steps the host's clock to let
 * delayed effects happen. Results are read from the live scene objects, from the recorded sound
 * plays and from the host's log. A section counts as won once MatchingGame.Handed sees its root
 * object hidden, and the coins are compared after that. No state passes from one test to the next.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class MatchingGameTests
{
    /// <summary>
    /// Times below are read after whole frames, so a reading can lag the real event by a frame or
    /// more; 2.5 frames, about 0.042 s, is the tolerance for that.
    /// </summary>
    private const double Frame = 1 / 60.0;
    private const double Slack = 2.5 * Frame;

    /// <summary>
    /// Runs the whole section once: taps, solving order, sounds, drop of the word, hand-over and
    /// payment. Every expected time is built from one of two anchors, the last press or the end of
    /// "play1".
    /// </summary>
    [Fact]
    public void Apple_played_by_taps_solves_first_unsolved_letters_then_wins_on_time_and_pays_4_coins()
    {
        using var g = new MatchingGame("sib");
        var word = string.Concat(g.Pairs.Select(p => p.word.wordType));
        Assert.Equal("APPLE", word);
        Assert.All(g.Pairs, p => Assert.False(p.word.GameObject.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 5), g.Pairs.Select(p => p.word.wordID));
        Assert.Equal(Enumerable.Range(0, 5), g.Pairs.Select(p => p.flatMap.flatMapID));

        var clouds = g.Clouds;
        // Clouds are tapped left to right as they lie in the sky, not in the word's order, so the
        // expected indices are worked out per cloud. In APPLE the first P cloud must give index 1
        // and the second index 2, wherever the two hang.
        var solvedOrder = new List<int>();
        var expected = new List<int>();
        double lastPress = 0;
        foreach (var cloud in clouds)
        {
            // The first unsolved letter of the cloud's kind, in the word's order.
            expected.Add(g.Pairs.FindIndex(p => p.word.wordType == cloud.wordType && !expected.Contains(g.Pairs.IndexOf(p))));
            // Read before the tap and one step ahead, as the press is counted to the coming frame.
            // After the loop it holds the time of the last cloud's press, from which the win is
            // timed.
            lastPress = g.Host.Time + g.Host.Step;
            g.Tap(cloud);
            // Thirty frames, half a second, are stepped singly so that a letter is recorded in the
            // order it turns solved; an index already recorded is not added again.
            for (var f = 0; f < 30; f++)
            {
                g.Host.RunFrames(1);
                solvedOrder.AddRange(Enumerable.Range(0, 5).Where(i => g.Pairs[i].word.isSolved && !solvedOrder.Contains(i)));
            }
        }
        Assert.Equal(expected, solvedOrder);
        Assert.Equal(new[] { 1, 2 }, solvedOrder.Where(i => word[i] == 'P').ToArray());

        // Watch the completion frame by frame.
        var fruit = g.Manager.dirtyFuit;
        // Null means not seen yet, so each moment keeps the first frame in which it was noticed.
        double? play1Done = null, handed = null;
        var dropStart = new double?[5];
        // Resting heights, taken before the words move, are the baseline for noticing the start of
        // the drop.
        var rest = g.Pairs.Select(p => p.word.Transform.Position.Y).ToArray();
        var coinsAtHandOver = -1;
        // The limit of 20 s after the last press ends the loop if the hand-over never comes; the
        // null checks then fail instead of the test hanging.
        while (handed is null && g.Host.Time < lastPress + 20)
        {
            g.Host.RunFrames(1);
            var e = fruit.skelAnim.AnimationState.GetCurrent(0);
            if (play1Done is null && e is { AnimationName: "play1", IsDone: true }) play1Done = g.Host.Time;
            for (var i = 0; i < 5; i++)
                if (dropStart[i] is null && g.Pairs[i].word.Transform.Position.Y > rest[i] + 1e-3f) dropStart[i] = g.Host.Time;
            // The coins are read in the very frame the root is found hidden, so a payment arriving
            // some frames later would show up as a wrong total.
            if (g.Handed)
            {
                handed = g.Host.Time;
                coinsAtHandOver = Coins.Total(g.Engine);
            }
        }
        Assert.NotNull(play1Done);
        Assert.NotNull(handed);

        // The prefix is matched with its case, so plays from a source such as "SFX_2" stay out of
        // the list.
        var sounds = g.Game.Audio.Plays.Where(p => p.Source.StartsWith("sfx")).ToList();
        // Seven plays are expected for APPLE: five letters in tapping order, then the win sound,
        // then the item's voice on the second track. The two indices from the end used below rely
        // on this order.
        Assert.Equal(clouds.Select(c => $"sfx track 0: voices/letters/{c.wordType}")
                .Append("sfx track 0: sounds/win").Append("sfx track 1: voices/en/sib"),
            sounds.Select(s => $"{s.Source}: {s.Clip.Replace(".wav", "")}"));
        var win = sounds[^2].Time;
        var english = sounds[^1].Time;
        var lastCheck = lastPress + Section_1.RevealDelay;
        Assert.Equal(lastCheck + 0.6, win, Slack);
        Assert.Equal(play1Done!.Value + 1.0, english, Slack);
        // The words start down 2.4 s after "play1" ended, 0.1 s apart; the in-back ease first lifts them a little.
        for (var i = 0; i < 5; i++) Assert.Equal(play1Done.Value + 2.4 + 0.1 * i, dropStart[i]!.Value, Slack);
        // With five letters this comes to 2.4 + 1 + 1 = 4.4 s after "play1" ended.
        Assert.Equal(play1Done.Value + 2.4 + 0.2 * 5 + 1, handed!.Value, Slack);
        // Ties the literal name watched for in the loop to the enum value that stands for this
        // animation.
        Assert.Equal("play1", FruitAnimType.Black2DirtyAnim.AnimationName());

        // The section lives beside its root: the coins, paid after the callback, come though the chain hid the root in it.
        Assert.Equal(4, coinsAtHandOver);
        Assert.True(g.Section.GameObject.ActiveInHierarchy);
        Assert.False(g.Section.Transform.IsChildOf(g.Manager.section_1_RootGO.Transform));
        Assert.Single(g.Host.LogLines, l => l.Text == "Coins: 4");
        // A new store is opened on the prefs file, so this reads what reached the disk and not the
        // running game's copy.
        Assert.Equal(4, new KeyValueStore(Path.Combine(ChildData.Of(g.Engine).CurrentFolder!, "prefs.json")).GetInt(Coins.Key));
    }
}

public class MatchingLayoutTests
{
    /// <summary>
    /// Pairs each FruitType value with a 16:9 and a 4:3 window. The values come from the enum
    /// itself, so a newly added item is tested without a change here.
    /// </summary>
    public static TheoryData<FruitType, int, int> ItemsAndWindows()
    {
        var data = new TheoryData<FruitType, int, int>();
        foreach (var t in Enum.GetValues<FruitType>())
        {
            data.Add(t, 1920, 1080);
            data.Add(t, 1024, 768);
        }
        return data;
    }

    /// <summary>
    /// Checks the layout from the drawn boxes first, while nothing has moved, and then plays the
    /// section to its end in the same window.
    /// </summary>
    [Theory]
    [MemberData(nameof(ItemsAndWindows))]
    public void Every_item_lays_out_apart_in_view_and_is_won_by_tapping_each_cloud_where_it_shows(FruitType type, int width, int height)
    {
        using var g = new MatchingGame(type.ToString(), width, height);
        var word = Catalogue.Get(type).Word;
        Assert.Equal(word, string.Concat(g.Pairs.Select(p => p.word.wordType)));
        var clouds = g.Clouds;
        // Both sides are sorted, so this compares letters with their repeats but not their places:
        // a missing, extra or wrong cloud fails.
        Assert.Equal(word.OrderBy(c => c), clouds.Select(c => c.wordType.ToString()[0]).OrderBy(c => c));
        Assert.All(clouds, c => Assert.Equal("Word_Cloudy", c.GameObject.Layer));

        var view = Camera.MainIn(g.Engine)!.WorldBounds;
        var back = g.BackButtonBox();
        var boxes = clouds.Select(MatchingGame.CloudBox).ToList();
        var letters = g.Pairs.Select(p => p.flatMap.GetComponent<SkeletonAnimation>()!.WorldBounds).ToList();
        var board = g.Section.board!.GetComponent<SpriteRenderer>()!;
        // The position is the board's centre while RectF wants its lower corner, hence half the
        // size is taken off on both axes.
        var boardBox = new RectF(board.Transform.Position.X - board.Size.X / 2, board.Transform.Position.Y - board.Size.Y / 2, board.Size.X, board.Size.Y);
        foreach (var b in boxes.Concat(letters).Append(boardBox))
            Assert.True(b.X >= view.X && b.XMax <= view.XMax && b.Y >= view.Y && b.YMax <= view.YMax, $"{b} outside the picture {view}");
        // Starting j at i + 1 compares each pair of clouds once and no cloud with itself. Overlap
        // is strict, so boxes that only touch pass; the back button also needs 0.1 units of clear
        // space.
        for (var i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].Width >= 1.2f, $"cloud {i} is {boxes[i].Width} across");
            Assert.False(MatchingGame.Overlap(boxes[i], back, 0.1f), $"cloud {clouds[i].Name} under the back button");
            Assert.False(MatchingGame.Overlap(boxes[i], boardBox), $"cloud {clouds[i].Name} on the board");
            for (var j = i + 1; j < boxes.Count; j++)
                Assert.False(MatchingGame.Overlap(boxes[i], boxes[j]), $"{clouds[i].Name} overlaps {clouds[j].Name}");
        }
        // Comparing the right edge of one letter with the left edge of the next also proves that
        // they run left to right in the word's order.
        for (var i = 0; i + 1 < letters.Count; i++)
            Assert.True(letters[i].XMax <= letters[i + 1].X, $"letters {i} and {i + 1} of {word} overlap");

        // Each tap lands on the cloud under it, letterboxed or not.
        foreach (var cloud in clouds)
        {
            // The count taken before the tap shows that this tap solved exactly one letter; the
            // check of the kind then shows that it was not a letter of another sort.
            var solved = g.Pairs.Count(p => p.word.isSolved);
            g.Tap(cloud);
            g.Host.RunSeconds(0.45);
            Assert.Equal(solved + 1, g.Pairs.Count(p => p.word.isSolved));
            Assert.Contains(g.Pairs, p => p.word.isSolved && p.word.wordType == cloud.wordType);
        }
        Assert.True(g.Host.RunUntil(() => g.Handed, 20), "the section was not won");
        Assert.Equal(4, Coins.Total(g.Engine));
    }
}

public class MatchingGuardTests
{
    /// <summary>
    /// A second tap on the same spot 0.1 s later must neither solve the other P nor start a second
    /// run of the completion.
    /// </summary>
    [Fact]
    public void A_double_tap_takes_the_cloud_once_and_the_completion_runs_once()
    {
        using var g = new MatchingGame("sib");
        var p = g.Clouds.First(c => c.wordType == WordType.P);
        // The screen point is kept from before the first tap, because the cloud leaves its place
        // once it is taken.
        var at = g.ScreenOf(p.Transform.Position);
        g.Host.Tap(at);
        g.Host.RunFrames(6);
        g.Host.Tap(at);
        g.Host.RunSeconds(1);

        // One digit per letter of APPLE: only index 1, the first P, is solved. "01100" would mean
        // the second tap had been counted too.
        Assert.Equal("01000", g.Solved);
        Assert.Single(g.Game.Audio.Plays, e => e.Clip.Contains("letters/P"));

        foreach (var c in g.Clouds.Where(c => c != p)) g.Tap(c);
        Assert.True(g.Host.RunUntil(() => g.Handed, 20));
        // Three more seconds give a second payment or win sound the time to appear before they are
        // counted.
        g.Host.RunSeconds(3);
        Assert.Single(g.Host.LogLines, l => l.Text.StartsWith("Coins: "));
        Assert.Single(g.Game.Audio.Plays, e => e.Clip.Contains("sounds/win"));
    }

    [Fact]
    public void A_pressed_cloud_spins_on_its_upright_axis_and_flies_out_of_sight_while_its_letter_grows_in()
    {
        using var g = new MatchingGame("sib");
        var cloud = g.Clouds.First(c => c.wordType == WordType.L);
        // Index 3 is the L of A-P-P-L-E, the word's only one, so the letter belonging to this
        // cloud is known beforehand.
        var word = g.Pairs[3].word;
        var outline = g.Pairs[3].flatMap;
        var width = cloud.Transform.LocalScale.X;
        var start = cloud.Transform.Position;
        // The letter's scale before the tap is its final size; the ratios collected below are
        // measured against it.
        var size = word.Transform.LocalScale;
        g.Tap(cloud);

        var widths = new List<float>();
        var grown = new List<float>();
        // The bound is the host's own clock, not the time since the tap, so the sampling ends at 2
        // s of play.
        while (g.Host.Time < 2)
        {
            g.Host.RunFrames(1);
            widths.Add(cloud.Transform.LocalScale.X);
            // Sampled only while the letter is active, which makes the first entry the first frame
            // in which it shows.
            if (word.GameObject.ActiveSelf) grown.Add(word.Transform.LocalScale.X / size.X);
        }
        // Edge-on, mirrored, edge-on again, then its own width: one whole turn.
        Assert.True(widths.Min() < -0.95f * width && widths.Any(w => MathF.Abs(w) < 0.1f * width));
        Assert.Equal(width, widths[^1], 3);
        Assert.False(cloud.GameObject.ActiveSelf);
        Assert.True(cloud.Transform.Position.Y >= start.Y + Section_1.CloudRise - 0.01f);
        // The letter shows at twice its size and shrinks into its outline, which then goes.
        Assert.Equal(2f, grown[0], 1);
        Assert.Equal(1f, grown[^1], 3);
        // Each sample is compared with its successor, so growth at any point fails; 1e-4 allows
        // for float rounding.
        Assert.True(grown.Zip(grown.Skip(1)).All(p => p.Second <= p.First + 1e-4f));
        Assert.True(word.located);
        Assert.False(outline.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The taps follow each other with no wait between them. Each must claim a P of its own; if
    /// both took index 1, the result would be "01000" and the second outline would stay.
    /// </summary>
    [Fact]
    public void Two_clouds_of_one_letter_pressed_at_once_bring_in_both_letters()
    {
        using var g = new MatchingGame("sib");
        var ps = g.Clouds.Where(c => c.wordType == WordType.P).ToList();
        g.Tap(ps[0]);
        g.Tap(ps[1]);
        g.Host.RunSeconds(1.5);
        Assert.Equal("01100", g.Solved);
        Assert.True(g.Pairs.Skip(1).Take(2).All(p => p.word.located && !p.flatMap.GameObject.ActiveSelf));
    }

    [Fact]
    public void Dragging_over_the_clouds_matches_nothing()
    {
        using var g = new MatchingGame("sib");
        var points = g.Clouds.Select(c => g.ScreenOf(c.Transform.Position)).ToList();
        // From the empty lawn, over every cloud and back, then let go on the last.
        var path = new List<Vector2> { g.ScreenOf(new Vector3(-8, -1, 0)) };
        // With five clouds the path has eleven points: the lawn, the clouds left to right, then
        // the same clouds back, ending on the leftmost.
        path.AddRange(points);
        // AsEnumerable picks LINQ's Reverse, which returns a new sequence; the list's own Reverse
        // would turn it round in place and return nothing.
        path.AddRange(points.AsEnumerable().Reverse());
        g.Host.Swipe(path);
        g.Host.RunSeconds(1);

        Assert.Equal("00000", g.Solved);
        Assert.All(g.Clouds, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.DoesNotContain(g.Game.Audio.Plays, e => e.Clip.Contains("letters/"));
    }

    [Fact]
    public void A_cloud_with_no_letter_left_only_logs_that_nothing_is_available_and_stays()
    {
        using var g = new MatchingGame("sib");
        // A stray cloud of a letter the word lacks, in the middle of the sky.
        var stray = new GameObject(g.Engine, "stray") { Layer = Word_Cloudy.LayerName };
        stray.Transform.SetParent(g.Manager.section_1_RootGO.Transform);
        stray.Transform.Position = new Vector3(0, 0.5f, 0);
        stray.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(1.5f, 1f));
        // APPLE holds no Z, so the tap finds a cloud but no unsolved letter of its kind.
        var cloud = stray.AddComponent<Word_Cloudy>(c => c.wordType = WordType.Z);
        g.Host.RunFrames(1);

        g.Tap(cloud);
        g.Host.RunSeconds(1.5);

        Assert.True(g.Host.Logged("Not available"));
        Assert.Equal(new Vector3(0, 0.5f, 0), stray.Transform.Position);
        Assert.True(stray.ActiveSelf);
        Assert.Equal("00000", g.Solved);
    }
}

public class MatchingTutorialTests
{
    /// <summary>
    /// Goes through the guided steps in order. For each it waits for the overlay, tries the wrong
    /// clouds, taps the right one and times the overlay's removal.
    /// </summary>
    [Fact]
    public void The_hand_leads_letter_by_letter_shielding_the_other_clouds_and_the_win_waits_for_the_last_step()
    {
        using var g = new MatchingGame(SceneNames.Tutorial);
        var s = g.Section;
        var hand = s.handHandler!;
        Assert.True(s.isTutorialScene);
        Assert.False(g.Manager.backButton!.ActiveSelf);
        Assert.Equal("APPLE", string.Concat(s.tutorials.Select(t => t.wordFlat.wordType)));
        // Each step must point to the word object of the pair at the same index, so solving a pair
        // is what moves its step on.
        Assert.Equal(g.Pairs.Select(p => p.word), s.tutorials.Select(t => t.wordFlat));

        // Declared outside the loop because the value left by the last step is the starting point
        // for the win's timing.
        double lastLocated = 0, lastOverlayDown = 0;
        for (var i = 0; i < s.tutorials.Count; i++)
        {
            var step = s.tutorials[i];
            Assert.True(g.Host.RunUntil(() => step.blockScreen.blockScreen.ActiveSelf, 3), $"step {i} never showed");
            // Collects the indices of the overlays that are up; the list must hold the current
            // step alone.
            Assert.Equal(new[] { i }, s.tutorials.Select((t, k) => (t, k)).Where(x => x.t.blockScreen.blockScreen.ActiveSelf).Select(x => x.k));
            Assert.True(hand.IsShown);
            Assert.Equal("play", hand.handHandler.AnimationState.GetCurrent(0)!.AnimationName);
            // The cloud is found by where the hand points, not by its letter. Single fails if the
            // hand lies over no cloud or over two.
            var target = g.Clouds.Single(c => MatchingGame.CloudBox(c).Contains(new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y)));
            Assert.Equal(step.wordFlat.wordType, target.wordType);

            // A press on any other cloud hits the overlay and does nothing.
            foreach (var other in g.Clouds.Where(c => c != target))
            {
                g.Tap(other);
                Assert.Equal(i, g.Pairs.Count(p => p.word.isSolved));
            }
            // The letter turns solved some time after a press, so the count is checked again after
            // half a second to catch a late match.
            g.Host.RunSeconds(0.5);
            Assert.Equal(i, g.Pairs.Count(p => p.word.isSolved));
            Assert.DoesNotContain(g.Host.LogLines, l => l.Text == "Not available");

            g.Tap(target);
            Assert.True(g.Host.RunUntil(() => step.wordFlat.isSolved, 1));
            // One more frame is run after the letter is solved before the hand is expected to be
            // gone.
            g.Host.RunFrames(1);
            Assert.False(hand.IsShown);
            Assert.True(g.Host.RunUntil(() => step.wordFlat.located, 2));
            lastLocated = g.Host.Time;
            Assert.True(g.Host.RunUntil(() => !step.blockScreen.blockScreen.ActiveSelf, 1));
            lastOverlayDown = g.Host.Time;
            Assert.Equal(lastLocated + Section_1.RevealDelay, lastOverlayDown, 2.5 / 60);
        }
        Assert.True(g.Host.RunUntil(() => s.tutorialFinnished, 1));
        Assert.True(g.Host.RunUntil(() => g.Game.Audio.Plays.Any(p => p.Clip.Contains("sounds/win")), 3));
        // The win starts 0.6 s after the last step, not after the last match.
        Assert.Equal(lastOverlayDown + Section_1.WinDelay, g.Game.Audio.Plays.Last(p => p.Clip.Contains("sounds/win")).Time, 2.5 / 60);
        Assert.True(g.Host.RunUntil(() => g.Handed, 20));
        Assert.Equal(4, Coins.Total(g.Engine));
        Assert.False(g.Game.Controller.IsTutorialShowed(), "only the fifth section's win records the tutorial");
    }
}
