using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A developer scene for measuring the mix: the music alone, the music under a voice, then every effect
/// and a few voices one at a time, each played as the game plays it (same player, same volume) and
/// followed by silence, so a recording of the mixed output splits into one piece per sound. The order
/// is logged as "level N: what" lines; <c>tools/measure-mix.sh</c> records and measures it.
/// </summary>
public static class SoundLevelsScene
{
    public const string Name = "Sound Levels";

    /// <summary>Silence between two pieces: longer than any pause inside a sound.</summary>
    public const float Gap = 1.2f;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, (Scene _) =>
        new GameObject(engine, "SoundLevels").AddComponent<SoundLevelsDirector>());

    /// <summary>One piece: what it is, whether it is an effect that answers the child, and how it is played.</summary>
    public sealed record Piece(string What, bool ChildEffect, Func<AudioController, AssetLibrary, IEnumerator> Play);

    private static IEnumerator For(float seconds)
    {
        yield return Wait.Seconds(seconds);
    }

    private static Piece Track(string what, string clip, int track, bool child = true) =>
        new(what, child, (a, assets) => { var c = assets.Clip(clip); a.PlaySound(c, track); return For(c.Length); });

    private static Piece OneShot(string what, string clip, float? volume = null, bool child = true) =>
        new(what, child, (a, assets) =>
        {
            var c = assets.Clip(clip);
            a.PlayOneShot(c, default, volume ?? a.sfxVolumeSound);
            return For(c.Length);
        });

    private static IEnumerator Held(AudioSource? source, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (source is null) yield break;
        source.Stop();
        source.GameObject.Destroy();
    }

    private static IEnumerator Music(AudioController a, int track, AudioClip? voice)
    {
        if (voice != null) a.PlaySound(voice, 1);
        a.PlayBGMusic(track);
        yield return Wait.Seconds(5f);
        a.StopBGAudio();
    }

    /// <summary>The pieces in the order they play.</summary>
    public static IReadOnlyList<Piece> Pieces { get; } = new List<Piece>
    {
        new("music, menu", false, (a, _) => Music(a, 0, null)),
        new("music, play scene", false, (a, _) => Music(a, 1, null)),
        // The voice itself is left out (a silent clip in the voices folder), so what is heard is the ducked music.
        new("music under a voice", false, (a, _) => Music(a, 1, AudioClip.Silence(AudioController.VoiceFolder + "measure", 6f))),
        Track("click (buttons)", Sounds.Click, 0),
        Track("letter (matching)", Letters.Voice('A'), 0, child: false),
        Track("name on track 1 (matching, hints)", Catalogue.Items[0].EnglishVoice, 1, child: false),
        OneShot("name (menu cell)", Catalogue.Items[0].PersianVoice, child: false),
        OneShot("foam pop (washing)", Sounds.FoamPop),
        new("water loop (washing)", true, (a, assets) => Held(a.PlaySound(assets.Clip(Sounds.WaterLoop), true), 2.5f)),
        Track("wrong choice (washing)", Sounds.WrongChoice, 0),
        new("drag loop (basket, cards)", true, (a, assets) => DragLoop(a, assets)),
        OneShot("correct drop (basket)", Sounds.CorrectDrop),
        OneShot("wrong drop (basket, cards)", Sounds.WrongDrop),
        OneShot("throw (catching)", Sounds.Whoosh, Section_5.ThrowVolume),
        OneShot("correct touch (catching)", Sounds.CorrectTouch),
        OneShot("incorrect touch (catching)", Sounds.IncorrectTouch),
        // The fruits growing answer no touch of the child's: it is measured, not held to the rule.
        Track("grow (basket)", Sounds.Grow, 1, child: false),
        Track("win", Sounds.Win, 0),
        OneShot("confetti", Sounds.Confetti),
    };

    private static IEnumerator DragLoop(AudioController a, AssetLibrary assets)
    {
        a.PlayLoopSound(assets.Clip(Sounds.DragLoop));
        yield return Wait.Seconds(2.5f);
        a.StopLoopSound();
    }
}

/// <summary>Plays the pieces one after another with silence between them.</summary>
public sealed class SoundLevelsDirector : Component
{
    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        // OpenAL opens while the window does: start once it plays for sure.
        yield return Wait.Seconds(2f);
        var audio = AudioController.In(Engine);
        if (audio is null)
        {
            Engine.Log.Error("Sound Levels: no audio controller");
            yield break;
        }
        // The measurement is of the game's mix: both switches on for it, whatever the settings say.
        audio.UpdateSfxAudio(true);
        audio.UpdateBGAudio(true);
        audio.StopBGAudio();
        var assets = AssetLibrary.Of(Engine);
        var pieces = SoundLevelsScene.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            Engine.Log.Info($"level {i + 1}: {pieces[i].What}{(pieces[i].ChildEffect ? " [effect]" : "")}");
            yield return pieces[i].Play(audio, assets);
            yield return Wait.Seconds(SoundLevelsScene.Gap);
        }
        Engine.Log.Info("levels done");
    }
}
