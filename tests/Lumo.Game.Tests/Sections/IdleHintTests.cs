using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// A child who has not done the tutorial and does nothing but wait for the pointing hand and do what it
/// shows: every mini-game of a play scene must be won that way, each hint coming after the idle spell,
/// with the item's name said again, and hidden at the child's press.
/// </summary>
public sealed class IdleHintTests
{
    [Theory]
    [InlineData(nameof(FruitType.sib))]
    [InlineData(nameof(FruitType.havij))]
    public void Following_only_the_idle_hand_wins_every_mini_game(string scene)
    {
        using var play = new WholePlay(scene);
        var host = play.Host;
        var sections = new[] { play.Manager.section_1_RootGO, play.Manager.section_2_RootGO, play.Manager.section_3_RootGO, play.Manager.section_4_RootGO, play.Manager.section_5_RootGO };
        var name = AssetLibrary.Of(play.Engine).Clip(Catalogue.Get(play.Manager.dirtyFuit.fruitType).EnglishVoice).Name;
        var hintsPerGame = new int[5];

        for (var guard = 0; !play.InMenu && guard < 200; guard++)
        {
            var current = Array.FindIndex(sections, r => r.ActiveSelf);
            IdleHint? hint = null;
            var quietSince = host.Engine.Clock.Time;
            Assert.True(host.RunUntil(() => play.InMenu || (hint = ShowingHint(play.Engine)) != null, 40), $"{scene}: no hint in game {current + 1}");
            if (play.InMenu) break;
            var game = Array.FindIndex(sections, r => r.ActiveSelf);
            // Not before the idle spell: the child gets time to try first.
            Assert.True(host.Engine.Clock.Time - quietSince >= IdleHint.IdleSeconds - 0.05, $"{scene}: a hint came early in game {game + 1}");
            // The name again, on the second effect track, as the hand shows.
            Assert.Contains(play.Game.Audio.Plays, e => e.Clip == name && e.Source == "SFX_2" && e.Time >= host.Engine.Clock.Time - 0.05);
            hintsPerGame[game]++;

            var hand = hint!.hand;
            var from = hand.Drag?.From ?? Flat(hand.Transform.Position);
            var to = hand.Drag?.To ?? from;
            var cam = Camera.MainIn(play.Engine)!;
            host.Press(cam.WorldToScreenPoint(new Vector3(from, 0)));
            // The press hides the hand at once.
            Assert.False(hint.IsShowing, $"{scene}: the hand stayed up under the child's finger");
            for (var i = 1; i <= 12; i++) host.MoveTo(cam.WorldToScreenPoint(new Vector3(Vector2.Lerp(from, to, i / 12f), 0)));
            host.Release(cam.WorldToScreenPoint(new Vector3(to, 0)));
        }

        Assert.True(play.InMenu, $"{scene}: following the hand did not lead to the menu");
        // The catching game may end before its own kind comes up unswiped; the other four need the hand.
        Assert.All(hintsPerGame.Take(4), n => Assert.True(n > 0, $"{scene}: hints per game {string.Join(", ", hintsPerGame)}"));
        Assert.Equal(18, Coins.Total(play.Engine));
    }

    [Fact]
    public void The_tutorial_has_no_idle_hint_and_a_busy_child_sees_none()
    {
        using (var tutorial = new WholePlay(SceneNames.Tutorial))
        {
            var m = tutorial.Manager;
            var roots = new[] { m.section_1_RootGO, m.section_2_RootGO, m.section_3_RootGO, m.section_4_RootGO, m.section_5_RootGO };
            Assert.All(roots, r => Assert.Empty(r.GetComponentsInChildren<IdleHint>(includeInactive: true)));
        }

        using var play = new WholePlay(nameof(FruitType.sib));
        var s = (Section_1)play.Manager.section_1;
        // A cloud every 4 s: never idle for long enough.
        foreach (var pair in s.wordMatchList)
        {
            play.Host.RunSeconds(4);
            var cloud = play.Engine.FindObjectsOfType<Word_Cloudy>().First(c => c.wordType == pair.word.wordType && c.GetComponent<BoxCollider2D>()!.Enabled);
            play.Host.Tap(Camera.MainIn(play.Engine)!.WorldToScreenPoint(cloud.Transform.Position));
        }
        Assert.Equal(0, play.Engine.FindObjectOfType<IdleHint>()!.Shown);
    }

    private static IdleHint? ShowingHint(Engine engine) => engine.FindObjectsOfType<IdleHint>().FirstOrDefault(h => h.IsShowing);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
