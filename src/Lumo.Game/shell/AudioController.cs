using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The interface sounds; the value is the index into <see cref="AudioController.sfxMusics"/>.</summary>
public enum SoundType
{
    Click = 0,
    CorrectMove = 1,
    IncorrectMove = 2,
    Win = 3,
}

/// <summary>
/// The app-wide sound player: one music track at a time, two effect tracks, a looping effect, and
/// one-shots on players of their own. The effects switch silences every effect (tracks, loop, one-shots
/// and own players); a spoken voice on a one-shot (a menu cell saying its name) is not an effect and
/// plays whatever it says. While a voice speaks the music ducks by <see cref="DuckDecibels"/>.
/// </summary>
public sealed class AudioController : Component
{
    public const string OneShotObjectName = "oneShotAudio";
    public const string OwnPlayerObjectName = "oneAudio";

    public static AudioController? In(Engine engine) => PerEngine<AudioController>.Get(engine);

    public AudioClip?[] bgMusics = Array.Empty<AudioClip?>();
    public AudioClip?[] sfxMusics = Array.Empty<AudioClip?>();
    public AudioSource? bgAudioSource;
    public AudioSource? sfxSource_1;
    public AudioSource? sfxSource_2;
    public AudioSource? loopSoundAudioSource;
    public float bgVolumeSound = 1f;
    public float sfxVolumeSound = 1f;
    public bool isBgOn = true;
    public bool isSFXOn = true;
    public bool bgIsPlaying;
    public int currentIndex = -1;

    /// <summary>How far the music dips under a voice.</summary>
    public const float DuckDecibels = 6f;
    /// <summary>Seconds the music takes to dip and to come back.</summary>
    public const float DuckRampSeconds = 0.15f;

    // The music's gain while ducked.
    private static readonly float DuckGain = MathF.Pow(10f, -DuckDecibels / 20f);

    /// <summary>Voices are the clips under this folder: names and letters.</summary>
    public const string VoiceFolder = "voices/";

    // One-shots that are voices, while they last: the music stays ducked under them.
    private readonly List<AudioSource> voiceShots = new();
    private float duck = 1f;

    public static bool IsVoice(AudioClip? clip) => clip != null && clip.Name.StartsWith(VoiceFolder, StringComparison.Ordinal);

    /// <summary>The music player's volume now: <see cref="bgVolumeSound"/>, lowered while a voice speaks.</summary>
    public float MusicVolume => bgVolumeSound * duck;

    /// <summary>True while a voice plays on a track or a one-shot.</summary>
    public bool VoiceSpeaking
    {
        get
        {
            voiceShots.RemoveAll(s => s == null || s.IsDestroyed || !s.IsPlaying);
            return voiceShots.Count > 0 || Speaking(sfxSource_1) || Speaking(sfxSource_2);
        }
    }

    private static bool Speaking(AudioSource? s) => s != null && s.IsPlaying && IsVoice(s.Clip);

    protected override void Awake() => PerEngine<AudioController>.Claim(this);

    protected override void OnDestroy() => PerEngine<AudioController>.Release(this);

    protected override void Start()
    {
        if (GameController.In(Engine) is { } game)
        {
            isBgOn = game.GetBGMusic();
            isSFXOn = game.GetSFXMusic();
        }
        if (bgAudioSource != null) bgAudioSource.Volume = bgVolumeSound;
        if (sfxSource_1 != null) sfxSource_1.Volume = sfxVolumeSound;
    }

    protected override void LateUpdate()
    {
        var target = VoiceSpeaking ? DuckGain : 1f;
        if (duck == target || bgAudioSource is null) return;
        var step = (1f - DuckGain) * Engine.Clock.DeltaTime / DuckRampSeconds;
        duck = duck < target ? MathF.Min(target, duck + step) : MathF.Max(target, duck - step);
        bgAudioSource.Volume = MusicVolume;
    }

    /// <summary>Asking again for the track that plays does not restart it; while music is off the index is only remembered.</summary>
    public void PlayBGMusic(int index)
    {
        if (index != currentIndex)
        {
            currentIndex = index;
            if (!isBgOn) return;
        }
        else if (!isBgOn || bgIsPlaying) return;

        if (index < 0 || index >= bgMusics.Length || bgMusics[index] is not { } clip || bgAudioSource is null) return;
        bgAudioSource.Clip = clip;
        bgAudioSource.Loop = true;
        bgAudioSource.Play();
        bgIsPlaying = true;
    }

    public void StopBGAudio()
    {
        bgAudioSource?.Stop();
        bgIsPlaying = false;
    }

    public void UpdateBGAudio(bool isBgOn)
    {
        this.isBgOn = isBgOn;
        if (isBgOn) PlayBGMusic(currentIndex);
        else StopBGAudio();
    }

    public void UpdateSfxAudio(bool isSfxOn) => isSFXOn = isSfxOn;

    /// <summary>Plays on effect track 0 or 1, cutting off what played there.</summary>
    public void PlaySound(AudioClip? clip, int sourceTrack)
    {
        if (!isSFXOn || clip is null) return;
        var source = sourceTrack switch { 0 => sfxSource_1, 1 => sfxSource_2, _ => null };
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    }

    public void PlaySound(SoundType type)
    {
        var i = (int)type;
        if (!isSFXOn || i < 0 || i > (int)SoundType.Win) return;
        if (i >= sfxMusics.Length || sfxMusics[i] is not { } clip || sfxSource_1 is null) return;
        sfxSource_1.Clip = clip;
        sfxSource_1.Play();
    }

    public void PlayLoopSound(AudioClip? clip)
    {
        if (!isSFXOn || clip is null || loopSoundAudioSource is null) return;
        loopSoundAudioSource.Clip = clip;
        loopSoundAudioSource.Play();
    }

    public void StopLoopSound() => loopSoundAudioSource?.Stop();

    public void PlayOneShot(AudioClip? audio) => PlayOneShot(audio, Vector3.Zero, sfxVolumeSound);

    public void PlayOneShot(AudioClip? audio, Vector3 position) => PlayOneShot(audio, position, sfxVolumeSound);

    /// <summary>A sound on an object of its own that removes itself after the clip's length; never cut off by another.</summary>
    public void PlayOneShot(AudioClip? audio, Vector3 position, float volume)
    {
        if (volume == 0f || audio is null || (!isSFXOn && !IsVoice(audio))) return;
        var go = new GameObject(Engine, OneShotObjectName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = audio;
        source.Volume = volume;
        source.Loop = false;
        source.Play();
        if (IsVoice(audio)) voiceShots.Add(source);
        Tweens.DelayedCall(audio.Length, go.Destroy, go);
    }

    public AudioSource? PlaySound(AudioClip? audio, bool loop) => PlaySound(audio, Vector3.Zero, sfxVolumeSound, loop);

    /// <summary>A sound on a player of its own; the caller owns the object and stops or removes it.</summary>
    public AudioSource? PlaySound(AudioClip? audio, Vector3 position, float volume, bool loop)
    {
        if (volume == 0f || audio is null || (!isSFXOn && !IsVoice(audio))) return null;
        var go = new GameObject(Engine, OwnPlayerObjectName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = audio;
        source.Volume = volume;
        source.Loop = loop;
        source.Play();
        return source;
    }
}
