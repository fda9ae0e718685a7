/*
 * Builds the start scene and the app-wide objects used by later scenes. Register ties Build to the
 * boot scene's name, and Build then creates the camera, the game controller, sound, the fading and
 * loading screens, the sound badge and finally the loader. BuildShellOnly makes the same set
 * without the camera and the loader. The helpers share one pattern: they create child objects
 * first, then add the controlling component and hand it those children.
 */
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The first scene: the app-wide controllers and screens every later scene relies on, and the loader
/// that picks the start scene.
/// </summary>
public static class BootScene
{
    /// <summary>
    /// Order matters: BuildAudioController turns this list into bgMusics entry by entry, so index 0
    /// is the menu music and index 1 the play music.
    /// </summary>
    public static readonly string[] MusicTracks = { Sounds.MenuMusic, Sounds.PlayMusic };

    /// <summary>Indexed by <see cref="SoundType"/>.</summary>
    public static readonly string[] InterfaceSounds = { Sounds.Click, Sounds.CorrectMove, Sounds.IncorrectMove, Sounds.Win };

    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.Boot, Build);

    // Builders are iterators so a background load builds into the scene being loaded.
    public static IEnumerable<float> Build(Scene scene)
    {
        var engine = scene.Engine;
        ShellUi.NewCamera(engine);
        new GameObject(engine, "GameController").AddComponent<GameController>();
        BuildAudioController(engine);
        BuildFadingScreen(engine);
        BuildLoadingScreen(engine);
        SoundBadge.Build(engine);
        BuildLoader(engine);
        // No progress value is yielded, so the whole scene is built in the first step of the
        // enumeration; the statement is what makes the method an iterator.
        yield break;
    }

    /// <summary>
    /// The app-wide controllers and screens alone, for a run that starts in another scene (a designer's
    /// or a test's `--scene`), so fades, sound and the way back to the menu work there too.
    /// </summary>
    public static void BuildShellOnly(Engine engine)
    {
        new GameObject(engine, "GameController").AddComponent<GameController>();
        BuildAudioController(engine);
        BuildFadingScreen(engine);
        BuildLoadingScreen(engine);
        SoundBadge.Build(engine);
    }

    /// <summary>
    /// Four players hang under one root: background music, two for effects and one for looping
    /// sounds. They are made before the controller because its callback stores references to them.
    /// </summary>
    internal static AudioController BuildAudioController(Engine engine)
    {
        var root = new GameObject(engine, "AudioController");
        AudioSource Player(string name, bool loop)
        {
            var go = new GameObject(name, root.Transform);
            var source = go.AddComponent<AudioSource>();
            source.Loop = loop;
            return source;
        }
        var bg = Player("BGMusic", loop: true);
        var sfx1 = Player("SFX_1", loop: false);
        var sfx2 = Player("SFX_2", loop: false);
        sfx2.Volume = 0.8f;
        var loopPlayer = Player("LoopSound", loop: true);
        return root.AddComponent<AudioController>(a =>
        {
            a.bgMusics = MusicTracks.Select(t => ShellArt.Clip(engine, t)).ToArray();
            // Select keeps the order, so a SoundType value used as an index finds its own clip
            // only while InterfaceSounds follows the enum.
            a.sfxMusics = InterfaceSounds.Select(s => ShellArt.Clip(engine, s)).ToArray();
            a.bgAudioSource = bg;
            a.sfxSource_1 = sfx1;
            a.sfxSource_2 = sfx2;
            a.loopSoundAudioSource = loopPlayer;
            a.bgVolumeSound = 0.4f;
            a.sfxVolumeSound = 1f;
        });
    }

    internal static FadingScreen BuildFadingScreen(Engine engine)
    {
        var canvas = ShellUi.NewCanvas(engine, "FadingScreen", ShellUi.FadeSortOrder);
        var layer = ShellUi.Layer(canvas.Transform, "FadingCanvas");
        var image = ShellUi.FullScreen(layer.Transform, "FadeImage", null, ShellUi.FadeColor);
        // The component sits on the canvas object and the layer is its child, so hiding the layer
        // leaves the component's own object active.
        return canvas.GameObject.AddComponent<FadingScreen>(f =>
        {
            f.fadingCanvasObject = layer;
            f.fadingScreen = image;
        });
    }

    internal static LoadingScreen BuildLoadingScreen(Engine engine)
    {
        var canvas = ShellUi.NewCanvas(engine, "LoadingScreen", ShellUi.LoadingSortOrder);
        var screen = ShellUi.Layer(canvas.Transform, "LoadingScreenObject");
        ShellUi.Backdrop(screen.Transform, "art/ui/bg-play");
        var figure = ShellUi.Figure(screen.Transform, "Lumo", "mascot", new Vector2(0.5f, 0.5f), new Vector2(480, 480), new Vector2(0, 80));
        var bar = ShellUi.Bar(screen.Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(900, 72), new Vector2(0, -300));
        // As with the fade, the component lives on the parent canvas, outside the layer it is
        // given as loadingScreenObject.
        return canvas.GameObject.AddComponent<LoadingScreen>(l =>
        {
            l.lumoAnimation = figure;
            l.loadingScreenObject = screen;
            l.barImage = bar;
        });
    }

    internal static LevelLoader BuildLoader(Engine engine)
    {
        var canvas = ShellUi.NewCanvas(engine, "BootCanvas", 0);
        ShellUi.Backdrop(canvas.Transform, "art/ui/bg-menu");
        ShellUi.Figure(canvas.Transform, "Lumo", "mascot", new Vector2(0.5f, 0.5f), new Vector2(520, 520), new Vector2(0, 60), "idle");
        var display = ShellUi.Layer(canvas.Transform, "LoaderDisplay");
        var slider = ShellUi.Bar(display.Transform, "Progress", new Vector2(0.5f, 0.5f), new Vector2(900, 72), new Vector2(0, -320));
        // The progress display starts hidden. The loader lives on a separate object and holds a
        // reference to it, so it is not switched off along with the display.
        display.SetActive(false);
        return new GameObject(engine, "LevelLoader").AddComponent<LevelLoader>(l =>
        {
            l.isIntro = true;
            l.loadingScreen = display;
            l.slider = slider;
        });
    }
}
