namespace Lumo.Engine;

/// <summary>One playing sound on the device.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    float Volume { set; }
    bool Loop { set; }
}

/// <summary>The sound output. The game never learns whether it is real: every device accepts every call.</summary>
public interface IAudioDevice
{
    IVoice CreateVoice(AudioSource source, AudioClip clip);
    /// <summary>Silences everything (the window lost focus, or the player muted).</summary>
    void SetPaused(bool paused);
    void SetMuted(bool muted);
    string Description { get; }
}

/// <summary>Used when no sound device opens: accepts everything, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private sealed class NoVoice : IVoice
    {
        public void Play() { }
        public void Stop() { }
        public float Volume { set { } }
        public bool Loop { set { } }
        public void Dispose() { }
    }

    public IVoice CreateVoice(AudioSource source, AudioClip clip) => new NoVoice();
    public void SetPaused(bool paused) { }
    public void SetMuted(bool muted) { }
    public string Description => "silent";
}

public enum SoundAction { Play, Stop, Volume }

/// <summary>One thing a source did: what, on which player (object name), which clip, at what volume and loop flag, when.</summary>
public readonly record struct SoundEvent(SoundAction Action, string Source, string Clip, float Volume, bool Loop, double Time);

/// <summary>The headless device: keeps what was played so tests can assert sounds exactly.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly Engine engine;
    public RecordingAudioDevice(Engine engine) => this.engine = engine;

    public List<SoundEvent> Events { get; } = new();
    public IEnumerable<SoundEvent> Plays => Events.Where(e => e.Action == SoundAction.Play);
    public IEnumerable<string> PlayedClips => Plays.Select(e => e.Clip);
    public bool Paused { get; private set; }
    public bool Muted { get; private set; }

    private sealed class Voice : IVoice
    {
        private readonly RecordingAudioDevice dev;
        private readonly AudioSource src;
        private readonly AudioClip clip;
        private float volume = 1;
        private bool loop;

        public Voice(RecordingAudioDevice dev, AudioSource src, AudioClip clip)
        {
            this.dev = dev;
            this.src = src;
            this.clip = clip;
        }

        private void Add(SoundAction a) => dev.Events.Add(new SoundEvent(a, src.GameObject.Name, clip.Name, volume, loop, dev.engine.Clock.Time));
        public void Play() => Add(SoundAction.Play);
        public void Stop() => Add(SoundAction.Stop);
        public float Volume { set { volume = value; } }
        public bool Loop { set => loop = value; }
        public void Dispose() { }
    }

    public IVoice CreateVoice(AudioSource source, AudioClip clip) => new Voice(this, source, clip);
    public void SetPaused(bool paused) => Paused = paused;
    public void SetMuted(bool muted) => Muted = muted;
    public string Description => "recording";

    public void Clear() => Events.Clear();
}

/// <summary>The engine's sound service: the device and the session-wide mute.</summary>
public sealed class AudioSystem
{
    private bool muted, paused;

    public AudioSystem(IAudioDevice device) => Device = device;

    public IAudioDevice Device { get; }

    /// <summary>The engine's sound system; the host installs it (a silent device is a choice, not a fallback).</summary>
    public static AudioSystem Of(Engine e) => e.Service<AudioSystem>();

    public bool Muted
    {
        get => muted;
        set { muted = value; Device.SetMuted(value); }
    }

    public bool Paused
    {
        get => paused;
        set { paused = value; Device.SetPaused(value); }
    }
}
