/*
 * Plays the word-card game on a headless host and checks dragging, snapping, scattering, winning
 * and the tutorial's hints. WordCardPlay loads a scene, fires the completion callbacks of the
 * first three games in order and wraps the fourth's, so a win leaves a line in Journal and a
 * snapshot of the sounds. Tests then wait for the fly-out with WaitForPlay, since earlier presses
 * are ignored, and drag cards from world points turned into screen pixels. Cards and Slots come
 * from one list, so the same index means a card and its own outline.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// An item's play scene brought to the word-card game by the chain itself (the first three games report
/// their wins), then driven by real gestures in screen pixels.
/// </summary>
internal sealed class WordCardPlay : IDisposable
{
    public readonly PlayGame Game;
    public readonly GamePlayManager Manager;
    public readonly Section_4 Section;
    /// <summary>
    /// Gets one line per reported win, so a count above zero serves as the signal to stop waiting,
    /// and a single entry long afterwards shows that the win was not reported twice.
    /// </summary>
    public readonly List<string> Journal = new();
    /// <summary>What had played when the game reported its win.</summary>
    public List<string> SoundsAtCompletion = new();

    public WordCardPlay(FruitType type, bool tutorial = false, int width = 1920, int height = 1080)
    {
        // The tutorial scene brings its own fruit, so the type argument has no effect when
        // tutorial is true.
        Game = new PlayGame();
        if (tutorial) Game.Host.Load(SceneNames.Tutorial);
        else Game.Host.Load(type.ToString());
        Game.Host.RunFrames(2);
        // The resize comes before Start, so the card game is opened with the window already in its
        // final shape.
        if (width != 1920 || height != 1080)
        {
            Game.Engine.Screen.Resize(width, height);
            Game.Host.RunFrames(1);
        }
        Manager = Game.Engine.FindObjectOfType<GamePlayManager>()!;
        Section = Assert.IsType<Section_4>(Manager.section_4);
        Start();
    }

    /// <summary>Wins the first three games through their completion callbacks: the chain hands over to this one as in play.</summary>
    public void Start()
    {
        // The order matters: the callbacks are called as the chain would reach them, with a frame
        // after each for the hand-over to take effect before the next game reports.
        var m = Manager;
        foreach (var s in new ISection[] { m.section_1, m.section_2, m.section_3 })
        {
            Assert.NotNull(s.onSectionCompleted);
            s.onSectionCompleted!();
            Game.Host.RunFrames(1);
        }
        Assert.True(m.section_4_RootGO.ActiveSelf && !m.section_3_RootGO.ActiveSelf && !m.dirtyFuit.GameObject.ActiveSelf);
        Assert.Same(m.englishNameSound, Section.EnglishNameSound);
        Assert.Same(m.persianNameSound, Section.PersianNameSound);
        // The chain's callback, wrapped to see when it runs.
        var handOver = Section.onSectionCompleted;
        // The wrapper reads coins and sounds before it calls the chain's own callback, so both
        // show the state at the moment of the report. Dropping the inner call would cut the chain
        // off after this game.
        Section.onSectionCompleted = () =>
        {
            Journal.Add($"completed, coins {Coins.Total(Game.Engine)}");
            SoundsAtCompletion = Game.SoundLog();
            handOver?.Invoke();
        };
    }

    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public Camera Camera => Camera.MainIn(Host.Engine)!;

    /// <summary>
    /// Both lists are projected from wordAndWordMap on each read, which keeps their indexes paired.
    /// Index 3 in APPLE is the L card here and the L outline below.
    /// </summary>
    public IReadOnlyList<Word_Animated> Cards => Section.wordAndWordMap.Select(p => p.word).ToList();
    public IReadOnlyList<Word_FlatMap> Slots => Section.wordAndWordMap.Select(p => p.wordFlatMap).ToList();

    public Vector2 Screen(Vector2 world) => Camera.WorldToScreenPoint(new Vector3(world, 0));
    public static Vector2 At(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>Runs until the fly-out has ended and the cards answer to touch.</summary>
    public void WaitForPlay() => Assert.True(Host.RunUntil(() => Section.IsPlaying, 5), "the cards never became playable");

    /// <summary>Takes a card by its middle and lets go at a world point.</summary>
    public void Drag(Word_Animated card, Vector2 toWorld) => Host.Drag(Screen(At(card)), Screen(toWorld));

    /// <summary>
    /// Reads track 0 and marks looping in the text, so one string comparison covers both: a looping
    /// "play" gives "play loop", an "end" played once gives "end", and an empty track gives an
    /// empty string.
    /// </summary>
    public string Playing(Word_Animated w) =>
        w.skelAnimation!.AnimationState.GetCurrent(0) is { } e ? $"{e.AnimationName}{(e.Loop ? " loop" : "")}" : "";

    /// <summary>Places every card on its own outline, in word order.</summary>
    public void PlaceAll()
    {
        // Each drag starts from where the card lies at that moment, so the cards must already be
        // playable; call WaitForPlay first.
        foreach (var (card, slot) in Cards.Zip(Slots)) Drag(card, At(slot));
    }

    public void Dispose() => Game.Dispose();
}

public class WordCardsTests
{
    /// <summary>
    /// World units; leaves room for rounding in the way from world to screen and back.
    /// </summary>
    private static readonly float Eps = 1e-3f;

    private static Vector2 At(Component c) => WordCardPlay.At(c);

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < Eps, $"expected {expected}, was {actual}");

    private static void Near(IEnumerable<Vector2> expected, IEnumerable<Vector2> actual)
    {
        // The counts are compared first, so a missing or extra position fails as such and not as
        // an index error in the loop.
        var (e, a) = (expected.ToList(), actual.ToList());
        Assert.Equal(e.Count, a.Count);
        for (var i = 0; i < e.Count; i++) Near(e[i], a[i]);
    }

    [Fact]
    public void A_child_places_every_card_and_wins_with_the_board_hidden_the_names_said_and_then_three_coins()
    {
        using var play = new WordCardPlay(FruitType.Ananas);
        var game = play.Game;
        // A starting sum other than zero lets the test tell "three added" from "set to three".
        game.Engine.Prefs.SetInt(Coins.Key, 40);
        play.WaitForPlay();
        Assert.Equal("PINEAPPLE", string.Concat(play.Cards.Select(c => c.wordType)));
        Assert.All(play.Cards, c => Assert.Equal("end", play.Playing(c)));

        // Every card but the last: each snaps upright onto its outline and says its letter.
        foreach (var (card, slot) in play.Cards.Zip(play.Slots).SkipLast(1))
        {
            // Let go beside the outline's middle on purpose: ending exactly on the slot then
            // proves the snap, not the accuracy of the drag.
            play.Drag(card, At(slot) + new Vector2(0.2f, -0.3f));
            Near(At(slot), At(card));
            // Sorting order 2 puts a placed card beneath loose ones, which have 3, and beneath the
            // held one, which has 4.
            Assert.Equal((true, true, 0f, 2), (card.isInCorrectPosition, card.isLocated, card.Transform.Rotation, card.meshRenderer!.SortingOrder));
            Assert.True(slot.correctWordLocated);
        }
        Assert.Contains($"sfx track 0: Play voices/letters/P", game.SoundLog());
        Assert.True(play.Section.flatMap.ActiveSelf);
        Assert.Empty(play.Journal);

        // Forgets the sounds of the earlier cards, so the list taken at completion begins with the
        // last letter, E.
        game.Audio.Events.Clear();
        play.Drag(play.Cards[^1], At(play.Slots[^1]));
        Assert.False(play.Section.flatMap.ActiveSelf);
        Assert.All(play.Cards, c => Assert.Equal("play loop", play.Playing(c)));
        Assert.True(play.Host.RunUntil(() => play.Journal.Count > 0, 10));

        // Completion comes first; the coins follow in the same step.
        Assert.Equal(new[] { "completed, coins 40" }, play.Journal);
        Assert.Equal(43, Coins.Total(game.Engine));
        Assert.True(game.Host.Logged("Coins: 43"));
        // Keeps the starts on the sfx tracks and drops stops and the drag loop, whose lines begin
        // with "loop player". The order of what remains is part of the check: letter, win sound,
        // English name, Persian name.
        var said = play.SoundsAtCompletion.Where(l => l.StartsWith("sfx") && l.Contains(": Play ")).ToList();
        Assert.Equal(new[] { "sfx track 0: Play voices/letters/E", "sfx track 1: Play sounds/win", "sfx track 0: Play voices/en/Ananas", "sfx track 0: Play voices/fa/Ananas" }, said);

        // Eight more seconds give a repeated report or payment time to show up.
        play.Host.RunSeconds(8);
        Assert.Single(play.Journal);
        Assert.Equal(43, Coins.Total(game.Engine));
    }

    /// <summary>
    /// The stored sum is tested before paying and the result is not capped: 99998 is still below
    /// the gate and becomes 100001, while 99999 already gets nothing.
    /// </summary>
    [Theory]
    [InlineData(99998, 100001)]
    [InlineData(99999, 99999)]
    [InlineData(0, 3)]
    public void A_win_pays_three_coins_only_below_the_gate(int stored, int after)
    {
        using var play = new WordCardPlay(FruitType.kiwi);
        play.Engine.Prefs.SetInt(Coins.Key, stored);
        play.WaitForPlay();
        play.PlaceAll();
        Assert.True(play.Host.RunUntil(() => play.Journal.Count > 0, 10));
        Assert.Equal(after, Coins.Total(play.Engine));
    }

    [Theory]
    // which P card is dropped first, and on which P outline
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(1, 1)]
    public void Cards_of_a_doubled_letter_fit_either_outline_and_rest_where_that_outline_holds_them(int firstCard, int firstSlot)
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.WaitForPlay();
        Assert.Equal("APPLE", string.Concat(play.Cards.Select(c => c.wordType)));
        // The two P's of APPLE have indexes 1 and 2, so 3 minus one gives the other. For the case
        // (1, 2) the second card is 2 and the outline left for it is 1.
        var otherCard = 3 - firstCard;
        var otherSlot = 3 - firstSlot;
        var slotPos = play.Section.wordPositionMatchList.Select(m => m.wordPosition).ToList();

        play.Drag(play.Cards[firstCard], WordCardPlay.At(play.Slots[firstSlot]));
        Near(slotPos[firstSlot], At(play.Cards[firstCard]));
        // The burst needs a frame to emit particles. The pair then shows that it went off at the
        // outline taken, which need not have the card's own index.
        play.Host.RunFrames(1);
        Assert.Equal((true, false), (play.Section.placedBursts[firstSlot].ParticleCount > 0, play.Section.placedBursts[otherSlot].ParticleCount > 0));

        // The taken outline takes no second card.
        var before = WordCardPlay.At(play.Cards[otherCard]);
        var onTaken = WordCardPlay.At(play.Slots[firstSlot]) + new Vector2(0, 0.6f);
        play.Drag(play.Cards[otherCard], onTaken);
        Assert.False(play.Cards[otherCard].isInCorrectPosition);
        // The refused card has moved, so outside the tutorial a refusal doesn't send it back to
        // where it was picked up.
        Assert.NotEqual(before, WordCardPlay.At(play.Cards[otherCard]));

        play.Drag(play.Cards[otherCard], WordCardPlay.At(play.Slots[otherSlot]));
        Near(slotPos[otherSlot], At(play.Cards[otherCard]));
        Assert.True(play.Slots[1].correctWordLocated && play.Slots[2].correctWordLocated);
    }

    /// <summary>
    /// The texts are more than labels: the test picks the geometry by them and reads the expected
    /// overlaps out of their wording, so rewording one means changing the test as well.
    /// </summary>
    public static TheoryData<string, bool> CentreOrFinger => new()
    {
        // Held by a corner: the finger and the card's middle may lie on different sides of the outline's edge.
        { "finger off the outline, the card's middle on it", true },
        { "finger on the outline, the card's middle off it", true },
        { "both off", false },
    };

    [Theory]
    [MemberData(nameof(CentreOrFinger))]
    public void A_card_fits_when_its_middle_or_the_finger_is_over_a_free_outline_of_its_letter(string what, bool fits)
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.WaitForPlay();
        var card = play.Cards[3];
        var slot = play.Slots[3];
        Assert.Equal("L", card.wordType.ToString());
        card.Transform.Rotation = 45;
        play.Host.RunFrames(1);
        // A grip near the corner that reaches furthest sideways.
        var half = play.Section.cardHalfSize * 0.9f;
        // Turned by 45 degrees, a corner's x becomes (x - y) · 0.707. If the scaled half size were
        // 1 by 1.5, corner (1, -1.5) would reach 1.77 sideways but (1, 1.5) only -0.35, so MaxBy
        // takes the former.
        var grip = new[] { new Vector2(half.X, half.Y), new Vector2(half.X, -half.Y), new Vector2(-half.X, half.Y), new Vector2(-half.X, -half.Y) }
            .Select(c => Vector2.Transform(c, Matrix3x2.CreateRotation(MathF.PI / 4))).MaxBy(c => MathF.Abs(c.X));
        var outline = slot.GetComponent<Collider2D>()!;
        // The finger always ends at middle + grip. Subtracting the grip therefore puts the finger
        // on the outline's centre, and adding it twice leaves the finger three grips away.
        var middle = what switch
        {
            "finger off the outline, the card's middle on it" => At(slot),
            "finger on the outline, the card's middle off it" => At(slot) - grip,
            _ => At(slot) + 2 * grip,
        };
        var finger = middle + grip;
        // Checks the set-up itself: should card or outline sizes change so that a case no longer
        // has the overlaps its name promises, the test fails here and not with a misleading result
        // below.
        Assert.Equal(what.StartsWith("finger on", StringComparison.Ordinal), outline.OverlapPoint(finger));
        Assert.Equal(what.Contains("middle on", StringComparison.Ordinal), outline.OverlapPoint(middle));

        // Pressing at the card's middle plus the grip and letting go at the finger point keeps the
        // offset, so the card's middle arrives at the point chosen above.
        play.Host.Drag(play.Screen(At(card) + grip), play.Screen(finger));

        Assert.True(fits == card.isInCorrectPosition, what);
        if (fits) Near(play.Section.wordPositionMatchList[3].wordPosition, At(card));
    }

    [Fact]
    public void A_second_fingers_tap_on_the_outline_does_not_drop_the_card_held_by_the_first()
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.WaitForPlay();
        var card = play.Cards[0];
        var midway = new Vector2(0, 1);
        // Pointer 0 stays down from here to the last release; everything with pointer 1 happens
        // while it holds the card.
        play.Host.Drag(play.Screen(At(card)), play.Screen(midway), release: false);

        play.Host.Tap(play.Screen(At(play.Slots[0])), pointer: 1);
        // After the tap, the second finger tries a full drag of another card onto its right
        // outline, which would succeed if a second grab were allowed.
        play.Host.Press(play.Screen(At(play.Cards[4])), pointer: 1);
        play.Host.MoveTo(play.Screen(At(play.Slots[4])), pointer: 1);
        play.Host.Release(play.Screen(At(play.Slots[4])), pointer: 1);

        Assert.False(card.isInCorrectPosition);
        Assert.False(play.Cards[4].isInCorrectPosition);
        Assert.Same(card.GameObject, play.Section.selectedWord);
        Near(midway, At(card));
        // The first finger finishes its drag, showing that the other pointer's release did not end
        // it.
        play.Host.MoveTo(play.Screen(At(play.Slots[0])));
        play.Host.Release(play.Screen(At(play.Slots[0])));
        Assert.True(card.isInCorrectPosition);
    }

    [Fact]
    public void A_placed_card_cannot_be_picked_up_again()
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.WaitForPlay();
        var card = play.Cards[0];
        play.Drag(card, WordCardPlay.At(play.Slots[0]));
        var placed = WordCardPlay.At(card);
        // Placing removes the collider, which is what a press would have to hit.
        Assert.Null(card.GetComponent<Collider2D>());

        play.Game.Audio.Events.Clear();
        play.Drag(card, new Vector2(0, 2));

        Near(placed, At(card));
        Assert.Null(play.Section.selectedWord);
        Assert.Empty(play.Game.SoundLog());
    }

    [Fact]
    public void Of_two_cards_let_go_on_each_other_a_press_takes_the_one_drawn_on_top()
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.WaitForPlay();
        var (first, last) = (play.Cards[0], play.Cards[4]);
        play.Drag(first, At(last) + new Vector2(0.3f, 0.2f));
        // A point between the two middles, close enough to both for either card to be hit by a
        // press there.
        var p = At(last) + new Vector2(0.2f, 0.1f);
        // The physics pick by itself returns the first card. It is recorded here because the press
        // below is held to the drawing order instead.
        Assert.Same(first.GameObject, TouchHits.PointPickWorld(play.Engine, p, Word_Animated.LayerName)!.GameObject);
        // At one sorting order and depth, the renderer draws in the order it finds the drawables.
        Assert.Equal((3, 3, 0f, 0f), (first.meshRenderer!.SortingOrder, last.meshRenderer!.SortingOrder, first.Transform.Position.Z, last.Transform.Position.Z));
        var drawables = play.Engine.FindObjectsOfType<IWorldDrawable>().ToList();
        // A drawable found later is painted over the earlier ones, so the card with the higher
        // index is the visible one. The expected card is worked out from that list and not fixed
        // in the test.
        var drawnOnTop = new[] { first, last }.OrderBy(c => drawables.IndexOf(c.skelAnimation!)).Last();

        play.Host.Press(play.Screen(p));

        Assert.Same(drawnOnTop.GameObject, play.Section.selectedWord);
    }

    [Theory]
    [InlineData(0.5)]   // the cards still stand on the board
    [InlineData(1.3)]   // halfway through the fly-out
    public void Presses_before_the_fly_out_has_ended_do_nothing(double after)
    {
        using var play = new WordCardPlay(FruitType.sib);
        play.Host.RunSeconds(after);
        var card = play.Cards[0];
        var held = WordCardPlay.At(card);
        play.Host.Press(play.Screen(held));
        // A move well away from the card: had the press taken it, the card would follow and miss
        // its planned place below.
        play.Host.MoveTo(play.Screen(held + new Vector2(3, 3)));
        Assert.Null(play.Section.selectedWord);
        play.Host.Release(play.Screen(held + new Vector2(3, 3)));

        play.WaitForPlay();
        // The card still lands on its planned scatter place, so the early gesture neither took it
        // nor disturbed its flight.
        Near(play.Section.incorrectPositions[0], At(card));
        Assert.False(card.isInCorrectPosition);
    }

    [Fact]
    public void The_cards_stand_on_the_board_then_fly_out_tilted_by_an_even_angle_and_settle()
    {
        using var play = new WordCardPlay(FruitType.Anar);
        play.Host.RunFrames(2);
        // Before the fly-out four sources agree, position by position: the planned correct places,
        // the cards, the outlines and the match list used for snapping.
        Near(play.Section.correctPositions, play.Cards.Select(At));
        Near(play.Slots.Select(At), play.Cards.Select(At));
        // The second argument is a count: the ids run from 0 to 10 for a word of eleven letters,
        // in word order.
        Assert.Equal(Enumerable.Range(0, 11), play.Slots.Select(s => s.flatMapID));
        Near(play.Section.correctPositions, play.Section.wordPositionMatchList.Select(m => m.wordPosition));

        play.WaitForPlay();
        Near(play.Section.incorrectPositions, play.Cards.Select(At));
        Assert.All(play.Cards, c =>
        {
            var angle = c.Transform.Rotation;
            Assert.InRange(angle, -60f, 58f);
            // Rounding first removes the float error that would otherwise make an even angle look
            // uneven.
            Assert.Equal(0, Math.Round(angle) % 2);
            Assert.Equal("end", play.Playing(c));
        });
        // The range holds sixty even angles, so eleven separate draws giving three or fewer
        // different ones is very unlikely, while one tilt shared by the cards would fail.
        Assert.True(play.Cards.Select(c => c.Transform.Rotation).Distinct().Count() > 3, "tilts are drawn at random");
    }

    [Theory]
    [InlineData(false, "empty")]
    [InlineData(false, "other letter")]
    [InlineData(true, "empty")]
    [InlineData(true, "other letter")]
    public void A_wrong_drop_plays_end_once_and_the_drop_sound_and_stays_clear_of_the_board_or_in_the_tutorial_goes_back_with_the_hint_again(bool tutorial, string where)
    {
        using var play = new WordCardPlay(FruitType.sib, tutorial);
        play.WaitForPlay();
        var card = play.Cards[0];                       // A
        var start = WordCardPlay.At(card);
        // Outline 4 belongs to E, so the A card is refused there although the outline is free.
        var target = where == "empty" ? new Vector2(1.5f, 0.2f) : WordCardPlay.At(play.Slots[4]);   // E
        if (tutorial) Assert.True(play.Section.tutorials[0].blockScreen.blockScreen.ActiveSelf);
        play.Game.Audio.Events.Clear();

        play.Host.Press(play.Screen(start));
        // Taking the card changes animation and sorting order at the press itself, before any
        // move.
        Assert.Equal(("play loop", 4), (play.Playing(card), card.meshRenderer!.SortingOrder));
        if (tutorial) Assert.False(play.Section.tutorials[0].blockScreen.blockScreen.ActiveSelf);
        play.Host.MoveTo(play.Screen(Vector2.Lerp(start, target, 0.5f)));
        play.Host.MoveTo(play.Screen(target));
        play.Host.Release(play.Screen(target));
        // Time for a card that slides off the board or returns to its start to come to rest before
        // its position is read.
        play.Host.RunSeconds(0.5);

        Assert.Equal(("end", 3, false), (play.Playing(card), card.meshRenderer.SortingOrder, card.isInCorrectPosition));
        // Three outcomes: the tutorial brings the card back to its start from either target, an
        // empty spot keeps it where it was let go, and a wrong outline leads to the branch below.
        if (tutorial || where == "empty") Near(tutorial ? start : target, At(card));
        else
        {
            // Let go on an outline it does not fit, it slides off the board to the nearest clear spot
            // beside it (not back to its start), so it hides no outline and no card placed there later.
            var p = At(card);
            var half = play.Section.cardHalfSize;
            var board = play.Section.boardArea;
            // Being past one side is enough: above, below, right or left of the board. The half
            // size is that of the upright card; the tilt is not counted here.
            Assert.True(p.Y - half.Y >= board.YMax - Eps || p.Y + half.Y <= board.Y + Eps || p.X - half.X >= board.XMax - Eps || p.X + half.X <= board.X + Eps,
                $"the card at {p} still lies on the board {board}");
            // Just off its edge: no further than half the board and a tilted card's reach.
            Assert.True(Vector2.Distance(p, target) <= board.Height / 2 + 1.5f * MathF.Max(half.X, half.Y) + 0.2f, $"it went further than beside the board: {p} from {target}");
            Assert.True(Vector2.Distance(p, start) > 0.5f);
        }
        // Exactly one start and one stop, in that order: the drag loop must not go on after the
        // card is let go.
        Assert.Equal(new[] { "loop player: Play sounds/letter-drag-loop", "loop player: Stop sounds/letter-drag-loop" },
            play.Game.SoundLog().Where(l => l.StartsWith("loop player")));
        Assert.Single(play.Game.Audio.Events, e => e.Clip == "sounds/wrong-drop" && e.Action == SoundAction.Play);
        Assert.DoesNotContain(play.Slots, s => s.correctWordLocated);
        if (tutorial)
        {
            Assert.True(play.Section.tutorials[0].blockScreen.blockScreen.ActiveSelf, "the hint shows again for the same card");
            Assert.True(play.Section.hand!.IsShown);
        }
    }

    [Theory]
    // where the finger lets go, in screen pixels of a 1920 × 1080 window
    [InlineData(-400f, 500f)]
    [InlineData(2500f, -300f)]
    [InlineData(960f, 1600f)]
    [InlineData(90f, 990f)]      // on the back button
    public void A_card_let_go_off_the_window_or_on_the_back_button_ends_in_sight_and_in_reach(float x, float y)
    {
        using var play = new WordCardPlay(FruitType.kiwi);
        play.WaitForPlay();
        var card = play.Cards[1];
        // The steepest tilt the fly-out gives: the corners reach furthest out.
        card.Transform.Rotation = 45f;
        // The end point is given in pixels and not through Screen, so it can lie outside the
        // window.
        play.Host.Drag(play.Screen(WordCardPlay.At(card)), new Vector2(x, y), frames: 20);
        play.Host.RunSeconds(0.5);

        var half = play.Section.cardHalfSize;
        var p = WordCardPlay.At(card);
        var view = WordCardLayout.PlayArea;
        // The middle must keep half a card's distance from the play area's edges; the corner check
        // that follows is the stricter one for a tilted card.
        Assert.InRange(p.X, view.X + half.X - Eps, view.XMax - half.X + Eps);
        Assert.InRange(p.Y, view.Y + half.Y - Eps, view.YMax - half.Y + Eps);
        Assert.All(Corners(card, half), c => Assert.True(c.X >= view.X - Eps && c.X <= view.XMax + Eps && c.Y >= view.Y - Eps && c.Y <= view.YMax + Eps,
            $"corner {c} of the tilted card lies outside the picture"));
        // Measured from the card's middle to the button's corner area, which must be at least the
        // shorter half side away.
        Assert.True(WordCardLayout.DistanceToRect(p, WordCardLayout.BackButtonCorner) >= Math.Min(half.X, half.Y) - Eps, $"{p} lies under the back button");

        // It is still the child's to take.
        play.Drag(card, WordCardPlay.At(play.Slots[1]));
        Assert.True(card.isInCorrectPosition);
    }

    /// <summary>
    /// Built from the enum's values, so a new fruit is covered without a change here.
    /// </summary>
    public static TheoryData<FruitType> AllTypes => new(Enum.GetValues<FruitType>());

    /// <summary>The four corners of a card as it lies (tilt included), in world units.</summary>
    private static Vector2[] Corners(Word_Animated card, Vector2 halfSize)
    {
        // Scales the unit corners to the half size and turns them by the card's angle, converted
        // from degrees. With half size (1, 2) at 90 degrees, corner (-1, -1) lands at (2, -1) from
        // the middle. The corners go round the card in order, which Overlap needs to form its
        // edges.
        var t = card.Transform;
        var (sin, cos) = MathF.SinCos(t.Rotation * MathF.PI / 180);
        var c = WordCardPlay.At(card);
        return new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }
            .Select(k => c + new Vector2(k.X * halfSize.X * cos - k.Y * halfSize.Y * sin, k.X * halfSize.X * sin + k.Y * halfSize.Y * cos)).ToArray();
    }

    /// <summary>Separating-axis test of two convex outlines.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        // Edges of both outlines are tried, since a gap beside a tilted card may show only along
        // that card's own edges. The outlines must be convex with their corners in order round the
        // shape.
        foreach (var poly in new[] { a, b })
        for (var i = 0; i < poly.Length; i++)
        {
            var e = poly[(i + 1) % poly.Length] - poly[i];
            // Perpendicular to the edge. Its length is not normalised, which does no harm: both
            // outlines are scaled alike and just compared.
            var axis = new Vector2(-e.Y, e.X);
            float Min(Vector2[] p) => p.Min(v => Vector2.Dot(v, axis));
            float Max(Vector2[] p) => p.Max(v => Vector2.Dot(v, axis));
            // One axis with a gap proves them apart. Equality counts as a gap, so boxes spanning x
            // 0 to 1 and 1 to 2 touch without overlapping.
            if (Max(a) <= Min(b) || Max(b) <= Min(a)) return false;
        }
        return true;
    }

    private static Vector2[] Box(RectF r) => new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax) };

    /// <summary>The back button's rectangle in world units, read from the button the scene really shows.</summary>
    private static RectF BackButtonInWorld(WordCardPlay play)
    {
        var back = play.Engine.Scenes.Active.Find("BackButton")!;
        var canvas = back.GetComponentInParent<Canvas>()!;
        // Laid out first, so that the size and position read next belong to the current window
        // shape.
        canvas.Layout();
        var rect = back.GetComponent<UiRect>()!;
        var half = rect.Size / 2;
        var a = play.Camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(rect.CanvasPosition - half), 0));
        var b = play.Camera.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(rect.CanvasPosition + half), 0));
        // Minimum and absolute difference give a rectangle of positive size whichever way the
        // canvas axes run against the world's.
        return new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_item_scatters_its_cards_in_reach_apart_from_each_other_and_the_board_and_can_be_won(FruitType type)
    {
        var word = Catalogue.Get(type).Word;
        // A wide 16:9 window and a narrower 4:3 one, where the picture has another shape and the
        // cards have to fit all the same.
        foreach (var (w, h) in new[] { (1920, 1080), (1024, 768) })
        {
            using var play = new WordCardPlay(type, width: w, height: h);
            play.WaitForPlay();
            var half = play.Section.cardHalfSize;
            var view = play.Camera.WorldBounds;
            // Taken from the button on show and not from the layout's constants, so the check
            // doesn't rely on the numbers that placed the cards.
            var back = BackButtonInWorld(play);
            // The top edge of the highest board sprite: its middle plus half its height. The
            // cards' corners must lie strictly above this line.
            var board = play.Engine.Scenes.Active.Find("FlatMap")!.GetComponentsInChildren<SpriteRenderer>()
                .Where(r => r.Name.StartsWith("Board")).Select(r => r.Transform.Position.Y + r.WorldSize.Y / 2).Max();
            Assert.Equal(word, string.Concat(play.Cards.Select(c => c.wordType)));

            var outlines = play.Cards.Select(c => Corners(c, half)).ToList();
            for (var i = 0; i < outlines.Count; i++)
            {
                var name = $"{type} at {w}x{h}: card {i} ({word[i]})";
                Assert.All(outlines[i], p => Assert.True(view.Contains(p), $"{name} runs off the picture at {p}"));
                Assert.False(Overlap(outlines[i], Box(back)), $"{name} lies under the back button");
                Assert.All(outlines[i], p => Assert.True(p.Y > board, $"{name} lies on the board"));
                // Starts after i, so each pair is tested once and no card against itself.
                for (var j = i + 1; j < outlines.Count; j++)
                    Assert.False(Overlap(outlines[i], outlines[j]), $"{name} overlaps card {j}");
            }
            // The board and its outlines are in the picture too, whatever the window's shape.
            Assert.All(play.Slots, s => Assert.True(view.Contains(WordCardPlay.At(s) - half) && view.Contains(WordCardPlay.At(s) + half), $"{type}: outline off the picture"));

            // The play-through to a win is done at the first size; the narrow window is checked
            // for layout alone.
            if (w != 1920) continue;
            play.PlaceAll();
            Assert.All(play.Cards, c => Assert.True(c.isInCorrectPosition, $"{type}: {c.Name} did not take its outline"));
            Assert.True(play.Host.RunUntil(() => play.Journal.Count > 0, 10), $"{type} was not won");
        }
    }
}

public class WordCardTutorialTests
{
    private static Vector2 At(Component c) => WordCardPlay.At(c);

    /// <summary>
    /// Index of the first active overlay, which is also the index of the card it is for, or null
    /// when none is up.
    /// </summary>
    private static int? HintShown(WordCardPlay play)
    {
        var shown = play.Section.tutorials.FindIndex(t => t.blockScreen.blockScreen.ActiveSelf);
        return shown < 0 ? null : shown;
    }

    [Fact]
    public void The_hand_leads_card_by_card_and_only_the_card_it_shows_can_be_taken()
    {
        using var play = new WordCardPlay(PlayScene.TutorialFruit, tutorial: true);
        var section = play.Section;
        // The hints follow the word's order, which lets one index stand for hint, card and outline
        // in the loop below.
        Assert.Equal(play.Cards, section.tutorials.Select(t => t.wordAnimated));
        // The cards have not flown out yet, so neither overlay nor hand may show.
        play.Host.RunFrames(2);
        Assert.Null(HintShown(play));
        Assert.False(section.hand!.IsShown);

        play.WaitForPlay();
        play.Host.RunFrames(1);
        for (var i = 0; i < play.Cards.Count; i++)
        {
            Assert.Equal(i, HintShown(play));
            // The hand's path runs from the card's scatter place to its outline, so it must match
            // both planned lists at this index.
            Assert.Equal((section.incorrectPositions[i], section.correctPositions[i]), section.hand.Drag);

            // Another card lies under the overlay: a press on it takes nothing.
            if (i + 1 < play.Cards.Count)
            {
                var other = play.Cards[i + 1];
                var before = At(other);
                play.Drag(other, At(play.Slots[i + 1]));
                Assert.Equal((before, false), (At(other), other.isInCorrectPosition));
            }

            play.Drag(play.Cards[i], At(play.Slots[i]));
            Assert.True(play.Cards[i].isLocated);
            // The next hint needs a moment after a placement; checking at once could still find
            // the old state.
            play.Host.RunFrames(2);
        }
        Assert.Null(HintShown(play));
        Assert.False(section.hand.IsShown);
        Assert.True(play.Host.RunUntil(() => play.Journal.Count > 0, 10));
    }

    [Fact]
    public void A_twin_taking_the_outline_the_hand_pointed_at_sends_the_next_hint_to_the_free_one()
    {
        using var play = new WordCardPlay(PlayScene.TutorialFruit, tutorial: true);
        play.WaitForPlay();
        play.Drag(play.Cards[0], At(play.Slots[0]));
        play.Host.RunFrames(2);
        // The first P goes onto the second P's outline.
        play.Drag(play.Cards[1], At(play.Slots[2]));
        play.Host.RunFrames(2);

        Assert.Equal(2, HintShown(play));
        // The hint is for card 2, but its path now ends at outline 1. Pointing at the card's own
        // index would lead the child to a taken outline.
        Assert.Equal(play.Section.correctPositions[1], play.Section.hand!.Drag!.Value.To);
        play.Drag(play.Cards[2], play.Section.hand.Drag.Value.To);
        Assert.True(play.Cards[2].isInCorrectPosition);
    }
}
