namespace Lumo.Server;

/// <summary>
/// Everything an operator can set, in one place. Each value comes from a command-line option
/// (<c>--db VALUE</c>) or else an environment variable (<c>LUMO_SERVER_DB</c>), else the default here.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>Where the server listens; loopback only unless the operator says otherwise.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5180";

    /// <summary>Holds the SQLite database when no PostgreSQL connection string is given.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; empty for the embedded SQLite database in <see cref="DataDir"/>.</summary>
    public string Db { get; init; } = "";

    /// <summary>The applications whose players this server keeps (the game's own identifier by default).</summary>
    public IReadOnlyList<string> ApplicationIds { get; init; } = ["lumofruits"];

    /// <summary>Requests per minute from one client address; 0 switches the limit off.</summary>
    public int RateLimitPerMinute { get; init; } = 120;

    /// <summary>The largest coin total accepted: a device reporting more is broken or lying.</summary>
    public long MaxScore { get; init; } = 10_000_000;

    public int MaxNameLength { get; init; } = 40;
    public int MaxAgeLength { get; init; } = 12;
    public int MaxCityLength { get; init; } = 40;
    public int MaxMobileLength { get; init; } = 20;
    public int MaxApplicationIdLength { get; init; } = 64;

    /// <summary>
    /// The leaderboard's message, its date, font size and picture, read again whenever it changes; empty for
    /// "leaderboard.json" in <see cref="DataDir"/>. While the file is not there, the message options below count.
    /// </summary>
    public string BoardFile { get; init; } = "";

    /// <summary>
    /// The configuration installed games fetch at start (update version, gift offer, per application links
    /// and switches), read again whenever it changes; empty for "app-config.json" in <see cref="DataDir"/>.
    /// </summary>
    public string AppConfig { get; init; } = "";

    /// <summary>The operator's message for the leaderboard's message box; empty for none.</summary>
    public string Message { get; init; } = "";
    public int MessageFont { get; init; } = 40;
    /// <summary>The message's date (yyyy-MM-dd, Gregorian or solar); empty for the day of each answer.</summary>
    public string MessageDate { get; init; } = "";
    /// <summary>A picture for the leaderboard's image box: an http(s) address or a picture file of the server's; empty for none.</summary>
    public string ImageUrl { get; init; } = "";

    /// <summary>How devices reach this server (https://scores.example.org), for the addresses it hands out; empty for the address each request came to.</summary>
    public string PublicUrl { get; init; } = "";

    /// <summary>The operator's web console at /admin (<c>--console</c>); off unless asked for.</summary>
    public bool OperatorConsole { get; init; }

    /// <summary>The text the connection probe answers with (the game's marker text).</summary>
    public string ProbeText { get; init; } = "lumo-ok";

    public string DatabaseKind => Db.Length > 0 ? "PostgreSQL" : "SQLite in " + DataDir;

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "LumoFruitsServer");
    }

    /// <summary>Options that are switches and may stand alone (<c>--console</c>), written as the binder reads them.</summary>
    public static readonly string[] Switches = ["--console"];

    /// <summary>The command line with each lone switch given its value ("--console" → "--console=true").</summary>
    public static string[] WithSwitchValues(string[] args) =>
        args.Select((a, i) => Switches.Contains(a) && (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) ? a + "=true" : a).ToArray();

    /// <summary>Reads every option by its name ("rate-limit-per-minute", LUMO_SERVER_RATE_LIMIT_PER_MINUTE).</summary>
    public static ServerOptions From(IConfiguration config)
    {
        var d = new ServerOptions();
        string Text(string name, string fallback) => config[name] ?? config["LUMO_SERVER_" + name.Replace('-', '_').ToUpperInvariant()] ?? fallback;
        long Number(string name, long fallback)
        {
            var v = Text(name, "");
            if (v.Length == 0) return fallback;
            return long.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ArgumentException($"option {name}: '{v}' is not a whole number");
        }
        bool Switch(string name)
        {
            var v = Text(name, "").Trim();
            return v.Length == 0 ? false
                : bool.TryParse(v, out var b) ? b
                : v == "1" || (v == "0" ? false : throw new ArgumentException($"option {name}: '{v}' is not true or false"));
        }
        var ids = Text("application-ids", "");
        return d with
        {
            Urls = Text("urls", d.Urls),
            DataDir = Text("data-dir", d.DataDir),
            Db = Text("db", d.Db),
            ApplicationIds = ids.Length == 0 ? d.ApplicationIds : ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            RateLimitPerMinute = (int)Number("rate-limit-per-minute", d.RateLimitPerMinute),
            MaxScore = Number("max-score", d.MaxScore),
            Message = Text("message", d.Message),
            MessageFont = (int)Number("message-font", d.MessageFont),
            MessageDate = Text("message-date", d.MessageDate),
            ImageUrl = Text("image-url", d.ImageUrl),
            BoardFile = Text("board-file", d.BoardFile),
            PublicUrl = Text("public-url", d.PublicUrl),
            AppConfig = Text("app-config", d.AppConfig),
            ProbeText = Text("probe-text", d.ProbeText),
            OperatorConsole = Switch("console"),
        };
    }
}
