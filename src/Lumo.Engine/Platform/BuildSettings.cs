using System.Reflection;
using System.Text.Json;

namespace Lumo.Engine;

/// <summary>
/// Settings fixed at build time, with defaults here; a "lumo.settings.json" beside the executable and then
/// environment variables (LUMO_API_BASE_URL for ApiBaseUrl, and so on) override them, so tests can point the
/// game at servers on loopback.
/// </summary>
public sealed record BuildSettings
{
    /// <summary>The scores server of src/Lumo.Server on its default loopback port: started there, it just works.</summary>
    public string ApiBaseUrl { get; init; } = "http://127.0.0.1:5180";
    public string ServiceBaseUrl { get; init; } = "https://service.lumofruits.example";
    public string WebSiteUrl { get; init; } = "https://lumofruits.example";
    public string ConnectivityProbeUrl { get; init; } = "http://127.0.0.1:5180/ping";
    public string ConnectivityMarkerText { get; init; } = "lumo-ok";
    public string SupportWhatsappNumber { get; init; } = "989000000000";
    public string SupportCallNumber { get; init; } = "+989000000000";
    public string MoreAppsHiddenPhoneNumber { get; init; } = "09000000000";
    public string ReturningStartScene { get; init; } = "Intro";
    public string PackageId { get; init; } = "com.lumofruits.game";
    public string AppVersion { get; init; } = "1.0.0";

    public const string FileName = "lumo.settings.json";

    public static BuildSettings Load(string? folder = null, Func<string, string?>? env = null, DebugLog? log = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new BuildSettings();
        var file = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            try
            {
                var fromFile = JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllText(file));
                // A null entry is no value: the default stays (the settings are never null).
                if (fromFile != null) foreach (var kv in fromFile) if (kv.Value != null) values[kv.Key] = kv.Value;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log?.Error($"{FileName} ignored: {ex.Message}");
            }
        }
        foreach (var p in typeof(BuildSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = env("LUMO_" + EnvName(p.Name));
            if (v != null) values[p.Name] = v;
        }
        foreach (var (k, v) in values)
        {
            var p = typeof(BuildSettings).GetProperty(k, BindingFlags.Public | BindingFlags.Instance);
            if (p?.PropertyType == typeof(string)) p.SetValue(s, v);
            else log?.Warning($"Unknown build setting '{k}' ignored.");
        }
        return s;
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
