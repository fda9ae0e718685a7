/*
 * Runs the parents' panels for editing a child and for adding one, and tells the scores server
 * when a child is removed. Each panel's static Build lays out the controls, adds the component,
 * wires the buttons and leaves the panel hidden; Open then fills it and shows it. Budget and
 * recordings changes are stored at once, the name only on saving, and deletions wait for a yes in
 * the confirm box. Removing a child first queues a forget request in Engine.Prefs, then removes
 * the child and returns to the page. Queued requests are sent at the start of ForgetRequests and
 * after each new one, and stay queued until the server answers 200 or 400.
 */
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>One child's settings in the parents' corner: name, daily time, recordings, export, history, removal.</summary>
public sealed class ChildSettingsPanel : Component
{
    public const string UseRecordingsKey = ChildData.ChildKeyPrefix + "use_recordings";
    /// <summary>
    /// Read and written through Engine.Prefs, not through the child's own store as UseRecordingsKey
    /// is.
    /// </summary>
    public const string ExportFolderKey = "history_export_folder";

    public UiTextInput? nameField, folderField;
    public UiLabel? title, budgetLabel, result, confirmText;
    public ToggleController? recordings;
    public GameObject? removeButton, confirm;
    public ChildrenCornerController? page;
    /// <summary>
    /// Set by Open and read by each handler, so Open has to run before any of them.
    /// </summary>
    public string child = "";
    /// <summary>
    /// The action waiting for an answer in the confirm box. Ask sets it and Confirm clears it;
    /// there is room for one, so a new question replaces the old action.
    /// </summary>
    private Action? confirmed;

    private static readonly Color Hint = Palette.Hint;

    /// <summary>Whether the child's own name recordings play (on unless a grown-up turned them off for this child).</summary>
    public static bool UsesRecordings(KeyValueStore childPrefs) => childPrefs.GetInt(UseRecordingsKey, 1) != 0;

    /// <summary>
    /// Fills the controls from stored values before showing the panel. The id must belong to an
    /// existing child, since First throws otherwise. SaveName calls this too, to refresh a panel
    /// that is already open.
    /// </summary>
    public void Open(string id)
    {
        child = id;
        var children = ChildData.Of(Engine);
        var profile = children.All.First(c => c.Id == id);
        if (nameField != null) nameField.Text = profile.Name;
        // Filled only while empty, so a path typed but not yet exported survives a reopening or a
        // saved name.
        if (folderField != null && folderField.Text.Length == 0)
        {
            folderField.Text = Engine.Prefs.GetString(ExportFolderKey);
            folderField.Placeholder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? home : "/home/…";
        }
        if (title != null) title.Text = "تنظیمات " + (profile.Name.Length > 0 ? profile.Name : "کودک");
        recordings?.Initialize(UsesRecordings(children.PrefsOf(id)), SwitchRecordings);
        // With one child left the button is hidden, so the panel offers no way to remove the last
        // one.
        removeButton?.SetActive(children.All.Count > 1);
        if (result != null) result.Text = "";
        confirm?.SetActive(false);
        ShowBudget();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        GameObject.SetActive(false);
        page?.Show(child);
    }

    /// <summary>
    /// Looked up anew at each use, so it follows child when Open switches to another one.
    /// </summary>
    private KeyValueStore Prefs => ChildData.Of(Engine).PrefsOf(child);

    /// <summary>
    /// Zero or less reads as "no limit"; a positive value is shown as minutes a day.
    /// </summary>
    private void ShowBudget()
    {
        var m = Prefs.GetInt(TimeBudget.MinutesKey);
        if (budgetLabel != null) budgetLabel.Text = m > 0 ? ChildrenCorner.Digits(m) + " دقیقه در روز" : "بدون محدودیت";
    }

    /// <summary>Off, 15, 30 … 120 minutes a day.</summary>
    public void StepBudget(int direction)
    {
        var m = Prefs.GetInt(TimeBudget.MinutesKey);
        // The clamp holds both ends: pressing less at 0 stays at 0, and pressing more at the
        // maximum stays there.
        var next = Math.Clamp(m + direction * TimeBudget.Step, 0, TimeBudget.MaxMinutes);
        // A value between 0 and the minimum is not allowed, so the direction decides: going up
        // lands on MinMinutes, going down switches the limit off.
        if (next > 0 && next < TimeBudget.MinMinutes) next = direction > 0 ? TimeBudget.MinMinutes : 0;
        Prefs.SetInt(TimeBudget.MinutesKey, next);
        ShowBudget();
    }

    /// <summary>
    /// Opening again after the rename shows the name as it was stored, in the field and in the
    /// title. Open also empties the result line, so the success text has to be written after it.
    /// </summary>
    public void SaveName()
    {
        ChildData.Of(Engine).Rename(child, nameField?.Text ?? "");
        Open(child);
        if (result != null) result.Text = "نام ذخیره شد.";
    }

    /// <summary>
    /// Called by the switch that Open initialises. The choice is stored before SyncRecordings runs,
    /// so the sync can already see it.
    /// </summary>
    public void SwitchRecordings(bool on)
    {
        Prefs.SetInt(UseRecordingsKey, on ? 1 : 0);
        ChildData.Of(Engine).SyncRecordings();
    }

    public void Export()
    {
        var folder = folderField?.Text ?? "";
        // A null file means failure, with problem holding the reason; two known reasons get a
        // Persian text below and others are shown as they come. The invariant culture keeps the
        // date in the file name Gregorian, where a Persian system culture would write its own
        // calendar's year.
        var (file, problem) = ChildData.Of(Engine).HistoryOf(child).Export(folder, "lumo-history-" + child + "-" + TimeBudget.LocalDay(WallClock.Of(Engine)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Remembered only after a successful export, so a mistyped folder is not offered next
        // time.
        if (file != null) Engine.Prefs.SetString(ExportFolderKey, folder.Trim());
        // The path reads left to right inside the Persian line.
        if (result != null) result.Text = file != null ? "ذخیره شد:\n\u200E" + file + "\u200E" : "ذخیره نشد: " + problem switch
        {
            "not a full path" => "نشانی کامل پوشه را بنویسید (مثلاً /home/…)",
            "no such folder" => "چنین پوشه‌ای نیست",
            _ => problem,
        };
        Engine.Log.Info(file != null ? "History exported." : $"History not exported: {problem}");
    }

    public void AskDeleteHistory() => Ask("همه‌ی تاریخچه‌ی بازی این کودک پاک شود؟", () =>
    {
        ChildData.Of(Engine).HistoryOf(child).Clear();
        if (result != null) result.Text = "تاریخچه پاک شد.";
    });

    public void AskRemove() => Ask("این کودک و همه‌ی سکه‌ها و تاریخچه‌اش حذف شود؟ از جدول امتیازها هم پاک می‌شود.", () =>
    {
        // The request is built from the child's stored name, age and city, so it must be queued
        // before Remove.
        ForgetRequests.Ask(Engine, ChildData.Of(Engine).PrefsOf(child));
        ChildData.Of(Engine).Remove(child);
        GameObject.SetActive(false);
        // The id in child no longer names anyone here, so the page is given the current child
        // instead.
        page?.Show(ChildData.Of(Engine).Current.Id);
    });

    private void Ask(string question, Action then)
    {
        confirmed = then;
        if (confirmText != null) confirmText.Text = question;
        confirm?.SetActive(true);
    }

    public void Confirm(bool yes)
    {
        confirm?.SetActive(false);
        // The action is taken out and cleared before it runs, so a second yes finds nothing to do,
        // and an action that asks a further question keeps its new one. A no drops it.
        var then = confirmed;
        confirmed = null;
        if (yes) then?.Invoke();
    }

    /// <summary>
    /// Leaves page unset: until the caller assigns it, closing or removing only hides the panel and
    /// the page is not told to show a child.
    /// </summary>
    public static ChildSettingsPanel Build(Transform root)
    {
        var (panelRoot, panel) = MenuUi.Panel(root, "ChildSettings", new Vector2(1400, 1010));
        var p = panel.Transform;
        var title = MenuUi.Label(p, "Title", "", new() { Size = 54f, Offset = new(0, 400), Box = new(1100, 90), Bold = true });

        Row(p, "NameLabel", "نام", 270);
        var nameField = MenuUi.TextField(p, "NameField", "نام کودک", 30, new Vector2(60, 270), new Vector2(640, 110), TextAlignment.Right);
        var (saveName, _) = MenuUi.PillButton(p, "SaveName", "ذخیره", Palette.Green, new Vector2(-430, 270), new Vector2(260, 100));

        Row(p, "BudgetLabel", "زمان روزانه", 140);
        var more = Stepper(p, "More", "+", new Vector2(250, 140));
        var budget = MenuUi.Label(p, "Budget", "", new() { Size = 40f, Offset = new(0, 140), Box = new(380, 70), Bold = true });
        var less = Stepper(p, "Less", "−", new Vector2(-250, 140));

        Row(p, "RecordingsLabel", "صدای ضبط‌شده‌ی شما", 10);
        var recordings = MenuUi.Switch(p, "Recordings", new Vector2(60, 10));

        Row(p, "ExportLabel", "خروجی CSV", -120);
        var folder = MenuUi.TextField(p, "Folder", "/home/…", 300, new Vector2(60, -120), new Vector2(640, 110), TextAlignment.Left);
        var (export, _) = MenuUi.PillButton(p, "Export", "ذخیره", Palette.Blue, new Vector2(-430, -120), new Vector2(260, 100));
        var result = MenuUi.Label(p, "Result", "", new() { Size = 30f, Offset = new(0, -215), Box = new(1250, 100), Color = Hint });
        result.Wrap = true;

        var (deleteHistory, _) = MenuUi.PillButton(p, "DeleteHistory", "پاک کردن تاریخچه", Palette.Purple, new Vector2(300, -335), new Vector2(520, 110));
        var (remove, _) = MenuUi.PillButton(p, "RemoveChild", "حذف این کودک", Palette.Red, new Vector2(-300, -335), new Vector2(520, 110));
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(Palette.Green, 150) with { Icon = "yes" });

        var (confirmRoot, confirmPanel) = MenuUi.Panel(panelRoot.Transform, "Confirm", new Vector2(1000, 560));
        var confirmText = MenuUi.Label(confirmPanel.Transform, "Question", "", new() { Size = 44f, Offset = new(0, 80), Box = new(880, 240), Bold = true });
        confirmText.Wrap = true;
        var yes = MenuUi.RoundButton(confirmPanel.Transform, "Yes",
            new() { Icon = "yes", Tint = Palette.Green, Offset = new(-180, -150), Size = 180, PopDelay = 0.1f, Wobble = 0f });
        var no = MenuUi.RoundButton(confirmPanel.Transform, "No",
            new() { Icon = "no", Tint = Palette.Red, Offset = new(180, -150), Size = 180, PopDelay = 0.1f, Wobble = 0f });
        confirmRoot.SetActive(false);

        var s = panelRoot.AddComponent<ChildSettingsPanel>(c =>
        {
            c.nameField = nameField;
            c.folderField = folder;
            c.title = title;
            c.budgetLabel = budget;
            c.result = result;
            c.recordings = recordings;
            c.removeButton = remove.GameObject;
            c.confirm = confirmRoot;
            c.confirmText = confirmText;
        });
        saveName.OnClick.AddListener(s.SaveName);
        // Submitting the field does the same as its button, as for the folder field below.
        nameField.OnSubmit += _ => s.SaveName();
        less.OnClick.AddListener(() => s.StepBudget(-1));
        more.OnClick.AddListener(() => s.StepBudget(1));
        export.OnClick.AddListener(s.Export);
        folder.OnSubmit += _ => s.Export();
        deleteHistory.OnClick.AddListener(s.AskDeleteHistory);
        remove.OnClick.AddListener(s.AskRemove);
        yes.OnClick.AddListener(() => s.Confirm(true));
        no.OnClick.AddListener(() => s.Confirm(false));
        close.OnClick.AddListener(s.Close);
        panelRoot.SetActive(false);
        return s;
    }

    /// <summary>
    /// A round button with a text sign in place of a picture: an icon is created, then hidden. It
    /// relies on RoundButton making a node called "Icon"; without one this throws.
    /// </summary>
    private static UiButton Stepper(Transform p, string name, string sign, Vector2 offset)
    {
        var b = MenuUi.RoundButton(p, name, new() { Icon = "profile", Tint = Palette.Yellow, Offset = offset, Size = 110, Wobble = 0f });
        b.Transform.FindDeep("Icon")!.GameObject.SetActive(false);
        var label = MenuUi.Label(b.Transform, "Sign", sign, new() { Size = 80f, Offset = new(0, 8), Box = new(110, 110), Color = Color.White, Bold = true });
        label.OutlineColor = Color.FromHex("#b7791f");
        label.OutlineWidth = 3f;
        return b;
    }

    /// <summary>
    /// Places only the caption; y must match the offset given to the row's controls, such as 140
    /// for the budget row.
    /// </summary>
    private static void Row(Transform p, string name, string text, float y) =>
        MenuUi.Label(p, name, text, new() { Size = 40f, Offset = new(500, y), Box = new(360, 80), Bold = true, Align = TextAlignment.Right });
}

/// <summary>A new child: their figure and colour picked by the grown-up with them, and a name.</summary>
public sealed class NewChildPanel : Component
{
    public UiTextInput? nameField;
    public Transform? figures, colours;
    public SkeletonGraphic? preview;
    public UiImage? previewDisc;
    public ChildrenCornerController? page;
    /// <summary>
    /// Index 1 here and for colour matches what Build draws, so fields and picture agree until Open
    /// chooses anew.
    /// </summary>
    public FruitType figure = ChildData.Figures[1];
    public string colour = ChildData.Colours[1];

    public void Open()
    {
        var used = ChildData.Of(Engine).All;
        // Takes the first figure no child uses yet: with Figures[0] and Figures[2] taken it is
        // Figures[1]. When all are taken it falls back to the first. The colour is chosen the same
        // way, independently.
        figure = ChildData.Figures.FirstOrDefault(f => used.All(c => c.Figure != f), ChildData.Figures[0]);
        colour = ChildData.Colours.FirstOrDefault(k => used.All(c => c.Colour != k), ChildData.Colours[0]);
        if (nameField != null) nameField.Text = "";
        Preview();
        GameObject.SetActive(true);
    }

    public void Pick(FruitType f)
    {
        figure = f;
        Preview();
    }

    public void Pick(string c)
    {
        colour = c;
        Preview();
    }

    private void Preview()
    {
        if (preview != null)
        {
            // The figure's enum number is the index into Catalogue.Items, so the order of the two
            // must stay in step. The name is set before Initialize is called.
            preview.SkeletonName = Catalogue.Items[(int)figure].SkeletonName;
            preview.Initialize();
        }
        if (previewDisc != null) previewDisc.Color = Color.FromHex(colour);
    }

    /// <summary>
    /// The panel closes whatever Add returns; the page moves to the new child only when there is
    /// one.
    /// </summary>
    public void Save()
    {
        var child = ChildData.Of(Engine).Add(nameField?.Text ?? "", figure, colour);
        GameObject.SetActive(false);
        if (child != null) page?.Show(child.Id);
    }

    public static NewChildPanel Build(Transform root)
    {
        var (panelRoot, panel) = MenuUi.Panel(root, "NewChild", new Vector2(1400, 1010));
        var p = panel.Transform;
        MenuUi.Label(p, "Title", "کودک تازه", new() { Size = 56f, Offset = new(0, 400), Box = new(900, 90), Bold = true });
        var disc = MenuUi.RoundButton(p, "Preview",
            new() { Icon = "profile", Tint = Color.FromHex(ChildData.Colours[1]), Offset = new(390, 170), Size = 300, Wobble = 2f });
        disc.Transform.FindDeep("Icon")!.GameObject.SetActive(false);
        // The disc's tinted part, which Preview recolours. Like the icon above, it is found by
        // node name, so renaming it in RoundButton breaks this.
        var discBase = disc.Transform.FindDeep("Base")!.GameObject.GetComponent<UiImage>()!;
        var fig = MenuUi.Node(disc.Transform, "Figure");
        fig.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(240, 240), new Vector2(0, 10));
        var preview = fig.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = Catalogue.Items[(int)ChildData.Figures[1]].SkeletonName;
            g.StartLook = Catalogue.Looks.Clean;
            g.StartAnimation = CellMenu.IdleAnimation;
            g.StartLoop = true;
        });
        var name = MenuUi.TextField(p, "NameField", "نام کودک (برای شما)", 30, new Vector2(390, -60), new Vector2(420, 110), TextAlignment.Right);

        // The figures, four a row from the right, and the colours under them.
        var figures = MenuUi.Node(p, "Figures");
        figures.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(760, 560), new Vector2(-220, 95));
        var colours = MenuUi.Node(p, "Colours");
        colours.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(760, 130), new Vector2(-220, -260));
        var panelComponent = panelRoot.AddComponent<NewChildPanel>(c =>
        {
            c.nameField = name;
            c.figures = figures.Transform;
            c.colours = colours.Transform;
            c.preview = preview;
            c.previewDisc = discBase;
        });
        for (var i = 0; i < ChildData.Figures.Length; i++)
        {
            // A local copy for the click handler: a for loop's i is shared by its lambdas, which
            // would all see its final value.
            var f = ChildData.Figures[i];
            var cell = MenuUi.Node(figures.Transform, "Figure" + f);
            // Columns run right to left, 190 apart, and rows go down by 185. For i = 5 the column
            // is 1 and the row 1, giving x = 95, y = 5. Three rows fit the 560-high node; a
            // fourth, at y = -365, would fall outside.
            cell.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(170, 170), new Vector2(285 - (i % 4) * 190, 190 - (i / 4) * 185));
            cell.AddComponent<UiImage>().Color = Color.Clear;
            cell.AddComponent<SkeletonGraphic>(g =>
            {
                g.SkeletonName = Catalogue.Items[(int)f].SkeletonName;
                g.StartLook = Catalogue.Looks.Clean;
                g.StartAnimation = CellMenu.IdleAnimation;
                g.StartLoop = true;
            });
            var b = cell.AddComponent<UiButton>();
            b.PressedScale = 0.9f;
            b.OnClick.AddListener(() => panelComponent.Pick(f));
        }
        for (var i = 0; i < ChildData.Colours.Length; i++)
        {
            var k = ChildData.Colours[i];
            // Six colours run from x = 310 to -310; a seventh, at -434, would leave the 760-wide
            // node.
            var b = MenuUi.RoundButton(colours.Transform, "Colour" + i,
                new() { Icon = "yes", Tint = Color.FromHex(k), Offset = new(310 - i * 124, 0), Size = 110, Wobble = 0f });
            b.Transform.FindDeep("Icon")!.GameObject.SetActive(false);
            b.OnClick.AddListener(() => panelComponent.Pick(k));
        }
        // Under the name, beside the colours: clear of the frame's lower edge.
        var (save, _) = MenuUi.PillButton(p, "Save", "ساختن", Palette.Green, new Vector2(390, -255), new Vector2(420, 110));
        save.OnClick.AddListener(panelComponent.Save);
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(Palette.Red, 150));
        close.OnClick.AddListener(() => panelRoot.SetActive(false));
        panelRoot.SetActive(false);
        return panelComponent;
    }
}

/// <summary>
/// Asks the scores server to forget a removed child: the identity the child reported with goes to
/// /api/scores/forget. Kept in the device's stored values until the server answers, and sent again at
/// the next start of the menu when the network was away.
/// </summary>
public sealed class ForgetRequests : Component
{
    /// <summary>
    /// Holds the waiting queries joined by newlines, oldest first.
    /// </summary>
    public const string PendingKey = "scores_forget_pending";
    public const int MaxPending = 20;

    public const string Path = "/api/scores/forget";

    /// <summary>The request's path and query (the server's address is added when it is sent: it may change in between).</summary>
    public static string ForgetQuery(KeyValueStore childPrefs, string devicePhone) =>
        WebQuery.Build(Path,
            ("mobile", devicePhone),
            ("name", childPrefs.GetString(ScoresService.NameKey)),
            ("age", childPrefs.GetString(ScoresService.AgeKey)),
            ("city", childPrefs.GetString(ScoresService.CityKey)),
            ("application_id", ScoresService.ApplicationId));

    /// <summary>Queues (and, when a menu runs, sends) the forgetting of a child who had a profile.</summary>
    public static void Ask(Engine engine, KeyValueStore childPrefs)
    {
        // A child with a blank name and no profile is not queued.
        if (childPrefs.GetString(ScoresService.NameKey).Trim().Length == 0 && !ScoresService.HasProfile(childPrefs)) return;
        var pending = Pending(engine);
        pending.Add(ForgetQuery(childPrefs, engine.Prefs.GetString(ScoresService.PhoneKey)));
        // Keeps the newest: with 20 waiting, one more pushes out the oldest.
        Store(engine, pending.TakeLast(MaxPending).ToList());
        // Without a ForgetRequests in the scene the query just stays stored, and the next one to
        // start sends it.
        engine.FindObjectOfType<ForgetRequests>()?.SendAll();
    }

    /// <summary>
    /// An empty value gives an empty list. Entries are split at newlines, so a query must not
    /// contain one.
    /// </summary>
    private static List<string> Pending(Engine engine) =>
        engine.Prefs.GetString(PendingKey).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    private static void Store(Engine engine, List<string> pending)
    {
        if (pending.Count == 0) engine.Prefs.DeleteKey(PendingKey);
        else engine.Prefs.SetString(PendingKey, string.Join("\n", pending));
    }

    protected override void Start() => SendAll();

    public void SendAll()
    {
        // Pending builds a fresh list, so a Send that rewrites the stored one does not disturb
        // this loop.
        foreach (var url in Pending(Engine)) StartCoroutine(Send(url));
    }

    /// <summary>
    /// Queries still awaiting an answer. SendAll goes through the whole queue each time, and this
    /// keeps it from sending one twice.
    /// </summary>
    private readonly HashSet<string> inFlight = new();

    private System.Collections.IEnumerator Send(string query)
    {
        // The prefix is tested first, so an entry that is not a forget query never enters
        // inFlight.
        if (!query.StartsWith(Path + "?", StringComparison.Ordinal) || !inFlight.Add(query)) yield break;
        var request = Engine.Web.Get(GameSettings.Of(Engine).ApiBaseUrl.TrimEnd('/') + query);
        yield return request;
        // Released before the status is looked at, so a failed query can go out again at a later
        // SendAll.
        inFlight.Remove(query);
        var url = query;
        // 200: gone (or never there); 400: the server will never take it. Anything else: try again next time.
        if (request.StatusCode is 200 or 400)
        {
            // The list is read again because another Ask or Send may have changed it during the
            // wait; writing back an earlier copy would lose that change.
            Store(Engine, Pending(Engine).Where(u => u != url).ToList());
            Engine.Log.Info($"Scores server asked to forget a removed child: {request.StatusCode}.");
        }
        else Engine.Log.Warning($"Scores server not reached to forget a removed child: {request.Error}");
    }
}
