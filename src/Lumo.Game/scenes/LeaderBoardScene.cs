using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The leaderboard scene: under a golden evening sky, the three best players on a podium (second, first,
/// third), the player's own row below, a dated message note on the right and a framed picture on the left,
/// each shown when the board's reveal reaches it. Laid out on 1920×1080 and fitted to any window.
/// </summary>
public static class LeaderBoardScene
{
    private static readonly Color Ink = MenuUi.Ink;
    private static readonly Color Green = Color.FromHex("#b4f08c");
    private static readonly Color BackTint = Palette.Orange;
    private static readonly Color Blue = Color.FromHex("#3f9be8");
    private static readonly Color[] MedalTints = [Palette.Gold, Color.FromHex("#b9c6d6"), Color.FromHex("#e08a4a")];

    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.LeaderBoard, Build);

    // An iterator, so a background load builds into the scene being loaded.
    private static IEnumerable<float> Build(Scene scene)
    {
        BuildNow(scene.Engine);
        yield break;
    }

    private static void BuildNow(Engine engine)
    {
        UiEvents.Of(engine);
        ShellUi.NewCamera(engine);
        var canvasGo = new GameObject(engine, "Board Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.MinWidth = MainMenuScene.MinCanvasWidth;
        var root = canvas.Transform;
        ShellUi.Backdrop(root, "art/ui/bg-board");

        // Fitted to the window (BoardFit), and inside it the stage the layout states move.
        var fit = MenuUi.Node(root, "Board");
        fit.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1920, 1080), Vector2.Zero);
        var stage = MenuUi.Node(fit.Transform, "Stage");
        stage.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1920, 1080), Vector2.Zero);
        var group = stage.AddComponent<CanvasGroup>();
        var s = stage.Transform;

        var users = new UiLabel?[11];

        var noor = MenuUi.Image(s, "Noor", ShellArt.Sprite(s.Engine, "art/props/sparkle", 3f), MenuUi.Centre, new Vector2(760, 760), new Vector2(0, 130), Color.White with { A = 0.55f });
        noor.GameObject.AddComponent<Pulse>(p => p.grow = 0.08f);
        noor.GameObject.AddComponent<FadeIn>();
        noor.GameObject.AddComponent<CanvasGroup>();
        noor.GameObject.SetActive(false);

        var places = new (Vector2 at, Vector2 size)[] { (new(0, 100), new(320, 410)), (new(-345, 50), new(300, 370)), (new(345, 30), new(300, 350)) };
        var levels = new StateAnimator?[4];
        // Second and third first, so the first place is drawn over their edges.
        foreach (var i in new[] { 1, 2, 0 })
            levels[i] = Place(s, i, places[i].at, places[i].size, users);

        var (own, ownLevel) = OwnRow(s, users);
        levels[3] = ownLevel;
        var note = MessageBox(s, users);
        var picture = ImageBox(s);
        // After the board, so nothing of it is drawn over the title. Hung from the window's top like the backdrop's bunting (which covers the window by its height), not
        // from the fitted board: on a squarer window the board shrinks towards the middle and the title with
        // it would fall among the flags and onto the first medal.
        var band = MenuUi.Node(root, "TitleBand");
        band.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -100));
        var title = MenuUi.Label(band.Transform, "Title", "نفرات برتر", new() { Size = 84f, Box = new(900, 120), Color = Color.White, Bold = true });
        title.OutlineColor = Palette.TitleOutline;
        title.OutlineWidth = 6f;

        var back = MenuUi.RoundButton(root, "Back",
            new() { Icon = "back", Tint = BackTint, Anchor = new(0, 1), Offset = new(150, -150), Size = MainMenuScene.Button, PopDelay = 0.2f });

        var menuUI = stage.AddComponent<StateAnimator>();
        fit.AddComponent<BoardFit>(f =>
        {
            f.note = note.GetComponent<UiRect>();
            f.picture = picture.GetComponent<UiRect>();
        });
        var view = new GameObject(engine, "LeaderBoardView").AddComponent<LeaderBoardView>(v =>
        {
            v.menuUI = menuUI;
            v.noor = noor.GameObject;
            v.thisUser = own;
            v.littleBox = note;
            v.giftImage = picture.GetComponent<UiImage>();
            v.userLevels = levels;
            v.users = users;
        });
        // Both layouts bring the board in the same way; the wider one gives the side boxes more room.
        menuUI.Define(LeaderBoardView.Layout1920, () => Enter(s, group, fit.GetComponent<BoardFit>()!, 0f));
        menuUI.Define(LeaderBoardView.Layout2400, () => Enter(s, group, fit.GetComponent<BoardFit>()!, 120f));

        var manager = new GameObject(engine, "leaderBoardManager").AddComponent<leaderBoardManager>(m =>
        {
            m.justSetData = false;
            m.applicationID = ScoresService.ApplicationId;
            m.view = view;
            m.menuName = SceneNames.MainMenu;
        });
        back.OnClick.AddListener(() => AudioController.In(engine)?.PlaySound(SoundType.Click));
        back.OnClick.AddListener(manager.GoHome);
        // Without a profile the own row becomes a button to the menu's profile form.
        var ownButton = own.GetComponent<UiButton>()!;
        ownButton.OnClick.AddListener(() => AudioController.In(engine)?.PlaySound(SoundType.Click));
        ownButton.OnClick.AddListener(manager.OpenProfile);
        // The back key steps back to the menu, as the back button does.
        new GameObject(engine, "BackKey").AddComponent<BoardBackKey>(k => k.manager = manager);
        new GameObject(engine, "BoardMusic").AddComponent<BoardMusic>();
        // Left alone, the board (its highlighted card or row and its light) and the back button sway in turn.
        new GameObject(engine, "Attention").AddComponent<MenuAttention>(a =>
        {
            a.page = root;
            a.main = fit;
        });
    }

    private static void Enter(Transform stage, CanvasGroup group, BoardFit fit, float spread)
    {
        fit.spread = spread;
        stage.DoKill();
        group.DoKill();
        stage.LocalScale = new Vector3(0.85f, 0.85f, 1);
        group.Alpha = 0;
        stage.DoScale(1f, 0.6f).SetEase(Ease.OutBack);
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.35f, group);
    }

    /// <summary>One place of the podium: card, medal with its number, the entry and the score with a coin.</summary>
    private static StateAnimator Place(Transform parent, int index, Vector2 at, Vector2 size, UiLabel?[] users)
    {
        var card = MenuUi.Image(parent, $"Place_{index + 1}", ShellArt.Sprite(parent.Engine, "art/ui/board-card", size.X / 320f), MenuUi.Centre, size, at);
        card.GameObject.AddComponent<PopIn>(p => p.delay = 0.15f + 0.12f * index);
        var c = card.Transform;
        var medal = MenuUi.Node(c, "Medal");
        medal.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, -10));
        MenuUi.Image(medal.Transform, "Base", ShellArt.Layer(medal.Transform.Engine, "art/ui/button-round", "base", 150f / 256f), MenuUi.Centre, new Vector2(150, 150), Vector2.Zero, MedalTints[index]);
        MenuUi.Image(medal.Transform, "Shine", ShellArt.Layer(medal.Transform.Engine, "art/ui/button-round", "shine", 150f / 256f), MenuUi.Centre, new Vector2(150, 150), Vector2.Zero);
        var digit = MenuUi.Label(medal.Transform, "Number", LeaderBoardView.PersianDigits((index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new() { Size = 70f, Offset = new(0, 10), Box = new(120, 110), Color = Color.White, Bold = true });
        digit.OutlineColor = Ink with { A = 0.5f };
        digit.OutlineWidth = 3f;

        // The entry's size comes from its length; the node's scale makes those sizes read on a phone-sized board.
        var entry = MenuUi.Label(c, "Entry", "؟", new() { Size = 30f, Offset = new(0, 5), Box = new(size.X / EntryScale - 30, 90), Bold = true });
        // A long name and city take a second line rather than run over the card's edges.
        entry.Wrap = true;
        entry.Transform.LocalScale = new Vector3(EntryScale, EntryScale, 1);
        users[index * 2] = entry;
        MenuUi.Image(c, "Coin", ShellArt.Sprite(c.Engine, "art/props/coin", 70f / 128f), MenuUi.Centre, new Vector2(70, 70), new Vector2(-80, -size.Y / 2 + 95));
        var score = MenuUi.Label(c, "Score", LeaderBoardView.Number(0),
            new() { Size = 56f, Offset = new(30, -size.Y / 2 + 95), Box = new(170, 80), Bold = true });
        users[index * 2 + 1] = score;

        var level = card.GameObject.AddComponent<StateAnimator>();
        level.Define($"GoToGreen{index + 1}", () => Highlight(card));
        return level;
    }

    private const float EntryScale = 1.35f;

    /// <summary>"This is you": the card turns green, jumps and keeps a soft glow.</summary>
    private static void Highlight(UiImage card)
    {
        card.DoColor(Green, 0.4f);
        card.Transform.DoPunchScale(new Vector3(0.12f, 0.12f, 0), 0.6f, 6);
        card.GameObject.AddComponent<Wobble>(w => { w.degrees = 1.5f; w.period = 1.4f; });
    }

    private static (GameObject row, StateAnimator level) OwnRow(Transform parent, UiLabel?[] users)
    {
        var row = MenuUi.Image(parent, "ThisUser", ShellArt.Sprite(parent.Engine, "art/ui/board-row", 1f), MenuUi.Centre, new Vector2(1100, 160), new Vector2(0, -345));
        row.RaycastTarget = true;
        row.GameObject.AddComponent<PopIn>();
        var button = row.GameObject.AddComponent<UiButton>();
        button.PressedScale = 0.97f;
        button.Interactable = false;
        var r = row.Transform;
        var rank = MenuUi.Node(r, "Rank");
        rank.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(150, 150), new Vector2(-80, 4));
        MenuUi.Image(rank.Transform, "Base", ShellArt.Layer(rank.Transform.Engine, "art/ui/button-round", "base", 150f / 256f), MenuUi.Centre, new Vector2(150, 150), Vector2.Zero, Blue);
        MenuUi.Image(rank.Transform, "Shine", ShellArt.Layer(rank.Transform.Engine, "art/ui/button-round", "shine", 150f / 256f), MenuUi.Centre, new Vector2(150, 150), Vector2.Zero);
        var rankLabel = MenuUi.Label(rank.Transform, "Number", LeaderBoardView.Number(0),
            new() { Size = 56f, Offset = new(0, 10), Box = new(130, 100), Color = Color.White, Bold = true });
        users[6] = rankLabel;
        var entry = MenuUi.Label(r, "Entry", "؟", new() { Size = 35f, Offset = new(40, 2), Box = new(640 / EntryScale, 90), Bold = true });
        entry.Wrap = true;
        entry.Transform.LocalScale = new Vector3(EntryScale, EntryScale, 1);
        users[7] = entry;
        MenuUi.Image(r, "Coin", ShellArt.Sprite(r.Engine, "art/props/coin", 80f / 128f), new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(85, 2));
        users[8] = MenuUi.Label(r, "Score", LeaderBoardView.Number(0), new() { Size = 58f, Offset = new(-370, 2), Box = new(180, 90), Bold = true });
        row.GameObject.SetActive(false);

        var level = row.GameObject.AddComponent<StateAnimator>();
        level.Define("GoToGreen4", () => Highlight(row));
        return (row.GameObject, level);
    }

    private static GameObject MessageBox(Transform parent, UiLabel?[] users)
    {
        var box = MenuUi.Image(parent, "LittleBox", ShellArt.Sprite(parent.Engine, "art/ui/board-card", 380f / 320f), MenuUi.Centre, new Vector2(380, 500), BoardFit.NoteBeside);
        box.GameObject.AddComponent<PopIn>();
        var date = MenuUi.Label(box.Transform, "Date", "",
            new() { Size = 44f, Offset = new(0, 180), Box = new(320, 70), Color = Color.FromHex("#e0701f"), Bold = true });
        users[9] = date;
        var message = MenuUi.Label(box.Transform, "Message", "", new() { Size = 40f, Offset = new(0, -30), Box = new(305, 330) });
        message.Wrap = true;
        message.GameObject.AddComponent<FitsBox>(f => { f.size = 40f; f.minSize = LeaderBoardView.MinMessageFont; });
        users[10] = message;
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static GameObject ImageBox(Transform parent)
    {
        var picture = MenuUi.Image(parent, "GiftImage", null, MenuUi.Centre, new Vector2(LeaderBoardView.PictureBoxSide, LeaderBoardView.PictureBoxSide), BoardFit.PictureBeside, Color.FromHex("#fcedc9"));
        picture.GameObject.AddComponent<PopIn>();
        // The frame follows the picture's shape, a border's width round it.
        var frame = MenuUi.Image(picture.Transform, "Frame", ShellArt.Sprite(picture.Transform.Engine, "art/ui/board-frame", 1f), MenuUi.Centre, Vector2.Zero, Vector2.Zero);
        frame.Rect!.Fill().SizeDelta = new Vector2(72, 72);
        picture.GameObject.SetActive(false);
        return picture.GameObject;
    }

}

/// <summary>The back key (Escape on the desktop) leaves the board for the menu.</summary>
public sealed class BoardBackKey : Component
{
    public leaderBoardManager? manager;

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(ClickAgainForExit.BackKey)) manager?.GoHome();
    }
}

/// <summary>The menu's music goes on under the board.</summary>
public sealed class BoardMusic : Component
{
    protected override void Start() => AudioController.In(Engine)?.PlayBGMusic(0);
}

/// <summary>
/// Fits the board into the window: landscape windows see it whole, narrower ones a smaller copy; portrait
/// windows get the message and the picture under the own row instead of beside the podium.
/// </summary>
public sealed class BoardFit : Component
{
    public UiRect? note;
    public UiRect? picture;
    /// <summary>Extra room (canvas units) between the podium and the side boxes on very wide windows.</summary>
    public float spread;

    public static readonly Vector2 NoteBeside = new(740, 40), PictureBeside = new(-740, 40);
    public static readonly Vector2 NoteBelow = new(230, -680), PictureBelow = new(-230, -680);
    private const float WideWidth = 1920, WideHeight = 1080, TallWidth = 1180, TallTop = 520, TallBottom = 960;

    private (Vector2 size, float spread) laidOutFor;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var size = canvas.Size;
        if ((size, spread) == laidOutFor) return;
        laidOutFor = (size, spread);
        var rect = GameObject.GetComponent<UiRect>()!;
        float k;
        if (size.Y <= size.X)
        {
            k = MathF.Min(1f, MathF.Min(size.X / WideWidth, size.Y / WideHeight));
            rect.AnchoredPosition = Vector2.Zero;
            if (note != null) note.AnchoredPosition = NoteBeside + new Vector2(spread, 0);
            if (picture != null) picture.AnchoredPosition = PictureBeside - new Vector2(spread, 0);
        }
        else
        {
            // Reserve the top band for the back button; centre what is left.
            k = MathF.Min(size.X / TallWidth, (size.Y - 300) / (TallTop + TallBottom));
            rect.AnchoredPosition = new Vector2(0, -150 + (TallBottom - TallTop) / 2 * k);
            if (note != null) note.AnchoredPosition = NoteBelow;
            if (picture != null) picture.AnchoredPosition = PictureBelow;
        }
        Transform.LocalScale = new Vector3(k, k, 1);
    }
}
