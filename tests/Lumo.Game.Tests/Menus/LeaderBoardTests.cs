/*
 * Runs the leaderboard scene in a TestGame and reads what it shows from the labels in the view's
 * users array. Board starts the scene; a test then hands JSON straight to processJsonData, or lets
 * the scene's own request be answered by a StubWeb. The labels have fixed slots: 0 to 5 are the
 * line and score of places 1 to 3 in pairs, 6 to 8 the own rank, line and score, 9 the date and 10
 * the message. The scene reveals its parts at set moments, so several tests run a given number of
 * game seconds before they look.
 */
using System.Net;
using Lumo.Engine;
using Lumo.Engine.Imaging;
using LumoFruits.Tests.Online;
using LumoFruits.Tests.Parents;

namespace LumoFruits.Tests.Menus;

/// <summary>The leaderboard scene: what an answer shows where, the timed reveal, no profile, offline, and pictures it refuses.</summary>
public class LeaderBoardTests
{
    /// <summary>
    /// Starts the scene and runs two frames, after which the manager and its view can be found. The
    /// stub and the profile are put in place before Start, so that the scene's own request meets
    /// them. The caller must dispose the game.
    /// </summary>
    private static (TestGame game, leaderBoardManager manager, LeaderBoardView view) Board(StubWeb? web = null, bool profile = false, int width = 1280)
    {
        var game = new TestGame(TestGame.Options with { ScreenWidth = width });
        if (web != null) StubWeb.On(game.Engine, web);
        if (profile)
        {
            game.Engine.Prefs.SetString(ScoresService.NameKey, "نیما");
            game.Engine.Prefs.SetString(ScoresService.AgeKey, "5");
            game.Engine.Prefs.SetString(ScoresService.CityKey, "اصفهان");
        }
        game.Start(SceneNames.LeaderBoard);
        game.Host.RunFrames(2);
        var manager = game.Engine.FindObjectOfType<leaderBoardManager>()!;
        return (game, manager, (LeaderBoardView)manager.view!);
    }

    private static string Text(LeaderBoardView v, int i) => v.users[i]!.Text;

    /// <summary>
    /// One entry of "interData". With two dollar signs the single braces are JSON and only double
    /// braces insert a value. The rank is sent as a string, the font size as a bare number.
    /// </summary>
    private static string Message(string date, string mySelf = "5", int font = 40) =>
        $$"""{"status":"200","mySelf":"{{mySelf}}","showBox":true,"message":"سلام","date":"{{date}}","messageFont":{{font}},"showImageBox":false}""";

    /// <summary>
    /// Each row is a date as sent and the text it must give. In "1402/7/9 -07" nothing right after
    /// the year counts as a month, so the "-07" further on gives the seventh, مهر.
    /// </summary>
    public static TheoryData<string, string> MessageDates => new()
    {
        // The month right after the year counts, even when the day is a smaller token of the table.
        { "1405-10-03", "دی ۱۴۰۵" },
        { "1403-12-30", "اسفند ۱۴۰۳" },
        { "1404-01-01", "فروردین ۱۴۰۴" },
        { "1399-05", "مرداد ۱۳۹۹" },
        { "1402/7/9 -07", "مهر ۱۴۰۲" },
        // No month after the year: the first token anywhere; none at all keeps the month shown before.
        { "1402", "آبان ۱۴۰۲" },
    };

    [Theory]
    [MemberData(nameof(MessageDates))]
    public void The_message_date_shows_its_solar_month_and_the_year_in_Persian_digits(string date, string shown)
    {
        var (game, manager, view) = Board();
        using (game)
        {
            // The first message sets the eighth month, آبان. The "1402" case must keep that month
            // while its year still replaces 1400.
            manager.processJsonData($$"""{"interData":[{{Message("1400-08-01")}},{{Message(date)}}]}""");
            Assert.Equal(shown, Text(view, 9));
            Assert.Contains(game.Engine.Log.Lines, l => l.Text == "date : " + date);
        }
    }

    [Fact]
    public void A_date_too_short_to_hold_a_year_stops_the_answer_there()
    {
        var (game, manager, view) = Board();
        using (game)
        {
            game.Engine.Prefs.SetInt(Coins.Key, 40);
            // The first message is whole; the second has a date of only three characters, and its
            // rank, the user and the places come after it.
            manager.processJsonData($$"""{"interData":[{{Message("1405-10-03", mySelf: "7")}},{{Message("140", mySelf: "2")}}],"user":[{"name":"a","age":"5","city":"b","score":"90"}],"data":[{"num":1,"name":"x","score":"99"}]}""");
            // The label keeps the first message's rank and date. Nothing after the short date has
            // taken effect: the coins stay at 40 instead of 90, and place 1 still shows the
            // scene's own text.
            Assert.Equal(("۷", "دی ۱۴۰۵"), (Text(view, 6), Text(view, 9)));
            Assert.Equal("", view.mySelfLevel);
            Assert.Equal(40, game.Engine.Prefs.GetInt(Coins.Key));
            Assert.Equal("؟", Text(view, 0));
        }
    }

    [Fact]
    public void An_answer_fills_the_places_by_their_number_the_own_row_and_the_message()
    {
        var (game, manager, view) = Board();
        using (game)
        {
            // Pads the name so that the whole line, direction marks not counted, has 45
            // characters, the length at which the smallest size begins.
            var long45 = new string('ب', 45 - " 5 ساله از x".Length);
            manager.processJsonData($$"""
                {"interData":[{{Message("1405-10-03", mySelf: "2", font: 5000)}}],
                 "user":[{"name":"Sara","age":"4","city":"کرج","score":"35"}],
                 "data":[{"num":2,"name":"مریم","age":"6","city":"تهران","score":"50"},
                         {"num":0,"name":"zero","score":"1"},{"num":4,"name":"four","score":"1"},
                         {"num":3,"name":"{{long45}}","age":"5","city":"x","score":"20"}]}
                """);
            // The name stands between two right-to-left marks (U+200F). They are invisible but
            // part of the string, so the comparison has to spell them out.
            Assert.Equal("\u200Fمریم\u200F ۶ ساله از تهران", Text(view, 2));
            // Ranks and scores in Persian digits, as the places' medals and the message's year.
            Assert.Equal(("۵۰", 22f), (Text(view, 3), view.users[2]!.FontSize)); // 19 characters
            Assert.Equal(("۲۰", 13f), (Text(view, 5), view.users[4]!.FontSize));
            // Places outside 1-3 are not shown anywhere: place 1 keeps the scene's texts.
            Assert.Equal(("؟", "۰"), (Text(view, 0), Text(view, 1)));
            Assert.DoesNotContain(view.users, l => l!.Text.Contains("zero") || l.Text.Contains("four"));
            // The own line and score come from "user", but the rank comes from "mySelf" in the
            // message entry.
            Assert.Equal(("\u200FSara\u200F ۴ ساله از کرج", "۳۵", "۲"), (Text(view, 7), Text(view, 8), Text(view, 6)));
            // The answer asks for size 5000 and gets the largest size allowed.
            Assert.Equal(("سلام", (float)LeaderBoardView.MaxMessageFont), (Text(view, 10), view.users[10]!.FontSize));
            // The score in the answer is also written to the device as the child's coins.
            Assert.Equal(35, game.Engine.Prefs.GetInt(Coins.Key));
        }
    }

    /// <summary>
    /// Rank 1 in time lights its own place and keeps the own row hidden; rank 5 brings the own row
    /// out and plays GoToGreen4. Rank 1 at 3.0 s falls between the two moments, so the own row is
    /// out and GoToGreen1 still plays. An answer at 4.5 s finds GoToGreen4 already played.
    /// </summary>
    public static TheoryData<float, string, bool, string[]> AnswerTimes => new()
    {
        // When the answer comes in (game seconds), the rank it gives; the own row at the end, the highlights played.
        { 0.3f, "5", true, ["GoToGreen4"] },
        { 0.3f, "1", false, ["GoToGreen1"] },
        // After 2.7 s the own row is already out, and stays; the highlight still follows the rank.
        { 3.0f, "1", true, ["GoToGreen1"] },
        // After 4.2 s the reveal is over: the labels change, nothing else does.
        { 4.5f, "2", true, ["GoToGreen4"] },
    };

    [Theory]
    [MemberData(nameof(AnswerTimes))]
    public void The_reveal_reads_the_answer_at_its_own_moments(float answerAt, string rank, bool ownRowShown, string[] played)
    {
        // Held keeps the answer back until Release, which lets the test choose the game second at
        // which it comes in.
        var web = new StubWeb(_ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StringContent($$"""{"interData":[{{Message("1405-10-03", mySelf: rank)}}],"user":[{"name":"نیما","age":"5","city":"اصفهان","score":"60"}]}"""),
        }) { Held = true };
        // The profile is needed here: without one the scene sends no request, and there would be
        // no answer to time.
        var (game, _, view) = Board(web, profile: true);
        using (game)
        {
            game.Host.RunSeconds(answerAt);
            web.Release();
            // The rank label changes even for a late answer, so it serves as the sign that the
            // answer has been handled.
            Assert.True(StubWeb.WaitStill(game.Host, () => Text(view, 6) == LeaderBoardView.PersianDigits(rank)));
            // Runs on to 4.5 s of game time, past the whole reveal. In the last case the clock is
            // already beyond that, and Max keeps the step from going negative.
            game.Host.RunSeconds(MathF.Max(0, 4.5f - (float)game.Engine.Clock.Time));

            Assert.Equal(ownRowShown, view.thisUser!.ActiveSelf);
            // Gathers the highlights of all rows, so one played on a wrong row as well would fail
            // the test.
            Assert.Equal(played, view.userLevels.SelectMany(l => l!.Played));
            Assert.True(view.noor!.ActiveSelf);
            // The comparison with 4.2 binds first: the message box must be open exactly when the
            // answer came before that moment.
            Assert.True(view.littleBox!.ActiveSelf == answerAt < 4.2f);
        }
    }

    /// <summary>
    /// The lengths sit on both sides of each step: 15 and 16, 29 and 30, 44 and 45.
    /// </summary>
    [Theory]
    [InlineData(15, 30f, 35f)]
    [InlineData(16, 22f, 30f)]
    [InlineData(29, 22f, 30f)]
    [InlineData(30, 20f, 22f)]
    [InlineData(44, 20f, 22f)]
    [InlineData(45, 13f, 15f)]
    public void Entry_sizes_follow_the_length_of_the_text(int length, float top, float own) =>
        Assert.Equal((top, own), (LeaderBoardView.TopEntrySize(length), LeaderBoardView.OwnEntrySize(length)));

    /// <summary>
    /// A number left at 0 is outside the places shown, so a test that wants the entry on a card
    /// must pass 1 to 3.
    /// </summary>
    private static string Entry(string name, string age, string city, int num = 0, string score = "10") =>
        $$"""{"num":{{num}},"name":"{{name}}","age":"{{age}}","city":"{{city}}","score":"{{score}}"}""";

    /// <summary>The line and the left edge of the glyph drawn for the text's character at <paramref name="index"/>.</summary>
    private static (int line, float x) Where(UiLabel label, int index)
    {
        // The canvas must have been laid out first, as Layout is read here. A glyph's Cluster is
        // matched with the index of its character in the text; a character with no such glyph
        // throws instead of giving a false position.
        var lines = label.Layout!.Lines;
        for (var i = 0; i < lines.Count; i++)
            foreach (var g in lines[i].Runs.SelectMany(r => r.Glyphs))
                if (g.Cluster == index) return (i, g.X);
        throw new InvalidOperationException($"no glyph for character {index} of '{label.Text}'");
    }

    /// <summary>Read before, in a right-to-left text: on an earlier line, or further right on the same one.</summary>
    private static bool ReadBefore((int line, float x) a, (int line, float x) b) => a.line < b.line || (a.line == b.line && a.x > b.x);

    /// <summary>
    /// Name, age and city. The ages include one already in Persian digits and one that is a word,
    /// and both must keep their place in the line.
    /// </summary>
    public static TheoryData<string, string, string> MixedEntries => new()
    {
        // A Latin name before the age: the digits must not join the name's left-to-right run.
        { "Sara", "4", "کرج" },
        { "Ali", "۵", "Shiraz" },
        { "مریم", "6", "تهران" },
        { "Tom Lee", "five", "Tabriz" },
    };

    [Theory]
    [MemberData(nameof(MixedEntries))]
    public void An_entry_reads_right_to_left_name_then_age_then_city_whatever_script_the_name_is_in(string name, string age, string city)
    {
        var (game, manager, view) = Board();
        using (game)
        {
            // The same entry is sent as the user and as place 1, so the card's label and the own
            // row are checked with one text.
            manager.processJsonData($$"""{"user":[{"name":"{{name}}","age":"{{age}}","city":"{{city}}","score":"3"}],"data":[{{Entry(name, age, city, num: 1)}}]}""");
            view.users[0]!.GameObject.GetComponentInParent<Canvas>()!.Layout();
            foreach (var label in new[] { view.users[0]!, view.users[7]! })
            {
                // Finds a part by its position in the label's text, then where that character was
                // drawn. The search is ordinal so that the index counts plain characters, as the
                // glyph clusters do.
                var text = label.Text;
                (int, float) At(string part) => Where(label, text.IndexOf(part, StringComparison.Ordinal));
                Assert.True(ReadBefore(At(name), At(LeaderBoardView.PersianDigits(age))), $"name before age in '{text}'");
                Assert.True(ReadBefore(At(LeaderBoardView.PersianDigits(age)), At("ساله")), $"age before 'ساله' in '{text}'");
            }
        }
    }

    [Theory]
    [InlineData("Ali", "5", "Shiraz")]
    [InlineData("پرنیان خانم‌زاده", "4", "اصفهان")]
    [InlineData("محمدحسین عبدالهی", "6", "بندرعباس")]
    [InlineData("Alexander Christopher", "5", "Kermanshah Province")]
    public void A_long_entry_stays_inside_its_card_and_the_own_row(string name, string age, string city)
    {
        var (game, manager, view) = Board(profile: true);
        using (game)
        {
            manager.processJsonData($$"""{"user":[{"name":"{{name}}","age":"{{age}}","city":"{{city}}","score":"3"}],"data":[{{Entry(name, age, city, num: 3)}}]}""");
            // Past 2.7 s, when the own row comes out, so that it is on screen when the canvas is
            // laid out.
            game.Host.RunSeconds(3f);
            view.users[4]!.GameObject.GetComponentInParent<Canvas>()!.Layout();
            foreach (var (label, holder) in new[] { (view.users[4]!, "Place_3"), (view.users[7]!, "ThisUser") })
            {
                // Each line must fit the label's own rectangle; half a unit is allowed for
                // rounding.
                var box = label.Rect!.LocalRect.Width;
                Assert.All(label.Layout!.Lines, l => Assert.True(l.Width <= box + 0.5f, $"{holder}: a line {l.Width:0} wide in a box {box:0} wide: '{label.Text}'"));
            }
        }
    }

    /// <summary>The canvas box of an element, from its rectangle's corners.</summary>
    private static RectF CanvasBox(GameObject go)
    {
        // Takes two opposite corners to canvas space. The transform may flip an axis, so the
        // smaller coordinate is picked again and the size is made positive. Two corners are enough
        // only while the element is not rotated.
        var r = go.GetComponent<UiRect>()!;
        var l = r.LocalRect;
        var corners = new[] { new System.Numerics.Vector2(l.X, l.Y), new(l.XMax, l.YMax) }.Select(c => System.Numerics.Vector2.Transform(c, r.LocalToCanvas)).ToArray();
        return new RectF(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[0].Y, corners[1].Y),
            MathF.Abs(corners[1].X - corners[0].X), MathF.Abs(corners[1].Y - corners[0].Y));
    }

    [Fact]
    public void The_title_hangs_in_the_buntings_band_on_every_landscape_window_clear_of_the_medals()
    {
        // One distance per window size. It is the smaller of the title's gaps to the canvas's two
        // horizontal edges, so it does not matter which way y runs.
        var at = new List<float>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1280, 1024), (1920, 1080) })
        {
            var game = new TestGame(TestGame.Options with { ScreenWidth = w, ScreenHeight = h });
            using (game)
            {
                game.Start(SceneNames.LeaderBoard);
                game.Host.RunSeconds(1.5);
                var canvas = game.Engine.FindObjectsOfType<Canvas>().Single(c => c.GameObject.Name == "Board Canvas");
                canvas.Layout();
                var title = CanvasBox(game.Named("Title"));
                var medal = CanvasBox(game.Named("Place_1").Transform.FindDeep("Medal")!.GameObject);
                // The backdrop covers the canvas by its height: the same distance from the top is the same place in its art.
                at.Add(MathF.Min(title.Y, canvas.Size.Y - title.YMax));
                // Two boxes overlap only if they do so on both axes; edges that merely touch are
                // allowed.
                Assert.False(title.X < medal.XMax && medal.X < title.XMax && title.Y < medal.YMax && medal.Y < title.YMax,
                    $"{w}×{h}: the title at {title} overlaps the first medal at {medal}");
            }
        }
        // The four distances may differ by less than 4 canvas units, which keeps the title at the
        // same place in the backdrop's art.
        Assert.True(at.Max() - at.Min() < 4, $"the title's distance from the top: {string.Join(", ", at)}");
    }

    [Theory]
    [InlineData(40)]
    [InlineData(120)]
    public void A_long_message_is_drawn_smaller_to_stay_inside_its_box_under_the_date(int font)
    {
        var (game, manager, view) = Board();
        using (game)
        {
            // One sentence four times over, too long for the box at either requested size.
            var message = string.Join(" ", Enumerable.Repeat("هر روز یک میوه‌ی تازه یاد بگیرید و سکه جمع کنید؛", 4));
            manager.processJsonData($$"""{"interData":[{"status":"200","mySelf":"5","showBox":true,"message":"{{message}}","date":"1405-10-03","messageFont":{{font}},"showImageBox":false}]}""");
            // Past the reveal, which shows the box.
            game.Host.RunSeconds(4.5f);
            var label = view.users[10]!;
            label.GameObject.GetComponentInParent<Canvas>()!.Layout();
            var box = label.Rect!.Size;
            // Both directions are checked: the height of all lines together, and the width of each
            // line.
            Assert.True(label.Layout!.Height <= box.Y && label.Layout.Lines.All(l => l.Width <= box.X),
                $"{label.Layout.Lines.Count} lines {label.Layout.Height:0} high at size {label.FontSize} in a box {box.X:0}×{box.Y:0}");
            // The text must be whole, so it has to fit by a smaller size and not by being cut.
            Assert.Equal(message, label.Text);
        }
    }

    /// <summary>
    /// 2300 is the last width that gets the narrower layout, and 2301 the first that gets the wider
    /// one.
    /// </summary>
    [Theory]
    [InlineData(2300, LeaderBoardView.Layout1920)]
    [InlineData(2301, LeaderBoardView.Layout2400)]
    public void The_layout_follows_the_screen_width(int width, string state)
    {
        var (game, _, view) = Board(width: width);
        using (game) Assert.Equal(state, view.menuUI!.State);
    }

    [Fact]
    public void Without_a_profile_nothing_is_sent_and_the_own_row_asks_for_it_and_opens_the_profile_form()
    {
        var web = new StubWeb("{}");
        var (game, _, view) = Board(web);
        using (game)
        {
            // 2.6 s is just before the own row comes out at 2.7 s, and the 0.2 s added below
            // passes that moment.
            game.Host.RunSeconds(2.6f);
            Assert.False(view.thisUser!.ActiveSelf);
            Assert.False(view.thisUser.GetComponent<UiButton>()!.Interactable);
            game.Host.RunSeconds(0.2f);
            Assert.True(view.thisUser.ActiveSelf);
            // With no profile the rank and the score are a Persian zero, and the invitation stands
            // in the place of the name line.
            Assert.Equal(("۰", LeaderBoardView.NoProfileText, "۰"), (Text(view, 6), Text(view, 7), Text(view, 8)));
            var button = view.thisUser.GetComponent<UiButton>()!;
            Assert.True(button.Interactable);
            // Other requests may go out; only those to the scores address must not.
            Assert.DoesNotContain(web.Asked, a => a.Contains("/api/scores"));

            button.Click();
            // The form belongs to the main menu, so the click first has to change the scene.
            Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.MainMenu, 10));
            game.Host.RunSeconds(3);
            // The form is for a grown-up: the gate asks first.
            var menu = game.Engine.FindObjectOfType<MainMenuController>()!;
            Assert.False(menu.profilePanel!.ActiveSelf);
            GrownUp.Pass(game.Engine);
            Assert.True(menu.profilePanel.ActiveSelf);
        }
    }

    [Fact]
    public void The_back_key_leads_to_the_start_page_whatever_list_was_open_before()
    {
        var (game, _, _) = Board();
        using (game)
        {
            // Stands for a list left open before. The page checks below show that this value does
            // not decide which page appears after Escape.
            GameController.In(game.Engine)!.currentSelectedMenu = MainMenuController.Fruits;
            game.Host.PressKey(Key.Escape);
            Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.MainMenu, 20));
            game.Host.RunSeconds(3);
            var menu = game.Engine.FindObjectOfType<MainMenuController>()!;
            Assert.True(menu.page_1!.ActiveSelf);
            Assert.False(menu.page_2!.ActiveSelf);
            Assert.False(menu.profilePanel!.ActiveSelf);
        }
    }

    [Fact]
    public void Offline_the_button_opens_the_board_anyway_and_asks_for_the_internet_in_Persian()
    {
        // Each request throws, as it does on a device without a connection.
        var web = new StubWeb(_ => throw new HttpRequestException("Connection refused"));
        using var game = new TestGame();
        StubWeb.On(game.Engine, web);
        // The profile makes the scene send its own request too, and together with the 37 coins it
        // is what the own row must fall back on.
        game.Engine.Prefs.SetString(ScoresService.NameKey, "سارا");
        game.Engine.Prefs.SetString(ScoresService.AgeKey, "5");
        game.Engine.Prefs.SetString(ScoresService.CityKey, "کرج");
        game.Engine.Prefs.SetInt(Coins.Key, 37);
        game.Start(SceneNames.MainMenu);
        Assert.True(game.Host.RunUntil(() => game.Engine.FindObjectOfType<leaderBoardManager>() != null, 30));
        var menu = game.Engine.FindObjectOfType<leaderBoardManager>()!;
        // The menu's rating prompt probes the same page when it starts: counted before the taps.
        Assert.True(game.Host.RunUntil(() => game.Engine.FindObjectOfType<myRate>() is { Checked: true }));
        // Counts only requests to exactly the probe address, so the scores request does not change
        // the number.
        int Probes() => web.Asked.Count(a => a == GameSettings.Of(game.Engine).ConnectivityProbeUrl);
        var probes = Probes();

        menu.openLeaderBoard();
        menu.openLeaderBoard(); // a second tap while the probe runs
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.LeaderBoard));
        // Two taps give one notice and one probe: the second tap must do nothing while the first
        // is still being checked.
        Assert.Equal([leaderBoardManager.OfflineNotice], game.Host.Platform!.Toasts);
        Assert.Equal(probes + 1, Probes());

        // The scene's own request fails as well: the best places keep the scene's texts, the own row shows
        // the child as the device knows them, with no rank yet.
        game.Host.RunSeconds(4.5f);
        // The manager is looked up again because the one found before belongs to the main menu
        // scene.
        var view = (LeaderBoardView)game.Engine.FindObjectOfType<leaderBoardManager>()!.view!;
        Assert.Equal(("؟", "۰"), (Text(view, 0), Text(view, 1)));
        Assert.Equal(("\u200Fسارا\u200F ۵ ساله از کرج", "۳۷", LeaderBoardView.NoRank), (Text(view, 7), Text(view, 8), Text(view, 6)));
        Assert.True(view.thisUser!.ActiveSelf);
        // No message came in, so its box stays closed although the reveal is over.
        Assert.False(view.littleBox!.ActiveSelf);
    }

    /// <summary>
    /// An all-white opaque image with four bytes per pixel; only its width and height matter to the
    /// tests.
    /// </summary>
    private static byte[] Png(int w, int h) => new RasterImage(w, h, Enumerable.Repeat((byte)255, w * h * 4).ToArray(), 0, 0, 1).EncodePng();

    /// <summary>
    /// The first column only names the case when it fails; then come the address and a piece of the
    /// reason that must be logged.
    /// </summary>
    public static TheoryData<string, string, string> RefusedPictures => new()
    {
        { "not http(s)", "file:///etc/passwd", "only http(s)" },
        { "not http(s)", "ftp://pictures.example/a.png", "only http(s)" },
        { "not an address", "pictures", "only http(s)" },
        { "not a picture", "https://pictures.example/page", "not a PNG or JPEG" },
        { "too many pixels", "https://pictures.example/wide", "beyond" },
        { "too many bytes", "https://pictures.example/huge", "more than" },
        { "cut short", "https://pictures.example/cut", "does not decode" },
        { "error status", "https://pictures.example/missing", "404" },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void A_picture_that_is_refused_is_logged_and_the_box_keeps_what_it_had(string what, string address, string logged)
    {
        var good = Png(40, 30);
        var web = new StubWeb(uri =>
        {
            // "/wide" is small in bytes, so only its dimensions can refuse it. "/huge" is a good
            // picture followed by MaxBytes more bytes, which puts it over the limit whatever that
            // is. "/cut" keeps the first 120 bytes, so it starts as a PNG but ends too early.
            // Other paths give a 404.
            byte[]? body = uri.AbsolutePath switch
            {
                "/good" => good,
                "/page" => "<html>hello</html>"u8.ToArray(),
                "/wide" => Png(5000, 1),
                "/huge" => good.Concat(new byte[new PictureLimits().MaxBytes]).ToArray(),
                "/cut" => Png(64, 64)[..120],
                _ => null,
            };
            return body is null ? new HttpResponseMessage(HttpStatusCode.NotFound) : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        });
        var (game, _, view) = Board(web);
        using (game)
        {
            // A good picture goes in first, so that there is something for the box to keep.
            view.imageURL = "https://pictures.example/good";
            view.OnLoadImage();
            Assert.True(game.Host.RunUntil(() => view.Picture != null), what);
            var before = view.giftImage!.Sprite;
            Assert.Equal((40, 30), (before!.Texture.Width, before.Texture.Height));

            var asked = web.Asked.Count;
            view.imageURL = address;
            view.OnLoadImage();
            // Waits for the logged reason, so the sprite is compared only after the refusal has
            // happened.
            Assert.True(game.Host.RunUntil(() => game.Engine.Log.Lines.Any(l => l.Text.StartsWith("Error: ") && l.Text.Contains(logged))), what);
            // The very same sprite object, not an equal picture loaded again.
            Assert.Same(before, view.giftImage.Sprite);
            // An address that is not http(s) must be refused before a request goes out, so the
            // count stays as it was.
            if (!address.StartsWith("http")) Assert.Equal(asked, web.Asked.Count);
        }
    }

    [Fact]
    public void A_picture_saved_to_the_data_folder_loads_back_and_a_blank_box_has_nothing_to_save()
    {
        var (game, _, view) = Board(new StubWeb(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png(8, 6)) }));
        using (game)
        {
            // Loading with no file saved yet and saving with no picture each log a notice and
            // change nothing.
            view.OnLoadImageFromDiskButtonClick();
            view.OnSaveImageButtonClick();
            view.imageURL = "http://pictures.example/a.png";
            view.OnLoadImage();
            Assert.True(game.Host.RunUntil(() => view.Picture != null));
            view.OnSaveImageButtonClick();
            // The box is emptied before loading, so the 8 by 6 picture that returns can only come
            // from the saved file.
            view.OnBlankImageButtonClick();
            Assert.Null(view.giftImage!.Sprite);
            view.OnLoadImageFromDiskButtonClick();
            Assert.Equal((8, 6), (view.giftImage.Sprite!.Texture.Width, view.giftImage.Sprite.Texture.Height));
            // Each notice appears once and in this order, so the later save and load, which
            // succeed, must not log them again.
            Assert.Equal(["File Not Exist!", "No Image to Save!"], game.Engine.Log.Lines.Where(l => l.Text is "File Not Exist!" or "No Image to Save!").Select(l => l.Text));
            Assert.Contains(game.Engine.Log.Lines, l => l.Text == "File Written On Disk!");
        }
    }
}
