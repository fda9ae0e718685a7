using System.Reflection;

namespace Lumo.Engine;

/// <summary>
/// The engine's settings fixed at build time (the version, the desktop's opener), with defaults here; a
/// "lumo.settings.json" beside the executable and then environment variables (LUMO_APP_VERSION for
/// AppVersion, and so on) override them. A game keeps its own settings (its servers) in a record of its
/// own, read from the same file by <see cref="SettingsSource"/>.
/// </summary>
public sealed record BuildSettings
{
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

    /// <summary>The engine's settings alone; an entry no property takes is reported.</summary>
    public static BuildSettings Load(string? folder = null, IReadOnlyDictionary<string, string>? env = null, DebugLog? log = null)
    {
        var source = SettingsSource.Read(folder, env, log);
        var s = source.Bind<BuildSettings>();
        source.ReportUnknown();
        return s;
    }

    /// <summary>"ApiBaseUrl" → "API_BASE_URL".</summary>
    public static string EnvName(string name) => SettingsSource.EnvName(name);
}
