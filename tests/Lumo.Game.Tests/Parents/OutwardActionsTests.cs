/*
 * Checks what leads out of the game: the rating prompt, sharing, contact addresses, other apps and
 * a fetched link. A test builds one component in a TestGame, or taps through the whole menu, and
 * then reads what the recording platform was asked to open, share, launch or report. Web requests
 * are answered by a stub, so no network is needed. Two guards stand in front of the addresses: the
 * scene's gate, which GrownUp.Pass answers, and the contact panel's own check of four pieces. What
 * must outlast a start, such as the rating counter, is tested by starting several games one after
 * another on one TempFolder.
 */
using System.Net;
using System.Text;
using Lumo.Engine;
using LumoFruits.Tests.Online;

namespace LumoFruits.Tests.Parents;

/// <summary>Sharing, rating, the contact panel, the other apps and the grown-up check in front of every address.</summary>
public class OutwardActionsTests
{
    /// <summary>
    /// The cast holds because a TestGame runs on the recording platform, which keeps each request
    /// in a list instead of carrying it out.
    /// </summary>
    private static RecordingPlatform Platform(TestGame g) => (RecordingPlatform)g.Engine.Platform;

    private static void PassCheck(Engine engine) => GrownUp.Pass(engine);

    /// <summary>
    /// Every request gets this same answer, whatever its address.
    /// </summary>
    private static StubWeb Probe(Engine engine, HttpStatusCode status, string page) =>
        StubWeb.On(engine, new StubWeb(_ => new HttpResponseMessage(status) { Content = new StringContent(page, Encoding.UTF8, "text/html") }));

    /// <summary>One start of the game with the rating prompt, on the data folder of earlier starts.</summary>
    private static (TestGame game, myRate rate) StartWithRating(string dataDir, int rateAt, HttpStatusCode status = HttpStatusCode.OK, string page = "<html>lumo-ok</html>")
    {
        var g = new TestGame(TestGame.Options with { DataFolder = dataDir });
        Probe(g.Engine, status, page);
        // The prompt starts hidden, so finding it active later proves that the component showed
        // it.
        var prompt = new GameObject(g.Engine, "Prompt");
        prompt.SetActive(false);
        var rate = new GameObject(g.Engine, "myRate").AddComponent<myRate>(r =>
        {
            r.rateAt = rateAt;
            r.myObject = prompt;
        });
        // The component decides only when its probe has been answered. Returning earlier would let
        // a test read the counter and the prompt before either was settled.
        Assert.True(g.Host.RunUntil(() => rate.Checked));
        return (g, rate);
    }

    [Fact]
    public void The_rating_prompt_comes_after_rateAt_starts_and_returns_after_rateAt_more_once_put_off()
    {
        using var dir = new TempFolder();
        // rateAt 3: the first three starts count 1, 2, 3; the fourth shows the prompt and counts nothing.
        foreach (var expected in new[] { 1, 2, 3 })
        {
            var (g, rate) = StartWithRating(dir.Path, 3);
            using (g)
            {
                Assert.False(rate.myObject!.ActiveSelf);
                Assert.Equal(expected, g.Engine.Prefs.GetInt(myRate.RatingKey));
                // The menu entered again in the same run: the run was counted once.
                var reentered = new GameObject(g.Engine, "myRate again").AddComponent<myRate>(r => r.rateAt = 3);
                Assert.True(g.Host.RunUntil(() => reentered.Checked));
                Assert.Equal(expected, g.Engine.Prefs.GetInt(myRate.RatingKey));
            }
        }
        var (fourth, shown) = StartWithRating(dir.Path, 3);
        using (fourth)
        {
            Assert.True(shown.myObject!.ActiveSelf);
            // The counter stays at 3 while the prompt shows. Only rateLater sets it back to 0,
            // which opens the next round of three silent starts.
            Assert.Equal(3, fourth.Engine.Prefs.GetInt(myRate.RatingKey));
            shown.rateLater();
            Assert.False(shown.myObject.ActiveSelf);
            Assert.Equal(0, fourth.Engine.Prefs.GetInt(myRate.RatingKey));
        }
        // These starts count 1, 2 and 3 again, so the prompt is due at the one after them, just as
        // in the first round.
        for (var run = 1; run <= 3; run++)
        {
            var (g, rate) = StartWithRating(dir.Path, 3);
            using (g) Assert.False(rate.myObject!.ActiveSelf);
        }
        var (again, prompt) = StartWithRating(dir.Path, 3);
        using (again) Assert.True(prompt.myObject!.ActiveSelf);
    }

    /// <summary>
    /// The probe needs both a good status and the marker text. Status 298 still counts as reached
    /// and 299 does not. In the last sample 85 characters stand before the marker, so it begins
    /// beyond the 80 that are looked at.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "lumo-ok", true)]
    [InlineData((HttpStatusCode)298, "lumo-ok", true)]
    [InlineData((HttpStatusCode)299, "lumo-ok", false)]
    [InlineData(HttpStatusCode.NotFound, "lumo-ok", false)]
    // The marker must lie within the page's first 80 characters.
    [InlineData(HttpStatusCode.OK, "a captive portal's page, long enough to push the marker past the first eighty chars: lumo-ok", false)]
    public void At_rateAt_the_prompt_shows_only_when_the_probe_really_reached_its_page(HttpStatusCode status, string page, bool shown)
    {
        using var dir = new TempFolder();
        // With rateAt 0 the very first start is already due, so the outcome depends on the probe
        // alone.
        var (g0, _) = StartWithRating(dir.Path, 0, status, page);
        using (g0)
        {
            Assert.Equal(shown, g0.Engine.FindObjectsOfType<myRate>().Single().myObject!.ActiveSelf);
            // Without a connection the counter waits at rateAt for a start that has one.
            Assert.Equal(0, g0.Engine.Prefs.GetInt(myRate.RatingKey));
        }
    }

    [Fact]
    public void The_probe_page_text_is_its_first_80_characters_padded_or_empty_on_failure()
    {
        // The text always has 80 characters when the probe succeeds: two letters are followed by
        // 78 NUL characters, and 200 letters are cut to 80. Status 299 and a failed connection
        // with status 0 both give an empty string.
        Assert.Equal("ok" + new string('\0', 78), myRate.PageText(200, "ok", ""));
        Assert.Equal(new string('x', 80), myRate.PageText(200, new string('x', 200), ""));
        Assert.Equal("", myRate.PageText(299, "ok", ""));
        Assert.Equal("", myRate.PageText(0, "", "Connection refused"));
    }

    [Fact]
    public void Rating_now_opens_the_stores_page_after_the_check_and_the_prompt_never_returns()
    {
        using var dir = new TempFolder();
        var (g, rate) = StartWithRating(dir.Path, 0);
        using (g)
        {
            // The store comes from the component's own field here, not from the stored StoreKey
            // that sharing reads.
            rate.mystore = myRate.Store.Bazar;
            rate.rateNow();
            // rateNow only asks at first; the address may reach the platform after the gate is
            // passed, not before.
            Assert.Empty(Platform(g).Opened);
            PassCheck(g.Engine);
            Assert.Equal(["https://cafebazaar.ir/app/me.lumofruits.android"], Platform(g).Opened);
            Assert.Equal(myRate.Rated, g.Engine.Prefs.GetInt(myRate.RatingKey));
            Assert.False(rate.myObject!.ActiveSelf);
        }
    }

    /// <summary>
    /// Only 2 and 3 choose a store of their own, Bazar and Myket. 0, 1, 4 and 5 all give the Google
    /// Play page, so an unset or unknown number still yields a working form of link.
    /// </summary>
    [Theory]
    [InlineData(0, "https://play.google.com/store/apps/details?id=me.lumofruits.android")]
    [InlineData(1, "https://play.google.com/store/apps/details?id=me.lumofruits.android")]
    [InlineData(2, "https://cafebazaar.ir/app/me.lumofruits.android")]
    [InlineData(3, "https://myket.ir/app/me.lumofruits.android")]
    [InlineData(4, "https://play.google.com/store/apps/details?id=me.lumofruits.android")]
    [InlineData(5, "https://play.google.com/store/apps/details?id=me.lumofruits.android")]
    public void The_share_carries_the_chosen_stores_link_from_4_s_on(int store, string link)
    {
        using var g = new TestGame();
        g.Engine.Prefs.SetInt(StoreLinks.StoreKey, store);
        var share = new GameObject(g.Engine, "ShareAndRate").AddComponent<ShareAndRate>();
        g.Host.RunFrames(2);
        // Early: the message ends without the link.
        share.OnAndroidTextSharingClick();
        g.Host.RunFrames(2);
        g.Host.RunSeconds(4.1);
        share.OnAndroidTextSharingClick();
        g.Host.RunFrames(2);
        var shared = Platform(g).Shared;
        Assert.Equal(2, shared.Count);
        // The message as the game's authors wrote it, character for character.
        const string subject = "بازی لومو رو نصب کن با هم بازی کنیم";
        const string message = subject + " \n" + " " + " \n \n😍😍😍 \nاینم لینک بازیه \n \n";
        Assert.All(shared, s => Assert.Equal(subject, s.subject));
        Assert.Equal(message, shared[0].text);
        Assert.Equal(message + link, shared[1].text);
        Assert.Contains(ShareAndRate.CopiedToast, Platform(g).Toasts);
    }

    /// <summary>
    /// The answer must match the whole string: a missing piece, a trailing blank or a changed order
    /// fails. Persian digits are accepted as equal to the Western ones.
    /// </summary>
    [Theory]
    [InlineData("same", true)]
    [InlineData("persian digits", true)]
    [InlineData("one piece short", false)]
    [InlineData("a space after", false)]
    [InlineData("pieces swapped", false)]
    [InlineData("empty", false)]
    public void The_check_passes_only_the_four_pieces_typed_in_order(string typing, bool passes)
    {
        using var g = new TestGame();
        var check = GrownUp.ContactCheck(g.Engine);
        var ran = 0;
        check.Ask(() => ran++);
        var pieces = check.uitext.Select(l => l!.Text).ToArray();
        Assert.Equal(string.Concat(pieces), check.answer);
        Assert.All(pieces, p => Assert.Contains(p, GrownUpCheck.DefaultAlphabet));
        var right = check.answer;
        check.UserAnswer!.Text = typing switch
        {
            "same" => right,
            "persian digits" => new string(right.Select(c => (char)('۰' + (c - '0'))).ToArray()),
            "one piece short" => string.Concat(pieces.Take(3)),
            "a space after" => right + " ",
            "pieces swapped" => pieces[1] + pieces[0] + pieces[2] + pieces[3] is var s && s != right ? s : "x" + right,
            _ => "",
        };
        check.checkAnswer();
        // Passing reveals the button that continues and hides the question box; failing leaves
        // them the other way round.
        Assert.Equal(passes, check.btnWhats!.ActiveSelf);
        Assert.Equal(passes ? GrownUpCheck.TitlePassed : GrownUpCheck.TitleRetry, check.titr!.Text);
        Assert.Equal(!passes, check.boxmatn!.ActiveSelf);
        if (!passes)
        {
            // A new question stands, with an empty field; the old answer no longer passes it by chance alone.
            Assert.Equal(string.Concat(check.uitext.Select(l => l!.Text)), check.answer);
            Assert.Equal("", check.UserAnswer.Text);
        }
        // checkAnswer alone does not run the action, Continue does. The second call must do
        // nothing: the action runs once after a pass and not at all after a failure.
        check.Continue();
        check.Continue();
        Assert.Equal(passes ? 1 : 0, ran);
    }

    [Fact]
    public void A_wrong_answer_brings_a_new_question()
    {
        using var g = new TestGame();
        var check = GrownUp.ContactCheck(g.Engine);
        check.Ask(() => { });
        // Questions are drawn at random and one may repeat, so the test does not demand six
        // different ones, only that five wrong answers bring at least one new question.
        var seen = new HashSet<string> { check.answer };
        for (var i = 0; i < 5; i++)
        {
            check.UserAnswer!.Text = "0";
            check.checkAnswer();
            seen.Add(check.answer);
        }
        Assert.True(seen.Count > 1, "the question was renewed");
    }

    [Fact]
    public void Every_contact_address_goes_to_the_platform_after_the_check_with_its_event()
    {
        using var g = new TestGame();
        var prefs = g.Engine.Prefs;
        prefs.SetString(StoreLinks.InstagramKey, "https://instagram.example/lumo");
        prefs.SetString(StoreLinks.TelegramKey, "https://t.example/lumo");
        // Never configured: the grown-up is told the page is not there yet, and nothing is asked or opened.
        prefs.SetString(StoreLinks.WhatsappKey, " ");
        // Both components sit on one object and share the check built here, as the contact panel
        // refers to the check and to the support component through its fields.
        var holder = new GameObject(g.Engine, "Contact");
        var support = holder.AddComponent<social>();
        var check = GrownUp.ContactCheck(g.Engine);
        var contact = holder.AddComponent<contactUs_Manager>(c =>
        {
            c.check = check;
            c.boxCaptcha = check.GameObject;
            c.support = support;
        });
        g.Host.RunFrames(1);
        var platform = Platform(g);

        // Each press of 1 or 2 opens its page only after the gate, which is answered each time.
        // The empty list before the first pass shows that pressing alone opens nothing.
        contact.Btns(1);
        Assert.Empty(platform.Opened);
        PassCheck(g.Engine);
        contact.Btns(2);
        PassCheck(g.Engine);
        // A page without an address ends in a notice. The gate must not appear first, since a
        // grown-up would then answer it for nothing.
        contact.Btns(4);
        Assert.False(GrownUpGate.For(g.Engine).GameObject.ActiveSelf, "no gate in front of a page that is not there");
        Assert.Equal([contactUs_Manager.NoLinkNotice], platform.Toasts);
        // The support chat is behind the contact panel's own check, not the gate.
        contact.Btns(3);
        Assert.False(GrownUpGate.For(g.Engine).GameObject.ActiveSelf);
        // The support chat runs the other guard by hand: the right answer, the check, then
        // Continue, which opens the chat. The phone call after it goes through the gate.
        check.UserAnswer!.Text = check.answer;
        check.checkAnswer();
        check.Continue();
        support.call();
        PassCheck(g.Engine);
        contact.Btns(7);
        Assert.False(check.GameObject.ActiveSelf || GrownUpGate.For(g.Engine).GameObject.ActiveSelf, "an unknown button asks nothing");

        // One identifier: the one the configuration request sends, so support finds the installation the server knows.
        var id = prefs.GetString(RemoteConfig.InstallationKey);
        // The identifier is 32 hexadecimal digits kept in the preferences. InstallationId must
        // return the stored one, not make another, and no second key may hold a rival.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, RemoteConfig.InstallationId(prefs));
        Assert.False(prefs.HasKey("installationId"));
        // The order is that of the presses: two pages, the support chat, the call. The chat's text
        // carries the identifier, escaped because it holds characters with a meaning of their own
        // in an address.
        Assert.Equal(
        [
            "https://instagram.example/lumo",
            "https://t.example/lumo",
            "https://wa.me/989000000000?text=" + Uri.EscapeDataString(id + "-->LumoFruits"),
            "tel:+989000000000",
        ], platform.Opened);
        Assert.Empty(platform.Refused);
        Assert.Equal([("contact_us", "instagram", "1"), ("contact_us", "telegram", "1"), ("contact_us", "whatsapp", "1")], platform.Events);
    }

    /// <summary>
    /// Builds the other-apps list with a chosen store and, if given, a stored phone number. The
    /// caller disposes the game.
    /// </summary>
    private static (TestGame g, MoreAppsManager apps) MoreApps(int store, string phone = "")
    {
        var g = new TestGame();
        g.Engine.Prefs.SetInt(StoreLinks.StoreKey, store);
        g.Engine.Prefs.SetString(ScoresService.PhoneKey, phone);
        var lists = new GameObject(g.Engine, "MainMenuController").AddComponent<MoreAppsList>(MoreAppsList.Fill);
        var button = new GameObject(g.Engine, "MoreApps");
        var apps = new GameObject(g.Engine, "MoreAppsManager").AddComponent<MoreAppsManager>(m =>
        {
            m.lists = lists;
            m.moreapp = button;
            // Each event name carries its index, so a reported name such as app9 shows which entry
            // was launched.
            m.eventName = Enumerable.Range(0, MoreAppsList.Apps.Length).Select(i => "app" + i).ToArray();
            m.eventGameBtn = ["fruits", "vegetables"];
        });
        // One frame lets the component start, which is when the button's visibility is settled for
        // the tests to read.
        g.Host.RunFrames(1);
        return (g, apps);
    }

    /// <summary>
    /// Entries 0 and 9 report under one event and 10 and 11 under the other, so the samples stand
    /// on both sides of the border. Store 5 falls back to the Google Play page, as it does for
    /// sharing.
    /// </summary>
    [Theory]
    [InlineData(9, 1, "more_app", "https://play.google.com/store/apps/details?id=com.lumofruits.home")]
    [InlineData(10, 2, "more_App_persian", "https://cafebazaar.ir/app/com.lumofruits.stories")]
    [InlineData(0, 3, "more_app", "https://myket.ir/app/com.lumofruits.animals")]
    [InlineData(11, 5, "more_App_persian", "https://play.google.com/store/apps/details?id=com.lumofruits.poems")]
    public void Another_app_reports_its_event_and_opens_its_page_in_the_stored_store(int select, int store, string eventName, string page)
    {
        var (g, apps) = MoreApps(store);
        using (g)
        {
            apps.launch(select);
            var platform = Platform(g);
            Assert.Equal([(eventName, "app" + select, "1")], platform.Events);
            // The platform is asked to start the app first, even though it is not installed. Only
            // when that fails is the store page asked for, behind the gate.
            Assert.Equal([MoreAppsList.Apps[select].package], platform.Launches);
            Assert.Equal(page, apps.myStoreLink);
            PassCheck(g.Engine);
            Assert.Equal([page], platform.Opened);
        }
    }

    [Fact]
    public void An_installed_app_is_started_instead_of_its_page_and_the_hidden_number_hides_the_button()
    {
        var (g, apps) = MoreApps(1);
        using (g)
        {
            // An installed app is started straight away: no address is opened, so no gate is
            // needed.
            Platform(g).InstalledApps.Add(MoreAppsList.Apps[2].package);
            apps.launch(2);
            Assert.False(GrownUpGate.For(g.Engine).GameObject.ActiveSelf);
            Assert.Empty(Platform(g).Opened);
            apps.moreAppBtn();
            apps.gameBtnEvent(1);
            Assert.Equal([("more_app", "app2", "1"), ("more_app", "more_App_btn", "1"), ("main_menu_game_btn", "vegetables", "1")], Platform(g).Events);
            Assert.True(apps.moreapp!.ActiveSelf);
        }
        // The button disappears when the stored phone number equals the one named in the settings.
        // The game above had an empty number and kept it.
        var (hidden, hiddenApps) = MoreApps(1, new GameSettings().MoreAppsHiddenPhoneNumber);
        using (hidden) Assert.False(hiddenApps.moreapp!.ActiveSelf);
    }

    [Fact]
    public void In_the_menu_a_parent_taps_through_to_each_link_and_the_back_key_steps_back_out()
    {
        using var m = new Menus.MenuGame(before: e =>
        {
            e.Prefs.SetString(StoreLinks.TelegramKey, "https://t.example/lumo");
            // Every request fails, so the walk through the menu must work without a connection.
            StubWeb.On(e, new StubWeb(_ => throw new HttpRequestException("no network in this test")));
        });
        m.Host.RunSeconds(1);
        // First throws when no object has the name, so a panel that did not open fails the test at
        // this point.
        GameObject Named(string name) => m.Engine.FindObjectsOfType<UiRect>().First(r => r.GameObject.Name == name).GameObject;
        void TapOn(string panel, string button)
        {
            m.Tap(Named(panel).Transform.FindDeep(button)!.GameObject.GetComponent<UiButton>()!);
            m.Host.RunSeconds(0.6);
        }
        var platform = m.Host.Platform!;

        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        // The back key closes the gate; nothing opened.
        Assert.True(GrownUpGate.For(m.Engine).GameObject.ActiveSelf);
        m.Host.PressKey(Key.Escape);
        m.Host.RunFrames(2);
        Assert.False(GrownUpGate.For(m.Engine).GameObject.ActiveSelf);
        // The panel must not exist at all yet, not merely be hidden: it is built only after the
        // gate is passed.
        Assert.DoesNotContain(m.Engine.FindObjectsOfType<UiRect>(), r => r.GameObject.Name == "ParentsPanel");
        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        // Through the gate the corner opens; its links then open without asking again.
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.6);
        TapOn("ParentsPanel", "Contact");
        TapOn("ContactPanel", "Telegram");
        Assert.Equal(["https://t.example/lumo"], platform.Opened);
        m.Host.PressKey(Key.Escape);
        m.Host.RunSeconds(1);
        Assert.False(m.Engine.FindObjectsOfType<contactUs_Manager>().Single().saye!.ActiveSelf);
        // One press of the back key leaves the contact panel and must not also bring up the
        // question about leaving the game.
        Assert.False(m.Menu.exitPanel!.ActiveSelf);

        // Sharing: the message is handed to the platform (the desktop's clipboard) and the panel shows the link.
        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        // Pass insists that the gate is showing, so this also proves that entering the corner a
        // second time asks again.
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.6);
        TapOn("ParentsPanel", "Share");
        var (subject, text) = Assert.Single(platform.Shared);
        Assert.Equal(ShareAndRate.Subject, subject);
        var link = Named("SharePanel").Transform.FindDeep("Link")!.GameObject.GetComponent<UiLabel>()!.Text;
        // The link on the panel and the one in the shared text must be the same, so a grown-up
        // sees what is really sent.
        Assert.EndsWith(link, text);
        Assert.StartsWith("https://", link);
    }

    /// <summary>From the start page through the grown-up check into the parents' corner; finds objects by name.</summary>
    private static Func<string, UiRect> OpenParentsCorner(Menus.MenuGame m)
    {
        // Game time runs past the 4 seconds after which a shared message carries its link, so a
        // share made from the corner already has it.
        m.Host.RunSeconds(4.5);
        UiRect Named(string name) => m.Engine.FindObjectsOfType<UiRect>().First(r => r.GameObject.Name == name);
        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.6);
        return Named;
    }

    /// <summary>
    /// The second name is much longer than the first, to force the label to shrink or otherwise
    /// make room for it.
    /// </summary>
    [Theory]
    [InlineData("me.lumofruits.android")]
    [InlineData("org.example.families.lumofruits.android.full")]
    public void The_shared_link_stays_inside_the_share_panel_however_long_the_package_name(string packageId)
    {
        using var m = new Menus.MenuGame(settings: new GameSettings { PackageId = packageId },
            before: e => StubWeb.On(e, new StubWeb(_ => throw new HttpRequestException("no network in this test"))));
        var Named = OpenParentsCorner(m);
        m.Tap(Named("ParentsPanel").Transform.FindDeep("Share")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        var link = Named("SharePanel").Transform.FindDeep("Link")!.GameObject.GetComponent<UiLabel>()!;
        Assert.Contains(Uri.EscapeDataString(packageId), link.Text);
        // The lines are measured only after the canvas is laid out. Fitting means a single line no
        // wider than the label's own box, so wrapping fails just as overflowing does.
        link.GameObject.GetComponentInParent<Canvas>()!.Layout();
        var line = Assert.Single(link.Layout!.Lines);
        Assert.True(line.Width <= link.Rect!.Size.X, $"the link is {line.Width:0} wide in a box {link.Rect.Size.X:0} wide");
    }

    [Fact]
    public void The_parents_panels_action_names_fit_their_boxes_stand_apart_and_keep_clear_of_the_frame()
    {
        using var m = new Menus.MenuGame(before: e => StubWeb.On(e, new StubWeb(_ => throw new HttpRequestException("no network in this test"))));
        var Named = OpenParentsCorner(m);
        var share = Named("ParentsPanel").Transform.FindDeep("Share")!;
        // The buttons' common parent is taken as the panel, and every position below is measured
        // from its centre.
        var panel = share.Parent!.GameObject.GetComponent<UiRect>()!;
        panel.GameObject.GetComponentInParent<Canvas>()!.Layout();
        var names = new[] { "Share", "Rate", "Contact", "MoreApps" }.Select(n =>
        {
            var label = panel.Transform.FindDeep(n)!.FindDeep("Label")!.GameObject.GetComponent<UiLabel>()!;
            var line = Assert.Single(label.Layout!.Lines);
            Assert.True(line.Width <= label.Rect!.Size.X, $"{n}'s name is {line.Width:0} wide in a box {label.Rect.Size.X:0} wide");
            // A label's text is centred on its position, so its ends lie half a line's width to
            // either side. The width of the text is used, not of the box, because the eye sees the
            // gaps between the words.
            var x = label.Rect.CanvasPosition.X - panel.CanvasPosition.X;
            return (n, Left: x - line.Width / 2, Right: x + line.Width / 2);
        }).OrderBy(t => t.Left).ToList();
        // The cream inside the frame ends about 50 units in from the panel's edge; a name keeps 30 more clear of it,
        // as the names keep from each other.
        const float clear = 80;
        Assert.True(names[0].Left >= -panel.Size.X / 2 + clear, $"{names[0].n}'s name starts at {names[0].Left:0}");
        Assert.True(names[^1].Right <= panel.Size.X / 2 - clear, $"{names[^1].n}'s name ends at {names[^1].Right:0}");
        // The list is sorted from left to right, so comparing each name with the one before it
        // covers every pair of neighbours.
        for (var i = 1; i < names.Count; i++)
            Assert.True(names[i].Left - names[i - 1].Right >= 30, $"{names[i - 1].n} and {names[i].n} are {names[i].Left - names[i - 1].Right:0} apart");
    }

    [Fact]
    public void The_reachability_watcher_asks_every_few_seconds_and_shows_the_notice_while_offline()
    {
        using var g = new TestGame();
        var online = new GameObject(g.Engine, "PhoneBox");
        var offline = new GameObject(g.Engine, "CheckInternet");
        new GameObject(g.Engine, "checkInternet").AddComponent<checkInternet>(c =>
        {
            c.PhoneBox = online;
            c.CheckInternet = offline;
            // The waits below are chosen around this value: 1 second falls short of the next
            // question, 3.5 seconds must contain one.
            c.interval = 3f;
        });
        g.Host.RunFrames(2);
        Assert.True(online.ActiveSelf);
        Assert.False(offline.ActiveSelf);
        Platform(g).NetworkReachable = false;
        g.Host.RunSeconds(1);
        Assert.True(online.ActiveSelf, "not asked again within the interval");
        // With the second before it this makes 7.5 seconds offline, enough for two questions at an
        // interval of 3. The log still holds a single line, so it is written when the state
        // changes and not at every question.
        g.Host.RunSeconds(6.5);
        Assert.False(online.ActiveSelf);
        Assert.True(offline.ActiveSelf);
        Assert.Single(g.Engine.Log.Lines, l => l.Text == "Error. Check internet connection!");
        Platform(g).NetworkReachable = true;
        g.Host.RunSeconds(3.5);
        Assert.True(online.ActiveSelf);
        Assert.False(offline.ActiveSelf);
    }

    /// <summary>
    /// The answer's closing line break must be dropped before the address is opened. After a 404
    /// the body is ignored even though it holds an address, and an empty one goes to the platform,
    /// which refuses it.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "https://lumofruits.example/get\n", "https://lumofruits.example/get", "")]
    [InlineData(HttpStatusCode.NotFound, "https://lumofruits.example/get", "", "")]
    public void The_fetched_link_opens_after_the_check_and_an_unfetched_one_is_refused(HttpStatusCode status, string answer, string opened, string refused)
    {
        using var g = new TestGame();
        Probe(g.Engine, status, answer);
        var link = new GameObject(g.Engine, "downloadLink").AddComponent<downloadLink>(d => d.link = "http://127.0.0.1:9/link");
        // No request is in flight before the first one is sent either, so the frame count is
        // needed as well; without it the wait would end at once, before anything was fetched.
        Assert.True(g.Host.RunUntil(() => g.Engine.Web.InFlight == 0 && g.Host.Engine.Clock.FrameCount > 2));
        g.Host.RunFrames(2);
        link.OpenURL();
        // The gate asks in both cases, since Pass fails unless it is showing; whether there is an
        // address to open is settled only after it.
        PassCheck(g.Engine);
        Assert.Equal(opened.Length > 0 ? [opened] : [], Platform(g).Opened);
        Assert.Equal(opened.Length > 0 ? [] : [refused], Platform(g).Refused);
    }
}

/// <summary>A data folder shared by several starts of the game, removed at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The folder is created together with the object. Each test declares it before its games, so
    /// they are disposed first and no longer use the files when it is deleted.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("lumo-outward-").FullName;
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>
/// Answers the two guards for the tests in this namespace. Pass uses the one gate that belongs to
/// the engine, while ContactCheck builds a new check at each call, which the test must then ask or
/// hand to a component.
/// </summary>
internal static class GrownUp
{
    /// <summary>A grown-up passes the scene's gate: types the number shown in words, in digits, and checks it.</summary>
    public static void Pass(Engine engine, Action<UiButton>? tap = null)
    {
        var gate = GrownUpGate.For(engine);
        // Without this check a test would go on even if an address had skipped the gate.
        Assert.True(gate.GameObject.ActiveSelf, "the gate is showing");
        gate.answer!.Text = gate.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With a tap action the real button is pressed, so the menu's own input path is tested
        // too; without one Submit is called directly, for scenes that have no menu to tap in.
        if (tap != null) tap(gate.Transform.FindDeep("Check")!.GameObject.GetComponent<UiButton>()!);
        else gate.Submit();
        // The gate must be closed as soon as the answer is given, with no frame in between.
        Assert.False(gate.GameObject.ActiveSelf);
    }

    /// <summary>The contact panel's own check, over everything.</summary>
    public static GrownUpCheck ContactCheck(Engine engine)
    {
        return GrownUpCheck.Build(ShellUi.NewCanvas(engine, "Contact Check Canvas", 900).Transform);
    }
}
