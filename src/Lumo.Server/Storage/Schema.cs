using System.Data.Common;

namespace Lumo.Server.Storage;

/// <summary>
/// The tables, built and upgraded by the server itself at start. Each step runs once, in order, in a
/// transaction with its version number; a new feature adds a step at the end and never edits an old one.
/// Several servers starting at once on one PostgreSQL take turns (an advisory lock).
/// </summary>
public static class Schema
{
    private static IReadOnlyList<Func<Database, string>> Steps => new Func<Database, string>[]
    {
        // 1: players and their kept scores, ranked by score and by who reached it first.
        db => $"""
            CREATE TABLE players (
                id {db.IdColumn},
                application_id TEXT NOT NULL,
                player_key TEXT NOT NULL,
                name TEXT NOT NULL,
                age TEXT NOT NULL,
                city TEXT NOT NULL,
                score BIGINT NOT NULL,
                reached_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                UNIQUE (application_id, player_key)
            );
            CREATE INDEX players_rank ON players (application_id, score DESC, reached_at, id);
            """,
        // 2: the operator's push messages, kept per topic; a device asks for those after the last it saw.
        db => $"""
            CREATE TABLE push_messages (
                id {db.IdColumn},
                topic TEXT NOT NULL,
                sender TEXT NOT NULL,
                body TEXT NOT NULL,
                channel_id TEXT NOT NULL,
                link TEXT NOT NULL,
                data_json TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX push_messages_topic ON push_messages (topic, id);
            """,
        // 3: analytics events as the games report them: no player, no device, only what happened.
        db => $"""
            CREATE TABLE analytics_events (
                id {db.IdColumn},
                application_id TEXT NOT NULL,
                name TEXT NOT NULL,
                parameter TEXT NOT NULL,
                value BIGINT NOT NULL,
                received_at BIGINT NOT NULL
            );
            CREATE INDEX analytics_events_name ON analytics_events (application_id, name, parameter);
            """,
        // 4: installations that asked for their configuration: when first and last, with which version and store.
        db => $"""
            CREATE TABLE installations (
                id {db.IdColumn},
                application_id BIGINT NOT NULL,
                client_id TEXT NOT NULL,
                app_version TEXT NOT NULL,
                market_id TEXT NOT NULL,
                first_seen BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                starts BIGINT NOT NULL,
                UNIQUE (application_id, client_id)
            );
            """,
        // 5: the console's operators (a password hash, never the password; failures counted for the lock-out)
        // and the record of every change made through it.
        db => $"""
            CREATE TABLE operators (
                id {db.IdColumn},
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                failed_count INTEGER NOT NULL,
                locked_until BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                last_sign_in BIGINT NOT NULL
            );
            CREATE TABLE audit_log (
                id {db.IdColumn},
                at BIGINT NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL,
                detail TEXT NOT NULL
            );
            """,
        // 6: withdrawn push messages (no longer served), and messages kept for later: they join push_messages
        // when due, taking the next id then, so a device that saw a newer one still gets them.
        db => $"""
            ALTER TABLE push_messages ADD COLUMN withdrawn_at BIGINT NOT NULL DEFAULT 0;
            CREATE TABLE push_scheduled (
                id {db.IdColumn},
                topic TEXT NOT NULL,
                sender TEXT NOT NULL,
                body TEXT NOT NULL,
                channel_id TEXT NOT NULL,
                link TEXT NOT NULL,
                data_json TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                send_at BIGINT NOT NULL
            );
            CREATE INDEX push_scheduled_due ON push_scheduled (send_at);
            """,
    };

    public static int Latest => Steps.Count;

    public static async Task MigrateAsync(Database db, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        if (!db.IsPostgres)
        {
            await using var wal = Database.Command(c, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        if (db.IsPostgres)
        {
            await using var lk = Database.Command(c, "SELECT pg_advisory_xact_lock(51807201)", tx);
            await lk.ExecuteNonQueryAsync(ct);
        }
        await using (var create = Database.Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx))
            await create.ExecuteNonQueryAsync(ct);
        var current = await CurrentAsync(c, tx, ct);
        var steps = Steps;
        if (current > steps.Count)
            throw new InvalidOperationException($"The database is at schema {current}, newer than this server ({steps.Count}).");
        for (var v = current; v < steps.Count; v++)
        {
            await using var step = Database.Command(c, steps[v](db), tx);
            await step.ExecuteNonQueryAsync(ct);
        }
        if (current < steps.Count)
        {
            await using var clear = Database.Command(c, "DELETE FROM schema_version", tx);
            await clear.ExecuteNonQueryAsync(ct);
            await using var set = Database.Command(c, "INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", steps.Count));
            await set.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    public static async Task<int> CurrentAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        await using var read = Database.Command(c, "SELECT MAX(version) FROM schema_version", tx);
        var v = await read.ExecuteScalarAsync(ct);
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}
