using System.Runtime.InteropServices;
using Lumo.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Lumo.Desktop;

/// <summary>
/// Sound through MonoGame (OpenAL Soft): one SoundEffect per short clip, kept in the clip's HostData, and
/// one instance per playing voice; long clips (music) are fed to OpenAL a quarter second at a time from the
/// clip (its file, when it was not read whole), so no copy of a whole track need sit in memory and starting
/// one costs nothing. Mute sets the master volume; pausing pauses every playing instance and resumes the same ones
/// later. Sounds started while paused are skipped, as on a phone in the background.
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

    /// <summary>Clips longer than this are streamed.</summary>
    public const float StreamAbove = 4f;

    public IVoice CreateVoice(AudioSource source, AudioClip clip) =>
        clip.Length > StreamAbove ? new Voice(this, clip, null, Feeder.Make(clip, this)) : new Voice(this, clip, Effect(clip), null);

    // Each sound buffer made, with its clip held weakly: a voice holds its clip, so a clip nothing holds has no voice left.
    private readonly List<(WeakReference<AudioClip> clip, SoundEffect effect)> made = new();

    /// <summary>Sound buffers held.</summary>
    public int Buffers { get { lock (made) return made.Count; } }

    /// <summary>Frees the sound buffers of clips nothing holds any more (after a collection); returns how many.</summary>
    public int ReleaseUnheld()
    {
        lock (made)
            return made.RemoveAll(m =>
            {
                if (m.effect.IsDisposed) return true;
                if (m.clip.TryGetTarget(out _)) return false;
                m.effect.Dispose();
                return true;
            });
    }

    private SoundEffect? Effect(AudioClip clip)
    {
        if (clip.HostData is SoundEffect e && !e.IsDisposed) return e;
        try
        {
            var bytes = MemoryMarshal.AsBytes(clip.Samples.AsSpan()).ToArray();
            var made = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
            clip.HostData = made;
            lock (this.made) this.made.Add((new WeakReference<AudioClip>(clip), made));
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
        private readonly Feeder? feeder;
        // Held so that its sound buffer is not freed while this voice may still play it.
        private readonly AudioClip clip;
        private SoundEffectInstance? instance;
        private bool pausedByDevice;

        public Voice(OpenAlAudioDevice dev, AudioClip clip, SoundEffect? effect, Feeder? feeder)
        {
            this.dev = dev;
            this.clip = clip;
            this.feeder = feeder;
            if (feeder != null)
            {
                instance = feeder.Instance;
                return;
            }
            if (effect is null) return;
            try { instance = effect.CreateInstance(); }
            catch (InstancePlayLimitException) { dev.WarnLimit(); }
        }

        public void Play()
        {
            if (instance is null || dev.paused) return;
            try
            {
                if (feeder != null)
                {
                    instance.Stop();
                    feeder.Restart();
                }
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
                if (feeder != null)
                {
                    feeder.Loop = value;
                    return;
                }
                if (instance is null || instance.IsLooped == value) return;
                // XNA refused a new loop flag on a playing sound; MonoGame's OpenAL takes it, either is fine.
                try { instance.IsLooped = value; }
                catch (InvalidOperationException) { }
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

    /// <summary>Keeps a few short buffers of a long clip queued, from the clip's samples, wrapping when it loops.</summary>
    private sealed class Feeder
    {
        private const float ChunkSeconds = 0.25f;
        private const int Queued = 3;
        private readonly AudioClip clip;
        private readonly byte[] buffer;
        private readonly int chunk;
        private int position;

        private Feeder(AudioClip clip, DynamicSoundEffectInstance instance)
        {
            this.clip = clip;
            Instance = instance;
            chunk = Math.Max(1, (int)(clip.SampleRate * ChunkSeconds)) * clip.Channels;
            buffer = new byte[chunk * 2];
            instance.BufferNeeded += (_, _) => Fill();
        }

        public DynamicSoundEffectInstance Instance { get; }
        public bool Loop { get; set; }

        public static Feeder? Make(AudioClip clip, OpenAlAudioDevice dev)
        {
            try
            {
                return new Feeder(clip, new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono));
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or InstancePlayLimitException)
            {
                dev.Log?.Error($"Sound '{clip.Name}' could not be streamed: {ex.Message}");
                return null;
            }
        }

        public void Restart()
        {
            position = 0;
            Fill();
        }

        private void Fill()
        {
            var count = clip.SampleCount;
            while (Instance.PendingBufferCount < Queued)
            {
                if (position >= count)
                {
                    if (!Loop || count == 0) return;
                    position = 0;
                }
                var n = Math.Min(chunk, count - position);
                // From memory, or straight from the file for a clip not read whole (music).
                clip.CopySamples(position, MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, n * 2)));
                // OpenAL copies the buffer at once, so the same one serves every chunk.
                Instance.SubmitBuffer(buffer, 0, n * 2);
                position += n;
            }
        }
    }

    private void WarnLimit()
    {
        if (warnedLimit) return;
        warnedLimit = true;
        Log?.Warning("Too many sounds at once: some are skipped.");
    }
}
