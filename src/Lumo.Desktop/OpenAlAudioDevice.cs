using System.Runtime.InteropServices;
using Lumo.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Lumo.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL Soft): one SoundEffect per clip, kept in the clip's HostData, and one
/// instance per playing voice. Mute sets the master volume; pausing pauses every playing instance and
/// resumes the same ones later. Sounds started while paused are skipped, as on a phone in the background.
/// </summary>
internal sealed class OpenAlAudioDevice : IAudioDevice
{
    private readonly List<Voice> live = new();
    private bool paused, muted, warnedLimit;

    private OpenAlAudioDevice() { }

    /// <summary>Where problems while playing go (set once the engine's log may be used from the main thread).</summary>
    public DebugLog? Log { get; set; }

    public string Description => "OpenAL";

    /// <summary>The real device, or the silent one and why, when OpenAL cannot open (no sound card, no library).</summary>
    public static (IAudioDevice device, string? warning) Open()
    {
        try
        {
            // SoundEffect opens OpenAL on first use: a tiny clip finds out now, once.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return (new OpenAlAudioDevice(), null);
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or EntryPointNotFoundException)
        {
            return (new SilentAudioDevice(), $"No sound device ({ex.GetType().Name}: {ex.Message}); the game runs silently.");
        }
    }

    public IVoice CreateVoice(AudioSource source, AudioClip clip) => new Voice(this, Effect(clip));

    private SoundEffect? Effect(AudioClip clip)
    {
        if (clip.HostData is SoundEffect e && !e.IsDisposed) return e;
        try
        {
            var bytes = MemoryMarshal.AsBytes(clip.Samples.AsSpan()).ToArray();
            var made = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
            clip.HostData = made;
            return made;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NoAudioHardwareException)
        {
            Log?.Error($"Sound '{clip.Name}' could not be made playable: {ex.Message}");
            return null;
        }
    }

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        foreach (var v in live.ToArray()) v.OnPaused(value);
    }

    public void SetMuted(bool value)
    {
        muted = value;
        SoundEffect.MasterVolume = muted ? 0f : 1f;
    }

    private sealed class Voice : IVoice
    {
        private readonly OpenAlAudioDevice dev;
        private SoundEffectInstance? instance;
        private bool pausedByDevice;

        public Voice(OpenAlAudioDevice dev, SoundEffect? effect)
        {
            this.dev = dev;
            if (effect is null) return;
            try { instance = effect.CreateInstance(); }
            catch (InstancePlayLimitException) { dev.WarnLimit(); }
        }

        public void Play()
        {
            if (instance is null || dev.paused) return;
            try
            {
                instance.Play();
                dev.live.RemoveAll(v => v.instance is null or { State: SoundState.Stopped });
                dev.live.Add(this);
            }
            catch (InstancePlayLimitException) { dev.WarnLimit(); }
        }

        public void Stop()
        {
            instance?.Stop();
            dev.live.Remove(this);
        }

        public float Volume { set { if (instance != null) instance.Volume = Math.Clamp(value, 0f, 1f); } }

        public bool Loop
        {
            set
            {
                // OpenAL takes the loop flag only before the first play.
                if (instance is { State: SoundState.Stopped } && instance.IsLooped != value) instance.IsLooped = value;
            }
        }

        internal void OnPaused(bool paused)
        {
            if (instance is null) return;
            if (paused && instance.State == SoundState.Playing) { instance.Pause(); pausedByDevice = true; }
            else if (!paused && pausedByDevice) { instance.Resume(); pausedByDevice = false; }
            if (instance.State == SoundState.Stopped) dev.live.Remove(this);
        }

        public void Dispose()
        {
            dev.live.Remove(this);
            instance?.Dispose();
            instance = null;
        }
    }

    private void WarnLimit()
    {
        if (warnedLimit) return;
        warnedLimit = true;
        Log?.Warning("Too many sounds at once: some are skipped.");
    }
}
