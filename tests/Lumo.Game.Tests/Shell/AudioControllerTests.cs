/*
 * Drives the audio controller through a real scene and judges it by the sound events the headless
 * host records, seldom by its fields. Start opens a scene, builds the controller in it, gives it
 * named test clips and runs one frame. The tests then call play methods, move game time on by
 * frames or seconds, and read back which source played which clip, at what volume. Sources are
 * matched by name, so strings such as "BGMusic", "SFX_1" and "oneShotAudio" must agree with the
 * names the game gives its sources.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class AudioControllerTests
{
    /// <summary>
    /// The clips are assigned inside the scene callback so they are in place before the first frame
    /// runs. Music slot 2 is deliberately null, and the effect clips sit in the order the SoundType
    /// values index them. The result is non-null only because opening the scene and running a frame
    /// has called the callback.
    /// </summary>
    private static AudioController Start(ShellGame game)
    {
        AudioController? audio = null;
        game.Open("T", _ =>
        {
            audio = BootScene.BuildAudioController(game.Engine);
            audio.bgMusics = new AudioClip?[] { Clips.Of("theme", 30), Clips.Of("play", 30), null };
            audio.sfxMusics = new AudioClip?[] { Clips.Of("click"), Clips.Of("correct-move"), Clips.Of("incorrect-move"), Clips.Of("win") };
        });
        game.Host.RunFrames(1);
        return audio!;
    }

    /// <summary>
    /// Volume events are dropped so that fades and ducking don't show up in the expected sequences;
    /// what remains is reduced to "play name" or "stop".
    /// </summary>
    private static List<string> Music(ShellGame game) =>
        game.Audio.Events.Where(e => e.Source == "BGMusic" && e.Action != SoundAction.Volume)
            .Select(e => e.Action == SoundAction.Play ? "play " + e.Clip : "stop").ToList();

    /// <summary>
    /// The last column is the index remembered, which can differ from what is heard. With "0 3"
    /// (past the end) or "0 2" (the null slot) the theme plays on while currentIndex moves. With
    /// "off 1 on" the request made in silence is honoured once music returns. Asking again for the
    /// track already playing must not restart it.
    /// </summary>
    [Theory]
    // steps: a number asks for that track, "off"/"on" flip the music switch
    [InlineData("0 0", "play theme", 0)]
    [InlineData("0 1 1", "play theme, play play", 1)]
    [InlineData("0 off on", "play theme, stop, play theme", 0)]
    [InlineData("0 off on 0", "play theme, stop, play theme", 0)]
    [InlineData("0 3", "play theme", 3)]
    [InlineData("0 2", "play theme", 2)]
    [InlineData("-1", "", -1)]
    [InlineData("off 1 0 1", "", 1)]
    [InlineData("off 1 on", "play play", 1)]
    [InlineData("3 on", "", 3)]
    public void The_music_table(string steps, string expected, int index)
    {
        using var game = new ShellGame();
        var audio = Start(game);
        foreach (var step in steps.Split(' '))
        {
            if (step == "off") audio.UpdateBGAudio(false);
            else if (step == "on") audio.UpdateBGAudio(true);
            else audio.PlayBGMusic(int.Parse(step));
            game.Host.RunFrames(1);
        }
        Assert.Equal(expected, string.Join(", ", Music(game)));
        Assert.Equal(index, audio.currentIndex);
    }

    /// <summary>
    /// The last column names the source the sound should come from. The "interface sound" row
    /// ignores the clip it is handed and plays the Win entry, so there the voice and effect cases
    /// run the same sound.
    /// </summary>
    public static TheoryData<string, Action<AudioController, AudioClip>, string> Effects => new()
    {
        { "track 0", (a, c) => a.PlaySound(c, 0), "SFX_1" },
        { "track 1", (a, c) => a.PlaySound(c, 1), "SFX_2" },
        { "interface sound", (a, _) => a.PlaySound(SoundType.Win), "SFX_1" },
        { "loop", (a, c) => a.PlayLoopSound(c), "LoopSound" },
        { "one-shot", (a, c) => a.PlayOneShot(c), "oneShotAudio" },
        { "one-shot with volume", (a, c) => a.PlayOneShot(c, Vector3.Zero, 0.3f), "oneShotAudio" },
        { "own player", (a, c) => a.PlaySound(c, false), "oneAudio" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_off_silences_every_effect_but_a_voice_on_a_one_shot(string what, Action<AudioController, AudioClip> play, string player)
    {
        // Each on/off and clip pair gets a new game, so plays recorded for one case can't satisfy
        // the next.
        foreach (var (on, clip) in new[] { (true, "boop"), (false, "boop"), (true, "voices/en/sib"), (false, "voices/en/sib") })
        {
            using var game = new ShellGame();
            var audio = Start(game);
            audio.isSFXOn = on;
            play(audio, Clips.Of(clip));
            var heard = game.Audio.Plays.Any(e => e.Source == player);
            // A name said by a menu cell is speech, not an effect; on the tracks the switch holds for it too.
            var voiceOnOwnPlayer = clip.StartsWith("voices/") && player is "oneShotAudio" or "oneAudio";
            // For example, "voices/en/sib" with effects off must be heard from "oneShotAudio" but
            // not from "SFX_1", while "boop" with effects off must be heard from neither.
            Assert.True(heard == (on || voiceOnOwnPlayer), $"{what} of {clip} with effects {(on ? "on" : "off")}");
        }
    }

    [Theory]
    [InlineData("track 0", "voices/en/sib", true)]
    [InlineData("track 1", "voices/letters/A", true)]
    [InlineData("one-shot", "voices/fa/sib", true)]
    [InlineData("one-shot", "sounds/click", false)]
    [InlineData("track 0", "sounds/win", false)]
    public void The_music_dips_6_dB_under_a_voice_and_comes_back_after_it(string how, string clip, bool ducks)
    {
        // The clip lasts one second. The first reading, at 0.5 s, falls in the middle of it; the
        // second, at 1.5 s, leaves half a second after its end for the music to return to full
        // volume.
        using var game = new ShellGame();
        var audio = Start(game);
        audio.PlayBGMusic(0);
        game.Host.RunFrames(2);
        var full = audio.bgAudioSource!.Volume;
        var c = Clips.Of(clip, 1f);
        if (how == "one-shot") audio.PlayOneShot(c);
        else audio.PlaySound(c, how == "track 0" ? 0 : 1);
        game.Host.RunSeconds(0.5);
        // Converts the volume ratio to decibels: a ratio of 0.5 gives about -6.02, and an
        // unchanged volume gives 0.
        var dip = 20 * MathF.Log10(audio.bgAudioSource.Volume / full);
        if (ducks) Assert.InRange(dip, -AudioController.DuckDecibels - 0.1f, -AudioController.DuckDecibels + 0.1f);
        else Assert.Equal(0f, dip, 0.01f);
        game.Host.RunSeconds(1);
        Assert.Equal(full, audio.bgAudioSource.Volume, 0.001f);
    }

    [Fact]
    public void Interface_sounds_follow_the_sound_type_order_and_ignore_unknown_types()
    {
        using var game = new ShellGame();
        var audio = Start(game);
        // The casts 4 and -1 lie just outside the four clips on either side. They must neither
        // throw nor add a play, since the assertion compares the whole recorded list.
        foreach (var t in new[] { SoundType.Click, SoundType.CorrectMove, SoundType.IncorrectMove, SoundType.Win, (SoundType)4, (SoundType)(-1) })
            audio.PlaySound(t);
        Assert.Equal(new[] { "click", "correct-move", "incorrect-move", "win" }, game.Audio.Plays.Select(e => e.Clip));
    }

    [Fact]
    public void A_new_clip_cuts_off_its_track_while_one_shots_overlap_and_each_removes_itself_after_its_length()
    {
        using var game = new ShellGame();
        var audio = Start(game);
        // Taken before any sound starts, so the removal times below are measured from the moment
        // of playing.
        var t0 = game.Time;
        audio.PlaySound(Clips.Of("a", 2), 0);
        audio.PlaySound(Clips.Of("b", 2), 0);
        Assert.Equal(new[] { "a", "b" }, game.Audio.Plays.Where(e => e.Source == "SFX_1").Select(e => e.Clip));
        Assert.Equal("b", audio.sfxSource_1!.Clip!.Name);

        audio.PlayOneShot(Clips.Of("long", 1.0f));
        audio.PlayOneShot(Clips.Of("short", 0.5f));
        // A function rather than a value, because the scene's root objects must be counted afresh
        // after each move in time.
        int OneShots() => game.Engine.Scenes.Active.Roots.Count(g => g.Name == "oneShotAudio");
        Assert.Equal(2, OneShots());
        Assert.DoesNotContain(game.Audio.Events, e => e.Source == "oneShotAudio" && e.Action == SoundAction.Stop);

        // Each removal is pinned to one step: both one-shots exist on the step before 0.5 s and
        // the short one is gone at 0.5 s; the long one goes the same way at 1.0 s.
        game.RunTo(t0 + 0.5 - game.Step);
        Assert.Equal(2, OneShots());
        game.RunTo(t0 + 0.5);
        Assert.Equal(1, OneShots());
        game.RunTo(t0 + 1.0 - game.Step);
        Assert.Equal(1, OneShots());
        game.RunTo(t0 + 1.0);
        Assert.Equal(0, OneShots());
    }

    [Fact]
    public void Start_sets_the_music_and_track_0_volumes_and_leaves_track_1_as_the_scene_set_it()
    {
        // The volumes are set while the scene is being built, before the first frame, because that
        // frame is when the controller copies them to its sources. Track 1 keeps the 0.7 set
        // directly on its source.
        using var game = new ShellGame();
        AudioController? audio = null;
        game.Open("T", _ =>
        {
            audio = BootScene.BuildAudioController(game.Engine);
            audio.bgVolumeSound = 0.25f;
            audio.sfxVolumeSound = 0.5f;
            audio.sfxSource_2!.Volume = 0.7f;
        });
        game.Host.RunFrames(1);
        Assert.Equal((0.25f, 0.5f, 0.7f), (audio!.bgAudioSource!.Volume, audio.sfxSource_1!.Volume, audio.sfxSource_2!.Volume));

        audio.PlayOneShot(Clips.Of("x"));
        audio.PlayOneShot(Clips.Of("silent"), Vector3.Zero, 0f);
        // A one-shot without a volume takes sfxVolumeSound, here 0.5. The one asked for at volume
        // 0 must leave no play event at all.
        Assert.Equal(new[] { ("x", 0.5f) }, game.Audio.Plays.Where(e => e.Source == "oneShotAudio").Select(e => (e.Clip, e.Volume)));
    }
}
