using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The main menu scene: the orchard backdrop with drifting clouds, the start page with the two lists'
/// big buttons, the list page with the carousel, and the settings and exit panels. Laid out on the
/// 1920×1080 reference; corner buttons keep to the corners of wider or narrower windows.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Width of one carousel cell; the viewport is five cells wide with the snap point on the third.</summary>
    public const float CellStride = 384f;
    public const float CellHeight = 640f;

    /// <summary>Size of a cell's figure before the carousel shrinks it (the snapped cell shows it at half).</summary>
    public const float FigureSize = 1000f;

    /// <summary>
    /// The start page's widest row (the two big buttons with their figures) and the corner buttons need this
    /// much across; a narrower (portrait) window scales the menu down to keep it whole instead of cutting it.
    /// </summary>
    public const float MinCanvasWidth = 1400f;

    public const float BigButton = 400f;
    public const float Button = 210f;

    private static readonly Color FruitsTint = Palette.Red;
    private static readonly Color VegetablesTint = Palette.Green;
    private static readonly Color SettingsTint = Palette.Blue;
    private static readonly Color TutorialTint = Palette.Purple;
    private static readonly Color ExitTint = Palette.Orange;
    private static readonly Color LeaderBoardTint = Palette.Gold;
    private static readonly Color ArrowTint = Palette.Yellow;
    private static readonly Color YesTint = Palette.Green;
    private static readonly Color NoTint = Palette.Red;

    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.MainMenu, Build);

    // An iterator, so a background load builds into the scene being loaded. It yields between pieces of
    // the layout (each makes its art's first sprites) and after every figure's rig, so no frame of the
    // loading screen carries more than one piece; the objects are made in the same order either way.
    public static IEnumerable<float> Build(Scene scene)
    {
        var items = Catalogue.Items;
        var steps = LayoutSteps + items.Count;
        var step = 0;
        var engine = scene.Engine;
        UiEvents.Of(engine);
        ShellUi.NewCamera(engine);

        var canvasGo = new GameObject(engine, "Menu Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.MinWidth = MinCanvasWidth;
        var root = canvas.Transform;
        Backdrop(root);
        yield return ++step / (float)steps;

        var page1 = MenuUi.Layer(root, "Page_1");
        var page2 = MenuUi.Layer(root, "Page_2");
        var settings = SettingsPanel(root, out var sfx, out var music, out var closeSettings);
        yield return ++step / (float)steps;
        var exit = ExitPanel(root, out var yes, out var no);
        yield return ++step / (float)steps;

        // Placed for the window's shape by the group's layout.
        var lists = MenuUi.Node(page1.Transform, "Lists");
        lists.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1200, 800), Vector2.Zero);
        var fruits = MenuUi.RoundButton(lists.Transform, "Fruits",
            new() { Icon = "fruits", Tint = FruitsTint, Size = BigButton, PopDelay = 0.05f, Wobble = 3f });
        var vegetables = MenuUi.RoundButton(lists.Transform, "Vegetables",
            new() { Icon = "vegetables", Tint = VegetablesTint, Size = BigButton, PopDelay = 0.15f, Wobble = 3f });
        lists.AddComponent<ListsLayout>(l =>
        {
            l.first = fruits.GetComponent<UiRect>();
            l.second = vegetables.GetComponent<UiRect>();
        });
        yield return ++step / (float)steps;
        var openSettings = MenuUi.RoundButton(page1.Transform, "Settings",
            new() { Icon = "settings", Tint = SettingsTint, Anchor = new(1, 1), Offset = new(-150, -150), Size = Button, PopDelay = 0.3f });
        var tutorial = MenuUi.RoundButton(page1.Transform, "Tutorial",
            new() { Icon = "tutorial", Tint = TutorialTint, Anchor = new(1, 1), Offset = new(-380, -150), Size = Button, PopDelay = 0.35f });
        var exitButton = MenuUi.RoundButton(page1.Transform, "Exit",
            new() { Icon = "exit", Tint = ExitTint, Anchor = new(0, 1), Offset = new(150, -150), Size = Button, PopDelay = 0.25f });
        yield return ++step / (float)steps;
        Mascot(fruits.Transform, FruitType.sib, new Vector2(-180, -100));
        Mascot(vegetables.Transform, FruitType.havij, new Vector2(180, -100));
        PlayedProgress.Build(fruits.Transform, FruitList.Fruits);
        PlayedProgress.Build(vegetables.Transform, FruitList.Vegetables);
        // The bottom corners of the start page hold the online pieces: the coin box left, the profile right.
        var (online, profileButton, profileForm) = ProfileMenu.Build(page1.Transform, root);
        // The leaderboard beside the profile, as the tutorial sits beside the settings above.
        var leaderBoard = MenuUi.RoundButton(page1.Transform, "LeaderBoard",
            new() { Icon = "leaderboard", Tint = LeaderBoardTint, Anchor = new(1, 0), Offset = new(-380, 150), Size = Button, PopDelay = 0.5f });
        // Beside the coin box, what the service switches on: the gift and the video.
        var remote = RemoteMenu.Build(page1.Transform, root);
        yield return ++step / (float)steps;

        var list = Carousel(page2.Transform);
        yield return ++step / (float)steps;
        var previous = MenuUi.RoundButton(page2.Transform, "Previous",
            new() { Icon = "prev", Tint = ArrowTint, Anchor = new(0, 0), Offset = new(170, 170), Size = Button, PopDelay = 0.1f, Wobble = 0f });
        var next = MenuUi.RoundButton(page2.Transform, "Next",
            new() { Icon = "next", Tint = ArrowTint, Anchor = new(1, 0), Offset = new(-170, 170), Size = Button, PopDelay = 0.1f, Wobble = 0f });
        var back = MenuUi.RoundButton(page2.Transform, "Back",
            new() { Icon = "back", Tint = ExitTint, Anchor = new(0, 1), Offset = new(150, -150), Size = Button, PopDelay = 0.2f });
        yield return ++step / (float)steps;

        var scroll = new GameObject(engine, "MenuScroll").AddComponent<MenuScroll>(s =>
        {
            s.mListView = list;
            s.previousButton = previous;
            s.nextButton = next;
        });
        var menu = new GameObject(engine, "MainMenuController").AddComponent<MainMenuController>(m =>
        {
            m.page_1 = page1;
            m.page_2 = page2;
            m.menuScroll = scroll;
            // A grown-up's own recording of a name speaks instead of the built-in voice.
            var voices = VoiceRecordings.Of(engine);
            m.menuDataFruits = MenuData.FromCatalogue(FruitList.Fruits, voices.ClipIfPresent);
            m.menuDataVegetables = MenuData.FromCatalogue(FruitList.Vegetables, voices.ClipIfPresent);
            m.settingsPanel = settings;
            m.exitPanel = exit;
            m.profilePanel = profileForm;
            m.sfxToggleButton = sfx;
            m.bgxToggleButton = music;
            m.exitPanel_YesButton = yes;
            m.exitPanel_NoButton = no;
        });

        Wire(fruits, menu.PlayClickSound, menu.OpenScroll_Fruits);
        Wire(vegetables, menu.PlayClickSound, menu.OpenScroll_Vegetables);
        Wire(openSettings, menu.PlayClickSound, menu.OpenSettingsPanel);
        Wire(closeSettings, menu.PlayClickSound, menu.HideSettingsPanel);
        Wire(tutorial, menu.PlayClickSound, menu.GoToTutorialScene);
        Wire(exitButton, menu.PlayClickSound, menu.BackButton);
        // The form sends the child's name and city away: a grown-up fills it in.
        Wire(profileButton, menu.PlayClickSound, () => GrownUpGate.For(engine).Ask(menu.OpenProfilePanel));
        Wire(leaderBoard, menu.PlayClickSound, online.openLeaderBoard);
        new GameObject(engine, "OpenProfileOnArrival").AddComponent<OpenProfileOnArrival>(o => o.menu = menu);
        var form = profileForm.GetComponent<ProfileForm>()!;
        form.onClose = () =>
        {
            menu.PlayClickSound();
            menu.HideProfilePanel();
        };
        Wire(back, menu.PlayClickSound, menu.BackButton);
        // The parents' corner beside the exit button, and its panels over everything else.
        var parents = ParentsMenu.Build(page1.Transform, root, menu);
        // Which of the start page's games children choose, for the analytics.
        Wire(fruits, () => parents.MoreApps.gameBtnEvent(0));
        Wire(vegetables, () => parents.MoreApps.gameBtnEvent(1));
        Wire(tutorial, () => parents.MoreApps.gameBtnEvent(2));
        RemoteMenu.Wire(remote, menu, page2);
        // The offers that open by themselves wait for these: each other, and whatever a child or a grown-up opened.
        GameObject?[] panels =
        [
            remote.GiftPanel.Root, remote.GiftBox.Root, remote.UpdateBox, remote.VersionBox, parents.Rate.myObject,
            menu.settingsPanel, menu.exitPanel, menu.profilePanel, parents.Panel, parents.SharePanel, parents.AppsPanel,
            parents.Contact.saye, parents.Check.GameObject, parents.Gate.GameObject,
        ];
        new GameObject(engine, "OneAtATime").AddComponent<OneAtATime>(q => q.panels = panels);
        // Left alone, the start page's things move one group at a time; the lists' buttons every other turn;
        // behind a panel, nothing.
        new GameObject(engine, "MenuAttention").AddComponent<MenuAttention>(a =>
        {
            a.page = page1.Transform;
            a.main = lists;
            a.panels = panels;
        });
        // The carousel wires its arrows itself; their answer is the name the next cell says.
        yield return ++step / (float)steps;

        // Every figure's rig is read now, behind the loading screen, so scrolling the carousel never stalls
        // on a figure it has not shown yet. Reading one takes up to ~50 ms (its art is measured), longer than a
        // frame, so a worker reads them while the loading figure keeps moving; errors come back here.
        // No background workers (headless runs): one a step, so loads stay in game time.
        var background = engine.GetSystem<RenderSystem>()?.Worker != null;
        var skeletons = items.Select(i => i.SkeletonName).ToList();
        foreach (var share in RigLibrary.Of(engine).ReadAhead(skeletons, background, engine.Log.Error))
            yield return (step + share * skeletons.Count) / steps;
        // The shelves' small copies now too (their art is measured already, ~2.5 ms each, a few a step), so
        // the host can make their pictures while the scene before is still shown.
        foreach (var chunk in skeletons.Chunk(8))
        {
            foreach (var name in chunk)
            {
                try { RigLibrary.Of(engine).Get(name, PlayedProgress.FigureDensity); }
                // A rig that cannot be read was reported by the read-ahead just above.
                catch (Exception ex) when (ex is RigFormatException or IOException or InvalidOperationException) { }
            }
            yield return (step + skeletons.Count) / (float)steps;
        }
    }

    /// <summary>The yields of <see cref="Build"/> before the rigs are read.</summary>
    private const int LayoutSteps = 9;

    /// <summary>A figure of the list standing at the foot of its button, part of it (a tap on it opens the list too).</summary>
    private static void Mascot(Transform button, FruitType item, Vector2 offset)
    {
        var go = MenuUi.Node(button, "Figure");
        go.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(230, 230), offset);
        go.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = Catalogue.Items[(int)item].SkeletonName;
            g.StartLook = Catalogue.Looks.Clean;
            g.StartAnimation = CellMenu.IdleAnimation;
            g.RaycastTarget = true;
        });
    }

    private static void Wire(UiButton button, params Action[] actions)
    {
        foreach (var a in actions) button.OnClick.AddListener(a);
    }

    private static void Backdrop(Transform root)
    {
        ShellUi.Backdrop(root, "art/ui/bg-menu");
        var high = MenuUi.Image(root, "Clouds", ShellArt.Sprite(root.Engine, "art/ui/clouds", 0.9f), MenuUi.Centre, new Vector2(920, 270), new Vector2(-300, 360), Color.White with { A = 0.9f });
        high.GameObject.AddComponent<CloudDrift>(d => d.speed = 14f);
        var low = MenuUi.Image(root, "Clouds Far", ShellArt.Sprite(root.Engine, "art/ui/clouds", 0.6f), MenuUi.Centre, new Vector2(610, 180), new Vector2(520, 290), Color.White with { A = 0.75f });
        low.GameObject.AddComponent<CloudDrift>(d => d.speed = 8f);
    }

    /// <summary>The list view across the middle of the page and the cell template it makes its cells from.</summary>
    private static RecyclingListView Carousel(Transform page)
    {
        var view = MenuUi.Node(page, "Carousel");
        view.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(CellStride * 5, CellHeight), new Vector2(0, 10));
        view.AddComponent<UiImage>().Color = Color.Clear; // takes the drags
        view.AddComponent<PopIn>(p => p.duration = 0.5f);
        var cells = CellTemplate(page);
        return view.AddComponent<RecyclingListView>(l =>
        {
            l.ItemTemplates.Add(cells);
            l.ItemSize = CellStride;
            l.ResetAtSnapPoint = true;
            // Wider windows show more cells beyond the five of the viewport.
            l.Overscan = CellStride * 2;
        });
    }

    private static GameObject CellTemplate(Transform page)
    {
        var cell = GameObject.CreateTemplate(CellMenu.TemplateName);
        cell.AddComponent<UiRect>().SizeDelta = new Vector2(CellStride, CellHeight);
        cell.AddComponent<UiImage>().Color = Color.Clear;
        var button = cell.AddComponent<UiButton>();
        button.PressedScale = 0.94f;
        var content = GameObject.CreateTemplate("Content");
        content.Transform.SetParent(cell.Transform, worldPositionStays: false);
        content.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(FigureSize, FigureSize), Vector2.Zero);
        var shadow = GameObject.CreateTemplate("Shadow");
        shadow.Transform.SetParent(content.Transform, worldPositionStays: false);
        shadow.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(560, 110), new Vector2(0, -445));
        shadow.AddComponent<UiImage>(i =>
        {
            i.Sprite = MenuArt.Shadow(page.Engine);
            i.Color = Color.White with { A = 0.35f };
            i.RaycastTarget = false;
        });
        var figure = GameObject.CreateTemplate("Figure");
        figure.Transform.SetParent(content.Transform, worldPositionStays: false);
        figure.AddComponent<UiRect>().Fill();
        var skel = figure.AddComponent<SkeletonGraphic>(g =>
        {
            // A figure to show until the cell is filled; every filling replaces it.
            g.SkeletonName = Catalogue.Items[0].SkeletonName;
            g.StartLook = Catalogue.Looks.Clean;
            g.StartAnimation = CellMenu.IdleAnimation;
            g.StartLoop = true;
        });
        // The star of an item played to the end, on the figure's upper right; readable on the smallest cell.
        var star = GameObject.CreateTemplate("PlayedStar");
        star.Transform.SetParent(content.Transform, worldPositionStays: false);
        star.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(250, 250), new Vector2(250, 250));
        star.AddComponent<UiImage>(i =>
        {
            i.Sprite = ShellArt.Sprite(page.Engine, "art/props/star", 2f);
            i.RaycastTarget = false;
        });
        star.SetActive(false);
        var number = GameObject.CreateTemplate("Number");
        number.Transform.SetParent(content.Transform, worldPositionStays: false);
        number.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(300, 140), new Vector2(0, -80));
        var label = number.AddComponent<UiLabel>(l => l.FontSize = 96f);
        cell.AddComponent<CellMenu>(c =>
        {
            c.mContentRootObj = content;
            c.skelGraph = skel;
            c.text = label;
            c.button = button;
            c.playedMark = star;
        });
        return cell;
    }

    private static GameObject SettingsPanel(Transform root, out ToggleController sfx, out ToggleController music, out UiButton close)
    {
        var (panelRoot, panel) = MenuUi.Panel(root, "SettingsPanel", new Vector2(1100, 740));
        var p = panel.Transform;
        var sfxBadge = MenuUi.Badge(p, "SfxBadge", "sfx", SettingsTint, new Vector2(-230, 120), 190);
        sfx = MenuUi.Switch(p, "SfxSwitch", new Vector2(170, 120));
        var musicBadge = MenuUi.Badge(p, "MusicBadge", "music", TutorialTint, new Vector2(-230, -130), 190);
        music = MenuUi.Switch(p, "MusicSwitch", new Vector2(170, -130));
        // The speaker and the note look like buttons: a child taps them first, so they flip their switch too.
        TapsSwitch(sfxBadge, sfx);
        TapsSwitch(musicBadge, music);
        close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(YesTint, 190) with { Icon = "yes" });
        panelRoot.SetActive(false);
        return panelRoot;
    }

    private static void TapsSwitch(GameObject badge, ToggleController toggle)
    {
        badge.AddComponent<UiImage>().Color = Color.Clear;
        var button = badge.AddComponent<UiButton>();
        button.PressedScale = 0.95f;
        button.OnClick.AddListener(toggle.Switching);
    }

    private static GameObject ExitPanel(Transform root, out UiButton yes, out UiButton no)
    {
        var (panelRoot, panel) = MenuUi.Panel(root, "ExitPanel", new Vector2(1000, 700));
        var p = panel.Transform;
        MenuUi.Badge(p, "Question", "exit", ExitTint, new Vector2(0, 120), 250);
        yes = MenuUi.RoundButton(p, "Yes", new() { Icon = "yes", Tint = YesTint, Offset = new(-210, -170), Size = 220, PopDelay = 0.1f, Wobble = 0f });
        no = MenuUi.RoundButton(p, "No", new() { Icon = "no", Tint = NoTint, Offset = new(210, -170), Size = 220, PopDelay = 0.2f, Wobble = 0f });
        panelRoot.SetActive(false);
        return panelRoot;
    }

    
}
