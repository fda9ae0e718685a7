/*
 * Checks the console's rules directly on the operator command, the sign-in, the push store, the
 * settings files and the transport check, without a browser. The database tests get a fresh,
 * migrated database from OpenAsync; the operator command reaches the same one through its options.
 * Locks and schedules run on a fake clock that moves only when a test advances it, so an hour
 * passes at once and times can be compared exactly. The file tests work in a temporary directory
 * that is deleted whatever the result. The last tests start a server and ask for the admin pages
 * over HTTP.
 */
using System.Net;
using Lumo.Server.Admin;
using Lumo.Server.Board;
using Lumo.Server.Remote;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Lumo.Server.Tests.Console;

/// <summary>The console's parts below its pages: the operator command, the sign-in's lock-out, scheduled messages, the picture check.</summary>
public class ConsoleStoreTests
{
    /// <summary>
    /// The caller owns both results. The tests declare db before open, and since disposal runs in
    /// reverse, the connection closes before the database under it goes away.
    /// </summary>
    private static async Task<(TestDatabase db, Database open)> OpenAsync(string kind)
    {
        var db = await Databases.FreshAsync(kind);
        var open = Database.Open(db.Options);
        await Schema.MigrateAsync(open, CancellationToken.None);
        return (db, open);
    }

    /// <summary>
    /// Each row holds the arguments, the answers typed at the prompts, the exit code and a part of
    /// the output. Code 2 stands for input that is refused as it is, 1 for a command that does not
    /// fit the operators there are. A null answer means that nothing could be read, and it is
    /// refused like a password that is too short.
    /// </summary>
    public static TheoryData<string[], string?[], int, string> Commands => new()
    {
        { ["add"], [], 2, "usage" },
        { ["add", "no spaces"], [], 2, "usage" },
        { ["remove", "anna"], [], 2, "usage" },
        { ["add", "anna"], ["short"], 2, "at least 10" },
        { ["add", "anna"], [null], 2, "at least 10" },
        { ["add", "anna"], ["a long password", "another long one"], 2, "differ" },
        { ["password", "nobody"], ["a long password", "a long password"], 1, "there is no nobody" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task The_operator_command_refuses_a_bad_name_a_short_password_and_two_that_differ(string[] args, string?[] typed, int exit, string says)
    {
        var (db, open) = await OpenAsync(Databases.Sqlite);
        await using var _ = db;
        await using var __ = open;
        var output = new StringWriter();
        var answers = new Queue<string?>(typed);
        // Each prompt takes the next answer, and null once they run out, so a row with one answer
        // cannot hang on a second prompt.
        Assert.Equal(exit, await OperatorCommand.RunAsync(args, db.Options, _ => answers.Count > 0 ? answers.Dequeue() : null, output));
        Assert.Contains(says, output.ToString());
        // A refused command must leave nothing behind, so the rows that try to add anna must not
        // have created her.
        Assert.Null(await new SqlOperatorStore(open, TimeProvider.System).FindAsync("anna", CancellationToken.None));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task An_operator_locked_out_by_wrong_passwords_signs_in_after_the_lock_time_or_with_a_new_password(string kind)
    {
        var (db, open) = await OpenAsync(kind);
        await using var _ = db;
        await using var __ = open;
        const string Password = "the first password";
        Assert.Equal(0, await OperatorCommand.RunAsync(["add", "anna"], db.Options, _ => Password, TextWriter.Null));
        // Adding an existing name fails and does not overwrite the operator.
        Assert.Equal(1, await OperatorCommand.RunAsync(["add", "anna"], db.Options, _ => Password, TextWriter.Null));

        // One clock serves the stores and the sign-in, so the end of the lock can be worked out
        // exactly. The operator command takes only the options, not this clock.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-12-31T10:00:00Z"));
        var audit = new SqlAuditStore(open, clock);
        var signIn = new OperatorSignIn(new SqlOperatorStore(open, clock), new PasswordHasher<string>(), audit, clock);
        var ct = CancellationToken.None;
        // An unknown name gives the same outcome as a wrong password, so the answer does not tell
        // which names exist.
        Assert.Equal(OperatorSignIn.Outcome.Wrong, (await signIn.TryAsync("nobody", Password, ct)).outcome);
        // Starts at 1 to stop one short of the limit: with a limit of five, four attempts are
        // Wrong and the next one, below, is the first to be Locked.
        for (var i = 1; i < OperatorSignIn.MaxFailures; i++) Assert.Equal(OperatorSignIn.Outcome.Wrong, (await signIn.TryAsync("anna", "wrong", ct)).outcome);
        var (outcome, until, _) = await signIn.TryAsync("anna", "wrong", ct);
        Assert.Equal(OperatorSignIn.Outcome.Locked, outcome);
        Assert.Equal(clock.GetUtcNow() + OperatorSignIn.LockTime, until);
        // The lock is decided before the password counts: the right one gets the same answer.
        Assert.Equal(OperatorSignIn.Outcome.Locked, (await signIn.TryAsync("anna", Password, ct)).outcome);

        // Moves exactly to the end of the lock, which shows that this moment is already outside
        // it.
        clock.Advance(OperatorSignIn.LockTime);
        Assert.Equal(OperatorSignIn.Outcome.Signed, (await signIn.TryAsync("anna", Password, ct)).outcome);
        // The count starts again after a good sign-in: four wrong ones do not lock.
        for (var i = 1; i < OperatorSignIn.MaxFailures; i++) await signIn.TryAsync("anna", "wrong", ct);
        Assert.Equal(OperatorSignIn.Outcome.Signed, (await signIn.TryAsync("anna", Password, ct)).outcome);

        // Starts at 0 this time and so reaches the limit and locks. The clock is not moved
        // afterwards, so only the new password can have lifted the lock.
        for (var i = 0; i < OperatorSignIn.MaxFailures; i++) await signIn.TryAsync("anna", "wrong", ct);
        Assert.Equal(0, await OperatorCommand.RunAsync(["password", "anna"], db.Options, _ => "the second password", TextWriter.Null));
        Assert.Equal(OperatorSignIn.Outcome.Signed, (await signIn.TryAsync("anna", "the second password", ct)).outcome);
        Assert.Equal(OperatorSignIn.Outcome.Wrong, (await signIn.TryAsync("anna", Password, ct)).outcome);

        // The command and the sign-in write to the same log. Only the presence of the entries is
        // checked, not their order.
        var log = (await audit.RecentAsync(50, ct)).Select(e => e.Action).ToList();
        Assert.Contains("operator added", log);
        Assert.Contains("locked out", log);
        Assert.Contains("password changed", log);
    }

    /// <summary>
    /// Covers the case where a message is written early but becomes due after a device has already
    /// read newer ones. The device asks only for ids above the last it saw, so the message must
    /// still turn up there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_scheduled_message_is_served_once_due_after_newer_ones_a_device_already_saw(string kind)
    {
        var (db, open) = await OpenAsync(kind);
        await using var _ = db;
        await using var __ = open;
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-12-31T10:00:00Z"));
        var store = new SqlPushStore(open, clock);
        var ct = CancellationToken.None;
        // The id of 0 is only what the caller passes in; the ids used below are those the store
        // returns or lists.
        PushMessage M(string body) => new(0, "TestTopic", "Lumo", body, "news", "", []);

        var waiting = await store.ScheduleAsync(M("new year"), clock.GetUtcNow().AddHours(1), ct);
        await store.ScheduleAsync(M("withdrawn before its time"), clock.GetUtcNow().AddHours(1), ct);
        var now = await store.AddAsync(M("today"), ct);
        // Asks from id 0 for at most 20 messages, and neither of the two scheduled ones may be
        // among them.
        var seen = (await store.AfterAsync("TestTopic", 0, 20, ct)).Select(m => m.Body);
        Assert.Equal(["today"], seen);
        // The second scheduled message's id was not kept, so this relies on the fresh database
        // numbering waiting messages one after another. The scheduled flag says that the id is one
        // of a waiting message, not of a served one.
        Assert.True(await store.WithdrawAsync(waiting + 1, scheduled: true, ct));

        // Reaches the due time exactly, which must be enough.
        clock.Advance(TimeSpan.FromHours(1));
        var due = Assert.Single(await store.AfterAsync("TestTopic", now, 20, ct));
        Assert.Equal("new year", due.Body);
        // The message gets its served id when it falls due, above that of "today". With an id from
        // the time it was written, a device asking after now would miss it for good.
        Assert.True(due.Id > now);
        // Served once: the waiting list is empty now, and the listing shows it among the served.
        var list = await store.ListAsync(10, ct);
        Assert.DoesNotContain(list, l => l.Scheduled);
        // The newest id comes first, so the message that was written first but served last leads
        // the list.
        Assert.Equal(["new year", "today"], list.Select(l => l.Message.Body));

        Assert.True(await store.WithdrawAsync(due.Id, scheduled: false, ct));
        // A second withdrawal finds nothing left to change and says so with false.
        Assert.False(await store.WithdrawAsync(due.Id, scheduled: false, ct));
        Assert.Empty(await store.AfterAsync("TestTopic", now, 20, ct));
        // Withdrawing marks the message and keeps it in the listing; only devices no longer get
        // it.
        Assert.True((await store.ListAsync(10, ct)).Single(l => l.Message.Id == due.Id).Withdrawn);
    }

    /// <summary>
    /// Each picture breaks one rule, and the expected text shows that it was that rule. 4100x2 is a
    /// small file with one side too long. The last case starts with the eight bytes of the PNG
    /// signature, so it passes as a PNG and is 8 bytes over the limit.
    /// </summary>
    public static TheoryData<string, byte[], string> Pictures => new()
    {
        { "not a picture", "GIF89a..."u8.ToArray(), "not a PNG or JPEG" },
        { "half a picture", ConsolePages.Png(300, 200)[..300], "does not decode" },
        { "a side past the game's limit", ConsolePages.Png(4100, 2), "4100x2 pixels" },
        { "more bytes than the server serves", [0x89, .. "PNG\r\n\u001a\n"u8, .. new byte[BoardSettings.MaxPictureBytes]], "more than" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_the_game_would_not_show_is_refused_and_not_written(string what, byte[] bytes, string says)
    {
        var dir = Directory.CreateTempSubdirectory("lumo-console-picture-").FullName;
        try
        {
            var options = new ServerOptions { DataDir = dir };
            var files = new OperatorFiles(new BoardSettings(options, TimeProvider.System, NullLoggerFactory.Instance),
                new RemoteSettings(options, TimeProvider.System, NullLoggerFactory.Instance));
            // The result is a pair: a refusal gives no file name but a reason, a success gives the
            // name.
            var (file, problem) = files.SavePicture(bytes);
            Assert.True(file is null, what);
            Assert.Contains(says, problem);
            // The directory must be completely empty, so a half-written or temporary file would
            // fail here too.
            Assert.Empty(Directory.GetFiles(dir));
            // A good picture goes through the same object, which shows that the refusal came from
            // the bytes and not from the setup.
            Assert.Equal("board-picture.png", files.SavePicture(ConsolePages.Png(20, 20)).file);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Changes the version alone and compares everything else before and after, because a save
    /// writes the whole configuration again and could drop a setting it does not carry over.
    /// </summary>
    [Fact]
    public void Saving_one_page_keeps_every_other_setting_of_a_hand_written_configuration()
    {
        var dir = Directory.CreateTempSubdirectory("lumo-console-config-").FullName;
        try
        {
            // Every setting away from its default, so one the writer forgets shows as a difference.
            File.WriteAllText(Path.Combine(dir, RemoteSettings.DefaultFileName), """
                { "updateVersion": "1.0.0",
                  "gift": { "show": "1", "link": "https://example.org/g", "text": "هدیه", "buttonText": "بگیر", "often": "day" },
                  "applications": [{ "id": "2", "app_status": "4", "link_insta": "https://example.org/i", "link_whatsapp": "https://example.org/w",
                    "link_telegram": "https://example.org/t", "show_gift": "1", "show_button_in_gift": "1", "gift_link": "https://example.org/gl",
                    "show_video": "1", "video_link": "https://example.org/v" }] }
                """);
            var options = new ServerOptions { DataDir = dir };
            var files = new OperatorFiles(new BoardSettings(options, TimeProvider.System, NullLoggerFactory.Instance),
                new RemoteSettings(options, TimeProvider.System, NullLoggerFactory.Instance));
            var before = files.Config();
            // Without warnings the file was read in full. Had a value been thrown out, the
            // comparison below could match two defaults and prove nothing.
            Assert.Empty(before.Warnings);

            // Only the version is given; null for the gift and an empty list for the applications
            // leave both as they were.
            var (saved, problems) = files.SaveConfig(ConfigEdit.Apply(before, "1.1.0", null, []));
            Assert.Empty(problems);
            Assert.Equal(before.Gift, saved!.Gift);
            Assert.Equal(before.Applications.Single().ToArray(), saved.Applications.Single().ToArray());
            // Flat turns each configuration into single settings and Changes lists those that
            // differ, so this one line also proves that nothing else did.
            Assert.Equal("updateVersion: '1.0.0' → '1.1.0'", OperatorFiles.Changes(OperatorFiles.Flat(before), OperatorFiles.Flat(saved)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// HTTPS passes from any address. Plain HTTP passes only from a loopback address, IPv4 or IPv6,
    /// and only when no header shows that the request was relayed; each of the three headers is
    /// enough on its own to refuse it.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false, null, true)]
    [InlineData("::1", false, null, true)]
    [InlineData("192.0.2.7", false, null, false)]
    [InlineData("192.0.2.7", true, null, true)]
    // A proxy on this machine relayed it: the browser may be anywhere.
    [InlineData("127.0.0.1", false, "X-Forwarded-For", false)]
    [InlineData("127.0.0.1", false, "Forwarded", false)]
    [InlineData("127.0.0.1", false, "X-Real-IP", false)]
    public void Plain_http_reaches_the_console_only_from_the_machine_itself(string from, bool https, string? relayedBy, bool allowed)
    {
        var http = new DefaultHttpContext();
        http.Connection.RemoteIpAddress = IPAddress.Parse(from);
        http.Request.Scheme = https ? "https" : "http";
        if (relayedBy != null) http.Request.Headers[relayedBy] = "203.0.113.9";
        Assert.Equal(allowed, ConsoleSetup.IsSafeTransport(http));
    }

    [Fact]
    public async Task Through_a_proxy_the_console_needs_the_proxy_named_and_its_https()
    {
        // Builds a new message on each call, because an HttpRequestMessage can be sent only once.
        static HttpRequestMessage Relayed(string proto)
        {
            var m = new HttpRequestMessage(HttpMethod.Get, "/admin/login");
            m.Headers.Add("X-Forwarded-For", "203.0.113.9");
            m.Headers.Add("X-Forwarded-Proto", proto);
            return m;
        }
        // With no proxy named, the claim of https in the headers is not believed and the page is
        // refused. This server is disposed before the next one starts.
        await using (var unnamed = await RunningServer.StartAsync(Databases.Sqlite, o => o with { Console = true }))
            Assert.Equal(HttpStatusCode.Forbidden, (await unnamed.Http.SendAsync(Relayed("https"))).StatusCode);
        // The test's own client plays the proxy and connects from this machine, by IPv4 or IPv6,
        // so both loopback addresses are named.
        await using var named = await RunningServer.StartAsync(Databases.Sqlite, o => o with { Console = true, KnownProxies = ["127.0.0.1", "::1"] });
        Assert.Equal(HttpStatusCode.OK, (await named.Http.SendAsync(Relayed("https"))).StatusCode);
        // A named proxy is believed in both directions: when it says the browser came over http,
        // the console refuses.
        Assert.Equal(HttpStatusCode.Forbidden, (await named.Http.SendAsync(Relayed("http"))).StatusCode);
        // A request without relay headers comes from the machine itself and still gets the page.
        Assert.Equal(HttpStatusCode.OK, (await named.Http.GetAsync("/admin/login")).StatusCode);
    }

    [Fact]
    public async Task Without_the_console_switch_there_is_no_admin_page()
    {
        // Started without setting Console, so this checks the default: the pages do not exist and
        // answer 404, not the 403 of a refused transport.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/admin")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/admin/login")).StatusCode);
    }
}
