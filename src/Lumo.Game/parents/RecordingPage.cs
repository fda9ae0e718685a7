/*
 * Lets a grown-up replace the spoken names with recordings of their own. RecordingPage is static:
 * Open remembers where to return and loads the scene, and BuildNow lays out the rows and the
 * record panel and hands them to RecordingPageController. The controller holds the page number,
 * the name being recorded and the take awaiting a decision. A take comes from the recorder's
 * Finished event or from Import; both end in Reviewed, and only Keep stores it. Register has to
 * run before Open, since it ties the scene's name to its builder.
 */
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The grown-up's recording page: the 39 items six to a page, each with its figure, both names and, per
/// language, record, play and remove; recording opens a panel with a live level meter that stops by itself
/// after the word, plays the take back and keeps it only when asked. A WAV or OGG file dropped on the window
/// (or named in the path field) while the panel is open is taken the same way. Reached from the parents'
/// corner through <see cref="Open"/>.
/// </summary>
public static class RecordingPage
{
    /// <summary>
    /// The key under which Register adds the scene and Open loads it.
    /// </summary>
    public const string SceneName = "Voice Recordings";
    /// <summary>
    /// Bound to the layout in BuildNow: a seventh row would land at y = -365, on top of the page
    /// buttons at -345.
    /// </summary>
    public const int RowsPerPage = 6;

    public const string Title = "صدای شما برای نام‌ها";
    public const string Subtitle = "نام هر میوه و سبزی را با صدای خودتان بگویید؛ بازی به جای صدای خودش آن را پخش می‌کند.";
    public const string OwnVoice = "صدای شما";
    public const string BuiltInVoice = "صدای بازی";
    public const string ReadyText = "دکمهٔ میکروفون را بزنید و نام را بگویید؛ یا یک فایل WAV یا OGG را روی پنجره بیندازید.";
    public const string NoMicrophoneText = "میکروفونی پیدا نشد: یک فایل WAV یا OGG را روی پنجره بیندازید یا نشانی‌اش را بنویسید.";
    public const string ListeningText = "گوش می‌دهم… نام را بگویید.";
    public const string KeepText = "این صدا را نگه می‌دارید؟";
    public const string KeptText = "نگه داشته شد.";
    public const string NoFolderText = "جایی برای نگه‌داشتن صدا نیست.";
    public const string KeepLabel = "نگه‌دار";
    public const string RedoLabel = "دوباره";
    public const string ImportLabel = "باز کن";
    public const string PathPlaceholder = "نشانی فایل صدا";

    /// <summary>What the panel says about a take's problem.</summary>
    public static string Say(TakeProblem problem) => problem switch
    {
        TakeProblem.None => KeepText,
        TakeProblem.Clipped => "صدا خیلی بلند بود و خش دارد. نگه می‌دارید یا دوباره ضبط می‌کنید؟",
        TakeProblem.Silent => "صدایی شنیده نشد. نزدیک‌تر به میکروفون دوباره امتحان کنید.",
        TakeProblem.TooLong => "این صدا برای یک نام خیلی بلند است (بیش از ۶ ثانیه).",
        TakeProblem.TooBig => "این فایل برای یک نام خیلی بزرگ است.",
        TakeProblem.NotSound => "این فایل صدای WAV یا OGG نیست یا خراب است.",
        TakeProblem.Missing => "فایلی با این نشانی پیدا نشد.",
        _ => "ذخیره نشد.",
    };

    private static readonly Color Hint = Palette.Hint;
    private static readonly Color Own = Palette.DeepGreen;
    private static readonly Color BackTint = Palette.Orange;
    private static readonly Color RecordTint = Palette.Red;
    private static readonly Color PlayTint = Palette.Blue;
    private static readonly Color RemoveTint = Color.FromHex("#a08878");
    private static readonly Color KeepTint = Palette.Green;
    private static readonly Color PageTint = Palette.Teal;

    /// <summary>
    /// Kept as a service of the engine, not on an object of the page, because it is written before
    /// the page's scene is built and read when leaving it.
    /// </summary>
    private sealed class Return
    {
        public string Scene = SceneNames.MainMenu;
    }

    /// <summary>The one way in: opens the page; its back button returns to <paramref name="backTo"/> (the menu by default).</summary>
    public static void Open(Engine engine, string? backTo = null)
    {
        // One instance is made on first use and then reused; the scene is overwritten at each
        // opening, so an earlier caller's choice does not linger.
        var r = engine.GetService<Return>();
        if (r is null) engine.SetService(r = new Return());
        r.Scene = backTo ?? SceneNames.MainMenu;
        // With a GameController the change of scene goes through it; without one the scene is
        // loaded directly. GoBack makes the same choice.
        if (GameController.In(engine) is { } controller) controller.GoToCurrentScene(SceneName);
        else engine.Scenes.Load(SceneName);
    }

    /// <summary>
    /// Falls back to the main menu when the page was reached without Open, so that back still leads
    /// somewhere.
    /// </summary>
    internal static string BackScene(Engine engine) => engine.GetService<Return>()?.Scene ?? SceneNames.MainMenu;

    public static void Register(Engine engine) => engine.Scenes.Register(SceneName, Build);

    /// <summary>
    /// An iterator that yields nothing: the page is built whole when the sequence is first
    /// advanced, not when Build is called.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        BuildNow(scene.Engine);
        yield break;
    }

    /// <summary>One row's parts for one language.</summary>
    public sealed record LanguageParts(UiButton Record, UiButton Play, UiButton Remove, UiLabel Status);

    public sealed record RowParts(GameObject Root, UiImage Figure, UiLabel English, UiLabel Persian, LanguageParts En, LanguageParts Fa)
    {
        /// <summary>
        /// Anything but English gives the Persian parts, so a third language would need a case of
        /// its own here.
        /// </summary>
        public LanguageParts Of(VoiceLanguage lang) => lang == VoiceLanguage.English ? En : Fa;
    }

    /// <summary>
    /// RecordIcon is listed apart from Record because the controller swaps it between microphone
    /// and stop sign.
    /// </summary>
    public sealed record PanelParts(GameObject Root, UiLabel Name, UiLabel Language, UiImage Figure, UiButton Record, UiImage RecordIcon,
        UiButton PlayTake, UiImage Meter, UiLabel Status, UiButton Keep, UiButton Redo, UiTextInput Path, UiButton Import, UiButton Close);

    private static void BuildNow(Engine engine)
    {
        UiEvents.Of(engine);
        ShellUi.NewCamera(engine);
        var canvasGo = new GameObject(engine, "Recording Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // The board is 1700 wide: a narrower window scales the page down rather than cutting its buttons off.
        canvas.MinWidth = 1780f;
        var root = canvas.Transform;
        ShellUi.Backdrop(root, "art/ui/bg-menu");

        var title = MenuUi.Label(root, "Title", Title, new() { Size = 70f, Offset = new(0, 460), Box = new(1300, 110), Color = Color.White, Bold = true });
        title.OutlineColor = Palette.TitleOutline;
        title.OutlineWidth = 6f;
        var subtitle = MenuUi.Label(root, "Subtitle", Subtitle,
            new() { Size = 34f, Offset = new(0, 385), Box = new(1500, 60), Color = Color.White, Bold = true });
        subtitle.OutlineColor = Palette.TitleOutline;
        subtitle.OutlineWidth = 4f;

        var board = MenuUi.Image(root, "Board", ShellArt.Sprite(root.Engine, "art/ui/panel", 1700f / 1200f), MenuUi.Centre, new Vector2(1700, 800), new Vector2(0, -60));
        var b = board.Transform;
        MenuUi.Label(b, "EnglishHeader", "English", new() { Size = 40f, Offset = new(-470, 320), Box = new(600, 60), Color = Hint, Bold = true });
        MenuUi.Label(b, "PersianHeader", "فارسی", new() { Size = 40f, Offset = new(470, 320), Box = new(600, 60), Color = Hint, Bold = true });
        var rows = new RowParts[RowsPerPage];
        // Rows stand 100 apart, the first at y = 235 and the sixth at -265. The index i is also
        // the row number that ItemAt turns into an item.
        for (var i = 0; i < RowsPerPage; i++) rows[i] = Row(b, i, 235 - i * 100);
        var prev = MenuUi.RoundButton(b, "Previous",
            new() { Icon = "prev", Tint = PageTint, Offset = new(-180, -345), Size = 110, Wobble = 0f, PopIn = false });
        var next = MenuUi.RoundButton(b, "Next", new() { Icon = "next", Tint = PageTint, Offset = new(180, -345), Size = 110, Wobble = 0f, PopIn = false });
        var pageLabel = MenuUi.Label(b, "Page", "", new() { Size = 40f, Offset = new(0, -345), Box = new(220, 70), Bold = true });

        var back = MenuUi.RoundButton(root, "Back",
            new() { Icon = "back", Tint = BackTint, Anchor = new(0, 1), Offset = new(150, -150), Size = MainMenuScene.Button, PopDelay = 0.2f });
        var panel = RecordPanel(root);

        var page = new GameObject(engine, "RecordingPage");
        var recorder = page.AddComponent<VoiceRecorder>();
        var preview = page.AddComponent<AudioSource>();
        // These references must be set before the controller's Start, which uses most of them
        // without a null check.
        page.AddComponent<RecordingPageController>(c =>
        {
            c.rows = rows;
            c.panel = panel;
            c.recorder = recorder;
            c.preview = preview;
            c.pageLabel = pageLabel;
            c.previous = prev;
            c.next = next;
            c.back = back;
        });
        new GameObject(engine, "Quiet").AddComponent<QuietWhileRecording>();
    }

    private static RowParts Row(Transform board, int index, float y)
    {
        // Makes an empty row: names, status and picture stay blank until the controller's Refresh
        // fills them for the page that shows.
        var row = MenuUi.Node(board, $"Row_{index}");
        row.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1600, 96), new Vector2(0, y));
        var r = row.Transform;
        var figure = MenuUi.Image(r, "Figure", null, MenuUi.Centre, new Vector2(92, 92), Vector2.Zero);
        figure.PreserveAspect = true;
        var english = MenuUi.Label(r, "English", "", new() { Size = 44f, Offset = new(-260, 14), Box = new(360, 56), Bold = true });
        var persian = MenuUi.Label(r, "Persian", "", new() { Size = 44f, Offset = new(260, 14), Box = new(360, 56), Bold = true });
        // The side is a sign that multiplies the x offsets: -1 mirrors the English buttons to the
        // left, 1 puts the Persian ones on the right.
        var en = Buttons(r, "En", -1, english);
        var fa = Buttons(r, "Fa", 1, persian);
        return new RowParts(row, figure, english, persian, en, fa);
    }

    /// <summary>Record, play and remove, from the name outwards: mirrored on the Persian side.</summary>
    private static LanguageParts Buttons(Transform row, string name, int side, UiLabel nameLabel)
    {
        var status = MenuUi.Label(row, $"{name}Status", "", new() { Size = 28f, Offset = new(side * 260, -30), Box = new(360, 40), Color = Hint });
        const float size = 92f;
        // Buttons of 92 stand 110 apart, which leaves 18 between them. On the English side they
        // lie at -520, -630 and -740; the last ends at -786, inside the row's half width of 800.
        var record = MenuUi.RoundButton(row, $"{name}Record",
            new() { Icon = "mic", Tint = RecordTint, Offset = new(side * 520, 0), Size = size, Wobble = 0f, PopIn = false });
        var play = MenuUi.RoundButton(row, $"{name}Play",
            new() { Icon = "play", Tint = PlayTint, Offset = new(side * 630, 0), Size = size, Wobble = 0f, PopIn = false });
        var remove = MenuUi.RoundButton(row, $"{name}Remove",
            new() { Icon = "bin", Tint = RemoveTint, Offset = new(side * 740, 0), Size = size, Wobble = 0f, PopIn = false });
        return new LanguageParts(record, play, remove, status);
    }

    private static PanelParts RecordPanel(Transform root)
    {
        var (panelRoot, panel) = MenuUi.Panel(root, "RecordPanel", new Vector2(1300, 860));
        var p = panel.Transform;
        var name = MenuUi.Label(p, "Name", "", new() { Size = 66f, Offset = new(120, 300), Box = new(820, 100), Bold = true });
        var language = MenuUi.Label(p, "Language", "", new() { Size = 36f, Offset = new(120, 230), Box = new(820, 56), Color = Hint, Bold = true });
        var figure = MenuUi.Image(p, "Figure", null, MenuUi.Centre, new Vector2(230, 230), new Vector2(-430, 200));
        figure.PreserveAspect = true;
        var record = MenuUi.RoundButton(p, "Record", new() { Icon = "mic", Tint = RecordTint, Offset = new(-60, 80), Size = 200, Wobble = 0f, PopIn = false });
        // Relies on RoundButton naming its picture "Icon". If that name changed, building the page
        // would fail here.
        var recordIcon = record.Transform.Find("Icon")!.GameObject.GetComponent<UiImage>()!;
        var playTake = MenuUi.RoundButton(p, "PlayTake",
            new() { Icon = "play", Tint = PlayTint, Offset = new(180, 80), Size = 150, Wobble = 0f, PopIn = false });
        // Filled in the controller's Update, from the recorder's level.
        var meter = ShellUi.Bar(p, "Meter", MenuUi.Centre, new Vector2(900, 56), new Vector2(0, -30));
        var status = MenuUi.Label(p, "Status", "", new() { Size = 36f, Offset = new(0, -108), Box = new(1120, 84) });
        status.Wrap = true;
        var (redo, _) = MenuUi.PillButton(p, "Redo", RedoLabel, BackTint, new Vector2(-200, -205), new Vector2(320, 100));
        var (keep, _) = MenuUi.PillButton(p, "Keep", KeepLabel, KeepTint, new Vector2(200, -205), new Vector2(320, 100));
        var path = PathField(p, new Vector2(-150, -325));
        var (import, _) = MenuUi.PillButton(p, "Import", ImportLabel, PlayTint, new Vector2(420, -325), new Vector2(280, 100));
        var close = MenuUi.RoundButton(p, "Close",
            new() { Icon = "no", Tint = RecordTint, Anchor = new(1, 1), Offset = new(-40, -40), Size = 150, Wobble = 0f });
        // Stays hidden until OpenPanel, which sets its texts and buttons afresh for the chosen
        // name.
        panelRoot.SetActive(false);
        return new PanelParts(panelRoot, name, language, figure, record, recordIcon, playTake, meter, status, keep, redo, path, import, close);
    }

    // Paths are written left to right.
    private static UiTextInput PathField(Transform parent, Vector2 offset) =>
        MenuUi.TextField(parent, "Path", PathPlaceholder, 0, offset, new Vector2(780, 100), TextAlignment.Left, 34f);
}

/// <summary>The page's behaviour: which items show, what each row says, and the record panel's steps.</summary>
public sealed class RecordingPageController : Component
{
    /// <summary>
    /// Filled by BuildNow; a row's place in the array is its place on the page.
    /// </summary>
    public RecordingPage.RowParts[] rows = [];
    public RecordingPage.PanelParts? panel;
    public VoiceRecorder? recorder;
    public AudioSource? preview;
    public UiLabel? pageLabel;
    public UiButton? previous, next, back;

    /// <summary>
    /// Counted from zero, though the label counts from one. Change it through ShowPage, which keeps
    /// it in range and redraws the rows.
    /// </summary>
    public int page;
    /// <summary>The name the panel is open for.</summary>
    public (FruitType item, VoiceLanguage lang)? selected;
    /// <summary>The take waiting for keep or redo.</summary>
    public TakeReview? take;

    /// <summary>
    /// Division rounded up: 39 items at six a page give (39 + 5) / 6 = 7 pages, the last with three
    /// rows.
    /// </summary>
    public static int PageCount => (Catalogue.Items.Count + RecordingPage.RowsPerPage - 1) / RecordingPage.RowsPerPage;

    private VoiceRecordings Voices => VoiceRecordings.Of(Engine);

    /// <summary>
    /// Hooks up the buttons once. The rows are reused by all pages, so their listeners hold a row
    /// number and ask ItemAt at the click which item stands there.
    /// </summary>
    protected override void Start()
    {
        previous!.OnClick.AddListener(() => { Click(); ShowPage(page - 1); });
        next!.OnClick.AddListener(() => { Click(); ShowPage(page + 1); });
        back!.OnClick.AddListener(() => { Click(); GoBack(); });
        for (var i = 0; i < rows.Length; i++)
        {
            // A copy for each turn, since the closures would otherwise share i and see its final
            // value. The foreach variable lang needs no copy.
            var index = i;
            foreach (var lang in Enum.GetValues<VoiceLanguage>())
            {
                var parts = rows[i].Of(lang);
                parts.Record.OnClick.AddListener(() => { Click(); if (ItemAt(index) is { } item) OpenPanel(item, lang); });
                // Plays the name whichever voice it has: Refresh leaves this button on, unlike
                // Remove and Record. No click is sounded before it.
                parts.Play.OnClick.AddListener(() => { if (ItemAt(index) is { } item) Play(Voices.Name(item, lang)); });
                parts.Remove.OnClick.AddListener(() =>
                {
                    Click();
                    if (ItemAt(index) is not { } item) return;
                    Voices.Remove(item, lang);
                    // Redraws the rows, so that the status returns to the built-in voice and
                    // Remove is switched off.
                    Refresh();
                });
            }
        }
        var p = panel!;
        // Wired without a click sound, unlike Redo, which runs the same method.
        p.Record.OnClick.AddListener(ToggleRecording);
        // Does nothing while no take is waiting.
        p.PlayTake.OnClick.AddListener(() => { if (take?.Voice is { } v) Play(v); });
        p.Keep.OnClick.AddListener(() => { Click(); Keep(); });
        // Redo shows only while a take waits and no recording runs, so the toggle starts a new one
        // here and ShowReview hides the button again.
        p.Redo.OnClick.AddListener(() => { Click(); ToggleRecording(); });
        p.Import.OnClick.AddListener(() => { Click(); Import(p.Path.Text.Trim()); });
        // Enter in the path field does the same as the import button; both trim the text, and
        // Import ignores an empty one.
        p.Path.OnSubmit += text => Import(text.Trim());
        p.Close.OnClick.AddListener(() => { Click(); ClosePanel(); });
        // Subscribed once for the page's lifetime; a finished recording reaches the panel by this
        // route.
        recorder!.Finished += Reviewed;
        // Fills the rows, which were built blank, and sets the page buttons.
        ShowPage(0);
    }

    protected override void Update()
    {
        // Meter and dropped files are dealt with only while the panel is open, since a file needs
        // a name to go to. When several files are dropped at once, the last in the list is taken.
        if (panel is { } p && p.Root.ActiveSelf)
        {
            // The bar is full once the level reaches AudioEdit.TargetPeak and half full at half of
            // it; louder sound is clamped to 1. Outside a recording it is empty.
            p.Meter.FillAmount = recorder!.IsRecording ? Math.Clamp(recorder.Level / AudioEdit.TargetPeak, 0f, 1f) : 0f;
            // A file dropped on the window goes to the name the panel is open for.
            if (Engine.Input.DroppedFiles is { Count: > 0 } drops) Import(drops[^1]);
        }
        // Ignored while a text field has the focus, so that a key meant for the path does not
        // close anything. Otherwise one press closes the panel if it is open, and leaves the page
        // if not.
        if (Engine.Input.GetKeyDown(ClickAgainForExit.BackKey) && !UiTextInput.AnyFocused(Engine))
        {
            if (panel is { } open && open.Root.ActiveSelf) ClosePanel();
            else GoBack();
        }
    }

    public FruitType? ItemAt(int row)
    {
        // With 39 items, row 2 of page 6 is item 38, the last; row 3 gives 39, which is past the
        // end and returns null, so Refresh hides that row.
        var i = page * RecordingPage.RowsPerPage + row;
        return i < Catalogue.Items.Count ? Catalogue.Items[i].Type : null;
    }

    public void ShowPage(int index)
    {
        // An index past either end stays on the first or last page, so callers may pass page - 1
        // or page + 1 unchecked.
        page = Math.Clamp(index, 0, PageCount - 1);
        pageLabel!.Text = $"{page + 1} / {PageCount}";
        Enable(previous!, page > 0);
        Enable(next!, page < PageCount - 1);
        Refresh();
    }

    /// <summary>Each row as the data folder has it now.</summary>
    public void Refresh()
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (ItemAt(i) is not { } type)
            {
                // The last page may have fewer items than rows; the spare rows are hidden and come
                // back on a fuller page.
                row.Root.SetActive(false);
                continue;
            }
            row.Root.SetActive(true);
            var item = Catalogue.Get(type);
            row.Figure.Sprite = ShellArt.Sprite(Engine, $"art/items/{item.Name}", 0.25f);
            row.English.Text = item.EnglishName;
            row.Persian.Text = item.PersianName;
            foreach (var lang in Enum.GetValues<VoiceLanguage>())
            {
                var parts = row.Of(lang);
                var own = Voices.Has(type, lang);
                parts.Status.Text = own ? RecordingPage.OwnVoice : RecordingPage.BuiltInVoice;
                parts.Status.Color = own ? Palette.DeepGreen : Palette.Hint;
                // There is something to remove only where the name has a recording of its own.
                Enable(parts.Remove, own);
                // Without a place to store recordings there is no point in making one, so the
                // panel cannot be opened from the row.
                Enable(parts.Record, Voices.CanStore);
            }
        }
    }

    /// <summary>
    /// Clears what the previous name left behind (take, path, review buttons) before anything can
    /// be recorded or imported for this one.
    /// </summary>
    public void OpenPanel(FruitType item, VoiceLanguage lang)
    {
        var p = panel!;
        selected = (item, lang);
        take = null;
        var entry = Catalogue.Get(item);
        p.Name.Text = lang == VoiceLanguage.English ? entry.EnglishName : entry.PersianName;
        p.Language.Text = lang == VoiceLanguage.English ? "English" : "فارسی";
        p.Figure.Sprite = ShellArt.Sprite(Engine, $"art/items/{entry.Name}", 0.6f);
        p.Path.Text = "";
        p.Root.SetActive(true);
        var mic = recorder!.Microphone;
        // Set at each opening, which also undoes the switching off that ToggleRecording does when
        // a recording cannot start.
        Enable(p.Record, mic.IsAvailable);
        Say(mic.IsAvailable ? RecordingPage.ReadyText : RecordingPage.NoMicrophoneText);
        ShowReview(false);
    }

    public void ClosePanel()
    {
        // The recording is cancelled before selected is cleared. With no name selected, Import and
        // Keep do nothing.
        recorder!.Cancel();
        preview?.Stop();
        panel!.Root.SetActive(false);
        selected = null;
        take = null;
        // Also runs after Keep, and so the row then shows the new recording.
        Refresh();
    }

    /// <summary>The big button: starts a take, or ends it early.</summary>
    public void ToggleRecording()
    {
        var p = panel!;
        if (recorder!.IsRecording)
        {
            // The outcome is not handled here: it comes through Finished to Reviewed, just as when
            // the recorder ends a take by itself.
            recorder.Finish();
            return;
        }
        // The old take must fall silent first, or the microphone would pick it up.
        preview?.Stop();
        // From here on the earlier take cannot be kept, even if the new recording fails to start.
        take = null;
        ShowReview(false);
        if (!recorder.Begin(out _))
        {
            // With no recording possible the button goes off, but the path field, the import
            // button and dropped files still work.
            Enable(p.Record, false);
            Say(RecordingPage.NoMicrophoneText);
            return;
        }
        // The 200 matches the Record button's size in RecordPanel, and the whole factor comes to
        // 0.8125. Reviewed uses the same one, so change both together or the icon jumps in size.
        p.RecordIcon.Sprite = ShellArt.Sprite(Engine, "art/ui/icon-stop", 200 * 0.52f / 128f);
        Say(RecordingPage.ListeningText);
    }

    public void Import(string path)
    {
        if (selected is null || path.Length == 0) return;
        // A file takes the place of a recording under way, so that is dropped before the file is
        // reviewed.
        recorder!.Cancel();
        Reviewed(VoiceRecordings.Import(path));
    }

    private void Reviewed(TakeReview review)
    {
        var p = panel!;
        // Puts the microphone back after a finished recording, and also when an import has cut one
        // short.
        p.RecordIcon.Sprite = ShellArt.Sprite(Engine, "art/ui/icon-mic", 200 * 0.52f / 128f);
        // A take with a problem may still be kept if CanKeep says so; otherwise nothing is held
        // and Keep has nothing to store.
        take = review.CanKeep ? review : null;
        Say(RecordingPage.Say(review.Problem));
        ShowReview(review.CanKeep);
        // Played back at once if there is sound at all, whether or not it can be kept, so that the
        // grown-up hears what the message is about.
        if (review.Voice is { } voice) Play(voice);
    }

    /// <summary>The take becomes the name's recording; the panel closes.</summary>
    public void Keep()
    {
        // Needs both a chosen name and a take with sound. The pattern copies them into locals,
        // which stay valid after ClosePanel clears the fields.
        if (selected is not { } s || take?.Voice is not { } voice) return;
        // Asked separately from Store so that a missing place gets its own message.
        if (!Voices.CanStore)
        {
            Say(RecordingPage.NoFolderText);
            return;
        }
        // On failure the panel stays open with the take still held, so Keep can be pressed again.
        if (!Voices.Store(s.item, s.lang, voice))
        {
            Say(RecordingPage.Say(TakeProblem.NotStored));
            return;
        }
        // Closing also stops the playback and redraws the rows; the toast then confirms over the
        // page.
        ClosePanel();
        Toast.Of(Engine).Show(RecordingPage.KeptText);
    }

    /// <summary>
    /// Keep and Redo disappear when there is nothing to decide, while PlayTake stays in its place
    /// and is only faded.
    /// </summary>
    private void ShowReview(bool on)
    {
        var p = panel!;
        p.Keep.GameObject.SetActive(on);
        p.Redo.GameObject.SetActive(on);
        Enable(p.PlayTake, on);
    }

    /// <summary>A button that cannot be used now is faded as well as deaf, so it reads as off.</summary>
    private static void Enable(UiButton button, bool on)
    {
        button.Interactable = on;
        // The group is added the first time a button is switched and reused after that, so
        // repeated calls from Refresh do not pile up components.
        var group = button.GameObject.GetComponent<CanvasGroup>() ?? button.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = on ? 1f : 0.35f;
    }

    private void Say(string text) => panel!.Status.Text = text;

    private void Play(AudioClip clip)
    {
        // One source serves both the rows and the panel, so a new sound cuts off the one before
        // it.
        if (preview is null) return;
        preview.Stop();
        preview.Clip = clip;
        preview.Volume = 1f;
        preview.Play();
    }

    private void Click() => AudioController.In(Engine)?.PlaySound(SoundType.Click);

    private void GoBack()
    {
        // Ends a recording that is still running before the scene goes.
        recorder?.Cancel();
        var scene = RecordingPage.BackScene(Engine);
        if (GameController.In(Engine) is { } controller) controller.GoToCurrentScene(scene);
        else Engine.Scenes.Load(scene);
    }
}

/// <summary>No music on the recording page: a microphone near the speakers would take it into the name, and the grown-up hears takes clearly (the menu starts it again).</summary>
public sealed class QuietWhileRecording : Component
{
    protected override void Start() => AudioController.In(Engine)?.StopBGAudio();
}
