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

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--console" }, true)]
    [InlineData(new[] { "--console", "--db", "Host=x" }, true)]
    [InlineData(new[] { "--console", "false" }, false)]
    [InlineData(new[] { "--console=true" }, true)]
    public void The_console_is_on_only_when_asked_for(string[] args, bool on) =>
        Assert.Equal(on, From(ServerOptions.WithSwitchValues(args)).OperatorConsole);

    [Fact]
    public void The_console_can_be_asked_for_by_its_variable_and_a_wrong_value_stops_the_start()
    {
        Assert.True(From([], ("LUMO_SERVER_CONSOLE", "true")).OperatorConsole);
        Assert.Throws<ArgumentException>(() => From([], ("LUMO_SERVER_CONSOLE", "yes please")));
    }
}
