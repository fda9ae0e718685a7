using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Scenes;

/// <summary>
/// The scene tools/measure-mix.sh records: it must play each piece alone, with silence after it (the
/// recording is split at the silences), through the players and at the volumes the game uses.
/// </summary>
public sealed class SoundLevelsTests
{
    [Fact]
    public void The_levels_scene_plays_every_piece_alone_with_silence_between_and_the_game_volumes()
    {
        using var game = new TestGame();
        game.Start(SoundLevelsScene.Name);
        // Under the silent voice the music plays ducked.
        Assert.True(game.Host.RunUntil(() => game.Audio.PlayedClips.Any(c => c.StartsWith(AudioController.VoiceFolder + "measure")), 60));
        game.Host.RunSeconds(1);
        var audio = AudioController.In(game.Engine)!;
        Assert.True(audio.bgAudioSource!.IsPlaying);
        Assert.Equal(audio.bgVolumeSound * MathF.Pow(10, -AudioController.DuckDecibels / 20), audio.bgAudioSource.Volume, 3);
        Assert.True(game.Host.RunUntil(() => game.Host.LogLines.Any(l => l.Text == "levels done"), 200), "the scene did not finish");

        var labels = game.Host.LogLines.Select(l => l.Text).Where(m => m.StartsWith("level ")).ToList();
        Assert.Equal(SoundLevelsScene.Pieces.Count, labels.Count);

        // Spans of sound: from a play to when it ends (a stop, or the clip's end).
        var plays = game.Audio.Events.Where(e => e.Action == SoundAction.Play).ToList();
        var spans = plays.Select(p =>
        {
            var stop = game.Audio.Events.FirstOrDefault(e => e.Action == SoundAction.Stop && e.Source == p.Source && e.Time >= p.Time);
            var clip = AssetLibrary.Of(game.Engine).Clip(p.Clip);
            var end = p.Loop ? stop.Time : Math.Min(p.Time + clip.Length, stop.Clip is null ? double.MaxValue : stop.Time);
            return (p.Clip, Start: p.Time, End: end);
        }).Where(s => !s.Clip.StartsWith(AudioController.VoiceFolder + "measure")).OrderBy(s => s.Start).ToList();

        // Merged where they overlap (the music and nothing else share a piece), they make one piece each.
        var pieces = new List<(double Start, double End)>();
        foreach (var s in spans)
        {
            if (pieces.Count > 0 && s.Start < pieces[^1].End + 0.01) pieces[^1] = (pieces[^1].Start, Math.Max(pieces[^1].End, s.End));
            else pieces.Add((s.Start, s.End));
        }
        Assert.Equal(labels.Count, pieces.Count);
        for (var i = 1; i < pieces.Count; i++)
            Assert.True(pieces[i].Start - pieces[i - 1].End >= SoundLevelsScene.Gap - 0.02, $"no silence before {labels[i]}");

        // The throw as the catching game throws it.
        Assert.Contains(plays, p => p.Clip == Sounds.Whoosh && Math.Abs(p.Volume - Section_5.ThrowVolume) < 1e-4);
    }
}
