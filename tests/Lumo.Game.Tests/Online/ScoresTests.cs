/*
 * Checks the address built from stored values, the effect of an answer on the coin total and the
 * view, and what remains after a failure. Manager builds a fresh engine with 40 coins by default,
 * in menu or board mode. The answer tests hand text straight to processJsonData without any web;
 * the failure and probe tests put a StubWeb on the engine before the request goes out, then run
 * frames until a log line or the callback shows that it ended.
 */
using System.Net;
using System.Text;
using Lumo.Engine;

namespace LumoFruits.Tests.Online;

/// <summary>The scores request as sent and the answer as applied, in the main menu and for a board.</summary>
public class ScoresTests
{
    /// <summary>
    /// Turns view calls into short lines in order of arrival, such as "top 1 a" for num 1 and name
    /// a, so one comparison covers both order and content.
    /// </summary>
    private sealed class BoardLog : ILeaderBoardView
    {
        public readonly List<string> Seen = new();
        public void RunBoard(leaderBoardManager manager) => Seen.Add("run");
        public void ShowMessage(LeaderList e) => Seen.Add($"message {e.mySelf} {e.date}");
        public void ShowOwn(MyUserLeaderBoardList own) => Seen.Add($"own {own.name} {own.score}");
        public void ShowTop(LeaderBoardList e) => Seen.Add($"top {e.num} {e.name}");
    }

    /// <summary>
    /// The caller has to dispose the returned host. With justSetData true the manager gets no view,
    /// so the returned log stays empty; with false it reports to that log.
    /// </summary>
    private static (HeadlessHost host, leaderBoardManager manager, BoardLog board) Manager(bool justSetData, int coins = 40)
    {
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        host.Engine.SetService(new GameSettings());
        host.Engine.Prefs.SetInt(Coins.Key, coins);
        var board = new BoardLog();
        // Settings and coins are stored before the manager is added, and its fields are set during
        // AddComponent, so its first frame already finds the mode and the view.
        var manager = new GameObject(host.Engine, "leaderBoardManager").AddComponent<leaderBoardManager>(m =>
        {
            m.justSetData = justSetData;
            m.view = justSetData ? null : board;
        });
        host.RunFrames(1);
        return (host, manager, board);
    }

    [Fact]
    public void The_request_keeps_its_key_order_and_each_value_stays_one_value()
    {
        var prefs = new KeyValueStore();
        // Sent raw, the &, = and # would split or cut the query; they must arrive as %26, %3D and
        // %23. The Persian digit below goes out as its UTF-8 bytes, %DB%B5.
        prefs.SetString(ScoresService.NameKey, "Sara & Ali=1#2");
        prefs.SetString(ScoresService.AgeKey, "۵");
        prefs.SetString(ScoresService.CityKey, "کرج تهران");
        prefs.SetInt(Coins.Key, 57);
        var settings = new GameSettings { ApiBaseUrl = "https://scores.example" };

        // No phone is stored yet, so mobile is sent empty but keeps its place at the front.
        Assert.Equal("https://scores.example/api/scores?mobile=&name=Sara%20%26%20Ali%3D1%232&age=%DB%B5"
                     + "&city=%DA%A9%D8%B1%D8%AC%20%D8%AA%D9%87%D8%B1%D8%A7%D9%86&score=57&application_id=lumofruits",
            ScoresService.RequestUrl(settings, prefs, ScoresService.ApplicationId));
        prefs.SetString(ScoresService.PhoneKey, "0912");
        Assert.StartsWith("https://scores.example/api/scores?mobile=0912&name=", ScoresService.RequestUrl(settings, prefs, "x"));
    }

    /// <summary>
    /// A row holds a label, an answer and the total expected from a start of 40. Totals from 0 to
    /// 99999 are accepted, and a later entry replaces an earlier one. Bad scores differ: -1 is
    /// skipped and the 90 after it counts, while "lots" ends the reading, so the 90 after it is
    /// lost.
    /// </summary>
    public static TheoryData<string, string, int> MenuAnswers => new()
    {
        { "own entry lowers the total", """{"user":[{"name":"a","score":"12"}]}""", 12 },
        { "last entry wins", """{"user":[{"score":"12"},{"score":"90"}]}""", 90 },
        { "no entry", """{"user":[]}""", 40 },
        { "not JSON", "<html>502 Bad Gateway</html>", 40 },
        { "empty", "", 40 },
        { "score not a number", """{"user":[{"score":"lots"},{"score":"90"}]}""", 40 },
        { "board parts ignored", """{"interData":[{"status":"200","date":"x"}],"user":[{"score":"7"}],"data":[{"num":1,"name":"b"}]}""", 7 },
        { "zero is a total", """{"user":[{"score":"0"}]}""", 0 },
        { "the gate itself is a total", """{"user":[{"score":"99999"}]}""", 99999 },
        { "negative ignored", """{"user":[{"score":"-5000"}]}""", 40 },
        { "above the gate ignored", """{"user":[{"score":"100000"}]}""", 40 },
        { "huge ignored", """{"user":[{"score":"2000000000"}]}""", 40 },
        { "past int ignored", """{"user":[{"score":"99999999999999"}]}""", 40 },
        { "an ignored entry leaves the one before", """{"user":[{"score":"90"},{"score":"-1"}]}""", 90 },
        { "an ignored entry does not stop the next", """{"user":[{"score":"-1"},{"score":"90"}]}""", 90 },
    };

    [Theory]
    [MemberData(nameof(MenuAnswers))]
    public void In_the_menu_an_answer_changes_only_the_coin_total(string what, string answer, int coins)
    {
        var (host, manager, _) = Manager(justSetData: true);
        using var _h = host;

        manager.processJsonData(answer);

        Assert.True(coins == host.Engine.Prefs.GetInt(Coins.Key), what);
        Assert.True(coins == manager.score, what + ": the coin box counts to " + manager.score);
    }

    /// <summary>
    /// The expected text is the view's log joined with bars, then the stored total. In the first
    /// row the entry with status 500 leaves no message and 30 replaces 40. In the third the own
    /// entry is shown before its score is read as a number, so "3x" appears although the total
    /// stays 40 and the top list is missing.
    /// </summary>
    public static TheoryData<string, string, string> BoardAnswers => new()
    {
        {
            "all applied in order",
            """{"interData":[{"status":"500","mySelf":"9","date":"2026-01-02"},{"status":"200","mySelf":"4","date":"2026-03-01"}],"user":[{"name":"me","score":"30"}],"data":[{"num":1,"name":"a"},{"num":2,"name":"b"}]}""",
            "run|message 4 2026-03-01|own me 30|top 1 a|top 2 b|30"
        },
        {
            "a short date stops everything after it",
            """{"interData":[{"status":"200","mySelf":"4","date":"26"}],"user":[{"name":"me","score":"30"}],"data":[{"num":1,"name":"a"}]}""",
            "run|40"
        },
        {
            "an unreadable score stops before the best players",
            """{"interData":[],"user":[{"name":"me","score":"3x"}],"data":[{"num":1,"name":"a"}]}""",
            "run|own me 3x|40"
        },
        {
            "a total out of range is not stored, the rest is shown",
            """{"interData":[],"user":[{"name":"me","score":"-5000"}],"data":[{"num":1,"name":"a"}]}""",
            "run|own me -5000|top 1 a|40"
        },
    };

    [Theory]
    [MemberData(nameof(BoardAnswers))]
    public void On_the_board_an_answer_is_shown_in_order_until_a_part_cannot_be_read(string what, string answer, string expected)
    {
        var (host, manager, board) = Manager(justSetData: false);
        using var _h = host;

        manager.processJsonData(answer);

        Assert.True(expected == string.Join("|", board.Seen.Append(host.Engine.Prefs.GetInt(Coins.Key).ToString())), what + ": " + string.Join("|", board.Seen));
    }

    // A proxy's or a failing server's error page may hold a whole scores answer: it is no answer.
    public static TheoryData<string> Failures => new() { "server error", "error status with a scores answer", "no server", "10 MB answer" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_shows_nothing_and_loses_nothing(string how)
    {
        var (host, manager, board) = Manager(justSetData: false);
        using var _h = host;
        var valid = """{"user":[{"name":"me","score":"3"}],"data":[{"num":1,"name":"a"}]}""";
        // Swaps the closing brace for a padding field and a new brace, so the text is still valid
        // JSON and its size alone is the reason to refuse it.
        var huge = valid[..^1] + ",\"pad\":\"" + new string('x', 10 * 1024 * 1024) + "\"}";
        StubWeb.On(host.Engine, new StubWeb(_ => how switch
        {
            "server error" => new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("oops") },
            "error status with a scores answer" => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent(valid, Encoding.UTF8, "application/json") },
            "no server" => throw new HttpRequestException("Connection refused"),
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(huge, Encoding.UTF8, "application/json") },
        }));

        manager.SetData();

        // The log line marks the end of the request; the two frames after it give a late view call
        // or coin change the chance to show.
        Assert.True(host.RunUntil(() => host.Engine.Log.Lines.Any(l => l.Text.StartsWith("Scores request failed", StringComparison.Ordinal))), how);
        host.RunFrames(2);
        // The run entry comes without a usable answer. Nothing may follow it: neither the 3 coins
        // nor player a of the valid body got through.
        Assert.Equal(["run"], board.Seen);
        Assert.Equal(40, host.Engine.Prefs.GetInt(Coins.Key));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void The_connection_probe_reports_whether_the_page_came(int status, bool expected)
    {
        var (host, manager, _) = Manager(justSetData: false);
        using var _h = host;
        // Both rows serve the same body, so the status alone decides the result.
        var stub = StubWeb.On(host.Engine, new StubWeb("lumo-ok", (HttpStatusCode)status));
        // Null means the callback has not come yet, which keeps a reported false apart from no
        // report.
        bool? reached = null;

        manager.checkInternetConnection(ok => reached = ok);

        Assert.True(host.RunUntil(() => reached != null));
        Assert.Equal(expected, reached);
        Assert.Equal([GameSettings.Of(host.Engine).ConnectivityProbeUrl], stub.Asked);
    }
}
