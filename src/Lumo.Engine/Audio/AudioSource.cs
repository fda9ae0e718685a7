namespace Lumo.Engine;

/// <summary>
/// A sound player: a clip, a volume, a loop flag. Whether it is playing follows game time (a one-shot of
/// 1.2 s plays for 1.2 s), the same with a real, a silent or a recording device.
/// </summary>
public sealed class AudioSource : Component
{
    private IVoice? voice;
    private AudioClip? voiceClip;
    private float volume = 1f;
    private bool loop;
    private double startedAt = double.NaN;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Mathf.Clamp01(value);
            if (voice != null) voice.Volume = volume;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    public bool IsPlaying =>
        !double.IsNaN(startedAt) && voiceClip != null && (loop || Engine.Clock.Time - startedAt < voiceClip.Length);

    protected internal override void Awake()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Starts the clip from the beginning, cutting off what this player played.</summary>
    public void Play()
    {
        if (Clip is null) return;
        StopVoice();
        var device = AudioSystem.Of(Engine).Device;
        voice = device.CreateVoice(this, Clip);
        voiceClip = Clip;
        voice.Volume = volume;
        voice.Loop = loop;
        voice.Play();
        startedAt = Engine.Clock.Time;
    }

    public void Stop()
    {
        if (voice is null) return;
        voice.Stop();
        StopVoice();
    }

    private void StopVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceClip = null;
        startedAt = double.NaN;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => StopVoice();
}
