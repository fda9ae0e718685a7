/*
 * Feeds ServerOptions with switches, environment variables and a JSON settings file, and checks
 * the options that come out or the ArgumentException that stops the start. Configuration merges
 * the sources and From reads the result, taking the home folder from a lookup function so that the
 * machine's own home plays no part. The variables are real ones of the test process, so each
 * Variables object must be disposed to remove them.
 */
namespace Lumo.Server.Tests;

/// <summary>The operator's options through the three real sources: a settings file, variables, switches.</summary>
public class OptionsTests
{
    /// <summary>Variables under a prefix of this test's own, so tests running beside it see none of them.</summary>
    private sealed class Variables : IDisposable
    {
        /// <summary>
        /// Eight random hex digits make a prefix such as LUMO_TEST_3F9A01BC_, and Set("DB", ...)
        /// then writes LUMO_TEST_3F9A01BC_DB. The same prefix must go to Configuration, or the
        /// variables are not seen.
        /// </summary>
        public readonly string Prefix = "LUMO_TEST_" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant() + "_";
        private readonly List<string> names = [];

        public Variables Set(string option, string value)
        {
            var name = Prefix + option;
            names.Add(name);
            Environment.SetEnvironmentVariable(name, value);
            return this;
        }

        public void Dispose()
        {
            // Setting a variable to null deletes it.
            foreach (var n in names) Environment.SetEnvironmentVariable(n, null);
        }
    }

    /// <summary>
    /// The lookup knows only HOME, so the default data folder comes out under /home/test even where
    /// XDG_DATA_HOME is set.
    /// </summary>
    private static ServerOptions From(Variables env, params string[] args) =>
        ServerOptions.From(ServerOptions.Configuration(args, env.Prefix), name => name == "HOME" ? "/home/test" : null);

    [Fact]
    public void A_switch_wins_over_its_variable_which_wins_over_the_settings_file_and_unset_options_keep_their_defaults()
    {
        using var dir = new RemoteConfigTests.Folder();
        var file = Path.Combine(dir.Path, "server.json");
        File.WriteAllText(file, """{ "Db": "Host=file", "MaxScore": 500, "ApplicationIds": ["x", "y"], "PublicUrl": "https://scores.example.org" }""");
        // Db is in all three sources, MaxScore in the file and a variable, and the others in one
        // each, so every step of the precedence shows: the switch's Host=cli beats Host=env, and
        // 700 beats the file's 500. A rate limit of 0 is a valid value, while -3 is refused below.
        using var env = new Variables().Set("DB", "Host=env").Set("RATE_LIMIT_PER_MINUTE", "0").Set("MAX_SCORE", "700");

        var o = From(env, "--settings", file, "--db", "Host=cli", "--max-name-length", "30");

        Assert.Equal(("Host=cli", 0, 700L, 30, "https://scores.example.org"), (o.Db, o.RateLimitPerMinute, o.MaxScore, o.MaxNameLength, o.PublicUrl));
        Assert.Equal(["x", "y"], o.ApplicationIds);
        Assert.Equal((new ServerOptions().Urls, "/home/test/.local/share/LumoFruitsServer"), (o.Urls, o.DataDir));
        // A list given as one switch is split at the commas and its spaces trimmed.
        Assert.Equal(["a", "b"], From(env, "--application-ids", "a, b").ApplicationIds);
        Assert.Equal("Host=env", From(env).Db);
    }

    /// <summary>
    /// The first column is either the text of a settings file (it starts with a brace), a variable
    /// as NAME or NAME=value, or empty when the switches alone are at fault. The last column is a
    /// part of the message, enough to show that the operator is told which option or file is wrong.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "", ["--max-score", "lots"], "--max-score (LUMO_SERVER_MAX_SCORE): 'lots' is not a whole number" },
        { "", ["--rate-limit-per-minute", "-3"], "--rate-limit-per-minute" },
        { "", ["--max-name-length", "0"], "--max-name-length" },
        { "", ["--rate-limt-per-minute", "3"], "not an option: --rate-limt-per-minute" },
        { "", ["--application-ids", ","], "at least one application" },
        { "", ["-x", "1"], "-x" },
        { "", ["--db"], "--db needs a value" },
        { "", ["--db", "--urls", "http://127.0.0.1:1"], "--db needs a value" },
        { "", ["stray"], "'stray' is not an option" },
        { "", ["--settings", "/nonexistent/server.json"], "server.json" },
        { "RATE_LIMT", [], "not an option: LUMO_TEST_" },
        { "MAX_SCORE=1e3", [], "'1e3' is not a whole number" },
        { "{ \"RateLimt\": 3 }", [], "'RateLimt' in " },
        { "{ \"Db\": ", [], "server.json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_option_that_does_not_read_stops_the_start_with_its_name(string variableOrFile, string[] args, string reason)
    {
        using var dir = new RemoteConfigTests.Folder();
        using var env = new Variables();
        if (variableOrFile.StartsWith('{'))
        {
            File.WriteAllText(Path.Combine(dir.Path, "server.json"), variableOrFile);
            args = [.. args, "--settings", Path.Combine(dir.Path, "server.json")];
        }
        else if (variableOrFile.Length > 0)
        {
            // "MAX_SCORE=1e3" sets MAX_SCORE to 1e3. "RATE_LIMT" has no value and gets 1, so only
            // its unknown name can be the reason for the refusal.
            var parts = variableOrFile.Split('=');
            env.Set(parts[0], parts.Length > 1 ? parts[1] : "1");
        }

        // Both steps run inside the lambda, so it does not matter which of them refuses. Throws
        // wants exactly ArgumentException, not a type derived from it.
        var e = Assert.Throws<ArgumentException>(() => From(env, args));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Columns are HOME, XDG_DATA_HOME and the folder expected. An absolute XDG folder wins over
    /// the home, a relative one is ignored, and a home that is not absolute gives no folder; "~" is
    /// not expanded.
    /// </summary>
    public static TheoryData<string?, string?, string> Homes => new()
    {
        { "/home/sara", null, "/home/sara/.local/share/LumoFruitsServer" },
        { "/home/sara", "/data/xdg", "/data/xdg/LumoFruitsServer" },
        { "/home/sara", "relative/xdg", "/home/sara/.local/share/LumoFruitsServer" },
        { null, null, "" },
        { "", null, "" },
        { "home/sara", null, "" },
        { "~", null, "" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_default_data_folder_comes_only_from_an_absolute_home(string? home, string? xdg, string expected) =>
        Assert.Equal(expected, ServerOptions.DefaultDataDir(name => name switch { "HOME" => home, "XDG_DATA_HOME" => xdg, _ => null }));

    [Fact]
    public void Without_a_home_the_server_starts_only_with_a_data_folder_given()
    {
        using var env = new Variables();
        // The lookup answers null to every name, so there is no home to build a default from.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.From(ServerOptions.Configuration([], env.Prefix), _ => null));
        Assert.Contains("--data-dir (LUMO_SERVER_DATA_DIR)", e.Message);
        Assert.Equal("/srv/lumo", ServerOptions.From(ServerOptions.Configuration(["--data-dir", "/srv/lumo"], env.Prefix), _ => null).DataDir);
    }

    [Fact]
    public void The_console_is_on_only_when_asked_for_by_its_switch_or_its_variable()
    {
        using (var none = new Variables()) Assert.False(From(none).Console);
        // The switch stands without a value: --db right after it must be read as the next switch
        // and not as the value of --console.
        using (var none = new Variables()) Assert.True(From(none, "--console", "--db", "Host=x").Console);
        using var env = new Variables().Set("CONSOLE", "true");
        Assert.True(From(env).Console);
    }
}
