using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// Stands in for the sound device while it is still opening (OpenAL takes about a tenth of a second, and
/// the first scene need not wait for it): voices made meanwhile remember what they were asked and carry
/// it out on the real device once it is attached; a sound started meanwhile starts then, a little late.
/// </summary>
internal sealed class LateAudioDevice : IAudioDevice
{
    private readonly List<LateVoice> waiting = new();
    private IAudioDevice? real;
    private bool paused, muted;

    public string Description => real?.Description ?? "opening";

    public bool Attached => real != null;

    public IVoice CreateVoice(AudioSource source, AudioClip clip)
    {
        if (real != null) return real.CreateVoice(source, clip);
        var v = new LateVoice(source, clip);
        waiting.Add(v);
        return v;
    }

    /// <summary>Hands everything over to the opened device (main thread).</summary>
    public void Attach(IAudioDevice device)
    {
        real = device;
        device.SetMuted(muted);
        device.SetPaused(paused);
        foreach (var v in waiting) v.Attach(device);
        waiting.Clear();
    }

    public void SetPaused(bool value)
    {
        paused = value;
        real?.SetPaused(value);
    }

    public void SetMuted(bool value)
    {
        muted = value;
        real?.SetMuted(value);
    }

    private sealed class LateVoice(AudioSource source, AudioClip clip) : IVoice
    {
        private IVoice? inner;
        private float volume = 1f;
        private bool loop, playing, disposed;

        public void Attach(IAudioDevice device)
        {
            if (disposed) return;
            inner = device.CreateVoice(source, clip);
            inner.Volume = volume;
            inner.Loop = loop;
            // A one-shot whose time already ran out stays silent; music and loops start now.
            if (playing && (loop || source.IsPlaying)) inner.Play();
        }

        public void Play()
        {
            playing = true;
            inner?.Play();
        }

        public void Stop()
        {
            playing = false;
            inner?.Stop();
        }

        public float Volume
        {
            set
            {
                volume = value;
                if (inner != null) inner.Volume = value;
            }
        }

        public bool Loop
        {
            set
            {
                loop = value;
                if (inner != null) inner.Loop = value;
            }
        }

        public void Dispose()
        {
            disposed = true;
            inner?.Dispose();
        }
    }
}
