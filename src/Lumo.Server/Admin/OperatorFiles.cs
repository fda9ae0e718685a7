using System.Globalization;
using System.Text.Json;
using Lumo.Engine;
using Lumo.Server.Imaging;
using Lumo.Server.Board;
using Lumo.Server.Remote;

namespace Lumo.Server.Admin;

/// <summary>
/// The console keeps its settings in the operator's own files (leaderboard.json, app-config.json and the
/// board's picture beside them), the ones the endpoints read: a change is written atomically, checked by
/// the same reader the endpoints use, and read again at once, so the next answer carries it. An operator
/// without the console edits the same files by hand.
/// </summary>
public sealed class OperatorFiles(BoardSettings board, RemoteSettings remote)
{
    /// <summary>The game's own limits for the leaderboard's picture (what its decoder takes).</summary>
    internal static readonly PictureLimits GameLimits = new();

    private readonly Lock gate = new();

    public string BoardFile => board.FilePath;
    public string ConfigFile => remote.FilePath;

    /// <summary>Where the board file is, and so where its picture is looked for.</summary>
    private string BoardFolder => Path.GetDirectoryName(Path.GetFullPath(BoardFile))!;

    /// <summary>The message as the board file says it, for the form; the picture as the file names it.</summary>
    public (BoardMessage message, string picture) Board()
    {
        var m = board.Current;
        var picture = m.PictureFile is { } f ? Path.GetRelativePath(BoardFolder, f) : m.ImageUrl;
        return (m, picture);
    }

    /// <summary>Writes the board file; the problems (nothing written) when the date, size or picture would not be used.</summary>
    public (BoardMessage? saved, string problem) SaveBoard(string message, string date, int font, string picture)
    {
        if (message.Length > 2000) return (null, "the message is longer than 2000 characters");
        if (date.Trim().Length > 0 && !SolarDate.TryRead(date, out _)) return (null, $"'{date}' is not a date (yyyy-MM-dd, Gregorian or solar)");
        if (font is < BoardSettings.MinFont or > BoardSettings.MaxFont) return (null, $"the font size is not from {BoardSettings.MinFont} to {BoardSettings.MaxFont}");
        picture = picture.Trim();
        if (picture.Length > 0 && !(Uri.TryCreate(picture, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            && !File.Exists(Path.Combine(BoardFolder, picture)))
            return (null, $"the picture '{picture}' is neither an http(s) address nor a picture file of the server's");
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["message"] = message, ["date"] = date.Trim(), ["messageFont"] = font, ["picture"] = picture,
        }, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        lock (gate)
        {
            AtomicFile.Write(BoardFile, json);
            return (board.Reread(), "");
        }
    }

    /// <summary>
    /// Keeps an uploaded picture beside the board file when the game would show it: PNG or JPEG within the
    /// server's size limit that the game's decoder reads whole within its limits. Returns its file name.
    /// </summary>
    public (string? file, string problem) SavePicture(byte[] bytes)
    {
        if (bytes.Length > BoardSettings.MaxPictureBytes) return (null, $"{bytes.Length} bytes, more than {BoardSettings.MaxPictureBytes}");
        if (!PictureDecoder.TryDecode(bytes, GameLimits, out _, out var problem)) return (null, problem);
        var name = bytes[0] == 0x89 ? "board-picture.png" : "board-picture.jpg";
        lock (gate) AtomicFile.Write(Path.Combine(BoardFolder, name), bytes);
        return (name, "");
    }

    public AppConfig Config() => remote.Current;

    /// <summary>Why a file on disk is not what is served (a hand edit that does not read); null when it is.</summary>
    public string? BoardProblem => board.Problem;
    public string? ConfigProblem => remote.Problem;

    /// <summary>
    /// Writes app-config.json when the game would take every value in it: the problems the reader finds (which
    /// a hand-written file is only warned about) refuse the change, and nothing is written.
    /// </summary>
    public (AppConfig? saved, IReadOnlyList<string> problems) SaveConfig(AppConfig config)
    {
        var json = ToJson(config);
        AppConfig read;
        try
        {
            read = AppConfig.Read(json);
        }
        catch (OperatorFileException e)
        {
            return (null, [e.Message]);
        }
        if (read.Warnings.Count > 0) return (null, read.Warnings);
        lock (gate)
        {
            AtomicFile.Write(ConfigFile, json);
            return (remote.Reread(), []);
        }
    }

    public static byte[] ToJson(AppConfig c)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("updateVersion", c.UpdateVersion);
            w.WriteStartObject("gift");
            w.WriteString("show", c.Gift.Show);
            w.WriteString("link", c.Gift.Link);
            w.WriteString("text", c.Gift.Text);
            w.WriteString("buttonText", c.Gift.ButtonText);
            w.WriteString("often", c.Gift.Often);
            w.WriteEndObject();
            w.WriteStartArray("applications");
            foreach (var a in c.Applications)
            {
                w.WriteStartObject();
                foreach (var key in AppConfig.ApplicationKeys) w.WriteString(key, a.TryGetValue(key, out var v) ? v : "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Every setting as one flat list of names and values, for the audit log's "what changed".</summary>
    public static Dictionary<string, string> Flat(AppConfig c)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["updateVersion"] = c.UpdateVersion, ["gift.show"] = c.Gift.Show, ["gift.link"] = c.Gift.Link,
            ["gift.text"] = c.Gift.Text, ["gift.buttonText"] = c.Gift.ButtonText, ["gift.often"] = c.Gift.Often,
        };
        foreach (var a in c.Applications)
            foreach (var key in AppConfig.ApplicationKeys.Skip(1))
                d[$"application {a["id"]}.{key}"] = a[key];
        return d;
    }

    /// <summary>"name: 'old' → 'new'" for each value that differs (added and removed ones too).</summary>
    public static string Changes(IReadOnlyDictionary<string, string> before, IReadOnlyDictionary<string, string> after)
    {
        var lines = new List<string>();
        foreach (var key in before.Keys.Union(after.Keys))
        {
            var (was, now) = (before.GetValueOrDefault(key), after.GetValueOrDefault(key));
            if (was == now) continue;
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{key}: {Quote(was)} → {Quote(now)}"));
        }
        return lines.Count == 0 ? "no change" : string.Join("; ", lines);
    }

    private static string Quote(string? v) => v is null ? "(none)" : "'" + (v.Length > 80 ? v[..80] + "…" : v) + "'";
}
