/*
 * Runs the main menu against a stubbed service and checks what the served values switch on: gift
 * and video buttons, gift box and panel, update boxes, and the links they open. Service answers by
 * path, and App builds the configuration in which a test changes just the fields it cares about.
 * The answers go into the preferences and the log, and the buttons follow about three seconds
 * after the start, so most tests wait for a log line and then run simulated time. Links are
 * tapped, pass the grown-up check and end up in the platform's recorded list. The last tests feed
 * in failures, junk and overlong text, and check that the menu and its log stay orderly.
 */
using System.Net;
using System.Text;
using Lumo.Engine;
using LumoFruits.Tests.Online;
using LumoFruits.Tests.Parents;

namespace LumoFruits.Tests.Menus;

/// <summary>
/// The main menu's server-switched pieces as a child and a parent meet them: the gift and video buttons,
/// the gift box, the gift panel and the update boxes, what their buttons hand to the platform, and the
/// back key over them.
/// </summary>
public class RemoteMenuTests
{
    private const string Gift = "https://lumofruits.example/gift";
    private const string Video = "https://lumofruits.example/video";

    /// <summary>
    /// By default the switches are on and both links are good, so a test states its one difference.
    /// The values are strings, as the tests also serve near misses such as " 1" and "true".
    /// </summary>
    private static string App(string status = "1", string showGift = "1", string giftButton = "1", string giftLink = Gift,
        string showVideo = "1", string videoLink = Video) => $$"""
        {"interData":[{"status":"200"}],"applicationsData":[{"id":"1","app_status":"{{status}}","show_gift":"{{showGift}}",
         "show_button_in_gift":"{{giftButton}}","gift_link":"{{giftLink}}","show_video":"{{showVideo}}","video_link":"{{videoLink}}"}]}
        """;

    /// <summary>A service answering each path; a path it does not know fails as a network error.</summary>
    private static StubWeb Service(string config, string version = "0", string gift = "0", string giftLink = "",
        string giftText = "", string giftButton = "", string? probe = null, int frames = 1) => new(uri =>
    {
        // The /ping path is answered when a probe text is given. With null it falls through to the
        // exception, like an unknown path.
        var body = uri.AbsolutePath switch
        {
            "/ping" when probe != null => probe,
            RemoteConfig.InitPath => config,
            RemoteConfig.VersionPath => version,
            RemoteConfig.GiftPath => gift,
            RemoteConfig.GiftLinkPath => giftLink,
            RemoteConfig.GiftTextPath => giftText,
            RemoteConfig.GiftButtonTextPath => giftButton,
            _ => throw new HttpRequestException("no such service"),
        };
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
    }) { Frames = frames };

    /// <summary>
    /// The stub is attached in the before hook so that it is in place for the requests the menu
    /// sends as it starts.
    /// </summary>
    private static MenuGame Menu(StubWeb web, GameSettings? settings = null) => new(settings: settings, before: e => StubWeb.On(e, web));

    private static T Find<T>(MenuGame m) where T : class => m.Engine.FindObjectOfType<T>()!;

    /// <summary>
    /// Takes the first element with the name and throws if there is none, so a renamed object stops
    /// the test at this lookup.
    /// </summary>
    private static GameObject Named(MenuGame m, string name) =>
        m.Engine.FindObjectsOfType<UiRect>().Select(r => r.GameObject).First(o => o.Name == name);

    private static RecordingPlatform Platform(MenuGame m) => m.Host.Platform!;

    /// <summary>Every address leaves the game after the grown-up check, passed here with taps.</summary>
    private static void PassCheck(MenuGame m) => GrownUp.Pass(m.Engine, b => m.Tap(b));

    /// <summary>Until the configuration answer is applied and the buttons have followed it (3 s after the start).</summary>
    private static void Configured(MenuGame m)
    {
        // Waits for the logged answer first and then lets three seconds pass, with 0.2 s to spare.
        // Waiting for the time alone could end before the answer was in.
        Assert.True(StubWeb.WaitStill(m.Host, () => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("Configuration answer", StringComparison.Ordinal))));
        m.Host.RunSeconds(3.2);
    }

    /// <summary>
    /// The switch is compared as text: " 1" and "true" are stored just as they were served and
    /// still leave the button hidden.
    /// </summary>
    [Theory]
    [InlineData("1", "1", true, true)]
    [InlineData("1", " 1", true, false)]
    [InlineData("true", "1", false, true)]
    [InlineData("0", "", false, false)]
    public void The_gift_and_video_buttons_show_three_seconds_after_the_start_only_for_exactly_1(string showGift, string showVideo, bool gift, bool video)
    {
        using var m = Menu(Service(App(showGift: showGift, showVideo: showVideo)));
        var app = Find<MainAppController>(m);
        // The steps of Configured are spelled out here because the test also looks between them:
        // the values are stored by now, yet both buttons are still hidden.
        Assert.True(StubWeb.WaitStill(m.Host, () => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("Configuration answer", StringComparison.Ordinal))));
        Assert.Equal((showGift, showVideo), (m.Engine.Prefs.GetString(RemoteConfig.ShowGiftKey), m.Engine.Prefs.GetString(RemoteConfig.ShowVideoKey)));
        Assert.False(app.btnGift!.ActiveSelf || app.video_Btn!.ActiveSelf);

        m.Host.RunSeconds(3.2);

        Assert.Equal((gift, video), (app.btnGift!.ActiveInHierarchy, app.video_Btn!.ActiveInHierarchy));
    }

    /// <summary>
    /// The box opens in all three rows. The served switch decides whether the link button inside it
    /// shows, again for exactly "1".
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    public void The_gift_button_opens_the_box_whose_link_button_follows_its_own_switch_and_hands_over_the_stored_link(string giftButton, bool linkShown)
    {
        using var m = Menu(Service(App(giftButton: giftButton)));
        var app = Find<MainAppController>(m);
        Configured(m);

        m.Tap(app.btnGift!.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);

        Assert.True(app.boxGift!.ActiveInHierarchy);
        Assert.Equal(linkShown, app.btnGiftInBox!.ActiveInHierarchy);
        Assert.Contains("show button " + giftButton, m.Engine.Log.Texts);
        if (linkShown)
        {
            m.Tap(app.btnGiftInBox.GetComponent<UiButton>()!);
            PassCheck(m);
            // The whole list is compared, so the link has to be opened once and nothing else with
            // it.
            Assert.Equal([Gift], Platform(m).Opened);
        }
        // The back key closes the box and leaves the start page.
        m.Key(Key.Escape);
        Assert.False(app.boxGift.ActiveInHierarchy);
        Assert.Equal("page1", m.Showing);
    }

    /// <summary>An address the platform would refuse, or none at all, is never handed to it.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("-o https://x.example")]
    public void The_video_and_gift_links_that_are_empty_or_refused_open_nothing(string link)
    {
        // Both links carry the same bad address, which lets one run cover the video button and the
        // gift box.
        using var m = Menu(Service(App(giftLink: link, videoLink: link)));
        var app = Find<MainAppController>(m);
        Configured(m);

        m.Tap(app.video_Btn!.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        // The gift box is opened by a direct call so that its link button can be tapped without
        // going through the button on the page.
        app.createGiftBox();
        m.Host.RunSeconds(0.6);
        m.Tap(app.btnGiftInBox!.GetComponent<UiButton>()!);

        Assert.Empty(Platform(m).Opened);
        // The platform records refusals as well. An empty list there means that the address was
        // stopped before it reached the platform.
        Assert.Empty(Platform(m).Refused);
        // Two warnings are expected, one for the video tap and one for the gift tap, so that
        // neither is dropped silently.
        Assert.Equal(2, m.Engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("address not opened")));
    }

    [Fact]
    public void A_working_video_link_is_handed_to_the_platform_on_a_tap()
    {
        using var m = Menu(Service(App()));
        var app = Find<MainAppController>(m);
        Configured(m);

        m.Tap(app.video_Btn!.GetComponent<UiButton>()!);
        // The tap alone opens nothing; the address goes out after the grown-up check.
        Assert.Empty(Platform(m).Opened);
        PassCheck(m);

        Assert.Equal([Video], Platform(m).Opened);
        Assert.True(m.Clicks > 0);
    }

    /// <summary>
    /// Each row gives the build setting, the number stored for it and the page the update button
    /// opens. The fourth setting has a number of its own but shares the page of the first.
    /// </summary>
    public static TheoryData<string, int, string> Stores => new()
    {
        { "googleplay", 1, "https://play.google.com/store/apps/details?id=me.lumofruits.android" },
        { "Bazar", 2, "https://cafebazaar.ir/app/me.lumofruits.android" },
        { "Mayket", 3, "https://myket.ir/app/me.lumofruits.android" },
        { "AppStore", 4, "https://play.google.com/store/apps/details?id=me.lumofruits.android" },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Status_4_covers_the_whole_menu_with_the_update_box_whose_button_opens_the_build_stores_page(string store, int stored, string page)
    {
        // Status 4 is what brings the update box up, and the build setting, not the served answer,
        // decides which page its button opens.
        using var m = Menu(Service(App(status: "4")), new GameSettings { Store = store });
        var app = Find<MainAppController>(m);
        Configured(m);

        // The store is kept twice, as a number under one key and as the same number in text under
        // the other, and the two have to agree.
        Assert.Equal((stored, stored.ToString()), (m.Engine.Prefs.GetInt(RemoteConfig.StoreKey), m.Engine.Prefs.GetString(RemoteConfig.MarketKey)));
        Assert.True(app.boxUpdate!.ActiveInHierarchy);
        m.Tap(Named(m, "Update").GetComponent<UiButton>()!);
        PassCheck(m);
        Assert.Equal([page], Platform(m).Opened);

        // It stays over the list page too.
        m.Menu.OpenScroll_Fruits();
        m.Host.RunFrames(1);
        Assert.True(app.boxUpdate.ActiveInHierarchy);
    }

    [Fact]
    public void A_store_setting_that_names_no_store_leaves_the_stored_store_as_it_was()
    {
        // The setting expects a store's name, so "1" is rejected although it is the number of a
        // store. The 3 stored beforehand would show an overwrite.
        using var m = new MenuGame(settings: new GameSettings { Store = "1" }, before: e =>
        {
            StubWeb.On(e, Service(App()));
            e.Prefs.SetInt(RemoteConfig.StoreKey, 3);
        });
        // Two frames are enough because the setting is dealt with at the start, without waiting
        // for the service.
        m.Host.RunFrames(2);

        Assert.Equal(3, m.Engine.Prefs.GetInt(RemoteConfig.StoreKey));
        Assert.False(m.Engine.Prefs.HasKey(RemoteConfig.MarketKey));
        Assert.Contains(m.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Build setting Store '1'"));
    }

    [Fact]
    public void The_update_boxes_lie_over_both_pages_and_under_the_exit_panel_which_the_back_key_still_opens()
    {
        // The gift panel opens too, under the boxes: the back key must not close it unseen.
        using var m = Menu(Service(App(status: "4"), version: "99.0", gift: "1"));
        var app = Find<MainAppController>(m);
        var version = Find<ForceUpdate>(m);
        Configured(m);
        Assert.True(version.forceupdate!.ActiveInHierarchy);

        // The order among siblings decides what lies over what. The page must come before the
        // update box, and both boxes before the exit panel, or the panel would open underneath
        // them.
        var order = m.Menu.page_2!.Transform.Parent!.Children.Select(t => t.GameObject).ToList();
        Assert.True(order.IndexOf(m.Menu.page_2) < order.IndexOf(app.boxUpdate!));
        Assert.True(order.IndexOf(app.boxUpdate!) < order.IndexOf(m.Menu.exitPanel!));
        Assert.True(order.IndexOf(version.forceupdate) < order.IndexOf(m.Menu.exitPanel!));
        Assert.True(Find<GiftController>(m).Gift!.ActiveInHierarchy);
        // With the update boxes on top, the back key goes to the exit panel and leaves the covered
        // gift panel open, as the last check confirms.
        m.Key(Key.Escape);
        Assert.Equal("page1 exit", m.Showing);
        Assert.True(Find<GiftController>(m).Gift!.ActiveInHierarchy);
    }

    [Fact]
    public void The_version_box_shows_two_seconds_after_a_higher_version_and_opens_the_store_page_or_the_web_site()
    {
        using var m = Menu(Service(App(), version: "99.0"));
        var version = Find<ForceUpdate>(m);
        Assert.True(StubWeb.WaitStill(m.Host, () => version.textFromWWW == "99.0"));
        // 1.8 s and then 0.4 s more bracket the two second delay: the box is still hidden at 1.8
        // and has to be there at 2.2.
        m.Host.RunSeconds(1.8);
        Assert.False(version.forceupdate!.ActiveInHierarchy);
        m.Host.RunSeconds(0.4);
        Assert.True(version.forceupdate.ActiveInHierarchy);
        m.Host.RunSeconds(0.6);

        // The two buttons lead to different places, the first to the store page and the second to
        // the web site. The final list checks both addresses and their order.
        m.Tap(version.btnAndroid!.GetComponent<UiButton>()!);
        PassCheck(m);
        m.Tap(version.btnIos!.GetComponent<UiButton>()!);
        PassCheck(m);

        Assert.Equal(["https://play.google.com/store/apps/details?id=me.lumofruits.android", GameSettings.Of(m.Engine).WebSiteUrl], Platform(m).Opened);
    }

    [Fact]
    public void The_gift_panel_shows_the_served_texts_opens_the_served_link_and_closes_by_its_button_or_the_back_key()
    {
        // The link ends in a line break and the text has spaces around it. The checks below expect
        // both without them.
        var web = Service(App(), gift: "1", giftLink: Gift + "\n", giftText: "  یک کتاب رنگ‌آمیزی هدیهٔ ماست!\n", giftButton: "گرفتن کتاب");
        using var m = Menu(web);
        var gift = Find<GiftController>(m);
        // The switch, the link and the texts come from separate paths and may arrive in any order,
        // so the wait covers all of them before anything is tapped.
        Assert.True(m.Host.RunUntil(() => gift.Gift!.ActiveInHierarchy && gift.LinkFromWWW.Length > 0 && gift.giftBtnText!.Text == "گرفتن کتاب"));
        m.Host.RunSeconds(0.6);

        Assert.Equal("یک کتاب رنگ‌آمیزی هدیهٔ ماست!", gift.GiftText!.Text);
        m.Tap(Named(m, "GiftButton").GetComponent<UiButton>()!);
        PassCheck(m);
        Assert.Equal([Gift], Platform(m).Opened);
        m.Key(Key.Escape);
        Assert.False(gift.Gift!.ActiveInHierarchy);
        Assert.Equal("page1", m.Showing);

        // The panel is shown again directly so that its Close button can be tried after the back
        // key.
        gift.Gift.SetActive(true);
        m.Host.RunSeconds(0.6);
        m.Tap(gift.Gift.Transform.FindDeep("Close")!.GameObject.GetComponent<UiButton>()!);
        Assert.False(gift.Gift.ActiveInHierarchy);
    }

    [Fact]
    public void The_gift_offer_and_the_rating_prompt_never_stack_the_second_opens_when_the_first_closes()
    {
        var web = Service(App(), gift: "1", giftText: "یک هدیه", giftButton: "گرفتن", probe: "<html>lumo-ok</html>");
        using var m = new MenuGame(before: e =>
        {
            StubWeb.On(e, web);
            // The start at which the rating prompt comes.
            e.Prefs.SetInt(myRate.RatingKey, 6);
        });
        var gift = Find<GiftController>(m).Gift!;
        var rate = Find<myRate>(m);
        var prompt = rate.myObject!;
        // Both sides must have made up their minds, the rating prompt by its probe and the gift by
        // its logged answer. Before that, one closed panel would prove nothing.
        Assert.True(m.Host.RunUntil(() => rate.Checked && m.Engine.Log.Lines.Any(l => l.Text.StartsWith("you have gift", StringComparison.Ordinal))));
        m.Host.RunSeconds(1);
        // The exclusive or fails when both panels are open and also when neither is.
        Assert.True(gift.ActiveInHierarchy ^ prompt.ActiveInHierarchy, $"one panel at a time: gift {gift.ActiveInHierarchy}, rating {prompt.ActiveInHierarchy}");

        // Which panel wins depends on whose answer came first, so the test takes either as the
        // first and expects the other to follow.
        var first = gift.ActiveInHierarchy ? gift : prompt;
        var second = first == gift ? prompt : gift;
        m.Tap(first.Transform.FindDeep(first == gift ? "Close" : "Later")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        Assert.False(first.ActiveInHierarchy);
        Assert.True(second.ActiveInHierarchy, "the other opens once the first is closed");
    }

    [Fact]
    public void A_gift_offer_that_answers_while_the_settings_are_open_waits_for_them_to_close()
    {
        // The answers are held back for 60 frames, which leaves time to open the settings before
        // the offer comes in.
        using var m = Menu(Service(App(), gift: "1", giftText: "یک هدیه", frames: 60));
        var gift = Find<GiftController>(m).Gift!;
        m.Menu.OpenSettingsPanel();
        Assert.True(m.Host.RunUntil(() => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("you have gift", StringComparison.Ordinal))));
        m.Host.RunSeconds(1);
        // The offer has been logged and a second has passed, so a closed panel here means that it
        // is waiting and not merely late.
        Assert.False(gift.ActiveInHierarchy, "the offer does not cover the settings a child opened");

        m.Menu.HideSettingsPanel();
        m.Host.RunSeconds(1);
        Assert.True(gift.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Long_served_gift_texts_are_drawn_smaller_to_stay_inside_their_boxes(int width, int height)
    {
        // Cuts the repeated phrase to exactly the longest text that is served uncut. The phrase
        // has to be repeated often enough, as the range throws on a shorter string.
        var text = string.Join(" ", Enumerable.Repeat("کتاب رنگ‌آمیزی میوه‌ها و سبزی‌ها", 8))[..GiftController.MaxServedText];
        using var m = new MenuGame(options: TestGame.Options with { ScreenWidth = width, ScreenHeight = height },
            before: e => StubWeb.On(e, Service(App(), gift: "1", giftText: text, giftButton: "دریافت کتاب رنگ‌آمیزی رایگان")));
        var gift = Find<GiftController>(m);
        // Waiting for the start of the served button text and for more than 100 characters makes
        // sure that the served texts are measured and not the built-in ones.
        Assert.True(m.Host.RunUntil(() => gift.Gift!.ActiveInHierarchy && gift.giftBtnText!.Text.StartsWith("دریافت", StringComparison.Ordinal)
            && gift.GiftText!.Text.Length > 100));
        m.Host.RunSeconds(0.6);
        gift.Gift!.GetComponentInParent<Canvas>()!.Layout();
        foreach (var label in new[] { gift.GiftText!, gift.giftBtnText! })
        {
            // The total height and the width of each line have to fit the label's box, with half a
            // unit allowed for rounding.
            var box = label.Rect!.Size;
            var layout = label.Layout!;
            Assert.True(layout.Height <= box.Y + 0.5f && layout.Lines.All(l => l.Width <= box.X + 0.5f),
                $"{label.Name}: {layout.Lines.Count} lines, {layout.Lines.Max(l => l.Width):0}×{layout.Height:0} in a box {box.X:0}×{box.Y:0}");
        }
    }

    [Fact]
    public void A_served_gift_text_longer_than_a_panel_holds_is_cut()
    {
        using var m = Menu(Service(App(), gift: "1", giftText: new string('م', 5000)));
        var gift = Find<GiftController>(m);
        Assert.True(m.Host.RunUntil(() => gift.GiftText!.Text.Length < 1000 && gift.GiftText.Text.StartsWith('م')));

        // The cut text is one character longer than MaxServedText, so the limit does not count the
        // character added by the cut.
        Assert.Equal(GiftController.MaxServedText + 1, gift.GiftText!.Text.Length);
    }

    [Fact]
    public void With_no_service_at_all_the_menu_keeps_every_box_and_button_hidden_and_only_logs()
    {
        // No stub is attached here, so the menu meets its service address as it is configured and
        // every request fails.
        using var m = new MenuGame();
        var app = Find<MainAppController>(m);
        var gift = Find<GiftController>(m);
        var version = Find<ForceUpdate>(m);
        m.Host.RunSeconds(4);
        // The refusals come back in real time, which a loaded machine stretches past the game's 4 s.
        var failures = new[] { "Configuration request failed", "Version check failed", "Gift switch failed", "Gift link failed" };
        // The level is part of the test: a failed request has to be a warning, and the last check
        // makes sure that nothing was logged as an error.
        bool Logged(string t) => m.Engine.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith(t, StringComparison.Ordinal));
        Assert.True(StubWeb.WaitStill(m.Host, () => failures.All(Logged)), string.Join(", ", failures.Where(t => !Logged(t))));

        Assert.False(app.boxUpdate!.ActiveSelf || version.forceupdate!.ActiveSelf || gift.Gift!.ActiveSelf
                     || app.btnGift!.ActiveSelf || app.video_Btn!.ActiveSelf);
        Assert.Equal("page1", m.Showing);
        Assert.DoesNotContain(m.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK)]
    [InlineData(HttpStatusCode.BadGateway)]
    public void Whatever_the_server_answers_the_log_gets_short_escaped_lines(HttpStatusCode status)
    {
        // Random bytes, a terminal escape, a right-to-left override and a long page.
        var junk = new byte[600];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(junk);
        var body = Encoding.UTF8.GetBytes("\u001b[2J\n\u202E<html><body>").Concat(junk).Concat(Encoding.UTF8.GetBytes(new string('x', 5000))).ToArray();
        var web = new StubWeb(_ => new HttpResponseMessage(status)
        {
            ReasonPhrase = "Bad \u202E gateway \u001b[31m",
            Content = new ByteArrayContent(body),
        });
        using var m = new MenuGame(before: e =>
        {
            StubWeb.On(e, web);
            // The stored city counts as a profile. Without it no scores request would go out, and
            // the wait for that path below would never end well.
            e.Prefs.SetString(ScoresService.CityKey, "Karaj");
        });
        m.Host.RunSeconds(1);
        string[] paths = [RemoteConfig.InitPath, RemoteConfig.VersionPath, RemoteConfig.GiftPath, RemoteConfig.GiftLinkPath, "/api/scores"];
        // Asking is not enough: the answers must also have come back, since it is their handling
        // that writes the log lines under test.
        Assert.True(StubWeb.WaitStill(m.Host, () => paths.All(p => web.Asked.Any(a => a.Contains(p, StringComparison.Ordinal)))
                                                    && m.Engine.Web.InFlight == 0));
        m.Host.RunSeconds(4);

        var lines = m.Engine.Log.Lines.Select(l => l.Text).ToList();
        // Line breaks are the one control character allowed. The replacement character is ruled
        // out too, so bytes that are not valid text may not show up as such marks.
        Assert.All(lines, l => Assert.DoesNotContain(l, c => (char.IsControl(c) && c != '\n') || SafeText.IsBidiControl(c) || c == '\uFFFD'));
        // The body is over 5,600 bytes long, so a line that quoted it whole would break the limit.
        // The message shows at most 80 characters of the offending line.
        Assert.All(lines, l => Assert.True(l.Length < 500, $"{l.Length} characters: {l[..Math.Min(80, l.Length)]}"));
    }

    [Fact]
    public void A_configuration_answer_with_an_error_status_applies_nothing_whatever_it_holds()
    {
        // A proxy's error page could carry a stale or foreign body: it is no configuration.
        var web = new StubWeb(uri => uri.AbsolutePath == RemoteConfig.InitPath
            ? new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent(App(status: "4"), Encoding.UTF8, "application/json") }
            : throw new HttpRequestException("no such service"));
        using var m = new MenuGame(before: e =>
        {
            StubWeb.On(e, web);
            // The refused body carries status 4. A stored 2 that is still there at the end shows
            // that the body was not applied.
            e.Prefs.SetInt(RemoteConfig.StatusKey, 2);
        });
        var app = Find<MainAppController>(m);
        Assert.True(StubWeb.WaitStill(m.Host, () => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("Configuration request failed", StringComparison.Ordinal))));
        // Runs past the moment at which the buttons would have followed a good answer, so that
        // hidden buttons mean something.
        m.Host.RunSeconds(3.2);

        Assert.Equal(2, m.Engine.Prefs.GetInt(RemoteConfig.StatusKey));
        Assert.False(m.Engine.Prefs.HasKey(RemoteConfig.ShowGiftKey));
        Assert.False(app.boxUpdate!.ActiveSelf || app.btnGift!.ActiveSelf || app.video_Btn!.ActiveSelf);
    }
}
