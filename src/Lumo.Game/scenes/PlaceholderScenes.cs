using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Stand-ins for scenes other work builds: each says on screen what it stands for. A real scene
/// registered under the same name wins, whatever the order of registration.
/// </summary>
public static class PlaceholderScenes
{
    public static readonly string[] Names = { SceneNames.MainMenu };

    public static void Register(Engine engine)
    {
        foreach (var name in Names)
            if (!engine.Scenes.IsRegistered(name))
                engine.Scenes.Register(name, scene => Build(scene.Engine, name));
    }

    // An iterator, so a background load builds into the scene being loaded.
    private static IEnumerable<float> Build(Engine engine, string name)
    {
        BuildNow(engine, name);
        yield break;
    }

    private static void BuildNow(Engine engine, string name)
    {
        ShellUi.NewCamera(engine);
        var canvas = ShellUi.NewCanvas(engine, name + " Canvas", 0);
        ShellUi.Backdrop(canvas.Transform, "art/ui/bg-menu");
        var panel = ShellUi.Image(canvas.Transform, "Panel", ShellArt.Sprite(canvas.Transform.Engine, "art/ui/panel"), new Vector2(0.5f, 0.5f), new Vector2(1200, 800), Vector2.Zero, Color.White);
        ShellUi.Text(panel.Transform, "Title", name, new Vector2(0.5f, 0.5f), new Vector2(1000, 160), new Vector2(0, 140), 96f);
        ShellUi.Text(panel.Transform, "Note", PlaceholderNote(name), new Vector2(0.5f, 0.5f), new Vector2(1000, 240), new Vector2(0, -100), 44f);
        if (name != SceneNames.MainMenu) HomeButton(canvas.Transform);
        new GameObject(engine, "Placeholder").AddComponent<PlaceholderScene>(p => p.sceneName = name);
        ClickAgainForExit.AddToScene(engine);
    }

    /// <summary>A big round home button, so a child who lands here is never stuck.</summary>
    private static void HomeButton(Transform parent)
    {
        var button = MenuUi.RoundButton(parent, "HomeButton",
            new() { Icon = "home", Tint = Color.FromHex("#4fb3ff"), Anchor = new(0f, 1f), Offset = new(170, -170), Size = 240 });
        button.OnClick.AddListener(() => GameController.In(parent.Engine)?.GoToMainMenuScene());
    }

    public static string PlaceholderNote(string name) => $"Placeholder: the real \"{name}\" scene is not built yet.";
}

/// <summary>Keeps the music going and notes in the log which stand-in scene is shown.</summary>
public sealed class PlaceholderScene : Component
{
    public string sceneName = "";

    protected override void Start()
    {
        Engine.Log.Info(PlaceholderScenes.PlaceholderNote(sceneName));
        AudioController.In(Engine)?.PlayBGMusic(0);
    }
}
