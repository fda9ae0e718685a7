/*
 * Follows the operator's leaderboard message from its source to the answer the game receives.
 * SolarDate turns a date into the solar calendar, BoardSettings combines leaderboard.json, its
 * picture and the server options into one current message, and BoardEndpoints supplies the
 * answer's date and the picture's address. The file test works in a fixed rhythm: change a file,
 * advance the fake clock by a second, then read Current, because a read within the same second
 * returns the message already held. The last two tests check the result through a running server.
 */
using System.Net;
using System.Text.Json;
using Lumo.Engine;
using Lumo.Engine.Imaging;
using Lumo.Server.Board;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Lumo.Server.Tests;

/// <summary>The leaderboard's message: the operator's board file, its dates, its picture, and edits while running.</summary>
public class BoardTests
{
    /// <summary>
    /// Each row is an operator's date and the solar date expected for it. Nothing but the numbers
    /// tells the calendars apart: 2024-03-20 is converted to 1403-01-01, while 1403-12-30 is kept.
    /// </summary>
    public static TheoryData<string, string> Dates => new()
    {
        // Gregorian year end inside a solar year, and the solar year ends on either side of Nowruz.
        { "2024-12-31", "1403-10-11" },
        { "2025-01-01", "1403-10-12" },
        { "2024-03-19", "1402-12-29" },
        { "2024-03-20", "1403-01-01" },
        // 1403 is a solar leap year (30 Esfand), 1404 is not.
        { "2025-03-20", "1403-12-30" },
        { "2025-03-21", "1404-01-01" },
        { "2026-03-20", "1404-12-29" },
        { "2026-03-21", "1405-01-01" },
        // A Gregorian leap day.
        { "2024-02-29", "1402-12-10" },
        { "2026-12-24", "1405-10-03" },
        // Solar dates pass as they are, a leap day included; one-digit months and days are filled out.
        { "1403-12-30", "1403-12-30" },
        { "1405-5-7", "1405-05-07" },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void An_operators_date_is_given_in_the_solar_calendar(string date, string solar)
    {
        Assert.True(SolarDate.TryRead(date, out var s));
        Assert.Equal(solar, s);
    }

    /// <summary>
    /// Besides impossible days, this covers text that a looser reader would let through: "+026" has
    /// four characters and parses as an integer, and Persian digits count as digits in Unicode.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2025-02-29")] // no leap day in 2025
    [InlineData("1404-12-30")] // nor a 30 Esfand in 1404
    [InlineData("2026-13-01")]
    [InlineData("2026-00-10")]
    [InlineData("24/12/2026")]
    [InlineData("2026-12")]
    [InlineData("۱۴۰۵-۱۰-۰۳")]
    [InlineData("2026-12-24T10:00")]
    [InlineData("+026-12-24")]
    public void A_date_that_is_not_one_is_refused(string date) => Assert.False(SolarDate.TryRead(date, out _));

    /// <summary>
    /// The tests compare a served picture with a fresh one of the same size, so equal sizes must
    /// encode to equal bytes; a different size stands for a different picture.
    /// </summary>
    private static byte[] Png(int w = 3, int h = 2) => new RasterImage(w, h, Enumerable.Repeat((byte)200, w * h * 4).ToArray(), 0, 0, 1).EncodePng();

    /// <summary>
    /// A data folder with a unique name for one test, deleted with its contents when the using
    /// scope ends, even after a failed assertion.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("lumo-board-").FullName;
        /// <summary>
        /// System.IO.Path is written out because the field named Path hides that class inside this
        /// type.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    /// <summary>
    /// The tick becomes the second of a fixed minute, so it must lie between 0 and 59; a new one
    /// for each write gives every edit its own file time, however fast the test runs.
    /// </summary>
    private static void Write(string path, string text, int tick)
    {
        File.WriteAllText(path, text);
        // Edits a second apart, as an operator makes them; the file's time is what the server watches.
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, tick, DateTimeKind.Utc));
    }

    [Fact]
    public void An_edited_board_file_counts_from_the_next_look_and_a_broken_one_keeps_the_last_good_message()
    {
        using var dir = new Folder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero));
        var file = dir.File("leaderboard.json");
        File.WriteAllBytes(dir.File("news.png"), Png());
        Write(file, """{ "message": "جشنواره میوه", "date": "2026-12-24", "messageFont": 48, "picture": "news.png" }""", 1);
        // The message in the options is only the fallback: it must not show while the board file
        // exists, and is expected at the very end, once that file is deleted.
        var board = new BoardSettings(new ServerOptions { DataDir = dir.Path, Message = "from the options" }, clock, NullLoggerFactory.Instance);

        var first = board.Current;
        Assert.Equal(("جشنواره میوه", "1405-10-03", 48, "image/png"), (first.Message, first.Date, first.MessageFont, first.PictureType));
        Assert.Equal(Png(), first.Picture);

        // A new picture under the same name counts too, with a new tag for its address.
        File.WriteAllBytes(dir.File("news.png"), Png(4, 4));
        // The board file keeps its old time here, so a changed picture has to be noticed on its
        // own account.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(Png(4, 4), board.Current.Picture);
        Assert.NotEqual(first.PictureTag, board.Current.PictureTag);
        // Replaces the message read before the picture changed, since the check below is for the
        // very same object.
        first = board.Current;

        Write(file, """{ "message": "سلام", "picture": "https://example.org/a.png" }""", 2);
        Assert.Same(first, board.Current); // looked at again only once a second has passed
        clock.Advance(TimeSpan.FromSeconds(1));
        var second = board.Current;
        // Fields the new file leaves out return to their defaults, an empty date and a font of 40,
        // and are not carried over from the message before. A web address is passed on as it is,
        // with no picture bytes.
        Assert.Equal(("سلام", "", 40, "https://example.org/a.png", null), (second.Message, second.Date, second.MessageFont, second.ImageUrl, second.Picture));

        // Each entry breaks one rule: JSON cut short, 30 February, a font size out of range, a
        // number for a text, a missing file, a file of the wrong kind, a scheme that is not
        // accepted, and an array where an object belongs.
        var broken = new[]
        {
            "{ \"message\": ",
            """{ "date": "2026-02-30" }""",
            """{ "messageFont": 5000 }""",
            """{ "message": 12 }""",
            """{ "picture": "missing.png" }""",
            """{ "picture": "leaderboard.json" }""", // there, but not a picture
            """{ "picture": "ftp://example.org/a.png" }""",
            "[1, 2]",
        };
        for (var i = 0; i < broken.Length; i++)
        {
            Write(file, broken[i], 3 + i);
            clock.Advance(TimeSpan.FromSeconds(1));
            // Compares references, so building a new message with equal values would fail too: a
            // broken file must leave the held object in place.
            Assert.Same(second, board.Current);
        }

        // A missing file is not treated like a broken one: the last good message is dropped and
        // the options count again.
        File.Delete(file);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("from the options", board.Current.Message);
    }

    [Fact]
    public void A_picture_over_the_limit_is_not_served()
    {
        using var dir = new Folder();
        // A real PNG with MaxPictureBytes zeros after it: it begins as a valid picture and exceeds
        // the limit by the PNG's own length, so size is the reason for refusal.
        var big = Png().Concat(new byte[BoardSettings.MaxPictureBytes]).ToArray();
        File.WriteAllBytes(dir.File("big.png"), big);
        var board = new BoardSettings(new ServerOptions { DataDir = dir.Path, Message = "m", ImageUrl = "big.png" }, new FakeTimeProvider(new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero)), NullLoggerFactory.Instance);
        Assert.Null(board.Current.Picture);
        // Only the picture is dropped: the message stays, and the address is empty instead of
        // naming the refused file.
        Assert.Equal(("m", ""), (board.Current.Message, board.Current.ImageUrl));
    }

    private static string Query(string name) =>
        WebQuery.Build("/api/scores", ("mobile", ""), ("name", name), ("age", "5"), ("city", "کرج"), ("score", "7"), ("application_id", "lumofruits"));

    [Fact]
    public async Task The_answer_carries_the_board_file_and_the_servers_own_picture_at_the_address_it_gives()
    {
        // The callback serves to learn the data folder and fill it before the server starts; the
        // options themselves go back unchanged.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o =>
        {
            File.WriteAllBytes(Path.Combine(o.DataDir, "news.png"), Png(5, 4));
            File.WriteAllText(Path.Combine(o.DataDir, "leaderboard.json"), """{ "message": "هفته‌ی سیب", "date": "2025-03-20", "messageFont": 36, "picture": "news.png" }""");
            return o;
        });

        using var json = JsonDocument.Parse(await server.Http.GetStringAsync(Query("سارا")));
        var inter = json.RootElement.GetProperty("interData")[0];
        Assert.Equal(("هفته‌ی سیب", "1403-12-30", 36, true, true), (inter.GetProperty("message").GetString(), inter.GetProperty("date").GetString(),
            inter.GetProperty("messageFont").GetInt32(), inter.GetProperty("showBox").GetBoolean(), inter.GetProperty("showImageBox").GetBoolean()));
        var address = inter.GetProperty("ImageUrl").GetString()!;
        // Checked only as far as "?v=", because the tag after it depends on the picture; fetching
        // the address below shows that the whole of it works.
        Assert.StartsWith(server.BaseUrl + BoardEndpoints.PicturePath + "?v=", address);

        var picture = await server.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Png(5, 4), await picture.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Without_a_message_or_picture_both_boxes_stay_off_and_the_date_is_the_day_in_Iran()
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite);
        using var json = JsonDocument.Parse(await server.Http.GetStringAsync(Query("Sara")));
        var inter = json.RootElement.GetProperty("interData")[0];
        Assert.Equal((false, false, ""), (inter.GetProperty("showBox").GetBoolean(), inter.GetProperty("showImageBox").GetBoolean(), inter.GetProperty("ImageUrl").GetString()));
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(BoardEndpoints.PicturePath)).StatusCode);

        // 22:00 UTC on 24 December is already the 25th in Tehran (04 Dey 1405).
        var (date, _) = BoardEndpoints.ForAnswer(new BoardMessage(), new ServerOptions(), null, new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero));
        // Tehran is 3:30 ahead, so 22:00 UTC is 01:30 the next day; 24 December is 1405-10-03 in
        // the table above, hence 1405-10-04. Passing the moment in keeps the result independent of
        // the real clock.
        Assert.Equal("1405-10-04", date);
    }
}
