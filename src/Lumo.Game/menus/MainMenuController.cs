using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The main menu: the start page, the list page with the carousel, the settings panel and the exit panel.
/// One back-action slot decides what the back key and the on-screen back control do; every page or panel
/// change puts the next back action into it. Coming back from a play scene reopens the list shown before.
/// </summary>
public sealed class MainMenuController : Component
{
    public const string Fruits = "Fruits";
    public const string Vegetables = "Vegetables";

    /// <summary>
    /// How long the start page ignores taps after a panel over it closed: the second tap of a double tap on
    /// a panel's button would otherwise land on the start page button beneath it (tutorial, vegetables).
    /// </summary>
    public const float PanelCloseGuardSeconds = 0.4f;

    public GameObject? page_1;
    public GameObject? page_2;
    public MenuScroll? menuScroll;
    public MenuData? menuDataFruits;
    public MenuData? menuDataVegetables;
    public GameObject? settingsPanel;
    public GameObject? exitPanel;
    public GameObject? profilePanel;
    public ToggleController? sfxToggleButton;
    public ToggleController? bgxToggleButton;
    public UiButton? exitPanel_YesButton;
    public UiButton? exitPanel_NoButton;
    public bool canPressBackButton = true;
    public Action onBackButton = () => { };

    // Until then a scene change the menu asked for is on its way (bounded, in case the scene never comes).
    private double leavingUntil = double.NegativeInfinity;

    private double page1QuietUntil = double.NegativeInfinity;
    private CanvasGroup? page1Group;

    protected override void Start()
    {
        if (page_1 != null) page1Group = page_1.GetComponent<CanvasGroup>() ?? page_1.AddComponent<CanvasGroup>();
        switch (GameController.In(Engine)?.currentSelectedMenu)
        {
            case Fruits: OpenScroll_Fruits(); break;
            case Vegetables: OpenScroll_Vegetables(); break;
            default: SetPage_1(); break;
        }
        // Back from a play scene: the carousel stands at the item just played, and a win's star pops in there.
        if (GameController.In(Engine) is { lastPlayed: { } played } game && page_2 is { ActiveSelf: true })
        {
            menuScroll?.CentreOn(played, popStar: game.lastPlayedWon);
            game.lastPlayedWon = false;
        }
        AudioController.In(Engine)?.PlayBGMusic(0);
    }

    protected override void Update()
    {
        if (page1Group != null) page1Group.Interactable = Engine.Clock.Time >= page1QuietUntil;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape) && canPressBackButton) onBackButton?.Invoke();
        // Developer keys, off in a child's build: a child at the keyboard would empty the carousel.
        if (!GameSettings.Of(Engine).DeveloperKeys) return;
        // Letter keys are shortcuts only while nothing is being typed.
        if (UiTextInput.AnyFocused(Engine)) return;
        if (input.GetKeyDown(Key.S)) menuScroll?.ResetMenu();
        if (input.GetKeyDown(Key.A) && menuDataFruits != null) menuScroll?.InitializeMenu(menuDataFruits);
    }

    public void SetPage_1()
    {
        settingsPanel?.SetActive(false);
        exitPanel?.SetActive(false);
        profilePanel?.SetActive(false);
        page_2?.SetActive(false);
        page_1?.SetActive(true);
        onBackButton = OpenExitPanel;
    }

    public void OpenScroll_Fruits()
    {
        if (GameController.In(Engine) is { } game) game.currentSelectedMenu = Fruits;
        if (menuDataFruits != null) SetMenuScroll(menuDataFruits);
    }

    public void OpenScroll_Vegetables()
    {
        if (GameController.In(Engine) is { } game) game.currentSelectedMenu = Vegetables;
        if (menuDataVegetables != null) SetMenuScroll(menuDataVegetables);
    }

    public void SetMenuScroll(MenuData menuData)
    {
        page_1?.SetActive(false);
        page_2?.SetActive(true);
        menuScroll?.InitializeMenu(menuData);
        onBackButton = ReturnToPage_1;
    }

    public void OpenSettingsPanel()
    {
        settingsPanel?.SetActive(true);
        var game = GameController.In(Engine);
        sfxToggleButton?.Initialize(game?.GetSFXMusic() ?? true, isOn => GameController.In(Engine)?.SetSFXMusic(isOn));
        bgxToggleButton?.Initialize(game?.GetBGMusic() ?? true, isOn => GameController.In(Engine)?.SetBGMusic(isOn));
        onBackButton = HideSettingsPanel;
    }

    public void HideSettingsPanel()
    {
        settingsPanel?.SetActive(false);
        QuietPage1();
        onBackButton = OpenExitPanel;
    }

    public void OpenProfilePanel()
    {
        profilePanel?.SetActive(true);
        onBackButton = HideProfilePanel;
    }

    public void HideProfilePanel()
    {
        profilePanel?.SetActive(false);
        QuietPage1();
        onBackButton = OpenExitPanel;
    }

    /// <summary>
    /// A panel of the start page that another part opened (the gift box, the gift offer): the back key
    /// closes it, unless one of the menu's own panels already holds the back key. While something lies over
    /// it (<paramref name="covered"/>), the back key asks to leave instead of closing a panel no one sees.
    /// </summary>
    public void PanelOpened(GameObject panel, Func<bool>? covered = null)
    {
        if (settingsPanel is { ActiveSelf: true } || exitPanel is { ActiveSelf: true } || profilePanel is { ActiveSelf: true }) return;
        if (page_1 is { ActiveSelf: false }) return;
        onBackButton = () =>
        {
            if (covered?.Invoke() == true) OpenExitPanel();
            else ClosePanel(panel);
        };
    }

    public void ClosePanel(GameObject panel)
    {
        panel.SetActive(false);
        QuietPage1();
        onBackButton = OpenExitPanel;
    }

    public void OpenExitPanel()
    {
        if (exitPanel_YesButton != null)
        {
            exitPanel_YesButton.OnClick.RemoveAllListeners();
            exitPanel_YesButton.OnClick.AddListener(Engine.Quit);
        }
        if (exitPanel_NoButton != null)
        {
            exitPanel_NoButton.OnClick.RemoveAllListeners();
            // Still one listener: the No button clicks like every other button of the menu.
            exitPanel_NoButton.OnClick.AddListener(() =>
            {
                PlayClickSound();
                HideExitPanel();
            });
        }
        exitPanel?.SetActive(true);
        onBackButton = HideExitPanel;
    }

    public void HideExitPanel()
    {
        exitPanel?.SetActive(false);
        QuietPage1();
        onBackButton = OpenExitPanel;
    }

    private void QuietPage1()
    {
        page1QuietUntil = Engine.Clock.Time + PanelCloseGuardSeconds;
        if (page1Group != null) page1Group.Interactable = false;
    }

    /// <summary>The back control on screen.</summary>
    public void BackButton()
    {
        if (canPressBackButton) onBackButton?.Invoke();
    }

    public void PlayClickSound() => AudioController.In(Engine)?.PlaySound(SoundType.Click);

    public void GoToTutorialScene()
    {
        // One change of scene per visit: a double tap would start a second fade over the first.
        if (Engine.Clock.Time < leavingUntil) return;
        leavingUntil = Engine.Clock.Time + MenuScroll.SceneChangeSeconds;
        GameController.In(Engine)?.GoToCurrentScene(SceneNames.Tutorial);
    }

    /// <summary>From the list page back to the start page behind a fade; back presses wait until it has lifted.</summary>
    private void ReturnToPage_1()
    {
        canPressBackButton = false;
        var fade = FadingScreen.In(Engine);
        if (fade is null)
        {
            SetPage_1();
            canPressBackButton = true;
            return;
        }
        fade.LoadFadingScreen(SetPage_1, () => canPressBackButton = true, 0f);
    }
}
