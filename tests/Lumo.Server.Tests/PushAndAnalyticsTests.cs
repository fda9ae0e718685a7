/*
 * Follows two flows between game and server: push messages that go from the server's store into a
 * game's log, and analytics lines that go from a device's file into the server's totals. Messages
 * are put in through IPushStore or the operator's command and fetched by a PushMessages component;
 * events are written by DesktopPlatform, sent by AnalyticsUpload and read back through
 * IEventStore. What a device has already received or sent is remembered in its data folder, so the
 * tests start the game again on the same folder to show that nothing comes twice. Each test
 * deletes its folder at the end.
 */
using System.Net;
using Lumo.Engine;
using Lumo.Server.Push;
using Lumo.Server.Storage;
using LumoFruits;
using LumoFruits.Tests;
using Microsoft.Extensions.DependencyInjection;

namespace Lumo.Server.Tests;

/// <summary>The operator's push messages and the games' analytics batches, through the real server and the game's own client.</summary>
public class PushAndAnalyticsTests
{
    /// <summary>
    /// The folder stands for the device: two starts on one folder are the same install, and a new
    /// folder is a new one.
    /// </summary>
    private static HeadlessHost Device(string apiBaseUrl, string dataDir, IPlatform? platform = null) =>
        OnlineGame.Start(apiBaseUrl, TestGame.Options with { DataFolder = dataDir, Platform = platform });

    /// <summary>
    /// A log taken from an engine that runs no game, for platform code that only needs somewhere to
    /// write.
    /// </summary>
    private static DebugLog NewLog() => new Lumo.Engine.Engine(new EngineOptions()).Log;

    private static bool RunPaced(HeadlessHost host, Func<bool> condition) => host.RunPaced(condition);

    /// <summary>One start of the game: the push poll runs and the log lines it wrote come back.</summary>
    private static List<string> StartAndPoll(string apiBaseUrl, string dataDir)
    {
        using var host = Device(apiBaseUrl, dataDir);
        var push = new GameObject(host.Engine, "PushMessages").AddComponent<PushMessages>();
        host.RunFrames(1);
        Assert.True(RunPaced(host, () => push.Done));
        // The texts are copied into a list before the host is disposed on return.
        return host.Engine.Log.Lines.Select(l => l.Text).ToList();
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_start_logs_the_topics_new_messages_once_each(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        var store = server.Services.GetRequiredService<IPushStore>();
        // The body holds a line break followed by "fake: line", which would look like a field of
        // its own if it were logged as it stands.
        await store.AddAsync(new PushMessage(0, "TestTopic", "Lumo", "میوه‌های تازه آمد!\nfake: line", "news", "https://lumofruits.example/new",
            [KeyValuePair.Create("level", "3")]), CancellationToken.None);
        // Same store, another topic: the game must never log it.
        await store.AddAsync(new PushMessage(0, "OtherTopic", "Lumo", "not for this game", "news", "", []), CancellationToken.None);
        var dir = Directory.CreateTempSubdirectory("lumo-push-").FullName;
        try
        {
            var first = StartAndPoll(server.BaseUrl, dir);
            // Other lines may come before the message, so the seven expected ones are compared
            // from its heading on. IndexOf gives -1 when there is none, and the whole log is then
            // shown as the reason.
            var at = first.IndexOf("Received a new message");
            Assert.True(at >= 0, string.Join("\n", first));
            Assert.Equal(
            [
                "Received a new message",
                "from: /topics/TestTopic",
                // The operator's line break cannot forge a log line of its own.
                @"body: میوه‌های تازه آمد!\u000Afake: line",
                "android channel_id: news",
                "link: https://lumofruits.example/new",
                "data:",
                "level: 3",
            ], first.Skip(at).Take(7));
            Assert.DoesNotContain(first, l => l.Contains("not for this game"));

            // The next start has nothing new; a message added later arrives alone.
            Assert.DoesNotContain("Received a new message", StartAndPoll(server.BaseUrl, dir));
            await store.AddAsync(new PushMessage(0, "TestTopic", "Lumo", "second", "news", "", []), CancellationToken.None);
            // The folder has now seen the first message, so one heading and the new body are all
            // that may arrive.
            var third = StartAndPoll(server.BaseUrl, dir);
            Assert.Single(third, l => l == "Received a new message");
            Assert.Contains("body: second", third);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_operators_command_keeps_a_message_the_game_then_gets()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        // The command gets the running server's own options, so it writes to the database the
        // request below is answered from.
        var options = server.Services.GetRequiredService<ServerOptions>();
        var output = new StringWriter();
        // Exit code 2 means refused, here for the space in the topic; 0 means the message was
        // kept.
        Assert.Equal(2, await PushEndpoints.AddFromCommandLine(["--topic", "Test Topic", "--body", "x"], options, output));
        // Data is split at the first equals sign only: "k=v=w" becomes key k with value v=w, as
        // the answer shows below.
        Assert.Equal(0, await PushEndpoints.AddFromCommandLine(["--topic", "TestTopic", "--body", "سلام", "--data", "k=v=w"], options, output));
        var answer = await server.Http.GetStringAsync("/api/push?topic=TestTopic&after=0");
        Assert.Contains("\"key\":\"k\",\"value\":\"v=w\"", answer);
        Assert.Contains("\"status\":\"200\"", answer);
    }

    /// <summary>
    /// An event has the form name:parameter:count. With contact_us:instagram:1 it is taken; without
    /// the count, with 5000, or for another application id it is refused. A topic must be given
    /// once and be well formed, and a negative "after" is refused, while one past the last message
    /// is a normal request.
    /// </summary>
    [Theory]
    [InlineData("/api/push", HttpStatusCode.BadRequest)]
    [InlineData("/api/push?topic=a%20b", HttpStatusCode.BadRequest)]
    [InlineData("/api/push?topic=TestTopic&after=-1", HttpStatusCode.BadRequest)]
    [InlineData("/api/push?topic=TestTopic&topic=Other", HttpStatusCode.BadRequest)]
    [InlineData("/api/push?topic=TestTopic&after=7", HttpStatusCode.OK)]
    [InlineData("/api/events?application_id=lumofruits&e=contact_us:instagram:1", HttpStatusCode.OK)]
    [InlineData("/api/events?application_id=other&e=contact_us:instagram:1", HttpStatusCode.BadRequest)]
    [InlineData("/api/events?application_id=lumofruits", HttpStatusCode.BadRequest)]
    // Only names and a small count: a child's name in Persian, a free text or a large number is refused.
    [InlineData("/api/events?application_id=lumofruits&e=profile:%D8%B3%D8%A7%D8%B1%D8%A7:1", HttpStatusCode.BadRequest)]
    [InlineData("/api/events?application_id=lumofruits&e=contact_us:instagram", HttpStatusCode.BadRequest)]
    [InlineData("/api/events?application_id=lumofruits&e=contact_us:instagram:5000", HttpStatusCode.BadRequest)]
    public async Task The_push_and_events_endpoints_take_only_what_they_expect(string path, HttpStatusCode expected)
    {
        // Each row gets a server with an empty database, so no row depends on another.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        var response = await server.Http.GetAsync(path);
        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_analytics_file_reaches_the_server_in_batches_and_no_line_twice(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        var dir = Directory.CreateTempSubdirectory("lumo-analytics-").FullName;
        try
        {
            var log = NewLog();
            var platform = new DesktopPlatform(log, dir);
            // The totals below fix BatchSize at 40: 45 events over three names give 15 each. The
            // five extra force a second batch. If the batch size changes, the 15s must change with
            // it.
            for (var i = 0; i < AnalyticsUpload.BatchSize + 5; i++) platform.LogEvent("more_app", "app" + (i % 3), "1");
            // A line that does not parse, with a good one after it: it must be passed over without
            // stopping the upload or entering the totals.
            File.AppendAllText(Path.Combine(dir, LumoFruits.Analytics.FileName), "not json\n");
            platform.LogEvent("contact_us", "instagram", "1");

            void Start()
            {
                using var host = Device(server.BaseUrl, dir, platform);
                new GameObject(host.Engine, "AnalyticsUpload").AddComponent<AnalyticsUpload>();
                host.RunFrames(1);
                // The sent mark counts lines of the file, not events, so the unreadable line
                // counts too: 45, the bad one and the last make 47. The upload is complete when
                // the mark equals the line count.
                var lines = File.ReadAllLines(Path.Combine(dir, LumoFruits.Analytics.FileName)).Length;
                Assert.True(RunPaced(host, () => host.Engine.Prefs.GetInt(AnalyticsUpload.SentKey) == lines));
            }
            Start();
            // The second start has no new lines; had it sent the old ones again, the totals would
            // be above 15 and 1.
            Start();
            var totals = await server.Services.GetRequiredService<IEventStore>().TotalsAsync("lumofruits", CancellationToken.None);
            // The order is part of the check: by event name, then by parameter.
            Assert.Equal([("contact_us", "instagram", 1L), ("more_app", "app0", 15L), ("more_app", "app1", 15L), ("more_app", "app2", 15L)], totals);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_analytics_line_names_the_event_and_nothing_about_the_child()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-analytics-").FullName;
        try
        {
            new DesktopPlatform(NewLog(), dir).LogEvent("contact_us", "telegram", "1");
            var line = Assert.Single(File.ReadAllLines(Path.Combine(dir, LumoFruits.Analytics.FileName)));
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            // The exact list of names, in order, so any field added to the line fails here and has
            // to be weighed against the children's privacy.
            Assert.Equal(["time", "name", "parameter", "value"], doc.RootElement.EnumerateObject().Select(p => p.Name));
            // The upload's own reader must understand what the platform wrote; it returns name,
            // parameter and value and leaves the time out.
            Assert.Equal(("contact_us", "telegram", "1"), AnalyticsUpload.ReadLines(Path.Combine(dir, LumoFruits.Analytics.FileName), NewLog()).Single());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
