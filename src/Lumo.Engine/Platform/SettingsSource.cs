using System.Collections;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Lumo.Engine;

/// <summary>
/// The entries of "lumo.settings.json" beside the executable and the LUMO_* environment variables (a
/// variable wins over the file), read by Microsoft.Extensions.Configuration and bound to settings records
/// by property name: LUMO_API_BASE_URL feeds ApiBaseUrl. Checked at start: a value that does not convert,
/// or an address setting (a name ending in "Url") that is not an http(s) address, is reported and the
/// default stays; entries of the file that no bound record knows are reported.
/// </summary>
public sealed class SettingsSource
{
    public const string FileName = "lumo.settings.json";
    public const string VariablePrefix = "LUMO_";
    /// <summary>A settings file is a few hundred bytes; past this it is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly IConfiguration config;
    private readonly IConfiguration file;
    private readonly HashSet<string> bound = new(StringComparer.OrdinalIgnoreCase);
    private readonly DebugLog? log;

    private SettingsSource(IConfiguration file, IConfiguration config, DebugLog? log)
    {
        this.file = file;
        this.config = config;
        this.log = log;
    }

    /// <param name="folder">Where the file is looked for; the program's folder when null.</param>
    /// <param name="env">The environment variables (the process's when null).</param>
    public static SettingsSource Read(string? folder = null, IReadOnlyDictionary<string, string>? env = null, DebugLog? log = null)
    {
        var path = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        IConfiguration file = new ConfigurationBuilder().Build();
        switch (StoredFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case StoredReadOutcome.Read:
                try
                {
                    file = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
                }
                catch (Exception ex) when (ex is FormatException or InvalidDataException or System.Text.Json.JsonException)
                {
                    log?.Error($"{FileName} ignored: {ex.Message}");
                }
                break;
            case StoredReadOutcome.Missing:
                break;
            default:
                log?.Error($"{FileName} ignored: {problem}");
                break;
        }
        // LUMO_API_BASE_URL → "APIBASEURL": configuration keys match property names without regard to case.
        var variables = (env ?? ProcessVariables())
            .Where(v => v.Key.StartsWith(VariablePrefix, StringComparison.Ordinal) && v.Key.Length > VariablePrefix.Length)
            .Select(v => KeyValuePair.Create(v.Key[VariablePrefix.Length..].Replace("_", ""), (string?)v.Value));
        var config = new ConfigurationBuilder().AddConfiguration(file).AddInMemoryCollection(variables).Build();
        return new SettingsSource(file, config, log);
    }

    private static Dictionary<string, string> ProcessVariables()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if (e.Key is string k && e.Value is string v) d[k] = v;
        return d;
    }

    /// <summary>A settings record with every property that has an entry or a variable set from it.</summary>
    public T Bind<T>() where T : new()
    {
        var s = new T();
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanWrite) continue;
            bound.Add(p.Name);
            var section = config.GetSection(p.Name);
            if (section.Value is null)
            {
                if (section.GetChildren().Any()) log?.Error($"Build setting '{p.Name}' ignored: a text or true/false was expected.");
                continue;
            }
            object? value;
            try
            {
                value = section.Get(p.PropertyType);
            }
            catch (InvalidOperationException)
            {
                log?.Error($"Build setting '{p.Name}' ignored: '{section.Value}' is not a {p.PropertyType.Name}.");
                continue;
            }
            if (value is string text && p.Name.EndsWith("Url", StringComparison.Ordinal) && text.Length > 0 && !IsWebAddress(text))
            {
                log?.Error($"Build setting '{p.Name}' ignored: '{text}' is not an http(s) address.");
                continue;
            }
            p.SetValue(s, value);
        }
        return s;
    }

    private static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Reports the file's entries that none of the bound records has (a misspelt name).</summary>
    public void ReportUnknown()
    {
        foreach (var k in file.GetChildren().Select(c => c.Key).Where(k => !bound.Contains(k)).Order(StringComparer.Ordinal))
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
