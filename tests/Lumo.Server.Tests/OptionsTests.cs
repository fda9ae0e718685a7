using Microsoft.Extensions.Configuration;

namespace Lumo.Server.Tests;

public class OptionsTests
{
    private static ServerOptions From(string[] args, params (string name, string value)[] env)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(env.Select(e => new KeyValuePair<string, string?>(e.name, e.value)))
            .AddCommandLine(args)
            .Build();
        return ServerOptions.From(config);
    }

    [Fact]
    public void An_option_on_the_command_line_wins_over_its_variable_and_unset_ones_keep_their_defaults()
    {
        var o = From(["--db", "Host=cli", "--application-ids", "a, b"], ("LUMO_SERVER_DB", "Host=env"), ("LUMO_SERVER_RATE_LIMIT_PER_MINUTE", "0"));

        Assert.Equal("Host=cli", o.Db);
        Assert.Equal(["a", "b"], o.ApplicationIds);
        Assert.Equal(0, o.RateLimitPerMinute);
        Assert.Equal(new ServerOptions().Urls, o.Urls);
        Assert.Equal("Host=env", From([], ("LUMO_SERVER_DB", "Host=env")).Db);
    }

    [Theory]
    [InlineData("--max-score", "lots")]
    [InlineData("--rate-limit-per-minute", "-3")]
    public void A_number_option_that_is_not_a_whole_number_stops_the_start(string option, string value) =>
        Assert.Throws<ArgumentException>(() => From([option, value]));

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
        var config = (string[] args) => new ConfigurationBuilder().AddCommandLine(args).Build();
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.From(config([]), environment: _ => null));
        Assert.Contains("--data-dir", e.Message);
        Assert.Equal("/srv/lumo", ServerOptions.From(config(["--data-dir", "/srv/lumo"]), environment: _ => null).DataDir);
    }
}
