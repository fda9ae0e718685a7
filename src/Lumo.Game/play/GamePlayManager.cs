using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Runs a play scene's five sections strictly one after the other. A section reports its win only
/// through the callback it was given; the callback hands over to the next section, and the fifth win
/// leaves for the main menu. Every field is the scene author's.
/// </summary>
public sealed class GamePlayManager : Component
{
    public IMatchingSection section_1 = null!;
    public IWashingSection section_2 = null!;
    public IBasketSection section_3 = null!;
    public IWordCardSection section_4 = null!;
    public ICatchingSection section_5 = null!;

    public GameObject section_1_RootGO = null!;
    public GameObject section_2_RootGO = null!;
    public GameObject section_3_RootGO = null!;
    public GameObject section_4_RootGO = null!;
    public GameObject section_5_RootGO = null!;

    /// <summary>The backdrop; the basket game moves it.</summary>
    public GameObject background = null!;
    /// <summary>The scene's fruit actor (the name is spelled so in every scene).</summary>
    public Fruit dirtyFuit = null!;
    public AudioClip? englishNameSound;
    public AudioClip? persianNameSound;
    public bool isTutorialScene;
    public GameObject? backButton;

    // The two ways out go through the game controller; tests watch the order of the two.
    internal Action? goToMainMenu;
    internal Action? recordTutorialSeen;
    private void GoToMainMenu() { if (goToMainMenu != null) goToMainMenu(); else GameController.In(Engine)?.GoToMainMenuScene(); }
    private void RecordTutorialSeen() { if (recordTutorialSeen != null) recordTutorialSeen(); else GameController.In(Engine)?.TutorialShowed(); }

    protected override void Start()
    {
        var missing = MissingFields();
        if (missing.Count > 0)
        {
            Engine.Log.Error($"GamePlayManager '{Name}' cannot run: {string.Join(", ", missing)} not set.");
            return;
        }

        section_1.DisableSection();
        section_2.DisableSection();
        section_3.DisableSection();
        section_4.DisableSection();
        section_5.DisableSection();
        dirtyFuit.GameObject.SetActive(true);
        if (isTutorialScene) backButton?.SetActive(false);
        else if (GameController.In(Engine) is { } game) (game.lastPlayed, game.lastPlayedWon) = (dirtyFuit.fruitType, false);
        section_1.EnableSection(Once(OnSection1Completed));
        Began(MiniGame.Matching);
        section_1.SeDirtytFruit(dirtyFuit, englishNameSound, persianNameSound);
        if (!background.ActiveSelf) background.SetActive(true);
        backdropHomeY = background.Transform.Position.Y;
        AudioController.In(Engine)?.PlayBGMusic(0);
    }

    /// <summary>The back control's action: leaves the play scene from whatever section plays.</summary>
    public void GoToMainScene() => GoToMainMenu();

    private void OnSection1Completed()
    {
        if (Won()) return;
        Leave(section_1, section_1_RootGO);
        EnterWashing();
        Began(MiniGame.Washing);
    }

    private void OnSection2Completed()
    {
        if (Won()) return;
        Leave(section_2, section_2_RootGO);
        EnterBasket();
        Began(MiniGame.Basket);
    }

    /// <summary>Seconds the backdrop takes to settle back after the basket game raised it.</summary>
    public const float BackdropSettleSeconds = 1f;

    private float backdropHomeY;
    private bool openedLater;

    private void OnSection3Completed()
    {
        // Raised for the basket game's lawn; back home for the word cards and the catching game, so the
        // sky is whole again.
        background.Transform.DoMoveY(backdropHomeY, BackdropSettleSeconds);
        if (Won()) return;
        Leave(section_3, section_3_RootGO);
        EnterCards();
        Began(MiniGame.Cards);
    }

    private void OnSection4Completed()
    {
        if (Won()) return;
        Leave(section_4, section_4_RootGO);
        EnterCatching();
        Began(MiniGame.Catching);
    }

    private static void Leave(ISection section, GameObject root)
    {
        section.DisableSection();
        root.SetActive(false);
    }

    private void EnterWashing()
    {
        section_2_RootGO.SetActive(true);
        section_2.EnableSection(Once(OnSection2Completed));
        section_2.dirtyFruit = dirtyFuit;
    }

    private void EnterBasket()
    {
        section_3_RootGO.SetActive(true);
        section_3.SetFruit(dirtyFuit, background);
        section_3.EnableSection(Once(OnSection3Completed));
    }

    private void EnterCards()
    {
        section_4_RootGO.SetActive(true);
        dirtyFuit.GameObject.SetActive(false);
        section_4.EnableSection(Once(OnSection4Completed));
        section_4.InitializeSection(englishNameSound, persianNameSound);
    }

    private void EnterCatching()
    {
        section_5_RootGO.SetActive(true);
        dirtyFuit.GameObject.SetActive(false);
        section_5.InitilizeSection(dirtyFuit.fruitType);
        section_5.EnableSection(Once(OnSection5Completed));
    }

    /// <summary>
    /// Opens the scene straight at a mini-game (for a look at one game in the window, or a test's fixture):
    /// the matching game stops and that game is entered as the chain enters it, the fruit as it gets it (dirty
    /// for the washing game, clean after it). The games before it are skipped, never started, and nothing of
    /// them goes into the history or the coins.
    /// </summary>
    public void OpenAt(MiniGame game)
    {
        if (game == MiniGame.Matching) return;
        openedLater = true;
        PlayRecorder.Of(Engine).Discard();
        Leave(section_1, section_1_RootGO);
        dirtyFuit.skelAnim.Skeleton.SetLook(game == MiniGame.Washing ? Catalogue.Looks.Dirty : Catalogue.Looks.Clean);
        switch (game)
        {
            case MiniGame.Washing: EnterWashing(); break;
            case MiniGame.Basket: EnterBasket(); break;
            case MiniGame.Cards: EnterCards(); break;
            default: EnterCatching(); break;
        }
        Began(game);
    }

    // The fifth section is neither disabled nor hidden: the scene change ends it.
    private void OnSection5Completed()
    {
        PlayRecorder.Of(Engine).End(won: true);
        // The menu marks the items played to the end; the tutorial is not one of them, and a scene opened
        // at a later game was not played to the end.
        if (!isTutorialScene && !openedLater)
        {
            PlayedItems.MarkPlayed(Engine, dirtyFuit.fruitType);
            if (GameController.In(Engine) is { } game) game.lastPlayedWon = true;
        }
        GoToMainMenu();
        if (isTutorialScene && !openedLater) RecordTutorialSeen();
    }

    private void Began(MiniGame game) => PlayRecorder.Of(Engine).Begin(dirtyFuit.fruitType, game, isTutorialScene);

    /// <summary>
    /// A won mini-game goes into the history; when the child's time for today is used up, the game ends here
    /// and the rest scene follows instead of the next mini-game (true).
    /// </summary>
    private bool Won()
    {
        PlayRecorder.Of(Engine).End(won: true);
        if (!TimeBudget.Of(Engine).IsOver) return false;
        Engine.Log.Info("Time budget used up: the rest scene follows.");
        GoToMainMenu();
        return true;
    }

    protected override void Update() => PlayRecorder.Of(Engine).Tick(Engine.Clock.DeltaTime);

    // Left by the back key, or the game closed: the mini-game that played was not won.
    protected override void OnDestroy() => PlayRecorder.Of(Engine).End(won: false);

    /// <summary>A section that reports twice must not run the next hand-over twice.</summary>
    private static Action Once(Action step)
    {
        var done = false;
        return () =>
        {
            if (done) return;
            done = true;
            step();
        };
    }

    private List<string> MissingFields()
    {
        var missing = new List<string>();
        void Need(object? value, string name) { if (value is null) missing.Add(name); }
        Need(section_1, nameof(section_1));
        Need(section_2, nameof(section_2));
        Need(section_3, nameof(section_3));
        Need(section_4, nameof(section_4));
        Need(section_5, nameof(section_5));
        Need(section_1_RootGO, nameof(section_1_RootGO));
        Need(section_2_RootGO, nameof(section_2_RootGO));
        Need(section_3_RootGO, nameof(section_3_RootGO));
        Need(section_4_RootGO, nameof(section_4_RootGO));
        Need(section_5_RootGO, nameof(section_5_RootGO));
        Need(background, nameof(background));
        Need(dirtyFuit, nameof(dirtyFuit));
        return missing;
    }
}
