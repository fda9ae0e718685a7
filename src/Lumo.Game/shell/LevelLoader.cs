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

    private IEnumerator ChangeSceneLater()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        changeScene();
    }

    /// <summary>"Main Menu" on the very first launch (and the marker stored before the load starts), else the returning start scene.</summary>
    public void changeScene()
    {
        firstTime = Engine.Prefs.GetInt(FirstTimeKey);
        if (firstTime == 0)
        {
            sceneIndex = SceneNames.MainMenu;
            Engine.Prefs.SetInt(FirstTimeKey, 1);
        }
        else
        {
            sceneIndex = GameSettings.Of(Engine).ReturningStartScene;
            if (!Engine.Scenes.IsRegistered(sceneIndex))
            {
                // A wrong build setting must not leave the child on a dead screen.
                Engine.Log.Warning($"Start scene '{sceneIndex}' does not exist; starting in '{SceneNames.MainMenu}' instead.");
                sceneIndex = SceneNames.MainMenu;
            }
        }
        StartCoroutine(LoadAsynchronously(sceneIndex));
    }

    public void LoadLevel(string sceneIndex) => StartCoroutine(LoadAsynchronously(sceneIndex));

    public IEnumerator LoadAsynchronously(string sceneIndex)
    {
        var op = Engine.Scenes.LoadAsync(sceneIndex);
        loadingScreen?.SetActive(true);
        while (!op.IsDone && op.IsValid)
        {
            if (slider != null) slider.FillAmount = Mathf.Clamp01(op.Progress / 0.9f);
            yield return null;
        }
    }

    public void GoToTutorialScene() => Engine.Scenes.Load(SceneNames.Tutorial);
}
