/*
 * Checks toasts and audio by running a stage for simulated seconds and reading what came out. The
 * toast test looks at the drawn quads as well as the toast's own state. The audio test puts a
 * recording device behind the sound service, so each play and stop of a source can be compared as
 * a list.
 */
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class ToastAndSoundTests
{
    [Fact]
    public void A_toast_shows_over_everything_for_about_two_seconds_and_the_next_follows()
    {
        using var stage = new Stage(build: e => Stage.Canvas(e));
        var toast = Toast.Of(stage.Engine);
        toast.Show("آفرین!");
        toast.Show("سلام");
        toast.Show("سلام");
        Assert.Equal("آفرین!", toast.Current);
        // Three calls leave one text showing and one waiting: a text equal to the one already
        // queued is not added again.
        Assert.Equal(1, toast.Queued);
        stage.Host.RunSeconds(0.5);
        var quads = stage.Draw().Quads;
        // The last quad is painted last, so this is what proves the toast covers the rest.
        Assert.Equal("toast", quads[^1].Texture.Name);
        // The pill sits low and in the middle.
        Assert.InRange(quads[^1].TL.Y, 1080 * 0.7f, 1080 * 0.95f);
        Assert.InRange((quads[^1].TL.X + quads[^1].TR.X) / 2, 940, 980);
        // At 2.7 seconds in all the first toast has given way to the second, which gets its own
        // full time and is gone by 5.4.
        stage.Host.RunSeconds(2.2);
        Assert.Equal("سلام", toast.Current);
        stage.Host.RunSeconds(2.7);
        Assert.Null(toast.Current);
        Assert.DoesNotContain(stage.Draw().Quads, q => q.Texture.Name == "toast");
    }

    [Fact]
    public void The_recording_device_hears_plays_and_stops_and_the_sound_service_passes_on_mute_and_pause()
    {
        AudioSource? source = null;
        using var stage = new Stage(build: e =>
        {
            source = new GameObject(e, "Speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.Silence("beep", 0.5f);
        });
        var device = new RecordingAudioDevice(stage.Engine);
        var audio = new AudioSystem(device);
        stage.Engine.SetService(audio);
        source!.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.5 seconds, so the source ends by itself, and the expected list below
        // has no Stop for that.
        stage.Host.RunSeconds(0.6);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        source.Play();
        stage.Host.RunSeconds(1);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.Equal(new[] { SoundAction.Play, SoundAction.Play, SoundAction.Stop }, device.Events.Where(e => e.Action != SoundAction.Volume).Select(e => e.Action));
        Assert.All(device.Events, e => Assert.Equal(("Speaker", "beep"), (e.Source, e.Clip)));
        // The index counts Volume events too, so it relies on the second Play being the second
        // event recorded.
        Assert.True(device.Events[1].Loop);
        audio.Muted = true;
        audio.Paused = true;
        Assert.True(device.Muted && device.Paused);
    }
}
