/*
 * Checks the coin total from storage to screen: the box on the start page that counts up to it,
 * the hint shown without a profile, the form that stores and sends a profile, and the counter
 * component on its own. The Menu helper starts a game with a stored total, an optional city and a
 * stubbed web. Tests then act through taps and typed text, or by calling leaderBoardManager
 * directly, and read back the preferences, the recorded requests, the toasts and the labels. A
 * server answer replaces the stored total first, and the box then follows it frame by frame, so
 * tests wait for the two separately.
 */
using System.Net;
using System.Numerics;
using Lumo.Engine;
using LumoFruits.Tests.Online;
using LumoFruits.Tests.Parents;

namespace LumoFruits.Tests.Menus;

/// <summary>The main menu's coin box, its hint, the profile form, and the coin counter.</summary>
public class ProfileAndCoinsTests
{
    /// <summary>
    /// The score is text inside a list of users. Tests that use this answer can tell whether it was
    /// applied by whether the stored total became 90.
    /// </summary>
    private const string Answer90 = """{"user":[{"name":"سارا","score":"90"}]}""";

    /// <summary>
    /// An empty city writes no key at all, which leaves the game without a profile. When no web is
    /// given, every request fails inside the stub and no real network is reached.
    /// </summary>
    private static MenuGame Menu(int coins, string city = "", StubWeb? web = null) => new(before: e =>
    {
        e.Prefs.SetInt(Coins.Key, coins);
        if (city.Length > 0) e.Prefs.SetString(ScoresService.CityKey, city);
        StubWeb.On(e, web ?? new StubWeb(_ => throw new HttpRequestException("no network in this test")));
    });

    /// <summary>The scores requests among the menu's (the rating prompt's probe and the push poll go too).</summary>
    private static List<string> Scores(StubWeb web) => web.Asked.Where(a => a.Contains("/api/scores", StringComparison.Ordinal)).ToList();

    private static leaderBoardManager Manager(MenuGame m) => m.Engine.FindObjectOfType<leaderBoardManager>()!;

    [Fact]
    public void Without_a_profile_the_hint_shows_no_request_goes_and_a_zero_total_stays_zero()
    {
        // The stub would answer 90, so a request sent by mistake would show in the recorded list
        // and could also move the total away from 0.
        var web = new StubWeb(Answer90);
        using var m = Menu(0, web: web);
        var manager = Manager(m);
        m.Host.RunFrames(30);

        Assert.True(manager.noor!.ActiveInHierarchy);
        Assert.Empty(Scores(web));
        Assert.Equal("0", manager.scoreUI!.Text);
        Assert.Equal(0, manager.displayScore);
    }

    [Fact]
    public void The_coin_box_counts_one_step_a_frame_up_to_the_stored_total()
    {
        using var m = Menu(150);
        var manager = Manager(m);
        Assert.Equal(0.0001f, manager.scoreTimer);
        var shown = new List<int>();
        // 150 steps at one a frame fit into 170 frames with 20 to spare.
        for (var i = 0; i < 170; i++)
        {
            m.Host.RunFrames(1);
            shown.Add(manager.displayScore);
        }

        // Zipping the list with itself shifted by one gives neighbouring frames. Their difference
        // may be 0 or 1, so a skipped number or a step back fails.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.Equal(150, shown[^1]);
        Assert.Equal("150", manager.scoreUI!.Text);
        // A box that showed 150 from the first frame would have differences of 0 throughout and
        // pass the check above; an in-between value rules that out.
        Assert.Contains(shown, v => v > 0 && v < 150);
    }

    /// <summary>
    /// The values sit on both sides of the two thresholds. 99 keeps the longest step time, 100 and
    /// 499 share the middle one, and 500 gets the shortest.
    /// </summary>
    [Theory]
    [InlineData(99, 0.002f)]
    [InlineData(100, 0.0001f)]
    [InlineData(499, 0.0001f)]
    [InlineData(500, 0.00005f)]
    public void The_coin_box_steps_faster_from_100_and_from_500(int coins, float step)
    {
        using var m = Menu(coins);
        var manager = Manager(m);

        // No frame runs between this call and the check, so the step time must be chosen from the
        // stored total within the call itself.
        manager.openCoinBox();

        Assert.Equal(step, manager.scoreTimer);
    }

    [Theory]
    [InlineData("no network", leaderBoardManager.ProfileSavedOfflineNotice)]
    [InlineData("server error", leaderBoardManager.ProfileSavedOfflineNotice)]
    // Refused as it stands (a field the server will not take): sending it again later would not help.
    [InlineData("refused", leaderBoardManager.ProfileRefusedNotice)]
    [InlineData("answered", null)]
    public void A_profile_that_does_not_get_through_says_on_screen_whether_it_goes_later(string how, string? toast)
    {
        // The stub ignores the address, so the menu's other requests meet the same outcome. A
        // failed connection and a 503 lead to the notice that the profile goes later, a 400 to the
        // refusal, and a 200 to no notice.
        var web = new StubWeb(_ => how switch
        {
            "no network" => throw new HttpRequestException("Connection refused"),
            "server error" => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable),
            "refused" => new HttpResponseMessage(HttpStatusCode.BadRequest) { Content = new StringContent("""{"status":"400"}""") },
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Answer90) },
        });
        using var m = Menu(5, web: web);
        var manager = Manager(m);
        // Fields are addressed by position: 0 is the name, 1 the age and 2 the city. The age stays
        // empty here.
        manager.info[0]!.Text = "سارا";
        manager.info[2]!.Text = "کرج";

        // Despite its name this both stores the form's fields and starts sending them.
        manager.getCityName();

        // The log line marks the end of the request, and the two frames after it give the toast
        // time to appear.
        Assert.True(StubWeb.WaitStill(m.Host, () => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("Scores", StringComparison.Ordinal))));
        m.Host.RunFrames(2);
        // The whole list is compared, so a second toast, or any toast in the answered case, fails
        // too.
        Assert.Equal(toast is null ? [] : [toast], m.Host.Platform!.Toasts);
        // The city is kept in all four cases, the refused one included: storing does not depend on
        // how the sending ends.
        Assert.Equal("کرج", m.Engine.Prefs.GetString(ScoresService.CityKey));
    }

    [Fact]
    public void The_form_stores_the_city_as_typed_spaces_and_all()
    {
        using var m = Menu(5);
        var manager = Manager(m);
        manager.info[2]!.Text = " کرج ";

        manager.getCityName();

        // The spaces on both sides survive, so nothing may trim the field on its way to storage.
        Assert.Equal(" کرج ", m.Engine.Prefs.GetString(ScoresService.CityKey));
    }

    /// <summary>
    /// The second row has the server answer less than is stored: the server's total wins even when
    /// it is lower, and the box has to come down from 120 to 30.
    /// </summary>
    [Theory]
    [InlineData(40, 90)]
    [InlineData(120, 30)]
    public void With_a_profile_the_menu_sends_it_and_the_box_counts_to_the_total_the_server_answers(int stored, int answered)
    {
        // With two dollar signs the single braces are plain JSON text and the doubled ones insert
        // the value.
        var web = new StubWeb($$"""{"user":[{"score":"{{answered}}"}]}""");
        using var m = Menu(stored, city: "کرج", web: web);
        var manager = Manager(m);

        // The stored total changes as soon as the answer is applied. The box gets a longer limit
        // of its own below because it still has to count there.
        Assert.True(m.Host.RunUntil(() => m.Engine.Prefs.GetInt(Coins.Key) == answered));
        Assert.True(m.Host.RunUntil(() => manager.displayScore == answered, 10));
        m.Host.RunFrames(30);

        Assert.Equal(answered.ToString(), manager.scoreUI!.Text);
        Assert.False(manager.noor!.ActiveInHierarchy);
        Assert.Single(Scores(web));
        // The city travels as percent-encoded UTF-8, two bytes for each of its three letters. The
        // score sent is the total from before the answer, so the first row sends 40 and not 90.
        Assert.Contains("&city=%DA%A9%D8%B1%D8%AC&score=" + stored, Scores(web).Single());
    }

    [Fact]
    public void The_form_stores_what_was_typed_and_sends_it_and_the_back_key_closes_it()
    {
        var web = new StubWeb(Answer90);
        using var m = Menu(12, web: web);
        var manager = Manager(m);
        var profile = m.Engine.FindObjectsOfType<UiButton>().Single(b => b.Name == "Profile");
        m.Host.RunSeconds(1);

        m.Tap(profile);
        m.Host.RunSeconds(0.5f);
        // The tap alone must not open the form: the grown-up check stands in between and is passed
        // on the next line.
        Assert.False(m.Menu.profilePanel!.ActiveInHierarchy);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.5f);
        Assert.True(m.Menu.profilePanel!.ActiveInHierarchy);
        Assert.True(manager.info[0]!.IsFocused);
        // The name field has the focus at the start, and Enter moves on to the next field. After
        // the third text Enter saves the form and closes it.
        foreach (var typed in new[] { " سارا ", "۵ سال", "کرج & تهران" })
        {
            m.Engine.Input.QueueText(typed);
            // A frame passes before Enter so that the queued text has reached the field that Enter
            // then leaves.
            m.Host.RunFrames(1);
            m.Key(Key.Enter);
        }
        m.Host.RunFrames(1);

        Assert.False(m.Menu.profilePanel.ActiveInHierarchy);
        // Outer spaces, Persian digits and an ampersand are stored exactly as they were typed.
        Assert.Equal((" سارا ", "۵ سال", "کرج & تهران"),
            (m.Engine.Prefs.GetString(ScoresService.NameKey), m.Engine.Prefs.GetString(ScoresService.AgeKey), m.Engine.Prefs.GetString(ScoresService.CityKey)));
        Assert.True(m.Host.RunUntil(() => m.Engine.Prefs.GetInt(Coins.Key) == 90));
        // The outer spaces appear as %20 in the address, and the bare & after them is the
        // separator before the next field. Single also fails if the form was sent twice.
        Assert.Contains("name=%20%D8%B3%D8%A7%D8%B1%D8%A7%20&", Scores(web).Single());
        Assert.False(manager.noor!.ActiveInHierarchy);

        // Opened again it shows the stored profile; the back key closes it and leaves the start page.
        m.Host.RunSeconds(1);
        m.Tap(profile);
        m.Host.RunSeconds(0.5f);
        Assert.Equal("کرج & تهران", manager.info[2]!.Text);
        m.Key(Key.Escape);
        Assert.Equal("page1", m.Showing);
        Assert.False(m.Menu.profilePanel.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_form_without_the_childs_name_asks_for_it_and_sends_nothing(string name)
    {
        var web = new StubWeb(Answer90);
        using var m = Menu(12, web: web);
        var manager = Manager(m);
        m.Host.RunSeconds(1);
        m.Tap(m.Engine.FindObjectsOfType<UiButton>().Single(b => b.Name == "Profile"));
        m.Host.RunSeconds(0.5f);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.5f);
        // The empty or blank name is entered like any other text, and the third Enter then tries
        // to save the form.
        foreach (var typed in new[] { name, "5", "کرج" })
        {
            m.Engine.Input.QueueText(typed);
            m.Host.RunFrames(1);
            m.Key(Key.Enter);
        }
        m.Host.RunSeconds(0.5f);

        // The server refuses a nameless player: the form stays, says what is missing and waits at the name.
        Assert.True(m.Menu.profilePanel!.ActiveInHierarchy);
        Assert.Equal([ProfileForm.NameNeeded], m.Host.Platform!.Toasts);
        Assert.True(manager.info[0]!.IsFocused);
        Assert.Empty(Scores(web));
        // Age and city were typed as well, so this also shows that a rejected form stores no
        // profile.
        Assert.False(ScoresService.HasProfile(m.Engine.Prefs));

        // The text lands in the name field because the form gave it the focus; the age and city
        // typed before are still there.
        m.Engine.Input.QueueText("سارا");
        m.Host.RunFrames(1);
        // This time the form is saved by its button, so both ways of saving are covered.
        m.Tap(m.Menu.profilePanel.Transform.FindDeep("Save")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.5f);
        Assert.False(m.Menu.profilePanel.ActiveInHierarchy);
        Assert.True(m.Host.RunUntil(() => Scores(web).Count == 1));
    }

    /// <summary>
    /// A name without a city does not make a profile. The form is sent this once, but HasProfile
    /// stays false and the hint stays on the page.
    /// </summary>
    [Fact]
    public void A_form_saved_without_a_city_sends_once_but_leaves_no_profile()
    {
        var web = new StubWeb("""{"user":[]}""");
        using var m = Menu(5, web: web);
        var manager = Manager(m);
        manager.info[0]!.Text = "سارا";

        manager.getCityName();

        Assert.True(m.Host.RunUntil(() => m.Engine.Log.Lines.Any(l => l.Text.StartsWith("Scores answer", StringComparison.Ordinal))));
        Assert.Single(Scores(web));
        Assert.True(manager.noor!.ActiveInHierarchy);
        Assert.False(ScoresService.HasProfile(m.Engine.Prefs));
        // An answer with an empty user list carries no total, and the stored 5 is left alone.
        Assert.Equal(5, m.Engine.Prefs.GetInt(Coins.Key));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(1080, 1920)]
    public void The_coin_box_and_the_profile_button_cover_nothing_else_on_the_start_page(int width, int height)
    {
        using var m = new MenuGame(before: e => e.Prefs.SetInt(Coins.Key, 3),
            options: TestGame.Options with { ScreenWidth = width, ScreenHeight = height });
        m.Host.RunSeconds(2);
        var page = m.Menu.page_1!;
        page.GetComponentInParent<Canvas>()!.Layout();
        // Gives the smallest and largest canvas coordinates over the four transformed corners,
        // which holds for scaled and rotated elements too.
        static (Vector2 min, Vector2 max) Box(UiRect r)
        {
            var l = r.LocalRect;
            var corners = new[] { new Vector2(l.X, l.Y), new Vector2(l.XMax, l.Y), new Vector2(l.X, l.YMax), new Vector2(l.XMax, l.YMax) }
                .Select(c => Vector2.Transform(c, r.LocalToCanvas)).ToArray();
            return (Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
                Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
        }
        // What shows: pictures, texts and figures (not the empty holders that lay them out).
        static bool Drawn(UiRect r) => r.GameObject.GetComponent<UiImage>() is { Sprite: not null }
                                       || r.GameObject.GetComponent<UiLabel>() is { Text.Length: > 0 }
                                       || r.GameObject.GetComponent<SkeletonGraphic>() != null;
        // The page's direct children are split into these two and the rest. The rest leaves out
        // inactive children and the hint named Noor, and is then opened up to the single elements
        // that draw something.
        var mine = new[] { "CoinBox", "Profile" };
        var others = page.Transform.Children.Select(t => t.GameObject)
            .Where(g => g.ActiveSelf && !mine.Contains(g.Name) && g.Name != "Noor")
            .SelectMany(g => g.GetComponentsInChildren<UiRect>())
            .Where(Drawn)
            .ToList();
        // Guards the filter: if no figure were found among the others, the overlap checks below
        // would prove little.
        Assert.Contains(others, r => r.GameObject.GetComponent<SkeletonGraphic>() != null);

        foreach (var name in mine)
        {
            var (a0, a1) = Box(page.Transform.Children.Single(t => t.GameObject.Name == name).GameObject.GetComponent<UiRect>()!);
            var canvas = page.GetComponentInParent<Canvas>()!.Size;
            Assert.True(a0.X >= 0 && a1.X <= canvas.X && a0.Y >= 0 && a1.Y <= canvas.Y, $"{name} leaves the screen: {a0} {a1} in {canvas}");
            foreach (var other in others)
            {
                var (b0, b1) = Box(other);
                // Strict comparisons let elements share an edge. With a0.X = 200 and b1.X = 200,
                // a0.X < b1.X is false and nothing is covered.
                var overlap = a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
                Assert.False(overlap, $"{width}x{height}: {name} {a0}-{a1} covers {other.Name} {b0}-{b1}");
            }
        }
    }

    /// <summary>
    /// In the first row dakheli is set: the counter adds 10 to 99,999 and leaves its label empty.
    /// In the others it adds nothing and shows the total, a zero included.
    /// </summary>
    [Theory]
    [InlineData(true, 99_999, 100_009, "")]
    [InlineData(false, 99_999, 99_999, "99999")]
    [InlineData(false, 0, 0, "0")]
    public void The_coin_counter_pays_its_bonus_or_shows_the_total(bool dakheli, int before, int after, string shown)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        host.Engine.Prefs.SetInt(Coins.Key, before);
        var go = new GameObject(host.Engine, "Coins");
        var label = go.AddComponent<UiLabel>();
        // The animation starts disabled, so finding it enabled at the end can come from play
        // alone.
        var coinAnimation = go.AddComponent<Pulse>(p => p.Enabled = false);
        var counter = go.AddComponent<coinController>(c =>
        {
            c.dakheli = dakheli;
            c.label = label;
            c.animator = coinAnimation;
        });
        // One frame lets the components start. The bonus is already paid by then, before play is
        // called.
        host.RunFrames(1);

        Assert.Equal((after, shown), (host.Engine.Prefs.GetInt(Coins.Key), label.Text));
        // After play the label shows the total in both modes, while the animation is switched on
        // for dakheli alone.
        counter.play();
        Assert.Equal(after.ToString(), label.Text);
        Assert.Equal(dakheli, coinAnimation.Enabled);
    }
}
