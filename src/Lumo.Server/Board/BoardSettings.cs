using System.Security.Cryptography;
using System.Text.Json;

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
/// picture) or, while there is none, from the message options. The file and the picture file are looked
/// at again at most once a second and read again when the time or size of either changed, so an edit
/// shows without a restart; a file that does not read is logged and the last good message stays.
/// </summary>
public sealed class BoardSettings
{
    /// <summary>Pictures above this are not served: the game refuses them anyway, and a phone pays for every byte.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxFileBytes = 64 * 1024;
    public const int MinFont = 10, MaxFont = 120;

    private readonly ServerOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private BoardMessage current;
    private ((DateTime, long)? board, (DateTime, long)? picture) seen;
    private long nextLookTicks = long.MinValue;

    public BoardSettings(ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        this.options = options;
        this.clock = clock;
        log = logs.CreateLogger("Lumo.Server.Board");
        current = FromOptions();
        Look();
    }

    public string FilePath => options.BoardFile.Length > 0 ? options.BoardFile : Path.Combine(options.DataDir, "leaderboard.json");

    /// <summary>The message now (the file looked at again if a second has passed since the last look).</summary>
    public BoardMessage Current
    {
        get
        {
            if (clock.GetUtcNow().UtcTicks >= Volatile.Read(ref nextLookTicks))
                lock (gate)
                    if (clock.GetUtcNow().UtcTicks >= Volatile.Read(ref nextLookTicks)) Look();
            return Volatile.Read(ref current);
        }
    }

    /// <summary>The message as the files are now, after the console wrote them.</summary>
    public BoardMessage Reread()
    {
        Volatile.Write(ref nextLookTicks, long.MinValue);
        return Current;
    }

    private static (DateTime, long)? StampOf(string? path)
    {
        if (path is null) return null;
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    private void Look()
    {
        Volatile.Write(ref nextLookTicks, clock.GetUtcNow().AddSeconds(1).UtcTicks);
        if ((StampOf(FilePath), StampOf(current.PictureFile)) == seen) return;
        Reload();
        seen = (StampOf(FilePath), StampOf(current.PictureFile));
    }

    private void Reload()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists)
        {
            log.LogInformation("board file {File} not there: the message options are used", FilePath);
            Volatile.Write(ref current, FromOptions());
            return;
        }
        try
        {
            var read = Read(info);
            Volatile.Write(ref current, read);
            log.LogInformation("board file {File} read: message of {Chars} characters, date {Date}, font {Font}, picture {Picture}",
                FilePath, read.Message.Length, read.Date.Length > 0 ? read.Date : "of the day", read.MessageFont,
                read.Picture != null ? $"{read.Picture.Length} bytes" : read.ImageUrl.Length > 0 ? read.ImageUrl : "none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or BoardFileException)
        {
            log.LogWarning("board file {File} not used ({Reason}); the last good message stays", FilePath, e.Message);
        }
    }

    private BoardMessage FromOptions()
    {
        var date = "";
        if (options.MessageDate.Length > 0 && !SolarDate.TryRead(options.MessageDate, out date))
            log.LogWarning("message-date '{Date}' is not a date (yyyy-MM-dd); the day of each answer is shown", options.MessageDate);
        var m = new BoardMessage { Message = options.Message, Date = date, MessageFont = Math.Clamp(options.MessageFont, MinFont, MaxFont) };
        return WithPicture(m, options.ImageUrl, options.DataDir, "image-url");
    }

    private BoardMessage Read(FileInfo info)
    {
        if (info.Length > MaxFileBytes) throw new BoardFileException($"longer than {MaxFileBytes} bytes");
        using var doc = JsonDocument.Parse(File.ReadAllBytes(info.FullName), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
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
        return WithPicture(m, Text("picture"), info.DirectoryName ?? ".", "picture", strict: true);
    }

    private int MessageFontDefault => Math.Clamp(options.MessageFont, MinFont, MaxFont);

    /// <summary>
    /// An http(s) address is passed on as it stands; anything else names a picture file of the server's
    /// own, relative to <paramref name="folder"/>, which must be a PNG or JPEG within the size limit.
    /// </summary>
    private BoardMessage WithPicture(BoardMessage m, string picture, string folder, string what, bool strict = false)
    {
        picture = picture.Trim();
        if (picture.Length == 0) return m;
        if (Uri.TryCreate(picture, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return m with { ImageUrl = uri.AbsoluteUri };
        try
        {
            if (Uri.TryCreate(picture, UriKind.Absolute, out var other) && !other.IsFile)
                throw new BoardFileException($"{what} '{picture}': only http(s) addresses or a file of the server's");
            var path = Path.GetFullPath(Path.Combine(folder, picture));
            var file = new FileInfo(path);
            if (!file.Exists) throw new BoardFileException($"{what} file {path} not found");
            if (file.Length > MaxPictureBytes) throw new BoardFileException($"{what} file {path} is larger than {MaxPictureBytes} bytes");
            var bytes = File.ReadAllBytes(path);
            var type = PictureType(bytes) ?? throw new BoardFileException($"{what} file {path} is not a PNG or JPEG picture");
            return m with { Picture = bytes, PictureType = type, PictureTag = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16], PictureFile = path };
        }
        catch (BoardFileException e) when (!strict)
        {
            log.LogWarning("{Reason}; the image box stays off", e.Message);
            return m;
        }
        catch (Exception e) when (!strict && e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("{What} not read ({Reason}); the image box stays off", what, e.Message);
            return m;
        }
    }

    private static string? PictureType(byte[] b) =>
        b.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
        : b.AsSpan().StartsWith((byte[])[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
        : null;

    private sealed class BoardFileException(string message) : Exception(message);
}
