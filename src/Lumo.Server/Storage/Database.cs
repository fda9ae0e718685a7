using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lumo.Server.Storage;

/// <summary>
/// The few places where SQLite and PostgreSQL differ; everything else is the same SQL on both. All values
/// reach the database as parameters, never inside the SQL text.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private Database(DbDataSource source, bool postgres, string describe)
    {
        Source = source;
        IsPostgres = postgres;
        Describe = describe;
    }

    public DbDataSource Source { get; }
    public bool IsPostgres { get; }
    public string Describe { get; }

    /// <summary>SQLite takes one writer at a time; writers wait here rather than spin on a busy database.</summary>
    public SemaphoreSlim? WriteGate { get; private set; }

    public string IdColumn => IsPostgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <summary>How many statements each PostgreSQL connection keeps prepared unless the connection string says.</summary>
    public const int AutoPrepared = 16;

    public static Database Open(ServerOptions options)
    {
        if (options.Db.Length > 0)
        {
            var b = new NpgsqlConnectionStringBuilder(options.Db);
            // Prepared once per connection rather than parsed and planned at every report: about twice the
            // reports a second. An operator behind a pooler that cannot keep prepared statements sets 0.
            var given = new DbConnectionStringBuilder { ConnectionString = options.Db }.Keys.Cast<string>().Select(k => k.Replace(" ", "")).ToList();
            bool Says(string key) => given.Any(k => k.Equals(key, StringComparison.OrdinalIgnoreCase));
            if (!Says("MaxAutoPrepare")) b.MaxAutoPrepare = AutoPrepared;
            // A connection back in the pool is reset with seven statements (RESET ALL, UNLISTEN, CLOSE ALL, ...; not
            // DISCARD ALL, which would drop the prepared ones), which the database runs before the next report: no
            // statement of this server changes a session's settings, so there is nothing to reset.
            if (!Says("NoResetOnClose")) b.NoResetOnClose = true;
            var pg = new NpgsqlDataSourceBuilder(b.ConnectionString).Build();
            return new Database(pg, postgres: true, $"PostgreSQL {b.Host}:{b.Port}/{b.Database}");
        }
        _ = SqliteWithoutMemoryStatistics.Value;
        Directory.CreateDirectory(options.DataDir);
        var path = Path.Combine(options.DataDir, "scores.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new Database(SqliteFactory.Instance.CreateDataSource(cs), postgres: false, "SQLite " + path) { WriteGate = new SemaphoreSlim(1, 1) };
    }

    /// <summary>
    /// SQLite counts every allocation under one process-wide mutex unless told not to, and each read after a write
    /// refills its page cache, so the writer and every reader queued on that mutex (half the writer's time with eight
    /// readers beside it). Only possible before the first connection; if something opened one earlier it stays on.
    /// </summary>
    private static readonly Lazy<bool> SqliteWithoutMemoryStatistics = new(() =>
    {
        SQLitePCL.Batteries_V2.Init();
        return SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) == SQLitePCL.raw.SQLITE_OK;
    });

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = await Source.OpenConnectionAsync(ct);
        if (!IsPostgres)
        {
            // Per connection: durable at each checkpoint rather than each commit, safe with the WAL journal.
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>How long an operation waits for a database that went away (a restart, a fail-over) before the request fails.</summary>
    public TimeSpan RetryFor { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Runs <paramref name="work"/> on a connection of its own, again on a fresh connection while the database
    /// is restarting or unreachable, for up to <see cref="RetryFor"/>. Only for work that may run twice.
    /// </summary>
    public async Task<T> RetryingAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        var until = DateTime.UtcNow + RetryFor;
        var pause = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                await using var c = await OpenAsync(ct);
                return await work(c);
            }
            catch (Exception e) when (IsTransient(e) && !ct.IsCancellationRequested && DateTime.UtcNow + pause < until)
            {
                // Every pooled connection died with the server: none of them is worth a try.
                if (Source is NpgsqlDataSource pg) pg.Clear();
                await Task.Delay(pause, ct);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(1).Ticks));
            }
        }
    }

    private static bool IsTransient(Exception e) => e switch
    {
        PostgresException p => p.IsTransient || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException,
        _ => false,
    };

    /// <summary>One statement that writes, on a connection of its own and behind the write gate; the rows it changed.</summary>
    public async Task<int> WriteAsync(string sql, CancellationToken ct, params (string name, object value)[] args)
    {
        await using var c = await OpenAsync(ct);
        if (WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var cmd = Command(c, sql, null, args);
            return await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            WriteGate?.Release();
        }
    }

    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async ValueTask DisposeAsync()
    {
        await Source.DisposeAsync();
        WriteGate?.Dispose();
        if (!IsPostgres) SqliteConnection.ClearAllPools();
    }
}
