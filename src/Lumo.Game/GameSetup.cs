using Lumo.Engine;

namespace LumoFruits;

/// <summary>Registers every scene and template of the game with an engine (desktop host and tests alike).</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public static string FirstScene { get; set; } = SceneNames.Boot;

    /// <summary>Each subsystem adds its registration here.</summary>
    private static readonly List<Action<Engine>> Registrations = new()
    {
        FiguresScene.Register,
        GalleryScene.Register,
        BootScene.Register,
        IntroSceneBuilder.Register,
        MainMenuScene.Register,
        FruitTemplates.Register,
        MatchingScene.Register,
        PlayScene.Register,
        // Last: stand-ins only for scenes no one else registered.
        PlaceholderScenes.Register,
    };

    /// <summary>Loads the first scene; a run that skips the boot scene gets the app-wide controllers first.</summary>
    public static void Start(Engine engine, string scene)
    {
        engine.MakeCurrent();
        if (scene != SceneNames.Boot && GameController.Instance is null) BootScene.BuildShellOnly();
        engine.Scenes.Load(scene);
    }

    public static void Register(Engine engine)
    {
        engine.MakeCurrent();
        foreach (var r in Registrations) r(engine);
    }
}
