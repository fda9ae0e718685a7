/*
 * Checks how settings are put together from defaults, a JSON file and environment variables, and
 * where each desktop system keeps its data. A source is read once, each record is then bound from
 * it, and only after that are the leftover entries reported. Variables win over the file and the
 * file wins over defaults; a bad value is logged and leaves the default standing. The folder tests
 * pass in their own variable lookup and system, so they do not depend on the machine's
 * environment.
 */
namespace Lumo.Engine.Tests.Services;

public class BuildSettingsTests
{
    /// <summary>
    /// Stands for the whole environment, so variables set on the test machine cannot leak in. A
    /// name given twice throws.
    /// </summary>
    private static IReadOnlyDictionary<string, string> Env(params (string name, string value)[] vars) =>
        vars.ToDictionary(v => v.name, v => v.value);

    /// <summary>A game's record of servers, as a game keeps them beside the engine's settings.</summary>
    public sealed record Servers
    {
        /// <summary>
        /// The initial values are the defaults that stay when neither file nor variable supplies a
        /// setting. As a record it compares by value, which lets a test check all of them at once.
        /// </summary>
        public string ApiBaseUrl { get; init; } = "http://127.0.0.1:5180";
        public string ServiceBaseUrl { get; init; } = "http://127.0.0.1:5180";
        public string WebSiteUrl { get; init; } = "https://site.example";
        public string ConnectivityProbeUrl { get; init; } = "http://127.0.0.1:5180/ping";
        public string ConnectivityMarkerText { get; init; } = "ok";
    }

    private static (BuildSettings engine, Servers game) LoadBoth(string folder, IReadOnlyDictionary<string, string> env, DebugLog? log = null)
    {
        // Read once and bound twice, as a game would do it. The report must come last: asked for
        // between the two binds, it would name entries that only the second record knows.
        var source = SettingsSource.Read(folder, env, log);
        var both = (source.Bind<BuildSettings>(), source.Bind<Servers>());
        source.ReportUnknown();
        return both;
    }

    [Fact]
    public void Without_a_file_or_variables_the_defaults_hold()
    {
        using var dir = new TempDir();
        var s = BuildSettings.Load(dir.Path, Env());
        Assert.Equal(new BuildSettings(), s);
    }

    [Fact]
    public void The_version_reported_by_default_is_the_projects_version_number()
    {
        // Climbs from the test's output folder to the nearest folder holding
        // Directory.Build.props, and ends at null if the root is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single throws unless the file has exactly one Version element.
        var version = props.Descendants("Version").Single().Value.Trim();

        Assert.Equal(version, new BuildSettings().AppVersion);
        // A plus sign starts build metadata, as in 1.2.0+abc, which must not show in the version.
        Assert.DoesNotContain('+', BuildSettings.BuiltVersion);
    }

    [Fact]
    public void The_file_beside_the_program_overrides_defaults_and_variables_override_the_file()
    {
        using var dir = new TempDir();
        // The settings cover each mix of sources: ApiBaseUrl is in both file and variables,
        // WebSiteUrl only in the file, ServiceBaseUrl only in a variable, and ConnectivityProbeUrl
        // in neither.
        File.WriteAllText(dir[BuildSettings.FileName], """
            { "ApiBaseUrl": "http://127.0.0.1:5000", "AppVersion": "2.1.0", "WebSiteUrl": "http://from.file" }
            """);
        var log = new DebugLog(() => 0);

        var (e, s) = LoadBoth(dir.Path, Env(("LUMO_API_BASE_URL", "http://127.0.0.1:6000"), ("LUMO_SERVICE_BASE_URL", "http://127.0.0.1:7000"), ("PATH", "/usr/bin")), log);

        Assert.Equal("http://127.0.0.1:6000", s.ApiBaseUrl);
        Assert.Equal("http://127.0.0.1:7000", s.ServiceBaseUrl);
        Assert.Equal("2.1.0", e.AppVersion);
        Assert.Equal("http://from.file", s.WebSiteUrl);
        Assert.Equal(new Servers().ConnectivityProbeUrl, s.ConnectivityProbeUrl);
        // Nothing is reported: PATH lacks the LUMO_ prefix, and each file entry is known to one of
        // the two records.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// An unknown name only warns, and the version beside it still applies. A list, an object or
    /// broken JSON is an error and leaves the default version. That default is tied to the
    /// project's version number by the test above, so a new version there also changes the 1.0.0
    /// expected here.
    /// </summary>
    [Theory]
    [InlineData("""{ "NoSuchSetting": "x", "AppVersion": "3.0" }""", LogLevel.Warning, "3.0")]
    [InlineData("""{ "AppVersion": [3] }""", LogLevel.Error, "1.0.0")]
    [InlineData("""{ "AppVersion": { "major": 3 } }""", LogLevel.Error, "1.0.0")]
    [InlineData("""{ broken""", LogLevel.Error, "1.0.0")]
    public void A_file_with_unknown_or_bad_entries_is_logged_and_the_rest_applies(string content, LogLevel level, string version)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[BuildSettings.FileName], content);
        var log = new DebugLog(() => 0);

        var s = BuildSettings.Load(dir.Path, Env(), log);

        Assert.Equal(version, s.AppVersion);
        Assert.Contains(log.Lines, l => l.Level == level);
    }

    /// <summary>
    /// A second record with a true/false setting, to show that values are converted and not only
    /// copied as text.
    /// </summary>
    public sealed record GameOwn
    {
        public string HelpLine { get; init; } = "0";
        public bool Tools { get; init; }
    }

    /// <summary>
    /// The text "True" counts as true, and the variable "false" beats a true in the file. The word
    /// "yes" is no truth value, so it logs an error and Tools stays at its default of false.
    /// </summary>
    [Theory]
    // the file, LUMO_TOOLS, then what the game's record gets and whether an error was logged
    [InlineData("""{ "HelpLine": "123", "Tools": true, "AppVersion": "2.0" }""", null, "123", true, false)]
    [InlineData("""{ "Tools": "True" }""", null, "0", true, false)]
    [InlineData("""{ "Tools": true }""", "false", "0", false, false)]
    [InlineData("""{ "Tools": "yes" }""", null, "0", false, true)]
    public void One_file_feeds_the_engines_and_the_games_records_and_only_entries_neither_knows_are_reported(string content, string? toolsVariable, string helpLine, bool tools, bool error)
    {
        using var dir = new TempDir();
        // Adds an entry that neither record knows: { "Tools": true } becomes { "Tools": true ,
        // "Misspelt": "x" }. This needs content with one closing brace and at least one entry, or
        // the result would not be valid JSON.
        File.WriteAllText(dir[BuildSettings.FileName], content.Replace("}", """, "Misspelt": "x" }"""));
        var log = new DebugLog(() => 0);

        var source = SettingsSource.Read(dir.Path, Env(toolsVariable is null ? [] : [("LUMO_TOOLS", toolsVariable)]), log);
        var engine = source.Bind<BuildSettings>();
        var game = source.Bind<GameOwn>();
        source.ReportUnknown();

        Assert.Equal(content.Contains("AppVersion") ? "2.0" : "1.0.0", engine.AppVersion);
        Assert.Equal((helpLine, tools), (game.HelpLine, game.Tools));
        // Compares the full list of warnings, so a setting known to just one of the records must
        // not appear in it.
        Assert.Equal(new[] { "Unknown build setting 'Misspelt' ignored." }, log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
        Assert.Equal(error, log.Lines.Any(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_null_in_the_file_keeps_the_default()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[BuildSettings.FileName], """{ "ApiBaseUrl": null, "AppVersion": "3.0" }""");

        var (e, s) = LoadBoth(dir.Path, Env());

        // A null counts as no value given, so the default remains and the entry after it is still
        // read.
        Assert.Equal(new Servers().ApiBaseUrl, s.ApiBaseUrl);
        Assert.Equal("3.0", e.AppVersion);
    }

    /// <summary>
    /// The variable's name is the property's with an underscore between words and in capitals,
    /// after LUMO_: AppVersion is read from LUMO_APP_VERSION.
    /// </summary>
    [Theory]
    [InlineData(nameof(Servers.ApiBaseUrl), "API_BASE_URL", "http://from.env/")]
    [InlineData(nameof(Servers.ServiceBaseUrl), "SERVICE_BASE_URL", "https://from.env/")]
    [InlineData(nameof(Servers.ConnectivityProbeUrl), "CONNECTIVITY_PROBE_URL", "http://from.env/ping")]
    [InlineData(nameof(Servers.ConnectivityMarkerText), "CONNECTIVITY_MARKER_TEXT", "from-env")]
    [InlineData(nameof(BuildSettings.AppVersion), "APP_VERSION", "from-env")]
    public void Each_setting_has_its_variable(string property, string envName, string value)
    {
        Assert.Equal(envName, BuildSettings.EnvName(property));
        using var dir = new TempDir();
        var (e, s) = LoadBoth(dir.Path, Env(("LUMO_" + envName, value)));
        // Looks in whichever record declares the property, so rows for both can share this test; a
        // name missing from Servers is taken to be the engine's.
        object record = typeof(Servers).GetProperty(property) is null ? e : s;
        Assert.Equal(value, record.GetType().GetProperty(property)!.GetValue(record));
    }

    /// <summary>
    /// The cases are a wrong scheme, a text with no scheme, and a file address that comes from a
    /// variable, so the check must cover both sources.
    /// </summary>
    [Theory]
    [InlineData("""{ "ApiBaseUrl": "ftp://scores.example" }""", null)]
    [InlineData("""{ "WebSiteUrl": "lumofruits" }""", null)]
    [InlineData("{}", "file:///etc/passwd")]
    public void An_address_setting_that_is_not_a_web_address_is_refused_at_start_and_the_default_stays(string content, string? variable)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir[BuildSettings.FileName], content);
        var log = new DebugLog(() => 0);

        var (_, s) = LoadBoth(dir.Path, variable is null ? Env() : Env(("LUMO_API_BASE_URL", variable)), log);

        // The refused value is dropped rather than kept, so the whole record equals its defaults.
        Assert.Equal(new Servers(), s);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("is not an http(s) address"));
    }

    /// <summary>
    /// The own variable is used as it stands, with a relative path resolved against the current
    /// directory. The data home and the home folder get the app's folder added and count only when
    /// absolute. Blank values are passed over, and with no usable variable the result is null, not
    /// a guessed folder.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> Folders => new()
    {
        // what, LUMO_DATA_DIR, XDG_DATA_HOME, HOME, the folder
        { "own variable first", "/srv/lumo", "/x/data", "/home/kid", "/srv/lumo" },
        { "own variable, relative", "rel/data", "/x/data", "/home/kid", Path.GetFullPath("rel/data") },
        { "XDG data home next", null, "/x/data", "/home/kid", "/x/data/LumoFruits" },
        { "blank own variable ignored", "  ", "/x/data", "/home/kid", "/x/data/LumoFruits" },
        { "home last", null, null, "/home/kid", "/home/kid/.local/share/LumoFruits" },
        { "empty XDG ignored", "", "", "/home/kid", "/home/kid/.local/share/LumoFruits" },
        { "relative XDG ignored", null, "rel", "/home/kid", "/home/kid/.local/share/LumoFruits" },
        { "no home, no folder", null, null, null, null },
        { "relative home, no folder", null, "rel", "kid", null },
        { "blank home, no folder", null, null, " ", null },
        { "own variable needs no home", "/srv/lumo", null, null, "/srv/lumo" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_folder_comes_from_the_first_usable_variable(string what, string? own, string? xdg, string? home, string? expected)
    {
        _ = what; // names the case in the test list
        var vars = new Dictionary<string, string?> { ["LUMO_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // A variable missing from the dictionary, like one stored as null, reaches Resolve as
        // null.
        Assert.Equal(expected, DataFolder.Resolve(n => vars.GetValueOrDefault(n), DesktopOs.Linux));
    }

    /// <summary>
    /// Windows builds on LOCALAPPDATA and macOS on HOME, and LUMO_DATA_DIR comes before both. The
    /// last row shows that a relative home gives no folder on macOS either.
    /// </summary>
    public static TheoryData<DesktopOs, string, string?, string?, string?, string?> OtherSystems => new()
    {
        // system, what, LUMO_DATA_DIR, LOCALAPPDATA, HOME, the folder
        { DesktopOs.Windows, "local app data", null, "/users/kid/AppData/Local", "/home/x", "/users/kid/AppData/Local/LumoFruits" },
        { DesktopOs.Windows, "own variable first", "/srv/lumo", "/users/kid/AppData/Local", null, "/srv/lumo" },
        { DesktopOs.Windows, "XDG means nothing there", null, "/users/kid/AppData/Local", "/home/x", "/users/kid/AppData/Local/LumoFruits" },
        { DesktopOs.MacOS, "application support", null, null, "/Users/kid", "/Users/kid/Library/Application Support/LumoFruits" },
        { DesktopOs.MacOS, "own variable first", "/srv/lumo", null, "/Users/kid", "/srv/lumo" },
        { DesktopOs.MacOS, "no home, no folder", null, null, "Users/kid", null },
    };

    [Theory]
    [MemberData(nameof(OtherSystems))]
    public void Each_system_keeps_the_data_where_its_apps_keep_theirs(DesktopOs os, string what, string? own, string? localAppData, string? home, string? expected)
    {
        _ = what;
        // XDG_DATA_HOME is set for each row, so a system that wrongly used it would return a path
        // under /x/data and fail.
        var vars = new Dictionary<string, string?>
        {
            ["LUMO_DATA_DIR"] = own, ["LOCALAPPDATA"] = localAppData, ["HOME"] = home, ["XDG_DATA_HOME"] = "/x/data",
        };
        Assert.Equal(expected, DataFolder.Resolve(n => vars.GetValueOrDefault(n), os));
    }

    [Fact]
    public void A_relative_local_app_data_is_passed_over_for_the_systems_own_folder()
    {
        var vars = new Dictionary<string, string?> { ["LOCALAPPDATA"] = "rel/Local" };
        // The folder the system reports differs between machines, so the checks below ask only for
        // an absolute path that does not come from the variable.
        var folder = DataFolder.Resolve(n => vars.GetValueOrDefault(n), DesktopOs.Windows);
        Assert.True(Path.IsPathRooted(folder), folder);
        Assert.DoesNotContain("rel", folder);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open", "libSDL2-2.0.so.0")]
    [InlineData(DesktopOs.Windows, "explorer.exe", "SDL2.dll")]
    [InlineData(DesktopOs.MacOS, "open", "libSDL2-2.0.0.dylib")]
    public void Each_system_has_its_own_opener_and_SDL_file(DesktopOs os, string opener, string sdlShipped)
    {
        // The system is passed as an argument, so all three can be checked on any one of them.
        Assert.Equal(opener, DesktopOsInfo.DefaultOpener(os));
        // The file MonoGame's native package ships for that system comes first.
        Assert.Equal(sdlShipped, DesktopOsInfo.SdlLibraryNames(os)[0]);
    }
}
