using Lumo.Engine;

namespace LumoFruits;

/// <summary>What one run of the game is made of besides the engine's own options.</summary>
public sealed record GameOptions
{
    public EngineOptions Engine { get; init; } = new();
    /// <summary>The sound device, made once the engine exists; silent when null.</summary>
    public Func<Engine, IAudioDevice>? Audio { get; init; }
    /// <summary>The sound input a grown-up records names with; none when null.</summary>
    public Func<Engine, IMicrophone>? Microphone { get; init; }
    /// <summary>The art libraries; when null, the assets folder found beside the program (a test run shares one measured set).</summary>
    public AssetLibrary? Assets { get; init; }
    public RigLibrary? Rigs { get; init; }
    /// <summary>The game's own settings; the built-in defaults when null (unless read).</summary>
    public GameSettings? Settings { get; init; }
    /// <summary>
    /// Read the engine's and the game's build settings from "lumo.settings.json" beside the program and the
    /// LUMO_* variables of this process (the desktop game). Otherwise the given ones, or the built-in defaults.
    /// </summary>
    public bool ReadBuildSettings { get; init; }
    /// <summary>The wall clock (days, time budgets, the gate's lock); the system's when null.</summary>
    public TimeProvider? Clock { get; init; }
}

/// <summary>
/// The composition root: the one place that makes a game engine with its services (build settings, sound,
/// assets and rigs), every scene and template, and the mini-game builders. The desktop program and the
/// test host both start here, so a test runs the game as it ships.
/// </summary>
public static class GameSetup
{
    /// <summary>Each subsystem adds its registration here (scenes, templates, a section's builder, an online service).</summary>
    private static readonly List<Action<Engine>> Registrations = new()
    {
        FiguresScene.Register,
        GalleryScene.Register,
        SoundLevelsScene.Register,
        BootScene.Register,
        IntroSceneBuilder.Register,
        MainMenuScene.Register,
        LeaderBoardScene.Register,
        RecordingPage.Register,
        WhoIsPlayingScene.Register,
        RestScene.Register,
        FruitTemplates.Register,
        MatchingScene.Register,
        BasketGame.Register,
        Section_5.Register,
        WordCards.Register,
        Section_2.Register,
        PlayScene.Register,
        // Last: stand-ins only for scenes no one else registered.
        PlaceholderScenes.Register,
    };

    private sealed class Registered;

    public static Engine Create(GameOptions options)
    {
        var engineOptions = options.Engine;
        SettingsSource? source = null;
        if (options.ReadBuildSettings)
            engineOptions = engineOptions with
            {
                SettingsFactory = e => (source = SettingsSource.Read(log: e.Log)).Bind<BuildSettings>(),
            };
        var engine = new Engine(engineOptions);
        var read = source?.Bind<GameSettings>();
        var settings = options.Settings ?? read ?? new GameSettings();
        source?.ReportUnknown();
        engine.SetService(settings);
        engine.SetService(options.Clock ?? TimeProvider.System);
        // Before anything reads a stored value: the child keys then come from the chosen child's own file.
        ChildData.Open(engine);
        if (options.ReadBuildSettings) engine.Log.Info($"Build settings: {engine.Settings} {settings}");
        foreach (var (name, url) in settings.PlainServersOffThisMachine())
            engine.Log.Error($"{name} {url} is neither https nor on this machine: the child's name, age and city would cross the network unencrypted. Use an https address.");
        engine.Platform.Links = new UrlPolicy(GameSettings.AppSchemes);
        engine.SetService(new AudioSystem(options.Audio?.Invoke(engine) ?? new SilentAudioDevice()));
        engine.SetService(options.Microphone?.Invoke(engine) ?? new NoMicrophone());
        var assets = options.Assets ?? new AssetLibrary(AssetLibrary.FindRoot(), engine.Log);
        engine.SetService(assets);
        engine.SetService(options.Rigs ?? RigLibrary.ForAssets(assets));
        engine.SetService(new VoiceRecordings(engine.DataFolder, assets, engine.Log));
        engine.SetService(new PlaySections());
        ChildData.Of(engine).SyncRecordings();
        UiEvents.Of(engine);
        Register(engine);
        return engine;
    }

    /// <summary>Loads the first scene; a run that skips the boot scene gets the app-wide controllers first.</summary>
    public static void Start(Engine engine, string scene)
    {
        if (scene != SceneNames.Boot && GameController.In(engine) is null) BootScene.BuildShellOnly(engine);
        engine.Scenes.Load(scene);
    }

    /// <summary>Every scene, template and builder of the game, once per engine (<see cref="Create"/> does it).</summary>
    public static void Register(Engine engine)
    {
        if (engine.GetService<Registered>() != null) return;
        engine.SetService(new Registered());
        foreach (var r in Registrations) r(engine);
    }
}
