using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

/// <summary>
/// The "Main Menu" scene in a test game, with the app-wide controllers in place as the first scene
/// leaves them. Screen pixels equal canvas units (1920×1080).
/// </summary>
internal sealed class MenuGame : IDisposable
{
    private readonly List<string> built = new();

    public MenuGame(string selected = "", bool sfx = true, bool music = true, GameSettings? settings = null, Action<Engine>? before = null,
        EngineOptions? options = null, TimeProvider? clock = null, Action<GameController>? controller = null)
    {
        TestGame = new TestGame(options, settings: settings, clock: clock);
        before?.Invoke(Engine);
        // The scenes the menu leads to, as stand-ins that note that they were built.
        foreach (var name in Catalogue.Items.Select(i => i.SceneName).Append(SceneNames.Tutorial))
            Engine.Scenes.Register(name, (Action<Scene>)(_ => built.Add(name)));
        File.WriteAllBytes(SavedPath, SavedDataFile.Encode(new SavedData { isMusicSFXOn = sfx, isBGMusicOn = music }));
        Game = new GameObject(Engine, "GameController").AddComponent<GameController>();
        BootScene.BuildAudioController(Engine);
        BootScene.BuildFadingScreen(Engine);
        Host.RunFrames(1);
        Game.currentSelectedMenu = selected;
        controller?.Invoke(Game);
        Host.Load(SceneNames.MainMenu);
        Host.RunFrames(1);
        Menu = Engine.FindObjectOfType<MainMenuController>()!;
    }

    public TestGame TestGame { get; }
    public HeadlessHost Host => TestGame.Host;
    public Engine Engine => Host.Engine;
    public GameController Game { get; }
    public RecordingAudioDevice Audio => TestGame.Audio;
    public MainMenuController Menu { get; }
    public MenuScroll Scroll => Menu.menuScroll!;
    public RecyclingListView List => Scroll.mListView!;

    /// <summary>Item names spoken (English), in order.</summary>
    public IReadOnlyList<string> Spoken => Audio.Plays
        .Where(e => e.Source == AudioController.OneShotObjectName && e.Clip.StartsWith("voices/en/", StringComparison.Ordinal))
        .Select(e => e.Clip["voices/en/".Length..]).ToList();

    public int Clicks => Audio.Plays.Count(e => e.Clip == BootScene.InterfaceSounds[(int)SoundType.Click]);

    public bool MenuMusicPlays => AudioController.In(Engine) is { bgIsPlaying: true, currentIndex: 0 }
                                  && Audio.Plays.Any(e => e.Clip == BootScene.MusicTracks[0]);

    /// <summary>Scenes built after the menu asked for them.</summary>
    public IReadOnlyList<string> ScenesBuilt => built;

    /// <summary>The fade of a scene change (or of the way back to the start page) is running.</summary>
    public bool Fading => FadingScreen.In(Engine)!.fadingCanvasObject!.ActiveInHierarchy;

    public string SavedPath => SavedDataFile.PathIn(ChildData.Of(Engine).CurrentFolder!);
    public byte[] SavedBytes => File.ReadAllBytes(SavedPath);
    public SavedData Saved => SavedDataFile.Read(SavedPath)!;

    public void Key(Key key) => Host.PressKey(key);

    /// <summary>What shows: the pages and panels that are active, in a fixed order.</summary>
    public string Showing => string.Join(" ", new[]
    {
        ("page1", Menu.page_1), ("page2", Menu.page_2), ("settings", Menu.settingsPanel), ("exit", Menu.exitPanel),
    }.Where(p => p.Item2!.ActiveInHierarchy).Select(p => p.Item1));

    public IEnumerable<CellMenu> ShownCells => List.ShownItems.Select(i => i.GetComponent<CellMenu>()!);

    public CellMenu Snapped => List.GetShownItemNearestItemIndex(List.CurSnapNearestItemIndex)!.GetComponent<CellMenu>()!;

    /// <summary>Every cell object the carousel holds, shown or pooled.</summary>
    public IEnumerable<CellMenu> AllCells => List.Content!.Transform.Children.Select(t => t.GameObject.GetComponent<CellMenu>()!);

    public void Settle()
    {
        Host.RunFrames(1);
        Assert.True(Host.RunUntil(() => !List.IsMoving && List.SnapStatus == ListSnapStatus.Finished, 10), "the carousel did not come to rest");
    }

    /// <summary>A real tap on an interface element's centre (after its pop-in).</summary>
    public void Tap(Component element)
    {
        var rect = element.GameObject.GetComponent<UiRect>()!;
        element.GameObject.GetComponentInParent<Canvas>()!.Layout();
        Host.Tap(rect.CanvasPosition);
    }

    /// <summary>Drags the carousel by whole cells (positive: the content moves left, later items come in).</summary>
    public void DragCells(int cells)
    {
        var from = new Vector2(960 + 150f * Math.Sign(cells), 500);
        var to = from - new Vector2(MainMenuScene.CellStride * cells, 0);
        var path = Enumerable.Range(0, 13).Select(i => Vector2.Lerp(from, to, i / 12f)).Concat(Enumerable.Repeat(to, 30)).ToList();
        Host.Swipe(path);
    }

    public static string ItemName(FruitList list, int index) => Catalogue.Items.Where(i => i.List == list).OrderBy(i => i.Type).ElementAt(index).Name;

    public void Dispose() => TestGame.Dispose();
}
