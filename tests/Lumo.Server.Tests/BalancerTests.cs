/*
 * Starts a real server for each test and judges it over HTTP by status code alone. The rate limit
 * serves as a probe: with one request a minute allowed, whether a second one passes shows which
 * client address the server counted it under. The health tests change or drop the database beneath
 * a running server and expect readiness to fail with 503 while liveness still answers 200.
 */
using System.Net;
using Lumo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Lumo.Server.Tests;

/// <summary>What a server behind a balancer needs: whose forwarded address to believe, its share of the limit, health.</summary>
public class BalancerTests
{
    private static HttpRequestMessage From(string forwardedFor, string name)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, ScoresApiTests.Query(name: name));
        m.Headers.Add("X-Forwarded-For", forwardedFor);
        return m;
    }

    [Theory]
    [InlineData("", "", false)]                  // nothing configured: the header is nobody's word
    [InlineData("127.0.0.1", "", true)]
    [InlineData("10.1.1.1", "", false)]          // a proxy, but not the one this request came through
    [InlineData("", "127.0.0.0/8", true)]
    [InlineData("", "10.0.0.0/8", false)]
    public async Task Forwarded_addresses_count_only_from_the_configured_balancers(string proxies, string networks, bool believed)
    {
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o => o with
        {
            RateLimitPerMinute = 1,
            KnownProxies = proxies.Length > 0 ? [proxies] : [],
            KnownNetworks = networks.Length > 0 ? [networks] : [],
        });

        using var first = await server.Http.SendAsync(From("203.0.113.1", "a"));
        // A client's own entry ahead of the balancer's is not believed either: only the last one counts.
        using var second = await server.Http.SendAsync(From("203.0.113.1, 203.0.113.2", "b"));
        // Ends in the first request's address behind a different leading entry, so a refusal here
        // shows that the last entry is the one counted.
        using var again = await server.Http.SendAsync(From("203.0.113.9, 203.0.113.1", "c"));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(believed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
    }

    [Theory]
    [InlineData(4, 1, 4)]
    [InlineData(4, 2, 2)]
    [InlineData(5, 2, 3)]
    [InlineData(2, 3, 1)]
    public async Task Each_instance_allows_its_share_of_the_limit(int limit, int instances, int allowed)
    {
        // The share is the limit divided by the instances and rounded up: 5 over 2 gives 3, and 2
        // over 3 still gives 1, not 0.
        await using var server = await RunningServer.StartAsync(Databases.Sqlite, o => o with { RateLimitPerMinute = limit, RateLimitInstances = instances });
        var ok = 0;
        // One request more than the whole limit, so that even a single instance has to refuse one:
        // with 4 and 1, five are sent and four pass.
        for (var i = 0; i < limit + 1; i++)
            if ((await server.Http.GetAsync(ScoresApiTests.Query(name: "n" + i))).StatusCode == HttpStatusCode.OK) ok++;
        Assert.Equal(allowed, ok);
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Ready_only_while_the_database_holds_this_servers_schema_and_live_regardless(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind, o => o with { RateLimitPerMinute = 1 });
        // Probes are not counted against the limit: a balancer asks every few seconds.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health/ready")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health/live")).StatusCode);
        }

        // A newer server upgraded the database under this one.
        var db = server.Services.GetRequiredService<Database>();
        await using (var c = await db.OpenAsync(default))
        await using (var bump = Database.Command(c, "UPDATE schema_version SET version = version + 1"))
            await bump.ExecuteNonQueryAsync();

        // The same process answered 200 just before, so readiness has to come from the database as
        // it is now, not from a check made at startup.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync("/health/ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health/live")).StatusCode);
    }

    [PostgresFact]
    public async Task Not_ready_while_the_database_is_gone()
    {
        await using var server = await RunningServer.StartAsync(Databases.Postgres);
        var cs = new NpgsqlConnectionStringBuilder(server.Services.GetRequiredService<ServerOptions>().Db);
        await using (var admin = new NpgsqlConnection(Databases.PostgresAdmin))
        {
            await admin.OpenAsync();
            // PostgreSQL does not drop a database from a session connected to it, hence the
            // separate admin connection; FORCE ends the sessions the server still holds, which
            // would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE {cs.Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync("/health/ready")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/health/live")).StatusCode);
    }
}
