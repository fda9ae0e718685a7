/*
 * Puts good and bad content at the paths of the operator's two files and checks which settings are
 * then in use. A Kind hides which file is under test: WithValue writes a valid text around one
 * value, and Open builds the settings object and returns a function that reads that value from it.
 * Time is a fake clock, so the tests advance it by a second before they expect a changed file to
 * be noticed. Reads that could block go through Soon, and the last test repeats the broken text
 * with a whole server.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Lumo.Server.Board;
using Lumo.Server.Remote;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Lumo.Server.Tests;

/// <summary>
/// The operator's two files (leaderboard.json, app-config.json) against what can sit at their paths:
/// broken text, a folder, a FIFO, a device. None may stop, hang or bloat the server.
/// </summary>
public class OperatorFileTests
{
    /// <summary>One of the operator's files, with a good content and a way to see which content is in use.</summary>
    public sealed record Kind(string Name, string FileName, Func<string, string> WithValue, Func<ServerOptions, TimeProvider, ILoggerFactory, Func<string>> Open)
    {
        /// <summary>
        /// A record's generated text would list its delegates; the name alone keeps the test's
        /// display short.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Open builds the settings once and the returned function keeps that instance, so repeated
    /// calls see what it remembers, such as the last good message. In the doubled-dollar string,
    /// single braces are JSON and {{v}} is the value.
    /// </summary>
    private static readonly Kind Board = new("board", "leaderboard.json", v => $$"""{ "message": "{{v}}" }""",
        (o, c, l) => { var b = new BoardSettings(o, c, l); return () => b.Current.Message; });

    private static readonly Kind Config = new("app-config", RemoteSettings.DefaultFileName, v => $$"""{ "updateVersion": "{{v}}" }""",
        (o, c, l) => { var r = new RemoteSettings(o, c, l); return () => r.Current.UpdateVersion; });

    /// <summary>What an operator's mistake or a hostile folder can leave at the path.</summary>
    public static readonly (string what, Action<Kind, string> make)[] BadFiles =
    [
        ("broken UTF-8", (k, p) => File.WriteAllBytes(p, [.. Encoding.UTF8.GetBytes(k.WithValue("x")[..^3]), 0xC3, 0x28, (byte)'"', (byte)' ', (byte)'}'])),
        ("a lone surrogate escape", (k, p) => File.WriteAllText(p, k.WithValue("\\ud800"))),
        ("a folder", (_, p) => Directory.CreateDirectory(p)),
        ("a FIFO", (_, p) => MakeFifo(p)),
        ("a link to /dev/zero", (_, p) => File.CreateSymbolicLink(p, "/dev/zero")),
    ];

    /// <summary>
    /// Two kinds times five bad files make ten rows. A row carries an index into BadFiles, so the
    /// order there matters: the test at the end takes entry 0 as the broken text.
    /// </summary>
    public static TheoryData<Kind, int> Cases()
    {
        var data = new TheoryData<Kind, int>();
        foreach (var kind in new[] { Board, Config })
            for (var i = 0; i < BadFiles.Length; i++) data.Add(kind, i);
        return data;
    }

    /// <summary>
    /// Needs the mkfifo program. The exit code is checked so that a FIFO that was not made fails
    /// the test, where a missing file would pass for a handled one. Opening a FIFO to read waits
    /// for a writer, which is the hang Soon looks for.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs a step that must not block; a hang fails the test instead of stopping the run.</summary>
    private static T Soon<T>(Func<T> step)
    {
        // The step runs on a pool thread so that this one can give up after 20 seconds. An
        // exception in the step comes out of Wait and fails the test as well.
        var task = Task.Run(step);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read of the operator's file hung");
        return task.Result;
    }

    private static void Replace(string path, Action make)
    {
        // File.Delete refuses a folder, so that case goes first; Directory.Delete without
        // recursion takes only an empty one. For a link, File.Delete removes the link and leaves
        // its target, here /dev/zero, alone.
        if (Directory.Exists(path) && !File.Exists(path)) Directory.Delete(path);
        else File.Delete(path);
        make();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_at_start_gives_the_defaults_and_one_while_running_keeps_the_last_good_until_a_good_one_is_back(Kind kind, int bad)
    {
        var (what, make) = BadFiles[bad];
        using var dir = new RemoteConfigTests.Folder();
        var path = Path.Combine(dir.Path, kind.FileName);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var logs = new LogLines();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var options = new ServerOptions { DataDir = dir.Path };

        make(kind, path);
        var atStart = Soon(() => kind.Open(options, clock, factory));
        // The folder "none" does not exist, so this reader has no file and shows the defaults to
        // compare with, without repeating them here.
        var fresh = kind.Open(new ServerOptions { DataDir = Path.Combine(dir.Path, "none") }, clock, factory)();
        Assert.True(Soon(atStart) == fresh, $"{what}: not the defaults");

        Replace(path, () => File.WriteAllText(path, kind.WithValue("7.7")));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("7.7", Soon(atStart));

        Replace(path, () => make(kind, path));
        // Counted after the bad start, whose own warnings must not mix with those of the second
        // bad file.
        var warningsBefore = logs.Lines.Count(l => l.StartsWith("Warning", StringComparison.Ordinal));
        // Three looks a second apart at the same bad file: the value stays 7.7 each time, and the
        // three together may add just one warning.
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.True(Soon(atStart) == "7.7", $"{what}: the last good settings did not stay");
        }
        Assert.True(logs.Lines.Count(l => l.StartsWith("Warning", StringComparison.Ordinal)) - warningsBefore == 1, $"{what}: not logged once");

        Replace(path, () => File.WriteAllText(path, kind.WithValue("8.8")));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("8.8", Soon(atStart));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        using var dir = new RemoteConfigTests.Folder();
        foreach (var kind in new[] { Board, Config })
        {
            // EF BB BF is the UTF-8 byte order mark. If it were taken for part of the JSON, the
            // text would not parse and 1.5 would not come back.
            File.WriteAllBytes(Path.Combine(dir.Path, kind.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(kind.WithValue("1.5"))]);
            var value = kind.Open(new ServerOptions { DataDir = dir.Path }, new FakeTimeProvider(), LoggerFactory.Create(_ => { }));
            Assert.Equal("1.5", value());
        }
    }

    [Fact]
    public void A_picture_that_is_a_device_leaves_the_message_and_no_picture()
    {
        using var dir = new RemoteConfigTests.Folder();
        File.CreateSymbolicLink(Path.Combine(dir.Path, "news.png"), "/dev/zero");
        File.WriteAllText(Path.Combine(dir.Path, "leaderboard.json"), """{ "message": "first" }""");
        var clock = new FakeTimeProvider();
        var board = Soon(() => new BoardSettings(new ServerOptions { DataDir = dir.Path }, clock, LoggerFactory.Create(_ => { })));

        File.WriteAllText(Path.Combine(dir.Path, "leaderboard.json"), """{ "message": "second", "picture": "news.png" }""");
        // An explicit write time makes the stamp differ from the first save's, however quickly the
        // two writes follow each other.
        File.SetLastWriteTimeUtc(Path.Combine(dir.Path, "leaderboard.json"), new DateTime(2026, 1, 1, 0, 0, 2, DateTimeKind.Utc));
        clock.Advance(TimeSpan.FromSeconds(1));
        var m = Soon(() => board.Current);
        // The message expected is the first one: a file whose picture cannot be used is not taken
        // up in part, so "second" must not show.
        Assert.Equal(("first", null), (m.Message, m.Picture));
    }

    [Fact]
    public async Task Broken_text_in_both_files_at_start_leaves_the_server_answering()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o =>
        {
            // Entry 0 cuts the last three characters off the good text, adds the bytes C3 28 and
            // puts quote, space and brace back. The JSON is whole and only the encoding is wrong,
            // since 28 cannot follow C3 in UTF-8.
            BadFiles[0].make(Board, Path.Combine(o.DataDir, Board.FileName));
            BadFiles[0].make(Config, Path.Combine(o.DataDir, Config.FileName));
            return o;
        });

        using var scores = await server.Http.GetAsync(ScoresApiTests.Query());
        Assert.Equal(HttpStatusCode.OK, scores.StatusCode);
        Assert.Equal("0", await server.Http.GetStringAsync("/service/forceUpdate.php"));
    }
}
