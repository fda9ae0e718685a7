using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

public class MatchingGameTests
{
    private const double Frame = 1 / 60.0;
    private const double Slack = 2.5 * Frame;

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
        var solvedOrder = new List<int>();
        var expected = new List<int>();
        double lastPress = 0;
        foreach (var cloud in clouds)
        {
            // The first unsolved letter of the cloud's kind, in the word's order.
            expected.Add(g.Pairs.FindIndex(p => p.word.wordType == cloud.wordType && !expected.Contains(g.Pairs.IndexOf(p))));
            lastPress = g.Host.Time + g.Host.Step;
            g.Tap(cloud);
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
        double? play1Done = null, handed = null;
        var dropStart = new double?[5];
        var rest = g.Pairs.Select(p => p.word.Transform.Position.Y).ToArray();
        var coinsAtHandOver = -1;
        while (handed is null && g.Host.Time < lastPress + 20)
        {
            g.Host.RunFrames(1);
            var e = fruit.skelAnim.AnimationState.GetCurrent(0);
            if (play1Done is null && e is { AnimationName: "play1", IsDone: true }) play1Done = g.Host.Time;
            for (var i = 0; i < 5; i++)
                if (dropStart[i] is null && g.Pairs[i].word.Transform.Position.Y > rest[i] + 1e-3f) dropStart[i] = g.Host.Time;
            if (g.Handed)
            {
                handed = g.Host.Time;
                coinsAtHandOver = Coins.Total(g.Engine);
            }
        }
        Assert.NotNull(play1Done);
        Assert.NotNull(handed);

        var sounds = g.Game.Audio.Plays.Where(p => p.Source.StartsWith("sfx")).ToList();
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
        Assert.Equal(play1Done.Value + 2.4 + 0.2 * 5 + 1, handed!.Value, Slack);
        Assert.Equal("play1", FruitAnimType.Black2DirtyAnim.AnimationName());

        // The section lives beside its root: the coins, paid after the callback, come though the chain hid the root in it.
        Assert.Equal(4, coinsAtHandOver);
        Assert.True(g.Section.GameObject.ActiveInHierarchy);
        Assert.False(g.Section.Transform.IsChildOf(g.Manager.section_1_RootGO.Transform));
        Assert.Single(g.Host.LogLines, l => l.Text == "Coins: 4");
        Assert.Equal(4, new KeyValueStore(Path.Combine(g.Host.DataFolder, "prefs.json")).GetInt(Coins.Key));
    }
}
