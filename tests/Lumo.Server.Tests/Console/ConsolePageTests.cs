/*
 * Drives the operator's console through its pages and checks each change from both sides: what the
 * page says, and what the endpoints the game calls then answer. Each test starts its own
 * ConsoleSession, which holds the server, the browser page and helpers to open, fill in, submit
 * and photograph pages, while the browser itself is shared within a class as its fixture. The
 * steps of a test build on one another, since later checks read what earlier saves left behind.
 * The exact counts also need a session that begins without messages, players or events from
 * another test. ConsolePages, imported statically, supplies the pictures, the JSON reading and one
 * player's score report.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using SkiaSharp;
using static Lumo.Server.Tests.Console.ConsolePages;

namespace Lumo.Server.Tests.Console;

/// <summary>
/// The operator's console in a real browser against the real server on both databases: each page's main
/// change, and that the game's own endpoints answer with it at once. Three classes, so three browsers run
/// side by side.
/// </summary>
public static class ConsolePages
{
    /// <summary>
    /// One request does two jobs: it stores Sara's score and returns the answer with the
    /// leaderboard box. The settings test calls it for the box, the players test for the stored
    /// row, where the city Tabriz and the score 120 are looked for again.
    /// </summary>
    public const string SaraReport = "/api/scores?application_id=lumofruits&name=Sara&age=5&city=Tabriz&mobile=&score=120";

    /// <summary>
    /// Encodes a plain one-coloured picture of exactly the given size, since callers check the
    /// numbers: a width of 64 is read back in the browser, and a side of 4100 appears in a refusal.
    /// The bytes are copied out before the bitmap and the encoded data are disposed.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x2f, 0x9e, 0x44));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The element reads from its document, so disposing the document here would make every later
    /// GetProperty on the result throw.
    /// </summary>
    public static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

}

/// <summary>Signing in and out, and the forms' own protection.</summary>
public class ConsoleSignInTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    /// <summary>
    /// Walks one operator through the whole life of a session in a fixed order. The lock comes last
    /// because nothing in the test can sign in after it.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Signing_in_needs_the_right_password_locks_after_five_wrong_ones_and_signing_out_ends_it(string kind)
    {
        // The session must begin signed out, or the redirect checked first would not happen.
        await using var s = await ConsoleSession.StartAsync(browser, kind, signIn: false);

        // A page opened without signing in leads to the sign-in page, and back after it.
        await s.OpenAsync("/players");
        // Only the beginning is compared, so the address may carry a query after /login.
        Assert.StartsWith(s.Admin + "/login", s.Page.Url);
        await s.ShotAsync("login");

        // One failure, wiped out by the good sign-in that follows, so it does not add to the five
        // wrong ones at the end.
        await s.SignInAsync(ConsoleSession.Name, "not the password");
        Assert.Contains("Wrong name or password", await s.TextAsync(".problem"));
        await s.ShotAsync("login-wrong");

        await s.SignInAsync(ConsoleSession.Name, ConsoleSession.Password);
        // Sign-in ends at the console's root here, not at the /players opened earlier. The trim
        // makes the comparison hold with or without a closing slash.
        Assert.Equal(s.Admin, s.Page.Url.TrimEnd('/'));
        Assert.Contains(ConsoleSession.Name, await s.TextAsync("header .who"));
        Assert.Contains("signed in", await s.TextAsync("table.audit"));
        await s.ShotAsync("overview");

        // A new password set on the server ends the session signed in with the old one.
        var options = s.Server.Services.GetRequiredService<ServerOptions>();
        // The command gets the running server's own options, so it changes the same operator the
        // browser is signed in as. The lambda answers each prompt with the same text, which makes
        // the password and its repetition agree.
        Assert.Equal(0, await Lumo.Server.Admin.OperatorCommand.RunAsync(["password", ConsoleSession.Name], options, _ => "the new long password", TextWriter.Null));
        // The browser still holds its old cookie, so being sent to sign-in shows that the session
        // is checked against the operator on a later request, not only when it was made.
        await s.OpenAsync("/board");
        Assert.StartsWith(s.Admin + "/login", s.Page.Url);
        // Puts the first password back, because the sign-ins below use ConsoleSession.Password.
        Assert.Equal(0, await Lumo.Server.Admin.OperatorCommand.RunAsync(["password", ConsoleSession.Name], options, _ => ConsoleSession.Password, TextWriter.Null));
        await s.SignInAsync(ConsoleSession.Name, ConsoleSession.Password);

        await s.SubmitAsync("Sign out");
        Assert.StartsWith(s.Admin + "/login", s.Page.Url);
        await s.OpenAsync("");
        Assert.StartsWith(s.Admin + "/login", s.Page.Url);

        // The count starts from zero after the last good sign-in, so the fifth wrong password is
        // the one that locks, and the text read next is its answer. Raising
        // OperatorSignIn.MaxFailures above 5 would make this check fail.
        for (var i = 0; i < 5; i++) await s.SignInAsync(ConsoleSession.Name, "wrong " + i);
        Assert.Contains("locked", await s.TextAsync(".problem"));
        // Locked: even the right password does not open it now.
        await s.SignInAsync(ConsoleSession.Name, ConsoleSession.Password);
        Assert.Contains("locked", await s.TextAsync(".problem"));
        Assert.StartsWith(s.Admin + "/login", s.Page.Url);
    }

    /// <summary>
    /// Sends the same kind of post twice, once by hand and once from the page, so that the refusal
    /// can be put down to the missing token and not to the handler or the operator's rights.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_forged_post_without_the_forms_token_is_refused_and_changes_nothing(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind);
        // Signed in, so the cookie goes along: only the missing antiforgery token tells it from the form.
        var forged = await s.Context.APIRequest.PostAsync(s.Admin + "/push?handler=Send", new APIRequestContextOptions
        {
            Form = s.Context.APIRequest.CreateFormData().Set("Topic", "TestTopic").Set("Body", "forged"),
            MaxRedirects = 0,
        });
        // With MaxRedirects at 0 this is the status of the post itself. A redirect that was
        // followed would show the status of the page it led to.
        Assert.Equal((int)HttpStatusCode.BadRequest, forged.Status);
        // The status alone does not prove that nothing was stored, so the topic is read as a game
        // would read it, with after=0 asking from the beginning.
        Assert.Empty(Json(await s.GetAsync("/api/push?topic=TestTopic&after=0")).GetProperty("messages").EnumerateArray());

        // The same post from the page's own form goes through.
        await s.OpenAsync("/push");
        // Only the body is filled in. The topic stays as the form offers it, and the next check
        // finds the message under TestTopic.
        await s.Page.FillAsync("#body", "real");
        await s.SubmitAsync("Send or schedule");
        Assert.Single(Json(await s.GetAsync("/api/push?topic=TestTopic&after=0")).GetProperty("messages").EnumerateArray());
    }

    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Every_page_reads_right_to_left_in_Persian(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind, lang: "fa");
        // The empty entry is the overview. Analytics is not in this list; its own test opens it in
        // Persian and checks the direction there.
        foreach (var page in new[] { "", "/board", "/config", "/gift", "/push", "/players", "/audit" })
        {
            var answer = await s.OpenAsync(page);
            Assert.Equal(200, answer!.Status);
            Assert.Equal("rtl", await s.Page.GetAttributeAsync("html", "dir"));
            // Builds the picture's name from the path without its slash: "/board" gives
            // "fa-board", and the empty path gives "fa-overview".
            await s.ShotAsync("fa" + (page.Length > 0 ? "-" + page[1..] : "-overview"));
        }
        // The choice of English is kept for the next pages.
        await s.OpenAsync("?lang=en");
        await s.OpenAsync("/board");
        Assert.Equal("ltr", await s.Page.GetAttributeAsync("html", "dir"));
    }
}

/// <summary>The pages that write the operator's files: the leaderboard, the configuration, the gift offer.</summary>
public class ConsoleSettingsTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    /// <summary>
    /// Follows one leaderboard box through four states: an unreadable file, a saved message, a
    /// message with a picture, and a refused upload that must leave the picture alone.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_leaderboard_message_and_picture_reach_the_scores_answer_and_a_broken_picture_is_refused(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind);
        // A hand edit that does not read is shown; the save below replaces it.
        var board = s.Server.Services.GetRequiredService<Lumo.Server.Board.BoardSettings>();
        // This is valid JSON with a wrong type, text where a number belongs, so it is the reading
        // of the setting that fails and not the parser.
        File.WriteAllText(board.FilePath, "{ \"messageFont\": \"big\" }");
        // Makes the server take in the file just written before the page is opened.
        board.Reread();
        await s.OpenAsync("/board");
        Assert.Contains("leaderboard.json", await s.TextAsync(".problem"));
        await s.ShotAsync("board-file-problem");
        await s.Page.FillAsync("#message", "جایزهٔ هفته: یک سبد میوه!");
        await s.Page.FillAsync("#date", "2026-12-24");
        await s.Page.FillAsync("#font", "52");
        await s.SubmitAsync("Save the message");
        Assert.Contains("saved", await s.TextAsync(".notice"));
        // The problem came from the broken file, so its absence shows that the save wrote a file
        // that reads.
        Assert.Equal(0, await s.Page.Locator(".problem").CountAsync());

        var box = Json(await s.GetAsync(SaraReport)).GetProperty("interData")[0];
        Assert.Equal("جایزهٔ هفته: یک سبد میوه!", box.GetProperty("message").GetString());
        // The date typed in the Gregorian calendar is served in the solar one. 21 March 2026 is
        // 1405-01-01; six months of 31 days and three of 30 later, 22 December is 1405-10-01, so
        // 24 December is 1405-10-03.
        Assert.Equal("1405-10-03", box.GetProperty("date").GetString());
        Assert.Equal(52, box.GetProperty("messageFont").GetInt32());
        // No picture has been uploaded yet, so the box must not promise one.
        Assert.False(box.GetProperty("showImageBox").GetBoolean());

        // Kept in a variable because the served bytes are compared with it twice, after the good
        // upload and after the refused one.
        var png = Png(64, 40);
        await s.Page.SetInputFilesAsync("#upload", new FilePayload { Name = "week.png", MimeType = "image/png", Buffer = png });
        await s.SubmitAsync("Upload");
        Assert.Contains("picture is saved", await s.TextAsync(".notice"));
        // A browser also sets complete for a picture that failed to load, so the width of 64 is
        // what proves it was decoded.
        Assert.True(await s.Page.Locator("img.preview").EvaluateAsync<bool>("i => i.complete && i.naturalWidth === 64"));
        await s.ShotAsync("board");
        box = Json(await s.GetAsync(SaraReport)).GetProperty("interData")[0];
        Assert.True(box.GetProperty("showImageBox").GetBoolean());
        // The address in the answer is absolute. Only its path and query are used, so the request
        // goes to this test's server whatever host the address names. Equal bytes mean the upload
        // is served without being encoded again.
        Assert.Equal(png, await s.Server.Http.GetByteArrayAsync(new Uri(box.GetProperty("ImageUrl").GetString()!).PathAndQuery));
        // The message stayed as it was.
        Assert.Equal(52, box.GetProperty("messageFont").GetInt32());

        // Half a picture: the game's decoder refuses it, so the console does, and the old one stays.
        await s.Page.SetInputFilesAsync("#upload", new FilePayload { Name = "cut.png", MimeType = "image/png", Buffer = png[..(png.Length / 2)] });
        await s.SubmitAsync("Upload");
        // The first half still begins like a PNG, so it gets past the check of the file type and
        // fails only when the picture is decoded.
        Assert.Contains("does not decode", await s.TextAsync(".problem"));
        await s.ShotAsync("board-refused");
        Assert.Equal(png, await s.Server.Http.GetByteArrayAsync("/api/board/picture"));

        await s.OpenAsync("/audit");
        var log = await s.TextAsync("table.audit");
        Assert.Contains("leaderboard message", log);
        Assert.Contains("uploaded 'week.png'", log);
        await s.ShotAsync("audit");
    }

    /// <summary>
    /// Saves two pages that write to one configuration, then checks that a refused save changes
    /// nothing and that the gift page leaves the other page's values in place.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_remote_configuration_and_gift_offer_are_what_games_fetch_and_values_a_game_would_not_take_are_refused(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind);
        // A hand edit that does not read is shown; the save below replaces it.
        var remote = s.Server.Services.GetRequiredService<Lumo.Server.Remote.RemoteSettings>();
        // Cut off after the colon, so this is not JSON at all, unlike the wrong type used in the
        // leaderboard test.
        File.WriteAllText(remote.FilePath, "{ \"updateVersion\": ");
        remote.Reread();
        await s.OpenAsync("/config");
        Assert.Contains("does not read", await s.TextAsync(".problem"));
        await s.Page.FillAsync("#version", "1.2.0");
        // The Id must be the application_id that Init asks for below, as the values checked there
        // belong to that application.
        await s.Page.FillAsync("input[name='Apps[0].Id']", "1");
        await s.Page.SelectOptionAsync("select[name='Apps[0].Fields[app_status]']", "4");
        await s.Page.FillAsync("input[name='Apps[0].Fields[link_insta]']", "https://instagram.com/lumofruits");
        await s.SubmitAsync("Save the configuration");
        Assert.Contains("saved", await s.TextAsync(".notice"));
        Assert.Equal(0, await s.Page.Locator(".problem").CountAsync());
        await s.ShotAsync("config");

        Assert.Equal("1.2.0", await s.GetAsync("/service/forceUpdate.php"));
        // Asked once after the configuration is saved and again after the gift offer, so the two
        // answers can be compared.
        const string Init = "/service/account/init?client_id=c1&application_id=1&device=d&currect_app_version=1.0.0&market_id=1";
        var app = Json(await s.GetAsync(Init)).GetProperty("applicationsData")[0];
        Assert.Equal("4", app.GetProperty("app_status").GetString());
        Assert.Equal("https://instagram.com/lumofruits", app.GetProperty("link_insta").GetString());

        // A version the game cannot compare and a link it would not open: refused, nothing served changes.
        await s.Page.FillAsync("#version", "new");
        await s.Page.FillAsync("input[name='Apps[0].Fields[link_telegram]']", "t.me/lumo");
        await s.SubmitAsync("Save the configuration");
        // Both fields are wrong in one save, and the text must name both: the check does not stop
        // at the first problem.
        var problem = await s.TextAsync(".problem");
        Assert.Contains("updateVersion 'new'", problem);
        Assert.Contains("link_telegram", problem);
        await s.ShotAsync("config-refused");
        Assert.Equal("1.2.0", await s.GetAsync("/service/forceUpdate.php"));

        await s.OpenAsync("/gift");
        // The type is part of the selector because ASP.NET Core can render a hidden input with the
        // same name beside a checkbox, and the name alone would then match two elements.
        await s.Page.CheckAsync("input[name=Show][type=checkbox]");
        await s.Page.FillAsync("#text", "یک هدیه برای بچه‌ها");
        await s.Page.FillAsync("#button", "بگیر");
        await s.Page.FillAsync("#link", "https://lumofruits.example/gift");
        await s.Page.SelectOptionAsync("#often", "day");
        await s.Page.CheckAsync("input[name='Apps[0].Fields[show_video]'][type=checkbox]");
        await s.Page.FillAsync("input[name='Apps[0].Fields[video_link]']", "https://lumofruits.example/video");
        await s.SubmitAsync("Save the gift offer");
        Assert.Contains("saved", await s.TextAsync(".notice"));
        await s.ShotAsync("gift");

        // These endpoints answer with bare text, not JSON, so the whole body is compared.
        Assert.Equal("1", await s.GetAsync("/service/Gift.php"));
        Assert.Equal("یک هدیه برای بچه‌ها", await s.GetAsync("/service/GiftText.php"));
        Assert.Equal("بگیر", await s.GetAsync("/service/GiftBtnText.php"));
        Assert.Equal("https://lumofruits.example/gift", await s.GetAsync("/service/GiftLink.php"));
        Assert.Equal("day", await s.GetAsync("/service/GiftOften.php"));
        app = Json(await s.GetAsync(Init)).GetProperty("applicationsData")[0];
        Assert.Equal("1", app.GetProperty("show_video").GetString());
        // The application's own show_gift was never ticked, so it stays "0" although the general
        // offer above is on. The two are separate settings.
        Assert.Equal("0", app.GetProperty("show_gift").GetString());
        // The gift page left the configuration page's values alone.
        Assert.Equal("4", app.GetProperty("app_status").GetString());
        Assert.Equal("1.2.0", await s.GetAsync("/service/forceUpdate.php"));

        await s.OpenAsync("/audit");
        // The log keeps the old and the new value of each changed setting; the empty quotes say
        // that the text was not set before.
        Assert.Contains("gift.text: '' → 'یک هدیه برای بچه‌ها'", await s.TextAsync("table.audit"));
        // The Persian value is set apart from the English around it, so its quotes stay on their sides.
        Assert.Equal("یک هدیه برای بچه‌ها", await s.TextAsync("table.audit bdi:has-text('یک هدیه')"));
    }
}

/// <summary>The pages over the database: push messages, players, analytics.</summary>
public class ConsoleDataTests(ConsoleBrowser browser) : IClassFixture<ConsoleBrowser>
{
    /// <summary>
    /// Takes one message through sending and withdrawal while a second one waits, reading the
    /// device's endpoint after each step.
    /// </summary>
    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_push_message_is_served_a_scheduled_one_waits_and_a_withdrawn_one_is_served_no_more(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind);
        await s.OpenAsync("/push");
        await s.Page.FillAsync("#body", "میوه‌های تازه آمد!");
        await s.Page.FillAsync("#link", "https://lumofruits.example/new");
        // A key=value pair in the form becomes an entry of the served data list, whose value is
        // "3" below.
        await s.Page.FillAsync("#data", "level=3");
        await s.Page.FillAsync("#channel", "offers");
        await s.SubmitAsync("Send or schedule");
        Assert.Contains("sent", await s.TextAsync(".notice"));

        var served = Json(await s.GetAsync("/api/push?topic=TestTopic&after=0")).GetProperty("messages");
        // Single also proves that served[0], used in the next two checks, is this message.
        Assert.Equal("میوه‌های تازه آمد!", Assert.Single(served.EnumerateArray()).GetProperty("body").GetString());
        Assert.Equal("3", served[0].GetProperty("data")[0].GetProperty("value").GetString());
        Assert.Equal("offers", served[0].GetProperty("channel_id").GetString());

        await s.Page.FillAsync("#body", "next year");
        // Far enough ahead that it cannot fall due while the test runs.
        await s.Page.FillAsync("#at", "2099-03-21T09:00");
        await s.SubmitAsync("Send or schedule");
        Assert.Contains("waits until", await s.TextAsync(".notice"));
        Assert.Contains("waiting until", await s.TextAsync("table.push"));
        // Still one message: the scheduled one is listed on the page but not yet handed to
        // devices.
        Assert.Single(Json(await s.GetAsync("/api/push?topic=TestTopic&after=0")).GetProperty("messages").EnumerateArray());
        await s.ShotAsync("push");

        // The served one is withdrawn (the waiting one is listed first).
        await s.Page.Locator("table.push tr", new() { HasText = "میوه‌های تازه آمد!" }).GetByRole(AriaRole.Button, new() { Name = "Withdraw" }).ClickAsync();
        // The click above submits a form directly, not through SubmitAsync, so the new page has to
        // load before its notice is read.
        await s.Page.WaitForLoadStateAsync(LoadState.Load);
        Assert.Contains("withdrawn", await s.TextAsync(".notice"));
        Assert.Empty(Json(await s.GetAsync("/api/push?topic=TestTopic&after=0")).GetProperty("messages").EnumerateArray());
        await s.ShotAsync("push-withdrawn");
    }

    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Players_are_found_by_city_and_one_is_deleted_at_the_familys_request(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind);
        // Players have no form of their own here; reporting a score is what creates them.
        await s.GetAsync(SaraReport);
        await s.GetAsync("/api/scores?application_id=lumofruits&name=Reza&age=6&city=Shiraz&mobile=&score=300");

        // Part of the city in lower case must find Tabriz and leave out Shiraz.
        await s.OpenAsync("/players?q=tabr");
        var rows = s.Page.Locator("table.players tr");
        // Two rows are the heading and one player, which is why the player is row 1 below.
        Assert.Equal(2, await rows.CountAsync());
        Assert.Contains("Sara", await rows.Nth(1).InnerTextAsync());
        Assert.Contains("120", await rows.Nth(1).InnerTextAsync());
        await s.ShotAsync("players");

        // The box in the player's row is ticked before Delete is pressed.
        await rows.Nth(1).GetByRole(AriaRole.Checkbox).CheckAsync();
        await s.SubmitAsync("Delete");
        Assert.Contains("deleted", await s.TextAsync(".notice"));
        // The page comes back with the same search, which now matches nobody.
        Assert.Contains("No player found", await s.TextAsync("main"));

        // Only Reza is left: he is first, and Sara starts again from her report.
        var top = Json(await s.GetAsync("/api/scores?application_id=lumofruits&name=Reza&age=6&city=Shiraz&mobile=&score=0")).GetProperty("data");
        // Asking for the list reports Reza again, under the same details and with a score of 0, so
        // it adds no second player. One entry therefore means that Sara is gone.
        Assert.Single(top.EnumerateArray());
        await s.OpenAsync("/audit");
        Assert.Contains("player deleted", await s.TextAsync("table.audit"));
        // The log records that a deletion took place but must not keep the child's name, or the
        // deletion would be incomplete.
        Assert.DoesNotContain("Sara", await s.TextAsync("table.audit"));
    }

    [BrowserTheory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Analytics_draw_todays_events_as_a_bar_and_list_their_totals(string kind)
    {
        await using var s = await ConsoleSession.StartAsync(browser, kind, lang: "fa");
        // Three events in one request: play:sib twice and share:menu once. That gives 3 for the
        // day, 2 in the totals and 1 when only share is asked for.
        await s.GetAsync("/api/events?application_id=lumofruits&e=play:sib:1&e=play:sib:1&e=share:menu:1");
        await s.OpenAsync("/analytics");
        Assert.Equal("rtl", await s.Page.GetAttributeAsync("html", "dir"));
        var bars = s.Page.Locator("svg rect.bar");
        // One bar for each of 30 days, with index 0 the oldest and 29 today. Days without events
        // are drawn too, at height 0.
        Assert.Equal(30, await bars.CountAsync());
        // Today's bar (the last) is the only one with a height; it counts all three events.
        Assert.True(double.Parse((await bars.Nth(29).GetAttributeAsync("height"))!, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("0", await bars.Nth(0).GetAttributeAsync("height"));
        var today = (await bars.Nth(29).Locator("title").TextContentAsync())!;
        Assert.EndsWith(": 3", today);
        // Days in the solar calendar and Persian digits, as every other date of the console in Persian.
        Assert.StartsWith("۱۴", today);
        // The Persian digit two, the total of the play events.
        Assert.Contains("۲", await s.TextAsync("table.totals"));
        await s.ShotAsync("analytics-fa");

        // The filter must reduce the same day's bar from three events to the single share.
        await s.OpenAsync("/analytics?ev=share");
        Assert.EndsWith(": 1", (await s.Page.Locator("svg rect.bar").Nth(29).Locator("title").TextContentAsync())!);
    }
}
