using System.Reflection;
using System.Text.Json;

namespace Lumo.Engine;

/// <summary>
/// The engine's settings fixed at build time (servers, version), with defaults here; a "lumo.settings.json"
/// beside the executable and then environment variables (LUMO_API_BASE_URL for ApiBaseUrl, and so on)
/// override them, so tests can point the game at servers on loopback. A game keeps its own settings in a
/// record of its own, read from the same file by <see cref="SettingsSource"/>.
/// </summary>
public sealed record BuildSettings
{
    /// <summary>The scores server of src/Lumo.Server on its default loopback port: started there, it just works.</summary>
    public string ApiBaseUrl { get; init; } = "http://127.0.0.1:5180";
    /// <summary>The plain-text update and gift answers; src/Lumo.Server serves them too.</summary>
    public string ServiceBaseUrl { get; init; } = "http://127.0.0.1:5180";
    public string WebSiteUrl { get; init; } = "https://lumofruits.example";
    public string ConnectivityProbeUrl { get; init; } = "http://127.0.0.1:5180/ping";
    public string ConnectivityMarkerText { get; init; } = "lumo-ok";
    /// <summary>The version this build reports (to the account service, in the log): the project's version number.</summary>
    public string AppVersion { get; init; } = BuiltVersion;

    /// <summary>The version the build was made with, without the source revision the build adds after a "+".</summary>
    public static string BuiltVersion { get; } = ReadBuiltVersion();

    private static string ReadBuiltVersion()
    {
        var assembly = typeof(BuildSettings).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = text.IndexOf('+');
        if (plus >= 0) text = text[..plus];
        return text.Length > 0 ? text : assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
    /// <summary>The desktop's program that opens addresses (another one records them, for a look at the real window).</summary>
    public string OpenerCommand { get; init; } = DesktopOsInfo.DefaultOpener(DesktopOsInfo.Current);

    public const string FileName = SettingsSource.FileName;

    /// <summary>
    /// The server settings that would carry the child's profile (name, age, city) and the installation in the
    /// clear over a network: not https and not on this machine.
    /// </summary>
    public IEnumerable<(string Name, string Url)> PlainServersOffThisMachine()
    {
        foreach (var (name, url) in new[] { (nameof(ApiBaseUrl), ApiBaseUrl), (nameof(ServiceBaseUrl), ServiceBaseUrl) })
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
                yield return (name, url);
    }

    /// <summary>The engine's settings alone; an entry no property takes is reported.</summary>
    public static BuildSettings Load(string? folder = null, Func<string, string?>? env = null, DebugLog? log = null)
    {
        var source = SettingsSource.Read(folder, env, log);
        var s = source.Bind<BuildSettings>();
        source.ReportUnknown();
        return s;
    }

    /// <summary>"ApiBaseUrl" → "API_BASE_URL".</summary>
    public static string EnvName(string name) => SettingsSource.EnvName(name);
}

/// <summary>
/// The entries of "lumo.settings.json" beside the executable and the LUMO_* environment variables, bound
/// to settings records by property name (a variable wins over the file). Texts and true/false values.
/// </summary>
public sealed class SettingsSource
{
    public const string FileName = "lumo.settings.json";

    private readonly Dictionary<string, string> fromFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> bound = new(StringComparer.Ordinal);
    private readonly Func<string, string?> env;
    private readonly DebugLog? log;

    private SettingsSource(Func<string, string?> env, DebugLog? log)
    {
        this.env = env;
        this.log = log;
    }

    /// <param name="folder">Where the file is looked for; the program's folder when null.</param>
    /// <param name="env">The environment (the process's when null).</param>
    public static SettingsSource Read(string? folder = null, Func<string, string?>? env = null, DebugLog? log = null)
    {
        var source = new SettingsSource(env ?? Environment.GetEnvironmentVariable, log);
        var file = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        if (!File.Exists(file)) return source;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // A null entry is no value: the default stays (the settings are never null).
                    case JsonValueKind.Null: break;
                    case JsonValueKind.String: source.fromFile[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.True or JsonValueKind.False: source.fromFile[p.Name] = p.Value.GetBoolean() ? "true" : "false"; break;
                    default: log?.Error($"{FileName}: '{p.Name}' ignored: a text or true/false was expected."); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"{FileName} ignored: {ex.Message}");
        }
        return source;
    }

    /// <summary>A settings record with every property that has an entry or a variable set from it.</summary>
    public T Bind<T>() where T : new()
    {
        var s = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite) continue;
            bound.Add(p.Name);
            var v = env("LUMO_" + EnvName(p.Name)) ?? (fromFile.TryGetValue(p.Name, out var f) ? f : null);
            if (v is null) continue;
            if (p.PropertyType == typeof(string)) p.SetValue(s, v);
            else if (p.PropertyType == typeof(bool) && bool.TryParse(v.Trim(), out var b)) p.SetValue(s, b);
            else log?.Error($"Build setting '{p.Name}' ignored: '{v}' is not a {p.PropertyType.Name}.");
        }
        return s;
    }

    /// <summary>Reports the file's entries that none of the bound records has (a misspelt name).</summary>
    public void ReportUnknown()
    {
        foreach (var k in fromFile.Keys.Where(k => !bound.Contains(k)).Order(StringComparer.Ordinal))
            log?.Warning($"Unknown build setting '{k}' ignored.");
    }

    /// <summary>"ApiBaseUrl" → "API_BASE_URL".</summary>
    public static string EnvName(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }
}
