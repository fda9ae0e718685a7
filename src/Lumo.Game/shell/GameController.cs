using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The app-wide controller: the settings file, the two ways of changing scene (behind the fade or behind
/// the loading screen), and the list the main menu showed last.
/// </summary>
public sealed class GameController : Component
{
    public const float FadeHoldSeconds = 2.4f;

    public static GameController? In(Engine engine) => PerEngine<GameController>.Get(engine);

    public SavedData? savedData;

    /// <summary>"Fruits" or "Vegetables" once the menu opened a list; memory only.</summary>
    public string currentSelectedMenu = "";

    /// <summary>The item whose play scene ran last, and whether it was won; the menu reopens at it. Memory only.</summary>
    public FruitType? lastPlayed;
    public bool lastPlayedWon;

    /// <summary>The chosen child's settings file, or null when the engine has no data folder (an in-memory run).</summary>
    public string? SavedDataPath => (Engine.GetService<ChildData>()?.CurrentFolder ?? Engine.DataFolder) is { } folder ? SavedDataFile.PathIn(folder) : null;

    protected override void Awake() => PerEngine<GameController>.Claim(this);

    protected override void OnDestroy() => PerEngine<GameController>.Release(this);

    protected override void Start()
    {
        if (savedData is null) LoadSavedData();
    }

    /// <summary>The record, read on first use if Start has not run yet (another singleton may ask first).</summary>
    private SavedData Data
    {
        get
        {
            if (savedData is null) LoadSavedData();
            return savedData!;
        }
    }

    public void LoadSavedData()
    {
        var path = SavedDataPath;
        if (path != null && File.Exists(path))
        {
            // An unreadable file gives the defaults; it is replaced whole at the next change.
            savedData = SavedDataFile.Read(path) ?? SavedData.Defaults();
            return;
        }
        Engine.Log.Info("No data available.");
        savedData = SavedData.Defaults();
        SaveData();
    }

    /// <summary>Writes the whole record; a failed write is dropped and the record in memory stays the truth.</summary>
    public void SaveData()
    {
        var path = SavedDataPath;
        if (path is null || savedData is null) return;
        SavedDataFile.Write(path, savedData);
    }

    public bool GetBGMusic() => Data.isBGMusicOn;
    public bool GetSFXMusic() => Data.isMusicSFXOn;
    public bool IsTutorialShowed() => Data.tutorialShowed;

    public void SetBGMusic(bool isOn)
    {
        Data.isBGMusicOn = isOn;
        SaveData();
        AudioController.In(Engine)?.UpdateBGAudio(isOn);
    }

    public void SetSFXMusic(bool isOn)
    {
        Data.isMusicSFXOn = isOn;
        SaveData();
        if (AudioController.In(Engine) is { } audio) audio.isSFXOn = isOn;
    }

    public void TutorialShowed()
    {
        Data.tutorialShowed = true;
        SaveData();
    }

    /// <summary>Behind the fade: covered in 0.5 s, the load starts, uncovered 2.4 s later.</summary>
    public void GoToCurrentScene(string sceneName)
    {
        var fade = FadingScreen.In(Engine);
        if (fade is null)
        {
            Engine.Scenes.Load(sceneName);
            return;
        }
        fade.LoadFadingScreen(() => Engine.Scenes.LoadAsync(sceneName), null, FadeHoldSeconds);
    }

    /// <summary>To the menu, or to the rest scene in its place once the child's time for today is used up.</summary>
    public void GoToMainMenuScene() => StartCoroutine(LoadScene(TimeBudget.Of(Engine).IsOver ? SceneNames.Rest : SceneNames.MainMenu));

    /// <summary>Behind the loading screen, which stays up at least 2.2 s even when the scene is ready at once.</summary>
    public IEnumerator LoadScene(string sceneName)
    {
        LoadingScreen.In(Engine)?.ShowLoadingScreen(null, null, 0f);
        yield return Wait.Seconds(0.2f);
        var op = Engine.Scenes.LoadAsync(sceneName);
        yield return Wait.Seconds(2f);
        // An unknown scene never finishes; the loading screen then hides itself on its own time.
        yield return Wait.Until(() => op.IsDone || !op.IsValid);
        LoadingScreen.In(Engine)?.HideLoadingScreen();
    }
}
