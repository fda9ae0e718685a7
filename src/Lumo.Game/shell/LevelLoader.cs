using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The first scene's loader: chooses the start scene and loads it behind its own progress bar.</summary>
public sealed class LevelLoader : Component
{
    public const string FirstTimeKey = "first Time";
    public const float StartDelaySeconds = 1.5f;

    /// <summary>Set in the first scene: the loader makes the start-up decision by itself.</summary>
    public bool isIntro;

    /// <summary>The stored first-launch marker as last read.</summary>
    public int firstTime;

    /// <summary>The loader's own loading display.</summary>
    public GameObject? loadingScreen;

    /// <summary>The progress bar: its fill is the load's progress.</summary>
    public UiImage? slider;

    /// <summary>The name of the scene to load.</summary>
    public string sceneIndex = "";

    protected override void Start()
    {
        if (isIntro) StartCoroutine(ChangeSceneLater());
    }

    /// <summary>
    /// The start scene is chosen at once and built while this first screen shows for its
    /// <see cref="StartDelaySeconds"/>; it is shown after them (the loader's bar only if it is still building).
    /// </summary>
    private IEnumerator ChangeSceneLater()
    {
        var op = Choose(activate: false);
        yield return Wait.Seconds(StartDelaySeconds);
        op.AllowSceneActivation = true;
        yield return Follow(op);
    }

    /// <summary>
    /// The "who is playing" page first when several children play here; else "Main Menu" on the child's very
    /// first launch (and the marker stored before the load starts), the returning start scene after.
    /// </summary>
    public void changeScene() => StartCoroutine(Follow(Choose(activate: true)));

    private SceneLoadOperation Choose(bool activate)
    {
        if (Engine.GetService<ChildData>() is { NeedsChoice: true })
        {
            sceneIndex = SceneNames.WhoIsPlaying;
            firstTime = -1;
        }
        else
        {
            firstTime = Engine.Prefs.GetInt(FirstTimeKey);
            sceneIndex = StartScene(Engine);
        }
        var op = Engine.Scenes.LoadAsync(sceneIndex);
        op.AllowSceneActivation = activate;
        return op;
    }

    /// <summary>The chosen child's start scene; their first-launch marker is stored as it is decided.</summary>
    public static string StartScene(Engine engine)
    {
        if (TimeBudget.Of(engine).IsOver) return SceneNames.Rest;
        if (engine.Prefs.GetInt(FirstTimeKey) == 0)
        {
            engine.Prefs.SetInt(FirstTimeKey, 1);
            return SceneNames.MainMenu;
        }
        var scene = GameSettings.Of(engine).ReturningStartScene;
        if (engine.Scenes.IsRegistered(scene)) return scene;
        // A wrong build setting must not leave the child on a dead screen.
        engine.Log.Warning($"Start scene '{scene}' does not exist; starting in '{SceneNames.MainMenu}' instead.");
        return SceneNames.MainMenu;
    }

    public void LoadLevel(string sceneIndex) => StartCoroutine(LoadAsynchronously(sceneIndex));

    public IEnumerator LoadAsynchronously(string sceneIndex) => Follow(Engine.Scenes.LoadAsync(sceneIndex));

    private IEnumerator Follow(SceneLoadOperation op)
    {
        // A build that finished during the wait is shown at once, without a flash of the bar.
        loadingScreen?.SetActive(op.IsValid && !op.IsBuilt);
        while (!op.IsDone && op.IsValid)
        {
            if (slider != null) slider.FillAmount = Mathf.Clamp01(op.Progress / 0.9f);
            yield return null;
        }
    }

    public void GoToTutorialScene() => Engine.Scenes.Load(SceneNames.Tutorial);
}
