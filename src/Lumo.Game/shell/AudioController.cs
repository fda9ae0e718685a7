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
/// one-shots on players of their own. The tracks and the loop obey the effects switch; one-shots do not.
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
        if (volume == 0f || audio is null) return;
        var go = new GameObject(OneShotObjectName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = audio;
        source.Volume = volume;
        source.Loop = false;
        source.Play();
        Tweens.DelayedCall(audio.Length, go.Destroy, go);
    }

    public AudioSource? PlaySound(AudioClip? audio, bool loop) => PlaySound(audio, Vector3.Zero, sfxVolumeSound, loop);

    /// <summary>A sound on a player of its own; the caller owns the object and stops or removes it.</summary>
    public AudioSource? PlaySound(AudioClip? audio, Vector3 position, float volume, bool loop)
    {
        if (volume == 0f || audio is null) return null;
        var go = new GameObject(OwnPlayerObjectName);
        var source = go.AddComponent<AudioSource>();
        source.Clip = audio;
        source.Volume = volume;
        source.Loop = loop;
        source.Play();
        return source;
    }
}
