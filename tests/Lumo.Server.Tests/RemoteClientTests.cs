/*
 * Starts the server and a headless game in one process and checks what the game stores, shows and
 * opens after its start-up requests. A test usually calls Serve to write the operator's file and
 * start the server, builds a Device against its address, sets the boxes to a known state, then
 * calls Answered, which pumps frames until the replies are in. Only after that does it advance
 * game time with RunSeconds, so the delays are measured from a settled state. Preferences seeded
 * through the "before" callback stand for an earlier start, and a shared data folder carries real
 * state from one Device to the next.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests;

namespace Lumo.Server.Tests;

/// <summary>
/// The game's start-up configuration, version check and gift offer against the real server on a loopback
/// port, for each kind of answer the operator's file can give: what is stored, which boxes and buttons
/// show, what reaches the platform.
/// </summary>
public class RemoteClientTests
{
    /// <summary>The real network, with every address asked for noted.</summary>
    private sealed class Counting() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Filled by SendAsync and polled by Answered while requests are under way, hence a
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<Uri> Asked = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Noted before the request is sent, so one that cannot connect still counts. The test
            // with the unreachable server depends on this to reach its seven.
            Asked.Enqueue(request.RequestUri!);
            return base.SendAsync(request, ct);
        }
    }

    /// <summary>A device with the three controllers and the objects they switch, as the menu has them.</summary>
    private sealed class Device : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly Counting Web = new();
        public readonly GameObject UpdateBox, VersionBox, GiftPanel, GiftButton, VideoButton, GiftBox, GiftBoxLink;
        public readonly MainAppController App;
        public readonly ForceUpdate Version;
        public readonly GiftController Gift;

        /// <summary>
        /// The order matters: host first, then the seeded preferences, then the objects, and the
        /// controllers last, because their fields point at those objects. Without a data folder,
        /// nothing links one Device to another.
        /// </summary>
        public Device(string baseUrl, string version = "1.2", Action<Lumo.Engine.Engine>? before = null, string? dataFolder = null, TimeProvider? clock = null)
        {
            Host = OnlineGame.Start(baseUrl, TestGame.Options with
            {
                DataFolder = dataFolder,
                Settings = new BuildSettings { AppVersion = version },
            }, clock, new HttpClient(Web));
            var e = Host.Engine;
            // Runs before any controller exists, so a seeded status or gate is already stored when
            // they first look.
            before?.Invoke(e);
            (UpdateBox, VersionBox, GiftPanel, GiftBox) = (Hidden("UpdateBox"), Hidden("ForceUpdateBox"), Hidden("GiftPanel"), Hidden("GiftBox"));
            (GiftButton, VideoButton, GiftBoxLink) = (new GameObject(e, "gift_Btn"), new GameObject(e, "video_Btn"), new GameObject(e, "Button_gift"));
            // The link button is a child of the gift box, yet tests read its ActiveSelf, which
            // reports its own switch and not whether the parent is showing.
            GiftBoxLink.Transform.SetParent(GiftBox.Transform, worldPositionStays: false);
            App = new GameObject(e, "MainAppController").AddComponent<MainAppController>(m =>
            {
                m.boxUpdate = UpdateBox;
                m.btnGift = GiftButton;
                m.boxGift = GiftBox;
                m.video_Btn = VideoButton;
                m.googlePlayLinks = ["https://play.google.com/store/apps/details?id=me.lumofruits.android"];
                m.bazaarLinks = ["https://cafebazaar.ir/app/me.lumofruits.android"];
                m.myketLinks = ["https://myket.ir/app/me.lumofruits.android", "https://myket.ir/app/me.lumofruits.other"];
            });
            Version = new GameObject(e, "ForceUpdate").AddComponent<ForceUpdate>(f => f.forceupdate = VersionBox);
            Gift = new GameObject(e, "GiftController").AddComponent<GiftController>(g =>
            {
                g.Gift = GiftPanel;
                // Both labels begin with recognisable texts, so a test can tell a label that was
                // left alone ("scene text") from one that was emptied or given a served text.
                g.GiftText = new GameObject(e, "GiftText").AddComponent<UiLabel>(l => l.Text = "scene text");
                g.giftBtnText = new GameObject(e, "GiftBtnText").AddComponent<UiLabel>(l => l.Text = "scene button");
            });
        }

        private GameObject Hidden(string name)
        {
            var go = new GameObject(Host.Engine, name);
            go.SetActive(false);
            return go;
        }

        public KeyValueStore Prefs => Host.Engine.Prefs;
        public RecordingPlatform Platform => Host.Platform!;
        public IEnumerable<string> Log => Host.Engine.Log.Texts;

        /// <summary>
        /// Until every controller's answers are in, in real time, with frames that do not move game time on
        /// (a slow machine must not let the game's 2 s and 3 s timers run out first).
        /// </summary>
        public void Answered(int requests = 7)
        {
            // One ordinary frame comes first; the waiting below then uses ticks of zero length.
            Host.RunFrames(1);
            var clock = Stopwatch.StartNew();
            // Both conditions are needed: nothing in flight may just mean that the next request
            // has not been sent yet, and a full count may include one still waiting for its
            // answer. The ten seconds are real time, so a missing answer ends in the assertion
            // below and not in a hang.
            while ((Web.Asked.Count < requests || Host.Engine.Web.InFlight > 0) && clock.Elapsed.TotalSeconds < 10)
            {
                Thread.Sleep(1);
                Host.Engine.Tick(0);
            }
            // The loop also ends when time runs out, so its condition is checked once more, with
            // the count reached in the message.
            Assert.True(Host.Engine.Web.InFlight == 0 && Web.Asked.Count >= requests, $"answers still missing: {Web.Asked.Count} asked");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The file is written before the server starts, so its first look finds it. The caller owns
    /// both results; with the declaration order used in these tests the Device is disposed first,
    /// then the folder, then the server.
    /// </summary>
    private static async Task<(RunningServer server, RemoteConfigTests.Folder dir)> Serve(string json)
    {
        var dir = new RemoteConfigTests.Folder();
        dir.Write(json);
        return (await RunningServer.StartAsync(Databases.Sqlite, o => o with { AppConfig = dir.Config }), dir);
    }

    /// <summary>
    /// Builds the operator's file with each setting as a JSON text, so odd values such as " 1" or
    /// an empty one reach the server as given. Arguments are inserted without escaping and must
    /// hold no quotes or backslashes. An empty "often" leaves that key out altogether, and giftLink
    /// fills both the gift offer's link and the application's gift_link.
    /// </summary>
    private static string Config(string status = "1", string id = "1", string showGift = "1", string giftButton = "1", string showVideo = "1",
        string version = "0", string gift = "0", string giftLink = "https://example.org/gift", string often = "") => $$"""
        {
          "updateVersion": "{{version}}",
          "gift": { "show": "{{gift}}", "link": "{{giftLink}}", "text": "یک هدیه برای تو!", "buttonText": "بگیر"{{(often.Length > 0 ? $", \"often\": \"{often}\"" : "")}} },
          "applications": [{ "id": "{{id}}", "app_status": "{{status}}", "link_insta": "https://instagram.com/lumo",
            "link_whatsapp": "https://wa.me/98", "link_telegram": "https://t.me/lumo", "show_gift": "{{showGift}}",
            "show_button_in_gift": "{{giftButton}}", "gift_link": "{{giftLink}}", "show_video": "{{showVideo}}", "video_link": "https://example.org/v" }]
        }
        """;

    /// <summary>
    /// A served "7" lies outside 1 to 5, so the stored 2 stays. An empty status leaves both the
    /// stored 4 and the visible box alone, while "5" over a stored 4 replaces it and hides the box.
    /// </summary>
    public static TheoryData<string, int, bool, int, bool> Statuses => new()
    {
        // served status, stored before, box before → stored after, box after
        { "4", 0, false, 4, true },
        { "2", 4, true, 2, false },
        { "7", 2, false, 2, false },
        { "", 4, true, 4, true },
        { "4", 4, false, 4, true },
        { "5", 4, true, 5, false },
        { "1", 5, false, 1, false },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public async Task The_application_status_is_stored_when_it_is_1_to_5_and_the_update_box_shows_for_4(
        string status, int before, bool boxBefore, int after, bool boxAfter)
    {
        var (server, dir) = await Serve(Config(status: status));
        await using var _ = server;
        using var __ = dir;
        // A "before" of 0 writes no key at all, which is the state of a first start.
        using var d = new Device(server.BaseUrl, before: e => { if (before > 0) e.Prefs.SetInt(RemoteConfig.StatusKey, before); });
        // Set after the controllers are added but before Answered runs the first frame, so the
        // reply acts on this state.
        d.UpdateBox.SetActive(boxBefore);

        d.Answered();

        Assert.Equal((after, boxAfter), (d.Prefs.GetInt(RemoteConfig.StatusKey), d.UpdateBox.ActiveSelf));
        // The log line belongs to a served "4" only: in the row with an empty status the box is
        // still showing, yet nothing is logged.
        Assert.Equal(status == "4", d.Log.Contains(" need to update"));
        // The links are stored in each row, including those whose status is refused.
        Assert.Equal(("https://instagram.com/lumo", "https://wa.me/98", "https://t.me/lumo", "https://example.org/gift", "https://example.org/v"),
            (d.Prefs.GetString("linkinsta"), d.Prefs.GetString("linkWhatsapp"), d.Prefs.GetString("linktelegram"),
                d.Prefs.GetString("gift_link"), d.Prefs.GetString("video_link")));
        Assert.Contains("ba movafaghiyat sabt shod data user ", d.Log);
    }

    [Fact]
    public async Task An_answer_for_other_applications_only_changes_no_stored_key()
    {
        // The game asks as application 1, so an answer holding only application 2 has nothing for
        // it, although its status of 4 would otherwise show the box.
        var (server, dir) = await Serve(Config(status: "4", id: "2"));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl, before: e => e.Prefs.SetString(RemoteConfig.ShowGiftKey, "1"));

        d.Answered();

        Assert.False(d.UpdateBox.ActiveSelf);
        // HasKey tells a key that was not written from one written with an empty text.
        Assert.False(d.Prefs.HasKey(RemoteConfig.StatusKey) || d.Prefs.HasKey(RemoteConfig.InstaKey) || d.Prefs.HasKey(RemoteConfig.VideoLinkKey));
        Assert.Equal("1", d.Prefs.GetString(RemoteConfig.ShowGiftKey));
    }

    /// <summary>
    /// The comparison is on the exact text: " 1" is stored as served, space included, but does not
    /// count as on.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1", false)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    public async Task A_switch_shows_its_button_three_seconds_after_the_start_only_when_it_is_exactly_1(string text, bool shown)
    {
        var (server, dir) = await Serve(Config(showGift: text, giftButton: text, showVideo: text));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl);
        // Both buttons were created without being hidden, so finding them off here, before any
        // frame has run, shows that adding the controller switches them off.
        Assert.False(d.GiftButton.ActiveSelf || d.VideoButton.ActiveSelf);

        d.Answered();
        Assert.Equal(text, d.Prefs.GetString(RemoteConfig.ShowGiftKey));
        // 2.8 seconds stop just short of the three-second delay and the 0.3 that follow carry the
        // clock to about 3.1, so the switch is seen from both sides. Answered has used up only one
        // frame of game time.
        d.Host.RunSeconds(2.8);
        Assert.False(d.GiftButton.ActiveSelf || d.VideoButton.ActiveSelf);
        d.Host.RunSeconds(0.3);
        // Called by hand, as a press would; it opens the gift box and applies the third switch,
        // the one for the link inside it.
        d.App.createGiftBox();

        Assert.Equal((shown, shown, shown), (d.GiftButton.ActiveSelf, d.VideoButton.ActiveSelf, d.GiftBoxLink.ActiveSelf));
        // The box itself opens whatever the switch says; only the link in it depends on the value.
        Assert.True(d.GiftBox.ActiveSelf);
    }

    /// <summary>
    /// Versions are compared part by part as numbers: "1.10" is above "1.9" because 10 exceeds 9,
    /// where a text comparison would say the opposite. A missing part counts as zero, so "1.2.0"
    /// equals "1.2". Texts that are no version, among them one with five parts, leave the box as it
    /// was, which is tried with the box both on and off.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Versions => new()
    {
        // served, this build, box before → box after
        { "1.3", "1.2", false, true },
        { "1.2", "1.2", true, false },
        { "1.2.0", "1.2", true, false },
        { "1.1", "1.2", true, false },
        { "1.10", "1.9", false, true },
        { "2", "1.9.9", false, true },
        { "abc", "1.2", true, true },
        { "1.x", "1.2", false, false },
        { "", "1.2", true, true },
        { "1.2.3.4.5", "1.2", false, false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public async Task A_higher_served_version_shows_the_box_two_seconds_later_an_equal_or_lower_one_hides_it_and_no_version_leaves_it(
        string served, string build, bool before, bool after)
    {
        var (server, dir) = await Serve(Config(version: served));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl, version: build);
        d.VersionBox.SetActive(before);

        d.Answered();
        // The served text is kept as received, even when it cannot be read as a version.
        Assert.Equal(served, d.Version.textFromWWW);
        // The delay can only be observed where the box goes from hidden to shown; at 1.9 seconds
        // it must still be hidden.
        if (after && !before)
        {
            d.Host.RunSeconds(1.9);
            Assert.False(d.VersionBox.ActiveSelf);
        }
        // Run for each row, also those that expect no box, so a box appearing late would be
        // caught.
        d.Host.RunSeconds(2.2);

        Assert.Equal(after, d.VersionBox.ActiveSelf);
    }

    /// <summary>
    /// The switch is read as a number, so "1.0" equals 1 and "2" hides the panel. "yes" is no
    /// number and leaves the panel alone, hence one row for each starting state.
    /// </summary>
    public static TheoryData<string, bool, bool> GiftSwitches => new()
    {
        // served switch, panel before → panel after
        { "1", false, true },
        { "1.0", false, true },
        { "0", true, false },
        { "2", true, false },
        { "yes", true, true },
        { "yes", false, false },
    };

    [Theory]
    [MemberData(nameof(GiftSwitches))]
    public async Task The_gift_switch_of_1_shows_the_panel_with_the_served_texts_and_link(string served, bool before, bool after)
    {
        var (server, dir) = await Serve(Config(gift: served));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl);
        d.GiftPanel.SetActive(before);

        d.Answered();
        d.Gift.openLinkGift();
        // The link leaves the game after the grown-up gate.
        var gate = GrownUpGate.For(d.Host.Engine);
        // The test answers the gate with the gate's own number, written with the invariant culture
        // so the machine's language cannot change the digits.
        gate.answer!.Text = gate.number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        gate.Submit();

        Assert.Equal(after, d.GiftPanel.ActiveSelf);
        // The texts and the link arrive whatever the switch says: the rows that end with a hidden
        // panel expect them too.
        Assert.Equal(("یک هدیه برای تو!", "بگیر"), (d.Gift.GiftText!.Text, d.Gift.giftBtnText!.Text));
        Assert.Equal(["https://example.org/gift"], d.Platform.Opened);
        Assert.Contains("your gift link ishttps://example.org/gift", d.Log);
    }

    /// <summary>
    /// An empty "often" leaves the key out of the file, and that behaves like "start".
    /// </summary>
    [Theory]
    [InlineData("", "shown|shown|shown")]
    [InlineData("start", "shown|shown|shown")]
    [InlineData("day", "shown|hidden|shown")]
    public async Task The_gift_panel_opens_at_every_start_or_once_a_day_as_the_operator_chose(string often, string expected)
    {
        var (server, dir) = await Serve(Config(gift: "1", often: often));
        await using var _ = server;
        using var __ = dir;
        // Shared by the three starts. Each Device is disposed at the end of its round, so the next
        // can only know the last showing from this folder.
        using var data = new RemoteConfigTests.Folder();
        // Two starts on one evening, the third the next morning (the day is the device's own).
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 3, 20, 21, 0, 0, TimeSpan.Zero));
        // Fixes where the day ends, whatever time zone the test machine has.
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        var seen = new List<string>();
        // The hours add up: starts at 21:00, 22:00 and 08:00 the next day. The third comes only
        // ten hours after the second, so it is the change of date that brings the panel back, not
        // a full 24 hours.
        foreach (var later in new[] { 0, 1, 10 })
        {
            clock.Advance(TimeSpan.FromHours(later));
            using var d = new Device(server.BaseUrl, dataFolder: data.Path, clock: clock);
            d.Answered();
            seen.Add(d.GiftPanel.ActiveSelf ? "shown" : "hidden");
        }
        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public async Task An_empty_gift_link_hands_nothing_to_the_platform()
    {
        var (server, dir) = await Serve(Config(gift: "1", giftLink: ""));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl);

        d.Answered();
        d.Gift.openLinkGift();
        d.App.openLinkGif();

        // The missing link does not keep the offer from showing.
        Assert.True(d.GiftPanel.ActiveSelf);
        Assert.Empty(d.Platform.Opened);
        // Nothing refused either: the empty link stops in the game, before the platform is asked.
        Assert.Empty(d.Platform.Refused);
    }

    [Fact]
    public async Task A_stored_gate_other_than_0_keeps_the_gift_panel_from_asking_anything()
    {
        var (server, dir) = await Serve(Config(gift: "1"));
        await using var _ = server;
        using var __ = dir;
        using var d = new Device(server.BaseUrl, before: e => e.Prefs.SetInt(GiftController.GateKey, 1));

        // The gift addresses are not asked here, so waiting for the usual seven would run into the
        // time limit.
        d.Answered(requests: 2);
        // Gives a late gift request the chance to appear before its absence is asserted.
        d.Host.RunSeconds(1);

        // The prefix covers the switch, link, text and button text addresses at once.
        Assert.DoesNotContain(d.Web.Asked, u => u.AbsolutePath.StartsWith("/service/Gift", StringComparison.Ordinal));
        Assert.False(d.GiftPanel.ActiveSelf);
        // Still the scene's own text: the label was not even emptied, unlike when the requests
        // fail.
        Assert.Equal("scene text", d.Gift.GiftText!.Text);
    }

    [Fact]
    public async Task The_request_names_one_installation_on_every_start_with_this_builds_version_and_store()
    {
        var (server, dir) = await Serve(Config());
        await using var _ = server;
        using var __ = dir;
        // Kept for both starts, so the installation's id made at the first can be found again at
        // the second.
        using var folder = new RemoteConfigTests.Folder();
        var asked = new List<Uri>();
        for (var start = 0; start < 2; start++)
        {
            using var d = new Device(server.BaseUrl, version: "1.0.0", dataFolder: folder.Path);
            d.Answered();
            // Single also fails if one start asks for the configuration twice.
            asked.Add(d.Web.Asked.Single(u => u.AbsolutePath == RemoteConfig.InitPath));
        }

        // Takes the first pair of the query and cuts off its key: "?client_id=ab12&..." gives
        // "ab12". This relies on client_id coming first, which the full comparison below confirms.
        var id = asked[0].Query.Split('&')[0]["?client_id=".Length..];
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal($"?client_id={id}&application_id=1&device=test-device&currect_app_version=1.0.0&market_id=1", asked[0].Query);
        Assert.Equal(asked[0], asked[1]);
        var store = (Lumo.Server.Storage.IInstallationStore)server.Services.GetService(typeof(Lumo.Server.Storage.IInstallationStore))!;
        // One installation with two starts.
        Assert.Equal((1L, 2L), await store.CountAsync(1, default));
    }

    [Fact]
    public async Task With_the_server_unreachable_nothing_changes_each_endpoint_is_asked_once_and_only_the_log_tells()
    {
        // Binding to port 0 obtains a free port; closing the listener again leaves an address
        // where nothing is expected to answer.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var d = new Device($"http://127.0.0.1:{port}", before: e => e.Prefs.SetInt(RemoteConfig.StatusKey, 4));
        d.UpdateBox.SetActive(true);
        d.VersionBox.SetActive(true);

        d.Answered();
        // Five seconds pass both the two-second and the three-second delay, so a repeated request
        // or a late button would show up in the checks below.
        d.Host.RunSeconds(5);

        Assert.Equal(7, d.Web.Asked.Count);
        Assert.True(d.UpdateBox.ActiveSelf && d.VersionBox.ActiveSelf);
        Assert.False(d.GiftPanel.ActiveSelf || d.GiftButton.ActiveSelf || d.VideoButton.ActiveSelf);
        Assert.Equal(4, d.Prefs.GetInt(RemoteConfig.StatusKey));
        Assert.False(d.Prefs.HasKey(RemoteConfig.InstaKey));
        // The labels lose their scene texts even though no answer came.
        Assert.Equal(("", ""), (d.Gift.GiftText!.Text, d.Gift.giftBtnText!.Text));
        // The count is exact: six warnings that contain "failed", although seven addresses were
        // asked.
        Assert.Equal(6, d.Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("failed", StringComparison.Ordinal)));
    }
}
