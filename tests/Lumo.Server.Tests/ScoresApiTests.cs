/*
 * Sends scores and removal requests to a running server and compares each answer with what the
 * store then holds. Query and Forget build the addresses with the same default player, so a test
 * changes only the value it is about. Refusals are checked twice, by status and by row count,
 * since an error answer alone would not show that nothing was stored or removed. DefaultsTests, in
 * between, needs no server and compares only the two sides' default settings.
 */
using System.Net;
using System.Text.Json;
using Lumo.Engine;
using Lumo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Lumo.Server.Tests;

/// <summary>GET /api/scores over real HTTP: what it answers, what it refuses, what it logs.</summary>
public class ScoresApiTests
{
    /// <summary>
    /// By default a complete request that the server accepts, so overriding one argument leaves
    /// that value as the only possible reason for a refusal.
    /// </summary>
    internal static string Query(string mobile = "", string name = "Sara", string age = "5", string city = "Karaj", string score = "12", string app = "lumofruits") =>
        WebQuery.Build("/api/scores", ("mobile", mobile), ("name", name), ("age", age), ("city", city), ("score", score), ("application_id", app));

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_answer_holds_the_own_entry_the_rank_the_best_three_and_the_message(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind, o => o with { Message = "جشنواره میوه", ImageUrl = "https://example.org/a.png" });
        // Four entries are in place first, so the fifth has rows both above and below it.
        foreach (var (name, score) in new[] { ("A", "50"), ("B", "40"), ("C", "30"), ("D", "20") })
            (await server.Http.GetAsync(Query(name: name, score: score))).EnsureSuccessStatusCode();

        // 35 falls between 40 and 30, which gives rank 3. The name carries Persian letters and an
        // ampersand to show that both survive the address and the JSON.
        var answer = await server.Http.GetAsync(Query(name: "سارا & co", city: "کرج", score: "35"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var root = json.RootElement;
        var inter = root.GetProperty("interData")[0];
        Assert.Equal(("200", "3", true, "جشنواره میوه", true), (inter.GetProperty("status").GetString(), inter.GetProperty("mySelf").GetString(),
            inter.GetProperty("showBox").GetBoolean(), inter.GetProperty("message").GetString(), inter.GetProperty("showImageBox").GetBoolean()));
        // Only the form is checked, because the value depends on the day of the run.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", inter.GetProperty("date").GetString());
        // Single: the player's own entry comes exactly once.
        var own = root.GetProperty("user").EnumerateArray().Single();
        Assert.Equal(("سارا & co", "کرج", "35"), (own.GetProperty("name").GetString(), own.GetProperty("city").GetString(), own.GetProperty("score").GetString()));
        // C with 30 was third before and is now pushed out of the best three.
        Assert.Equal([(1, "A", "50"), (2, "B", "40"), (3, "سارا & co", "35")],
            root.GetProperty("data").EnumerateArray().Select(e => (e.GetProperty("num").GetInt32(), e.GetProperty("name").GetString(), e.GetProperty("score").GetString())));
    }

    /// <summary>
    /// The first value only names the row in a failure message. Rows built with Query are complete
    /// requests spoilt in one place, while the first is written out because a key has to be
    /// missing.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "missing key", "/api/scores?mobile=&name=a&age=1&city=b&score=1" },
        { "key twice", Query() + "&name=again" },
        { "name too long", Query(name: new string('ن', 41)) },
        { "city too long", Query(city: new string('c', 41)) },
        { "age too long", Query(age: new string('9', 13)) },
        { "negative score", Query(score: "-5") },
        { "score not a number", Query(score: "12abc") },
        { "score with Persian digits", Query(score: "۱۲") },
        { "absurd score", Query(score: "99999999999") },
        { "unknown application", Query(app: "someone-else") },
        { "no name and no mobile", Query(name: "  ") },
        { "mobile with letters", Query(mobile: "call me") },
        { "control character", Query(name: "a\u0000b") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Bad_input_gets_a_clear_error_and_changes_nothing(string what, string query)
    {
        // A new server and database for each row, so the count of 0 at the end speaks for this
        // request alone.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);

        var answer = await server.Http.GetAsync(query);

        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {answer.StatusCode}");
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("400", json.RootElement.GetProperty("status").GetString());
        Assert.NotEmpty(json.RootElement.GetProperty("error").GetString()!);
        // An error must not carry a player's entry that could be taken for a real answer.
        Assert.False(json.RootElement.TryGetProperty("user", out _), what);
        Assert.Equal(0, await server.Services.GetRequiredService<IScoreStore>().CountAsync("lumofruits", default));
    }

    [Fact]
    public async Task A_flood_from_one_address_is_refused_until_the_minute_is_over()
    {
        // Replaces the 0 that RunningServer sets, so that the fourth request goes over the limit.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o => o with { RateLimitPerMinute = 3 });

        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++) codes.Add((await server.Http.GetAsync(Query(name: "n" + i))).StatusCode);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, (HttpStatusCode)429, (HttpStatusCode)429], codes);
        // The refused requests were not stored either: five sent, three kept.
        Assert.Equal(3, await server.Services.GetRequiredService<IScoreStore>().CountAsync("lumofruits", default));
        using var refused = await server.Http.GetAsync(Query(name: "late"));
        // The header gives the wait in whole seconds, at least 1 and at most 60.
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
    }

    /// <summary>A clock that works while the board is made and fails afterwards: the board's message cannot be had.</summary>
    private sealed class FailingClock : TimeProvider
    {
        /// <summary>
        /// Switched by the test once the first request has gone through.
        /// </summary>
        public bool Broken;
        public override DateTimeOffset GetUtcNow() => Broken ? throw new IOException("the board cannot be read") : DateTimeOffset.UtcNow;
    }

    [Fact]
    public async Task A_request_that_cannot_be_answered_stores_nothing()
    {
        var clock = new FailingClock();
        // Only the board's settings get this clock, so the failure strikes there and not in the
        // rest of the server.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, services: s =>
            s.AddSingleton(sp => new Board.BoardSettings(sp.GetRequiredService<ServerOptions>(), clock, sp.GetRequiredService<Microsoft.Extensions.Logging.ILoggerFactory>())));
        (await server.Http.GetAsync(Query(name: "first"))).EnsureSuccessStatusCode();

        clock.Broken = true;
        using var answer = await server.Http.GetAsync(Query(name: "second"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        // Only the first row is there: the second request was valid, but its score was not kept
        // once the answer failed.
        Assert.Equal(1, await server.Services.GetRequiredService<IScoreStore>().CountAsync("lumofruits", default));
    }

    [Fact]
    public async Task The_log_never_holds_a_childs_name_or_city()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);

        (await server.Http.GetAsync(Query(name: "Zebulonia", city: "Quixotica", mobile: "09120000000"))).EnsureSuccessStatusCode();
        // The score "x" gets this request refused, so the messages written on refusal are searched
        // too.
        await server.Http.GetAsync(Query(name: "Zebulonia", city: "Quixotica", score: "x"));

        // Shows that logging took place, with the default score of 12; otherwise the search below
        // would also pass on an empty log.
        Assert.Contains(server.Logs.Lines, l => l.Contains("kept 12", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Zebulonia", StringComparison.Ordinal)
                                                       || l.Contains("Quixotica", StringComparison.Ordinal)
                                                       || l.Contains("09120000000", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_probe_answers_with_the_marker_text()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        Assert.Equal("lumo-ok", await server.Http.GetStringAsync("/ping"));
    }
}

/// <summary>
/// Compares the default settings of game and server, so that a change on one side alone fails here:
/// address, probe text and application id must agree.
/// </summary>
public class DefaultsTests
{
    [Fact]
    public void The_game_and_the_server_meet_on_one_address_by_default()
    {
        var game = new LumoFruits.GameSettings();
        Assert.Equal(new ServerOptions().Urls, game.ApiBaseUrl);
        // The probe address must lie below the game's own base address; the slash keeps a longer
        // port or host name from matching.
        Assert.StartsWith(game.ApiBaseUrl + "/", game.ConnectivityProbeUrl);
        Assert.Equal(new ServerOptions().ProbeText, game.ConnectivityMarkerText);
        Assert.Contains(LumoFruits.ScoresService.ApplicationId, new ServerOptions().ApplicationIds);
    }
}

/// <summary>GET /api/scores/forget: a child removed from the game is removed from the board.</summary>
public class ForgetApiTests
{
    /// <summary>
    /// Describes the same default player as ScoresApiTests.Query, without a score, so a plain
    /// Forget() names the row that a plain Query() stores.
    /// </summary>
    private static string Forget(string mobile = "", string name = "Sara", string age = "5", string city = "Karaj", string app = "lumofruits") =>
        WebQuery.Build("/api/scores/forget", ("mobile", mobile), ("name", name), ("age", age), ("city", city), ("application_id", app));

    /// <summary>
    /// Success is expected whether or not a row was found; only the "forgotten" value tells the two
    /// apart.
    /// </summary>
    private static async Task<bool> Forgotten(HttpResponseMessage answer)
    {
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("200", json.RootElement.GetProperty("status").GetString());
        return json.RootElement.GetProperty("forgotten").GetBoolean();
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_players_row_goes_by_its_profile_or_its_hash_and_no_other(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        var store = server.Services.GetRequiredService<IScoreStore>();
        foreach (var (name, score) in new[] { ("Sara", "50"), ("Ali", "40"), ("Nika", "30") })
            (await server.Http.GetAsync(ScoresApiTests.Query(name: name, score: score))).EnsureSuccessStatusCode();
        (await server.Http.GetAsync(ScoresApiTests.Query(mobile: "0912 000 1111", name: "Reza", score: "20"))).EnsureSuccessStatusCode();

        // Typed loosely, as the report folds it: the same player.
        Assert.True(await Forgotten(await server.Http.GetAsync(Forget(name: " SARA ", city: "karaj"))));
        // The same player again with the default spelling: the row is already gone, so the answer
        // is false and not an error.
        Assert.False(await Forgotten(await server.Http.GetAsync(Forget())));
        // With a mobile number the name does not matter: "anyone" removes Reza's row. The number
        // was stored with spaces and is given without them, yet it matches.
        Assert.True(await Forgotten(await server.Http.GetAsync(Forget(mobile: "09120001111", name: "anyone"))));
        // The hash is computed with the server's own function from Nika's profile, with an empty
        // mobile as in her report.
        var nika = Lumo.Server.Scores.PlayerIdentity.KeyOf("lumofruits", "", "Nika", "5", "Karaj");
        Assert.True(await Forgotten(await server.Http.GetAsync(WebQuery.Build("/api/scores/forget", ("player", nika), ("application_id", "lumofruits")))));
        // Of four rows three have been removed, which leaves Ali.
        Assert.Equal(1, await store.CountAsync("lumofruits", default));

        // The one left is first now; a forgotten child who plays again comes back from nothing.
        using var json = JsonDocument.Parse(await (await server.Http.GetAsync(ScoresApiTests.Query(name: "Sara", score: "3"))).Content.ReadAsStringAsync());
        Assert.Equal(["Ali", "Sara"], json.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // The new 3 and not the earlier 50: nothing of the removed row was kept.
        Assert.Equal("3", json.RootElement.GetProperty("user")[0].GetProperty("score").GetString());
    }

    /// <summary>
    /// A text of 64 letters "a" has the form of a hash, so the last two rows are refused for what
    /// accompanies it or is missing, not for the hash itself; "abc" fails on its form.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "no profile", "/api/scores/forget?application_id=lumofruits" },
        { "unknown application", Forget(app: "someone-else") },
        { "no name and no mobile", Forget(name: "") },
        { "name twice", Forget() + "&name=B" },
        { "a hash that is not one", "/api/scores/forget?application_id=lumofruits&player=abc" },
        { "a hash and a profile", Forget() + "&player=" + new string('a', 64) },
        { "a hash without its application", "/api/scores/forget?player=" + new string('a', 64) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_request_is_refused_and_forgets_no_one(string what, string query)
    {
        // The default player is stored before the bad request. Several rows name that same
        // profile, so a request carried out in spite of its error would lower the count from 1.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        (await server.Http.GetAsync(ScoresApiTests.Query())).EnsureSuccessStatusCode();

        var answer = await server.Http.GetAsync(query);

        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {answer.StatusCode}");
        Assert.Equal(1, await server.Services.GetRequiredService<IScoreStore>().CountAsync("lumofruits", default));
    }
}
