using Lumo.Server;
using Npgsql;

namespace Lumo.Server.Tests;

/// <summary>
/// The databases the server's tests run on: SQLite in a temp folder always, and PostgreSQL when
/// LUMO_TEST_PG names a server (a maintenance connection string; each test gets a database of its own).
/// In CI PostgreSQL must be there: its tests fail rather than go missing.
/// </summary>
public static class Databases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable("LUMO_TEST_PG") is { Length: > 0 } cs ? cs : null;

    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } v && v != "false" && v != "0";

    private static readonly Lazy<bool> Reachable = new(() =>
    {
        if (PostgresAdmin is not { } cs) return false;
        try
        {
            using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(cs) { Timeout = 3 }.ToString());
            c.Open();
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    });

    public static bool PostgresReachable => Reachable.Value;

    /// <summary>The kinds to run a database test on: PostgreSQL too when reachable, and always in CI.</summary>
    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { Sqlite };
            if (PostgresReachable || InCi) kinds.Add(Postgres);
            return kinds;
        }
    }

    /// <summary>Options for a fresh, empty database of the kind; disposing it removes the database.</summary>
    public static async Task<TestDatabase> FreshAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var dir = Directory.CreateTempSubdirectory("lumo-server-test-").FullName;
            return new TestDatabase(new ServerOptions { DataDir = dir }, () => { Directory.Delete(dir, recursive: true); return Task.CompletedTask; });
        }
        var admin = PostgresAdmin ?? throw new InvalidOperationException("LUMO_TEST_PG is not set: the PostgreSQL tests have no server (CI starts one)");
        var name = "lumo_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await create.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new TestDatabase(new ServerOptions { Db = cs }, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        });
    }
}

public sealed class TestDatabase(ServerOptions options, Func<Task> remove) : IAsyncDisposable
{
    public ServerOptions Options { get; } = options;
    public ValueTask DisposeAsync() => new(remove());
}

/// <summary>Skipped only on a developer's machine with no PostgreSQL; never in CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!Databases.PostgresReachable && !Databases.InCi)
            Skip = "no PostgreSQL reachable (set LUMO_TEST_PG, e.g. from tools/postgres/throwaway.sh)";
    }
}
