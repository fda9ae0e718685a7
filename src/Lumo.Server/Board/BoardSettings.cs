using System.Security.Cryptography;
using System.Text.Json;
using Lumo.Engine;

namespace Lumo.Server.Board;

/// <summary>What the leaderboard's message and image boxes show, as one answer carries it.</summary>
public sealed record BoardMessage
{
    public string Message { get; init; } = "";
    /// <summary>The solar date, "yyyy-MM-dd"; empty for the day of the answer.</summary>
    public string Date { get; init; } = "";
    public int MessageFont { get; init; } = 40;
    /// <summary>An outside picture's http(s) address, used as it stands.</summary>
    public string ImageUrl { get; init; } = "";
    /// <summary>The server's own picture (PNG or JPEG), served at <see cref="BoardEndpoints.PicturePath"/>.</summary>
    public byte[]? Picture { get; init; }
    public string PictureType { get; init; } = "";
    /// <summary>Changes with the picture's bytes, so a device never keeps an old one under the same address.</summary>
    public string PictureTag { get; init; } = "";
    /// <summary>Where <see cref="Picture"/> was read from, watched like the board file.</summary>
    public string? PictureFile { get; init; }
}

/// <summary>
/// The operator's message for the leaderboard, from the board file (JSON: message, date, messageFont,
/// picture) or, while there is none, from the message options. The board file and its picture file are
/// watched together as an <see cref="OperatorFile{T}"/>: an edit to either shows without a restart, and
/// a file that does not read is logged and the last good message stays.
/// </summary>
public sealed class BoardSettings
{
    /// <summary>Pictures above this are not served: the game refuses them anyway, and a phone pays for every byte.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxFileBytes = 64 * 1024;
    public const int MinFont = 10, MaxFont = 120;

    private readonly ServerOptions options;
    private readonly ILogger log;
    private readonly OperatorFile<BoardMessage> file;

    public BoardSettings(ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        this.options = options;
        log = logs.CreateLogger("Lumo.Server.Board");
        file = new OperatorFile<BoardMessage>(FilePath, MaxFileBytes, Read, FromOptions, Describe, clock, log, m => m.PictureFile);
    }

    public string FilePath => options.BoardFile.Length > 0 ? options.BoardFile : Path.Combine(options.DataDir, "leaderboard.json");

    /// <summary>The message now (the files looked at again if a second has passed since the last look).</summary>
    public BoardMessage Current => file.Current;

    /// <summary>Why the board file on disk is not what is served, if it is not.</summary>
    public string? Problem => file.Problem;

    /// <summary>The message as the files are now, after the console wrote them.</summary>
    public BoardMessage Reread()
    {
        file.Refresh();
        return file.Current;
    }

    private static string Describe(BoardMessage m) =>
        $"message of {m.Message.Length} characters, date {(m.Date.Length > 0 ? m.Date : "of the day")}, font {m.MessageFont}, picture "
        + (m.Picture != null ? $"{m.Picture.Length} bytes" : m.ImageUrl.Length > 0 ? m.ImageUrl : "none");

    private BoardMessage FromOptions()
    {
        var date = "";
        if (options.MessageDate.Length > 0 && !SolarDate.TryRead(options.MessageDate, out date))
            log.LogWarning("message-date '{Date}' is not a date (yyyy-MM-dd); the day of each answer is shown", options.MessageDate);
        var m = new BoardMessage { Message = options.Message, Date = date, MessageFont = Math.Clamp(options.MessageFont, MinFont, MaxFont) };
        try
        {
            return WithPicture(m, options.ImageUrl, options.DataDir, "image-url");
        }
        catch (BoardFileException e)
        {
            log.LogWarning("{Reason}; the image box stays off", e.Message);
            return m;
        }
    }

    private BoardMessage Read(byte[] bytes, string folder)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BoardFileException("not a JSON object");
        string Text(string key) => root.TryGetProperty(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BoardFileException($"'{key}' is not a text") : "";

        var date = "";
        var dateText = Text("date");
        if (dateText.Length > 0 && !SolarDate.TryRead(dateText, out date))
            throw new BoardFileException($"date '{dateText}' is not a date (yyyy-MM-dd, Gregorian or solar)");
        var font = MessageFontDefault;
        if (root.TryGetProperty("messageFont", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out font) || font is < MinFont or > MaxFont)
                throw new BoardFileException($"messageFont is not a whole number from {MinFont} to {MaxFont}");
        }
        var m = new BoardMessage { Message = Text("message"), Date = date, MessageFont = font };
        return WithPicture(m, Text("picture"), folder, "picture");
    }

    private int MessageFontDefault => Math.Clamp(options.MessageFont, MinFont, MaxFont);

    /// <summary>
    /// An http(s) address is passed on as it stands; anything else names a picture file of the server's
    /// own, relative to <paramref name="folder"/>, which must be a regular PNG or JPEG file within the size limit.
    /// </summary>
    private static BoardMessage WithPicture(BoardMessage m, string picture, string folder, string what)
    {
        picture = picture.Trim();
        if (picture.Length == 0) return m;
        if (Uri.TryCreate(picture, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return m with { ImageUrl = uri.AbsoluteUri };
        if (Uri.TryCreate(picture, UriKind.Absolute, out var other) && !other.IsFile)
            throw new BoardFileException($"{what} '{picture}': only http(s) addresses or a file of the server's");
        var path = Path.GetFullPath(Path.Combine(folder, picture));
        var bytes = StoredFile.TryRead(path, MaxPictureBytes, out var b, out var problem) switch
        {
            StoredReadOutcome.Read => b,
            StoredReadOutcome.Missing => throw new BoardFileException($"{what} file {path} not found"),
            StoredReadOutcome.TooLong => throw new BoardFileException($"{what} file {path} is larger than {MaxPictureBytes} bytes"),
            _ => throw new BoardFileException($"{what} file {path} not read ({problem})"),
        };
        var type = PictureType(bytes) ?? throw new BoardFileException($"{what} file {path} is not a PNG or JPEG picture");
        return m with { Picture = bytes, PictureType = type, PictureTag = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16], PictureFile = path };
    }

    private static string? PictureType(byte[] b) =>
        b.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
        : b.AsSpan().StartsWith((byte[])[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
        : null;

    private sealed class BoardFileException(string message) : Exception(message);
}
