/*
 * Checks the operator's file at three levels. AppConfig.Read is tried on bytes alone, to separate
 * values that are kept with a warning from files that are refused. RemoteSettings is then driven
 * with a fake clock to see when an edit, a broken file or a deleted file takes effect. Last, a
 * running server is asked over HTTP for the plain texts and for the start-up configuration, which
 * also records installations. Folder supplies the file for the last two levels and is used by the
 * game's own tests as well.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Lumo.Server.Remote;
using Lumo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Lumo.Server.Tests;

/// <summary>The operator's app-config.json as the server reads it, edits while it runs, and the six answers it serves.</summary>
public class RemoteConfigTests
{
    /// <summary>
    /// A temporary directory that its holder must dispose. Some tests use it only as a data folder
    /// and write no configuration into it.
    /// </summary>
    internal sealed class Folder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("lumo-remote-").FullName;
        /// <summary>
        /// Uses the server's default file name, so a server given only this directory as DataDir
        /// finds the file.
        /// </summary>
        public string Config => System.IO.Path.Combine(Path, RemoteSettings.DefaultFileName);

        /// <summary>Writes the file with a time of its own, as edits a second apart would leave it.</summary>
        public void Write(string json, int tick = 1)
        {
            File.WriteAllText(Config, json);
            // The tick becomes the seconds of the write time, so it must lie between 0 and 59.
            // Rewrites raise it so that two versions do not share a time, however quickly they
            // follow each other.
            File.SetLastWriteTimeUtc(Config, new DateTime(2026, 1, 1, 0, 0, tick, DateTimeKind.Utc));
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// Mixes what the reader must accept: a comment, trailing commas, numbers as well as texts for
    /// "show" and "id", an address with its own scheme and an empty link. The second application
    /// sets only its id and status.
    /// </summary>
    public const string Full = """
        {
          // the operator's notes are allowed
          "updateVersion": "1.2.0",
          "gift": { "show": 1, "link": "https://example.org/gift", "text": "یک هدیه!", "buttonText": "بگیر", "often": "day" },
          "applications": [
            { "id": 1, "app_status": "4", "link_insta": "https://instagram.com/x", "link_whatsapp": "whatsapp://send?phone=98",
              "link_telegram": "", "show_gift": "1", "show_button_in_gift": "0", "gift_link": "https://example.org/g",
              "show_video": "1", "video_link": "https://example.org/v" },
            { "id": "2", "app_status": "1" },
          ],
        }
        """;

    [Fact]
    public void A_full_file_is_read_with_numbers_as_texts_and_missing_keys_empty()
    {
        var c = AppConfig.Read(Encoding.UTF8.GetBytes(Full));

        Assert.Equal("1.2.0", c.UpdateVersion);
        // The file's number 1 for "show" has become the text "1".
        Assert.Equal(new GiftOffer { Show = "1", Link = "https://example.org/gift", Text = "یک هدیه!", ButtonText = "بگیر", Often = "day" }, c.Gift);
        Assert.Equal(["1", "2"], c.Applications.Select(a => a["id"]));
        Assert.Equal(("4", "whatsapp://send?phone=98", "0"), (c.Applications[0]["app_status"], c.Applications[0]["link_whatsapp"], c.Applications[0]["show_button_in_gift"]));
        // The first two keys, id and app_status, are the ones the second application sets; the
        // rest must read as empty texts, not be missing.
        Assert.All(AppConfig.ApplicationKeys.Skip(2), k => Assert.Equal("", c.Applications[1][k]));
        Assert.Empty(c.Warnings);
    }

    /// <summary>What a game will not take is served as written, with a warning naming it.</summary>
    [Theory]
    [InlineData("""{ "updateVersion": "new" }""", "updateVersion 'new' is not a version number")]
    [InlineData("""{ "gift": { "show": "yes" } }""", "gift.show 'yes' is not a number")]
    [InlineData("""{ "gift": { "show": "1", "often": "daily" } }""", "gift.often 'daily' is neither \"start\" nor \"day\"")]
    [InlineData("""{ "applications": [{ "id": "1", "app_status": "7" }] }""", "app_status '7' is not 1 to 5")]
    [InlineData("""{ "applications": [{ "id": "1", "app_status": "1", "show_gift": " 1" }] }""", "show_gift ' 1' is not \"1\"")]
    [InlineData("""{ "applications": [{ "id": "1", "app_status": "1", "show_video": "true" }] }""", "show_video 'true' is not \"1\"")]
    [InlineData("""{ "applications": [{ "id": "1", "app_status": "1", "video_link": "www.example.org" }] }""", "video_link 'www.example.org' is not an absolute address")]
    [InlineData("""{ "applications": [{ "id": "1", "app_status": "1", "show_gfit": "1" }] }""", "'applications[0].show_gfit' is not a setting")]
    [InlineData("""{ "updateVersoin": "2.0" }""", "'updateVersoin' is not a setting")]
    public void A_value_a_game_will_not_take_is_kept_and_warned_about(string json, string warning)
    {
        // Read must return here and not throw, which is what separates these rows from the refused
        // files below.
        var c = AppConfig.Read(Encoding.UTF8.GetBytes(json));

        // Each row gives only a part of the message, so the wording around it may change.
        Assert.Contains(c.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
        // The description repeats the warning, so whoever reads only that sees it too.
        Assert.Contains(warning, c.Describe());
    }

    /// <summary>
    /// Refused are a wrong shape, such as a list where a text belongs, and an application without a
    /// usable id. An id of 0 does not count, and "1" beside 1 is a duplicate because numbers are
    /// read as texts.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "updateVersion": ["1"] }""")]
    [InlineData("""{ "gift": "on" }""")]
    [InlineData("""{ "applications": { "id": "1" } }""")]
    [InlineData("""{ "applications": [{ "app_status": "1" }] }""")]
    [InlineData("""{ "applications": [{ "id": "0" }] }""")]
    [InlineData("""{ "applications": [{ "id": "1" }, { "id": 1 }] }""")]
    [InlineData("""{ "applications": [{ "id": "1", "link_insta": { "url": "x" } }] }""")]
    public void A_file_that_cannot_be_used_as_it_stands_is_refused(string json) =>
        Assert.Throws<OperatorFileException>(() => AppConfig.Read(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void An_edit_counts_from_the_next_look_a_broken_file_keeps_the_last_good_one_and_no_file_switches_everything_off()
    {
        using var dir = new Folder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero));
        dir.Write(Full, 1);
        var settings = new RemoteSettings(new ServerOptions { DataDir = dir.Path }, clock, NullLoggerFactory.Instance);
        Assert.Equal("1.2.0", settings.Current.UpdateVersion);

        dir.Write("""{ "updateVersion": "2.0" }""", 2);
        Assert.Equal("1.2.0", settings.Current.UpdateVersion); // looked at again only once a second has passed
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = settings.Current;
        // An edit replaces the whole configuration. What the new file leaves out falls back to its
        // default and is not carried over: the gift is "0" and both applications are gone.
        Assert.Equal(("2.0", "0", 0), (second.UpdateVersion, second.Gift.Show, second.Applications.Count));

        // Three ways to be unusable: JSON that breaks off, a gift of the wrong shape, and a file
        // one byte over the size limit.
        foreach (var (broken, tick) in new[] { ("{ \"updateVersion\": ", 3), ("""{ "gift": 1 }""", 4), (new string(' ', AppConfig.MaxFileBytes + 1), 5) })
        {
            dir.Write(broken, tick);
            // Without this step the settings would not look at the file again, and the check below
            // would pass without the broken file being read.
            clock.Advance(TimeSpan.FromSeconds(1));
            // The very same object, not an equal one: the last good configuration stays in place.
            Assert.Same(second, settings.Current);
        }

        File.Delete(dir.Config);
        clock.Advance(TimeSpan.FromSeconds(1));
        // With the file gone the result is described just like a configuration with nothing set.
        Assert.Equal(new AppConfig().Describe(), settings.Current.Describe());
    }

    [Fact]
    public async Task The_server_serves_the_files_texts_exactly_and_an_edit_without_a_restart()
    {
        using var dir = new Folder();
        // The spaces in " 1.3 " and the form "1.0" are there to show that the server neither trims
        // nor rewrites a value.
        dir.Write("""
            { "updateVersion": " 1.3 ", "gift": { "show": "1.0", "link": "https://example.org/gift", "text": "یک هدیه برای تو!", "buttonText": "بگیر" } }
            """);
        // Starts at the present but stands still, so the server looks at the file again only when
        // the test moves the clock.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o => o with { AppConfig = dir.Config },
            s => s.AddSingleton<TimeProvider>(clock));

        var plain = new[] { ("forceUpdate.php", " 1.3 "), ("Gift.php", "1.0"), ("GiftLink.php", "https://example.org/gift"),
            ("GiftText.php", "یک هدیه برای تو!"), ("GiftBtnText.php", "بگیر") };
        foreach (var (path, text) in plain)
        {
            using var r = await server.Http.GetAsync("/service/" + path);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("text/plain; charset=utf-8", r.Content.Headers.ContentType!.ToString());
            Assert.Equal(text, await r.Content.ReadAsStringAsync());
        }

        dir.Write("""{ "updateVersion": "2.0" }""", 2);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("2.0", await server.Http.GetStringAsync("/service/forceUpdate.php"));
        Assert.Equal("0", await server.Http.GetStringAsync("/service/Gift.php"));
        // A text missing from the new file is answered with an empty body and a success status,
        // since GetStringAsync throws on an error status.
        Assert.Equal("", await server.Http.GetStringAsync("/service/GiftText.php"));
    }

    /// <summary>
    /// Only the client id is escaped; the other arguments go into the address as they are. The
    /// device decodes to "Sara's laptop", whose last word is looked for in the log later.
    /// </summary>
    private static string Init(string client = "install-one", string app = "1", string version = "1.0.0", string market = "1") =>
        $"/service/account/init?client_id={Uri.EscapeDataString(client)}&application_id={app}&device=Sara%27s%20laptop&currect_app_version={version}&market_id={market}";

    /// <summary>
    /// Each row breaks one rule: a missing, doubled or blank key, a line break (%0A), or a number
    /// that is not plain digits above zero. 99999999999 has eleven digits and is refused for its
    /// length.
    /// </summary>
    [Theory]
    [InlineData("/service/account/init?application_id=1&device=d&currect_app_version=1&market_id=1", "missing query key 'client_id'")]
    [InlineData("/service/account/init?client_id=a&client_id=b&application_id=1&device=d&currect_app_version=1&market_id=1", "'client_id' given 2 times")]
    [InlineData("/service/account/init?client_id=%20&application_id=1&device=d&currect_app_version=1&market_id=1", "'client_id' is empty")]
    [InlineData("/service/account/init?client_id=a%0A&application_id=1&device=d&currect_app_version=1&market_id=1", "control character")]
    [InlineData("/service/account/init?client_id=a&application_id=0&device=d&currect_app_version=1&market_id=1", "'application_id' is not a whole number")]
    [InlineData("/service/account/init?client_id=a&application_id=1e3&device=d&currect_app_version=1&market_id=1", "'application_id' is not a whole number")]
    [InlineData("/service/account/init?client_id=a&application_id=99999999999&device=d&currect_app_version=1&market_id=1", "'application_id' longer than 10")]
    public async Task A_configuration_request_that_is_not_the_games_is_refused_and_nothing_is_recorded(string path, string reason)
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        using var r = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(reason, await r.Content.ReadAsStringAsync());
        var store = (IInstallationStore)server.Services.GetService(typeof(IInstallationStore))!;
        // Neither an installation nor a start was counted.
        Assert.Equal((0L, 0L), await store.CountAsync(1, default));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Each_installation_is_recorded_once_with_its_starts_and_every_application_is_in_the_answer(string kind)
    {
        using var dir = new Folder();
        dir.Write(Full);
        await using var server = await RunningServer.StartAsync(kind, o => o with { AppConfig = dir.Config });

        await server.Http.GetStringAsync(Init());
        await server.Http.GetStringAsync(Init(client: "other"));
        // The first client again, with a newer version and another market. Neither makes it a new
        // installation, so the store holds two installations and three starts.
        var answer = await server.Http.GetStringAsync(Init(version: "1.1.0", market: "3"));

        var store = (IInstallationStore)server.Services.GetService(typeof(IInstallationStore))!;
        Assert.Equal((2L, 3L), await store.CountAsync(1, default));
        using var doc = JsonDocument.Parse(answer);
        Assert.Equal("200", doc.RootElement.GetProperty("interData")[0].GetProperty("status").GetString());
        var apps = doc.RootElement.GetProperty("applicationsData").EnumerateArray().ToList();
        Assert.Equal(["1", "2"], apps.Select(a => a.GetProperty("id").GetString()));
        // Each value is a JSON text, including the id that the file gives as the number 1.
        Assert.All(apps, a => Assert.All(a.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind)));
        // The device's name is in no log line.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("laptop", StringComparison.Ordinal) || l.Contains("install-one", StringComparison.Ordinal));
    }
}
