/*
 * Builds the parents' corner in one pass: Build makes the panels and hides them, puts the working
 * components on a holder object, then ties buttons, panels and back key together with closures.
 * Those closures share two pieces of state: inCorner, which remembers that the gate was passed,
 * and menu.onBackButton, which has to match whatever shows on top. A click runs the click sound
 * first and then the action, which typically hides one panel, shows the next and sets the back key
 * for it. The private panel helpers only lay things out and hand back their controls; the wiring
 * stays in Build.
 */
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The parents' corner of the main menu: one button beside the exit button opens a panel with sharing,
/// rating, the contact panel and the maker's other apps, behind the grown-up gate; the rating prompt, the
/// share panel, the contact check and the gate sit over the menu too. Everything that leaves the game asks
/// the gate first (once is enough while the corner is open).
/// </summary>
internal static class ParentsMenu
{
    /// <summary>
    /// Shared with the Children pill and the support button, so a change here recolours those too.
    /// </summary>
    private static readonly Color ParentsTint = Palette.Teal;
    private static readonly Color ShareTint = Palette.Blue;
    private static readonly Color RateTint = Palette.Yellow;
    /// <summary>
    /// Shared with the Voices pill, the share panel's closing button and the rating prompt's yes
    /// button.
    /// </summary>
    private static readonly Color ContactTint = Palette.Green;
    private static readonly Color AppsTint = Palette.Purple;
    private static readonly Color InstaTint = Color.FromHex("#e0508f");
    private static readonly Color TelegramTint = Color.FromHex("#2fa8e0");
    private static readonly Color WhatsappTint = Color.FromHex("#2fbf5a");
    private static readonly Color CallTint = Palette.Orange;
    private static readonly Color CloseTint = Palette.Red;
    private static readonly Color Hint = Palette.Hint;

    public const string ParentsTitle = "برای پدر و مادر";

    // The names' boxes as wide as the buttons stand apart, less a little: they must not overlap.
    private const float RowFont = 36f, RowLabel = 262f;

    /// <summary>
    /// The handles Build returns when the wiring is done. The contact panel and the rating prompt
    /// have no entry of their own: they are reached through Contact.saye and Rate.myObject.
    /// </summary>
    public sealed record Parts(UiButton Button, GameObject Panel, ShareAndRate Share, myRate Rate, contactUs_Manager Contact, MoreAppsManager MoreApps,
        GameObject SharePanel, GameObject AppsPanel, GrownUpCheck Check, GrownUpGate Gate);

    /// <summary>
    /// The corner's button goes on page1, while the panels go on root and so do not depend on that
    /// page. The order matters: panels first, then the components that are given them, then the
    /// wiring, whose closures use both.
    /// </summary>
    public static Parts Build(Transform page1, Transform root, MainMenuController menu)
    {
        var engine = root.Engine;
        // Beside the exit button: the bottom row holds the coins, the gift and video, the board and the profile.
        var button = MenuUi.RoundButton(page1, "Parents",
            new() { Icon = "parents", Tint = ParentsTint, Anchor = new(0, 1), Offset = new(380, -150), Size = MainMenuScene.Button, PopDelay = 0.3f });

        // The parents' panel: four actions in a row, each with its name under it.
        var (panelRoot, panel) = MenuUi.Panel(root, "ParentsPanel", new Vector2(1240, 820));
        var p = panel.Transform;
        MenuUi.Label(p, "Title", ParentsTitle, new() { Size = 62f, Offset = new(0, 275), Box = new(1000, 100), Bold = true });
        // Drawn a little closer together and smaller than the defaults: the longest name, at the right end,
        // keeps as much cream beside it as the names inside the row have between them.
        var share = Action(p, "Share", "share", ShareTint, "معرفی به دوستان", 400, 45, labelWidth: RowLabel, fontSize: RowFont);
        // The four buttons stand 267, 266 and 267 apart (400, 133, -133, -400); a label box of 262
        // leaves 4 to 5 between neighbouring names.
        var rate = Action(p, "Rate", "rate", RateTint, "امتیاز به بازی", 133, 45, labelWidth: RowLabel, fontSize: RowFont);
        var contact = Action(p, "Contact", "chat", ContactTint, "تماس با ما", -133, 45, labelWidth: RowLabel, fontSize: RowFont);
        var apps = Action(p, "MoreApps", "apps", AppsTint, "بازی‌های دیگر", -400, 45, labelWidth: RowLabel, fontSize: RowFont);
        var closeParents = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        // The grown-up's own voice for every name: its page, until the corner has a place of its own for it.
        var (voices, _) = MenuUi.PillButton(p, "Voices", RecordingPage.Title, ContactTint, new Vector2(-290, -268), new Vector2(540, 110), 0.2f);
        // The children: who plays here, what each played, their daily time.
        var (childrenButton, _) = MenuUi.PillButton(p, "Children", ChildrenCorner.Title, ParentsTint, new Vector2(290, -268), new Vector2(540, 110), 0.25f);
        // Hidden once its children are in place; only the gate's callback below shows it again.
        panelRoot.SetActive(false);

        var sharePanel = SharePanel(root, out var shareMessage, out var shareLink, out var closeShare);
        var (contactRoot, contactParts) = ContactPanel(root);
        var (appsRoot, appButtons, closeApps) = AppsPanel(root);
        var (promptRoot, rateNow, rateLater) = RatePrompt(root);
        var check = GrownUpCheck.Build(root);
        var childrenPage = ChildrenCorner.Build(root, menu);
        var gate = GrownUpGate.Build(root);

        // One object carries the corner's components. MoreAppsList is the exception: it goes on
        // the menu controller's object.
        var holder = new GameObject(engine, "ShareAndRate");
        // The share panel is filled and shown from this callback, not from the Share button, so
        // the labels hold the current message before the panel appears.
        var shareAndRate = holder.AddComponent<ShareAndRate>(s => s.onShared = (message, link) =>
        {
            shareMessage.Text = Preview(message);
            // An empty link is drawn as a dash, so the line under the message does not vanish.
            shareLink.Text = link.Length > 0 ? link : "—";
            sharePanel.SetActive(true);
        });
        var rater = holder.AddComponent<myRate>(r =>
        {
            r.myObject = promptRoot;
            // The store is read once, while the menu is being built; a store stored later is not
            // picked up by this line.
            r.mystore = myRate.ForStoredStore(StoreLinks.StoredStore(engine));
        });
        var support = holder.AddComponent<social>();
        var contactManager = holder.AddComponent<contactUs_Manager>(c =>
        {
            c.saye = contactRoot;
            c.boxCaptcha = check.GameObject;
            // The same check is handed over twice, as the object to show and as the component to
            // talk to; keep both pointing at one GrownUpCheck.
            c.check = check;
            c.support = support;
        });
        holder.AddComponent<checkInternet>(c =>
        {
            // The two halves of the contact panel, which share one place there: only one is meant
            // to show at a time.
            c.PhoneBox = contactParts.online;
            c.CheckInternet = contactParts.offline;
        });
        holder.AddComponent<AnalyticsUpload>();
        holder.AddComponent<PushMessages>();
        holder.AddComponent<ForgetRequests>();
        var lists = menu.GameObject.AddComponent<MoreAppsList>(MoreAppsList.Fill);
        var moreApps = holder.AddComponent<MoreAppsManager>(m =>
        {
            m.moreapp = apps.GameObject;
            m.lists = lists;
            // The event name is the last part of the package: "com.lumofruits.animals" gives
            // "animals". MoreAppsManager.launch uses one index for names, packages and links, so
            // this array must keep the order of Apps.
            m.eventName = MoreAppsList.Apps.Select(a => a.package.Split('.').Last()).ToArray();
            // Looked up by position in gameBtnEvent: 0 reports "fruits", 2 reports "tutorial", and
            // an index outside the array reports nothing.
            m.eventGameBtn = ["fruits", "vegetables", "tutorial"];
        });

        // True from passing the gate until the grown-up leaves the corner. Each way out has to
        // clear it, or the next link would open without asking.
        var inCorner = false;
        // For the back key only. Buttons get their click sound through Wire, so a button's action
        // must not go through Back or the sound would play twice.
        void Back(Action close)
        {
            menu.PlayClickSound();
            close();
        }
        // Sets the back key and nothing else; showing the panel is left to the caller.
        void Opened(GameObject panelObject) => menu.onBackButton = () => Back(() => Close(panelObject));
        // Leaves the corner altogether: it does not return to the parents' panel, but gives the
        // back key its usual job of opening the exit panel.
        void Close(GameObject panelObject)
        {
            inCorner = false;
            panelObject.SetActive(false);
            menu.onBackButton = menu.OpenExitPanel;
        }

        // While the check or the gate shows, the back key closes it and then does what it did before.
        var beforeCheck = menu.onBackButton;
        // The handler is saved at the moment of opening, since by then it belongs to whichever
        // panel is underneath. The value saved at build time only covers a Closed that comes
        // before any Opened.
        check.Opened += () =>
        {
            beforeCheck = menu.onBackButton;
            menu.onBackButton = () => Back(check.Close);
        };
        // Puts back what Opened saved. With the check over the contact panel, the first back press
        // closes the check and the second closes the contact panel.
        check.Closed += () => menu.onBackButton = beforeCheck;
        var beforeGate = menu.onBackButton;
        // Kept apart from beforeCheck so that the two can nest. If the gate opens over the check,
        // beforeGate holds the check's handler, and closing them from the top down restores each
        // in turn.
        gate.Opened += () =>
        {
            beforeGate = menu.onBackButton;
            menu.onBackButton = () => Back(gate.Close);
        };
        gate.Closed += () => menu.onBackButton = beforeGate;
        // Once through the gate, the corner's own links open without asking again until the grown-up leaves it.
        GameObject[] cornerPanels = [panelRoot, sharePanel, contactRoot, appsRoot, promptRoot];
        // Both halves are needed. The rating prompt can be active with inCorner false, and then
        // the gate still asks; with inCorner true but none of these panels active, it asks as
        // well. The children's page is not in the list.
        gate.Trusted = () => inCorner && cornerPanels.Any(c => c.ActiveSelf);
        // The gate runs this callback once it is passed, so inCorner is set here and nowhere else.
        Wire(button, menu.PlayClickSound, () => gate.Ask(() =>
        {
            inCorner = true;
            panelRoot.SetActive(true);
            Opened(panelRoot);
        }));
        Wire(closeParents, menu.PlayClickSound, () => Close(panelRoot));
        // Opening the recording page leaves the menu, so the flag is cleared by hand instead of
        // through Close.
        Wire(voices, menu.PlayClickSound, () => { inCorner = false; RecordingPage.Open(engine); });
        Wire(childrenButton, menu.PlayClickSound, () =>
        {
            // The parents' panel is hidden but inCorner stays set; the back key's Close clears it
            // when the children's page goes.
            panelRoot.SetActive(false);
            childrenPage.Root.SetActive(true);
            menu.onBackButton = () => Back(() =>
            {
                // The settings and new-child objects have their own active state. They are
                // switched off before the page, so that neither is still switched on once it has
                // closed.
                childrenPage.Controller.settings?.GameObject.SetActive(false);
                childrenPage.Controller.newChild?.GameObject.SetActive(false);
                Close(childrenPage.Root);
            });
        });
        // Opened only sets the back key here: sharePanel itself is shown by the onShared handler
        // given to ShareAndRate above.
        Wire(share, menu.PlayClickSound, () => { panelRoot.SetActive(false); shareAndRate.OnAndroidTextSharingClick(); Opened(sharePanel); });
        Wire(closeShare, menu.PlayClickSound, () => Close(sharePanel));
        Wire(rate, menu.PlayClickSound, () =>
        {
            // Asked while the corner still shows, so the gate passed for it counts.
            rater.RateFromMenu();
            // Runs second because Close clears inCorner and hides the panel, and gate.Trusted
            // needs both while the rating is asked for.
            Close(panelRoot);
        });
        Wire(contact, menu.PlayClickSound, () =>
        {
            panelRoot.SetActive(false);
            // The contact panel is switched through changeStatus, not SetActive. The same call
            // serves to open and to close it, so each opening must be matched by just one closing.
            contactManager.changeStatus();
            // Does by hand what Close does, because closing has to go through changeStatus.
            menu.onBackButton = () => Back(() => { inCorner = false; contactManager.changeStatus(); menu.onBackButton = menu.OpenExitPanel; });
        });
        // The same steps as the back key's, without Back, since Wire already plays the click.
        Wire(contactParts.close, menu.PlayClickSound, () => { inCorner = false; contactManager.changeStatus(); menu.onBackButton = menu.OpenExitPanel; });
        // The numbers are what Btns goes by and do not follow the panel's order: read from the
        // right, the buttons there are 3, 4, 2, 1 and then the call button.
        Wire(contactParts.instagram, menu.PlayClickSound, () => contactManager.Btns(1));
        Wire(contactParts.telegram, menu.PlayClickSound, () => contactManager.Btns(2));
        Wire(contactParts.support, menu.PlayClickSound, () => contactManager.Btns(3));
        Wire(contactParts.whatsapp, menu.PlayClickSound, () => contactManager.Btns(4));
        // Calling bypasses contactManager and goes straight to the social component that
        // contactManager also holds.
        Wire(contactParts.call, menu.PlayClickSound, support.call);
        Wire(apps, menu.PlayClickSound, () => { panelRoot.SetActive(false); moreApps.moreAppBtn(); appsRoot.SetActive(true); Opened(appsRoot); });
        Wire(closeApps, menu.PlayClickSound, () => Close(appsRoot));
        for (var i = 0; i < appButtons.Count; i++)
        {
            // A copy for each turn of the loop, because a for loop's variable is shared by its
            // closures. Without it each button would pass 12, the value after the loop, and launch
            // would ignore it as out of range.
            var select = i;
            Wire(appButtons[i], menu.PlayClickSound, () => moreApps.launch(select));
        }
        // inCorner is cleared in the last action, after rateNow, so that a link opened by rateNow
        // still counts as asked from the corner.
        Wire(rateNow, menu.PlayClickSound, rater.rateNow, () => inCorner = false);
        Wire(rateLater, menu.PlayClickSound, rater.rateLater, () => inCorner = false);
        return new Parts(button, panelRoot, shareAndRate, rater, contactManager, moreApps, sharePanel, appsRoot, check, gate);
    }

    /// <summary>The message's lines of words, without its blank lines and the emoji line (the link is shown under it).</summary>
    public static string Preview(string message) =>
        string.Join("\n", message.Split('\n').Select(l => l.Trim()).Where(l => l.Any(char.IsLetter) && !l.StartsWith("http", StringComparison.Ordinal)));

    /// <summary>
    /// Adds one listener per action in the order given; callers put the click sound first and the
    /// clearing of state last.
    /// </summary>
    private static void Wire(UiButton button, params Action[] actions)
    {
        foreach (var a in actions) button.OnClick.AddListener(a);
    }

    /// <summary>A round button with its name beneath it.</summary>
    private static UiButton Action(Transform parent, string name, string icon, Color tint, string label, float x, float y = -10, float size = 220, float labelWidth = 280, float fontSize = 40f)
    {
        var b = MenuUi.RoundButton(parent, name, new() { Icon = icon, Tint = tint, Offset = new(x, y), Size = size, PopDelay = 0.1f, Wobble = 2f });
        // The label hangs 40 below the button's lower edge, so it follows the size: 150 under the
        // centre for a size of 220, 110 for a size of 140.
        MenuUi.Label(b.Transform, "Label", label, new() { Size = fontSize, Offset = new(0, -size / 2 - 40), Box = new(labelWidth, 70), Bold = true });
        return b;
    }

    /// <summary>
    /// Message and link start empty and are handed out, because Build's onShared callback writes
    /// them at each share.
    /// </summary>
    private static GameObject SharePanel(Transform root, out UiLabel message, out UiLabel link, out UiButton close)
    {
        var (shareRoot, panel) = MenuUi.Panel(root, "SharePanel", new Vector2(1240, 820));
        var p = panel.Transform;
        MenuUi.Badge(p, "Badge", "share", ShareTint, new Vector2(0, 300), 170);
        MenuUi.Label(p, "Title", ShareAndRate.ChooserTitle, new() { Size = 54f, Offset = new(0, 170), Box = new(1060, 90), Bold = true });
        MenuUi.Label(p, "Note", "این پیام کپی شد؛ آن را در پیام‌رسان خود بچسبانید و بفرستید:",
            new() { Size = 36f, Offset = new(0, 85), Box = new(1060, 70), Color = Hint });
        message = MenuUi.Label(p, "Message", "", new() { Size = 38f, Offset = new(0, -50), Box = new(1040, 150) });
        message.Wrap = true;
        link = MenuUi.Label(p, "Link", "", new() { Size = 36f, Offset = new(0, -200), Box = new(1060, 70), Color = Color.FromHex("#2a7fd4"), Bold = true });
        // A store address cannot wrap: a long one is drawn smaller rather than across the frame.
        link.GameObject.AddComponent<FitsBox>(f => f.size = 36f);
        // The with expression copies the usual close options and changes only the icon, so place
        // and size stay as on the other panels.
        close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(ContactTint) with { Icon = "yes" });
        shareRoot.SetActive(false);
        return shareRoot;
    }

    private sealed record ContactParts(GameObject online, GameObject offline, UiButton instagram, UiButton telegram, UiButton support, UiButton whatsapp,
        UiButton call, UiButton close);

    /// <summary>
    /// Online and Offline lie around the same centre. Offline starts hidden, and checkInternet is
    /// given both in Build.
    /// </summary>
    private static (GameObject root, ContactParts parts) ContactPanel(Transform root)
    {
        var (contactRoot, panel) = MenuUi.Panel(root, "ContactPanel", new Vector2(1240, 720));
        var p = panel.Transform;
        MenuUi.Label(p, "Title", "تماس با ما", new() { Size = 62f, Offset = new(0, 230), Box = new(1000, 100), Bold = true });
        var online = MenuUi.Node(p, "Online");
        online.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1160, 400), new Vector2(0, -20));
        var o = online.Transform;
        // Right to left, as the page reads.
        var support = Action(o, "Support", "chat", ParentsTint, "پشتیبانی", 460, size: 180, labelWidth: 220, fontSize: 36f);
        var whatsapp = Action(o, "Whatsapp", "chat", WhatsappTint, "واتس‌اپ", 230, size: 180, labelWidth: 220, fontSize: 36f);
        var telegram = Action(o, "Telegram", "plane", TelegramTint, "تلگرام", 0, size: 180, labelWidth: 220, fontSize: 36f);
        var instagram = Action(o, "Instagram", "camera", InstaTint, "اینستاگرام", -230, size: 180, labelWidth: 220, fontSize: 36f);
        var call = Action(o, "Call", "contact", CallTint, "تماس تلفنی", -460, size: 180, labelWidth: 220, fontSize: 36f);
        var offline = MenuUi.Node(p, "Offline");
        offline.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1100, 300), new Vector2(0, -20));
        var note = MenuUi.Label(offline.Transform, "Note", "اینترنت وصل نیست. لطفاً اتصال را بررسی کنید و دوباره بیایید.",
            new() { Size = 44f, Box = new(1040, 200) });
        note.Wrap = true;
        offline.SetActive(false);
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        contactRoot.SetActive(false);
        // Six arguments in a row are of the same type, so a swapped pair would still compile and
        // send a button to the wrong service. Keep the order of the record.
        return (contactRoot, new ContactParts(online, offline, instagram, telegram, support, whatsapp, call, close));
    }

    /// <summary>
    /// The returned list must follow Apps, since Build passes a button's position in it to launch
    /// as the index of the app.
    /// </summary>
    private static (GameObject root, List<UiButton> apps, UiButton close) AppsPanel(Transform root)
    {
        var (appsRoot, panel) = MenuUi.Panel(root, "MoreAppsPanel", new Vector2(1240, 960));
        var p = panel.Transform;
        MenuUi.Label(p, "Title", "بازی‌های دیگر لومو", new() { Size = 58f, Offset = new(0, 355), Box = new(1000, 90), Bold = true });
        var buttons = new List<UiButton>();
        var apps = MoreAppsList.Apps;
        for (var i = 0; i < apps.Length; i++)
        {
            // Four a row, read from the right.
            var col = i % 4;
            // App 5 gets column 1 and row 1, hence x = 145 and y = -25. Twelve apps fill three
            // rows; a thirteenth would land at y = -465, where its button would cross the panel's
            // lower edge at -480.
            var row = i / 4;
            var x = 435 - col * 290;
            var y = 195 - row * 220;
            buttons.Add(Action(p, "App" + i, "apps", AppsTint, apps[i].name, x, y, size: 140, labelWidth: 270, fontSize: 34f));
        }
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        appsRoot.SetActive(false);
        return (appsRoot, buttons, close);
    }

    /// <summary>
    /// Returned hidden; Build hands the root to myRate as myObject, and the two buttons to rateNow
    /// and rateLater.
    /// </summary>
    private static (GameObject root, UiButton now, UiButton later) RatePrompt(Transform root)
    {
        var (promptRoot, panel) = MenuUi.Panel(root, "RatePrompt", new Vector2(1100, 720));
        var p = panel.Transform;
        MenuUi.Badge(p, "Star", "rate", RateTint, new Vector2(0, 220), 210);
        var ask = MenuUi.Label(p, "Ask", "لومو رو دوست دارید؟ با امتیازتان در فروشگاه به ما کمک کنید.",
            new() { Size = 46f, Offset = new(0, 40), Box = new(960, 150), Bold = true });
        ask.Wrap = true;
        var now = MenuUi.RoundButton(p, "Now", new() { Icon = "yes", Tint = ContactTint, Offset = new(-200, -190), Size = 210, PopDelay = 0.1f, Wobble = 0f });
        var later = MenuUi.RoundButton(p, "Later", new() { Icon = "no", Tint = CloseTint, Offset = new(200, -190), Size = 210, PopDelay = 0.2f, Wobble = 0f });
        promptRoot.SetActive(false);
        return (promptRoot, now, later);
    }
}
