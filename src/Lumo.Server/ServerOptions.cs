using System.ComponentModel.DataAnnotations;
using System.Reflection;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;

namespace Lumo.Server;

/// <summary>
/// Everything an operator can set, in one place, bound by Microsoft.Extensions.Configuration from three
/// sources, each over the one before: a JSON file named by <c>--settings FILE</c> (keys as the property
/// names: <c>{"RateLimitPerMinute": 60}</c>), variables <c>LUMO_SERVER_RATE_LIMIT_PER_MINUTE</c>, and the
/// switch <c>--rate-limit-per-minute 60</c>, else the default here. A new option is a property here (its
/// switch and variable follow from its name) and a line in the usage. Checked at start: a key that is no
/// option, a value of the wrong kind or out of range stops the start with its reason.
/// </summary>
public sealed record ServerOptions
{
    public const string EnvironmentPrefix = "LUMO_SERVER_";

    /// <summary>A JSON file of options, under the variables and switches; empty for none.</summary>
    public string Settings { get; init; } = "";

    /// <summary>Where the server listens; loopback only unless the operator says otherwise.</summary>
    [Required]
    public string Urls { get; init; } = "http://127.0.0.1:5180";

    /// <summary>Holds the SQLite database when no PostgreSQL connection string is given.</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>A PostgreSQL connection string; empty for the embedded SQLite database in <see cref="DataDir"/>.</summary>
    public string Db { get; init; } = "";

    /// <summary>The applications whose players this server keeps (the game's own identifier by default).</summary>
    public IReadOnlyList<string> ApplicationIds { get; init; } = ["lumofruits"];

    /// <summary>Requests per minute from one client address; 0 switches the limit off.</summary>
    [Range(0, int.MaxValue)]
    public int RateLimitPerMinute { get; init; } = 120;

    /// <summary>
    /// How many instances share the clients behind a round-robin balancer: each counts its own requests and
    /// allows its share of <see cref="RateLimitPerMinute"/>, so a client's total across them stays near the limit.
    /// </summary>
    [Range(1, 1000)]
    public int RateLimitInstances { get; init; } = 1;

    /// <summary>
    /// The balancers whose X-Forwarded-For and X-Forwarded-Proto are believed (their addresses); a request from
    /// anywhere else counts by its own address. Empty with <see cref="KnownNetworks"/>: no forwarded header is read.
    /// </summary>
    public IReadOnlyList<string> KnownProxies { get; init; } = [];

    /// <summary>Networks of balancers, as 10.0.0.0/8, whose forwarded headers are believed like <see cref="KnownProxies"/>'.</summary>
    public IReadOnlyList<string> KnownNetworks { get; init; } = [];

    /// <summary>The largest coin total accepted: a device reporting more is broken or lying.</summary>
    [Range(0, long.MaxValue)]
    public long MaxScore { get; init; } = 10_000_000;

    [Range(1, 1000)] public int MaxNameLength { get; init; } = 40;
    [Range(1, 1000)] public int MaxAgeLength { get; init; } = 12;
    [Range(1, 1000)] public int MaxCityLength { get; init; } = 40;
    [Range(1, 1000)] public int MaxMobileLength { get; init; } = 20;
    [Range(1, 1000)] public int MaxApplicationIdLength { get; init; } = 64;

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

    /// <summary>The operator's web console at /admin (<c>--console</c>, <c>LUMO_SERVER_CONSOLE=true</c>); off unless asked for.</summary>
    public bool Console { get; init; }

    /// <summary>The text the connection probe answers with (the game's marker text).</summary>
    public string ProbeText { get; init; } = "lumo-ok";

    public string DatabaseKind => Db.Length > 0 ? "PostgreSQL" : "SQLite in " + DataDir;

    /// <summary>
    /// "LumoFruitsServer" under $XDG_DATA_HOME, else under ~/.local/share; each only when it is an absolute
    /// path, since a relative one would put the players somewhere new in every folder the server starts
    /// from. Empty when neither is: then the operator has to name the folder.
    /// </summary>
    public static string DefaultDataDir(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() && environment == Environment.GetEnvironmentVariable)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LumoFruitsServer");
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "LumoFruitsServer");
        var home = environment("HOME");
        return !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home) ? Path.Combine(home, ".local", "share", "LumoFruitsServer") : "";
    }

    private static readonly PropertyInfo[] Bound = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite).ToArray();

    /// <summary>An option's switch: its name in kebab case (RateLimitPerMinute → --rate-limit-per-minute).</summary>
    public static string SwitchOf(string property) =>
        "--" + string.Concat(property.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "-" : "") + char.ToLowerInvariant(c) : c.ToString()));

    /// <summary>An option's variable: LUMO_SERVER_ and its name in upper snake case.</summary>
    public static string VariableOf(string property, string prefix = EnvironmentPrefix) =>
        prefix + SwitchOf(property)[2..].Replace('-', '_').ToUpperInvariant();

    private static Dictionary<string, string> SwitchMappings() => Bound.ToDictionary(p => SwitchOf(p.Name), p => p.Name);

    /// <summary>
    /// The three sources for <paramref name="args"/>; the settings file's name is taken from the other two.
    /// Throws <see cref="ArgumentException"/> for a switch, file or file content that does not read.
    /// </summary>
    public static IConfigurationRoot Configuration(string[] args, string environmentPrefix = EnvironmentPrefix)
    {
        args = WithValues(args);
        try
        {
            IConfigurationBuilder Rest(IConfigurationBuilder b) => b.Add(new OptionVariables(environmentPrefix)).AddCommandLine(args, SwitchMappings());
            var file = Rest(new ConfigurationBuilder()).Build()[nameof(Settings)];
            var builder = new ConfigurationBuilder();
            if (!string.IsNullOrEmpty(file)) builder.AddJsonFile(Path.GetFullPath(file), optional: false, reloadOnChange: false);
            return Rest(builder).Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new ArgumentException(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message, e);
        }
    }

    /// <summary>
    /// A bare switch of a true/false option means true (<c>--name</c> is <c>--name true</c>); any other
    /// switch without a value is refused rather than silently dropped by the command-line reader.
    /// </summary>
    private static string[] WithValues(string[] args)
    {
        var flags = Bound.Where(p => p.PropertyType == typeof(bool)).Select(p => SwitchOf(p.Name)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var list = new List<string>();
        // A value may start with a dash ("-3"); a switch is "--name", or "-n" which no option has.
        static bool IsSwitch(string a) => a.StartsWith("--", StringComparison.Ordinal) || (a.Length > 1 && a[0] == '-' && char.IsLetter(a[1]));
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var takesNext = i > 0 && IsSwitch(args[i - 1]) && !args[i - 1].Contains('=') && list[^1] == args[i - 1];
            if (takesNext)
            {
                list.Add(a);
                continue;
            }
            if (!IsSwitch(a) || !a.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"'{a}' is not an option (options start with --)");
            var bare = !a.Contains('=') && (i + 1 == args.Length || IsSwitch(args[i + 1]));
            if (bare && flags.Contains(a)) a += "=true";
            else if (bare) throw new ArgumentException($"{a} needs a value");
            list.Add(a);
        }
        return [.. list];
    }

    /// <summary>Binds and checks every option; throws <see cref="ArgumentException"/> naming what is wrong.</summary>
    /// <param name="environment">Where HOME and XDG_DATA_HOME are read for the default data folder.</param>
    public static ServerOptions From(IConfiguration config, Func<string, string?>? environment = null)
    {
        var unknown = UnknownKeys(config);
        if (unknown.Count > 0) throw new ArgumentException("not an option: " + string.Join(", ", unknown) + " (--help lists them)");
        var o = new ServerOptions { DataDir = DefaultDataDir(environment) };
        try
        {
            config.Bind(o);
        }
        catch (InvalidOperationException e)
        {
            var p = Bound.FirstOrDefault(p => e.Message.Contains($"'{p.Name}'", StringComparison.Ordinal));
            throw new ArgumentException(p is null ? e.Message : $"{SwitchOf(p.Name)} ({VariableOf(p.Name)}): '{config[p.Name]}' is not a {Kind(p.PropertyType)}", e);
        }
        // Lists: "a, b" on a switch or in a variable, or a JSON list (which the binder would add to the default).
        foreach (var p in Bound.Where(p => p.PropertyType == typeof(IReadOnlyList<string>)))
        {
            var section = config.GetSection(p.Name);
            if (section.Value is { } text)
                p.SetValue(o, text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            else if (section.GetChildren().Any())
                p.SetValue(o, section.GetChildren().Select(c => c.Value ?? "").Where(v => v.Length > 0).ToArray());
        }

        var problems = new List<ValidationResult>();
        Validator.TryValidateObject(o, new ValidationContext(o), problems, validateAllProperties: true);
        if (o.ApplicationIds.Count == 0) problems.Add(new ValidationResult("at least one application is needed", [nameof(ApplicationIds)]));
        foreach (var a in o.KnownProxies.Where(a => !System.Net.IPAddress.TryParse(a, out _)))
            problems.Add(new ValidationResult($"'{a}' is not an IP address", [nameof(KnownProxies)]));
        foreach (var n in o.KnownNetworks.Where(n => !System.Net.IPNetwork.TryParse(n, out _)))
            problems.Add(new ValidationResult($"'{n}' is not a network such as 10.0.0.0/8", [nameof(KnownNetworks)]));
        if (o.DataDir.Length == 0)
            problems.Add(new ValidationResult("no data folder: HOME (or XDG_DATA_HOME) is not set to an absolute path, so there is no default; "
                + "give one", [nameof(DataDir)]));
        if (problems.Count > 0)
            throw new ArgumentException(string.Join("; ", problems.Select(r =>
                string.Join(", ", r.MemberNames.Select(m => $"{SwitchOf(m)} ({VariableOf(m)})")) + ": " + r.ErrorMessage)));
        return o;
    }

    private static string Kind(Type t) => t == typeof(int) || t == typeof(long) ? "whole number" : t == typeof(bool) ? "true or false" : t.Name;

    /// <summary>Keys no option binds, named as the operator wrote them (a switch, a variable, a key in the file).</summary>
    private static List<string> UnknownKeys(IConfiguration config)
    {
        var known = new HashSet<string>(Bound.Select(p => p.Name), StringComparer.OrdinalIgnoreCase);
        var unknown = new List<string>();
        if (config is not IConfigurationRoot root)
        {
            unknown.AddRange(config.GetChildren().Select(c => c.Key).Where(k => !known.Contains(k)));
            return unknown;
        }
        foreach (var provider in root.Providers)
            foreach (var key in provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase).Where(k => !known.Contains(k)))
                unknown.Add(provider switch
                {
                    CommandLineConfigurationProvider => "--" + key,
                    OptionVariables v => v.NameOf(key),
                    JsonConfigurationProvider j => $"'{key}' in {j.Source.Path}",
                    _ => key,
                });
        return unknown;
    }

    /// <summary>
    /// The LUMO_SERVER_ variables with their names folded (RATE_LIMIT_PER_MINUTE → RATELIMITPERMINUTE), which
    /// the binder's case-blind match takes for the property RateLimitPerMinute.
    /// </summary>
    private sealed class OptionVariables : EnvironmentVariablesConfigurationProvider, IConfigurationSource
    {
        private readonly string prefix;
        private Dictionary<string, string> names = new(StringComparer.OrdinalIgnoreCase);

        public OptionVariables(string prefix) : base(prefix) => this.prefix = prefix;

        public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

        public string NameOf(string key) => names.TryGetValue(key, out var n) ? n : prefix + key;

        public override void Load()
        {
            base.Load();
            names = Data.Keys.ToDictionary(k => k.Replace("_", ""), k => prefix + k, StringComparer.OrdinalIgnoreCase);
            Data = Data.ToDictionary(p => p.Key.Replace("_", ""), p => p.Value, StringComparer.OrdinalIgnoreCase);
        }
    }
}
