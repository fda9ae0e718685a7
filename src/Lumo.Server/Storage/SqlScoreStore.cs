using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lumo.Server.Storage;

/// <summary>Players in the "players" table and their counts per score in "score_counts"; the same statements serve SQLite and PostgreSQL.</summary>
public sealed class SqlScoreStore(Database db, TimeProvider clock) : IScoreStore, IAsyncDisposable
{
    /// <summary>SQLite connections kept open beside the writer, each with its standing prepared; more are closed after use.</summary>
    public const int KeptReaders = 32;
    // The better score is kept; reached_at moves only when the score rises, so among equal scores
    // whoever reached it first stays ahead.
    private const string Upsert = """
        INSERT INTO players (application_id, player_key, name, age, city, score, reached_at, updated_at)
        VALUES (@app, @key, @name, @age, @city, @score, @now, @now)
        ON CONFLICT (application_id, player_key) DO UPDATE SET
            name = excluded.name, age = excluded.age, city = excluded.city,
            reached_at = CASE WHEN excluded.score > players.score THEN excluded.reached_at ELSE players.reached_at END,
            score = CASE WHEN excluded.score > players.score THEN excluded.score ELSE players.score END,
            updated_at = excluded.updated_at
        RETURNING id, name, age, city, score, reached_at
        """;

    // On SQLite the writer tries these in turn, each only if the one before found no row: a report that does not raise
    // the kept score changes only the row's own columns (no index, no count table, no trigger); one that raises it is
    // an update (no new row made and thrown away as the upsert's insert does); a new player is the upsert.
    private const string KeepScore = """
        UPDATE players SET name = @name, age = @age, city = @city, updated_at = @now
        WHERE application_id = @app AND player_key = @key AND score >= @score
        RETURNING id, name, age, city, score, reached_at
        """;
    private const string RaiseScore = """
        UPDATE players SET name = @name, age = @age, city = @city, score = @score, reached_at = @now, updated_at = @now
        WHERE application_id = @app AND player_key = @key AND score < @score
        RETURNING id, name, age, city, score, reached_at
        """;

    // The standing after a report, read from "up" (the player's row as kept): the players ahead are those at
    // higher scores (the kept counts of the thousands above, of the tens above in the player's own thousand,
    // then of the scores above in the player's own ten) and those at the same score who reached it first (the
    // kept counts of the days before the player's, then an index range over the player's own day); then the
    // best three besides the player, whom the caller puts among them.
    // On PostgreSQL "up" is the upsert itself and the reads see the table as it was before it, which is why
    // the player's own earlier row is left out of the best three. It never counts among the ties ahead: at the
    // same score it has the same time and id as "up". The ties of the player's own day are one range of the
    // rank index (a row comparison, no filter); a player who reached the score just now is the last of the
    // day, so for them it is the day's count less the few at or after them (the row itself in both or neither).
    private const string Standing = """
        SELECT 0, up.id, up.name, up.age, up.city, up.score, up.reached_at,
            CAST((SELECT COALESCE(SUM(b.player_count), 0) FROM score_buckets b WHERE b.application_id = @app AND b.bucket > up.score / 1000)
               + (SELECT COALESCE(SUM(t.player_count), 0) FROM score_tens t
                    WHERE t.application_id = @app AND t.ten > up.score / 10 AND t.ten < (up.score / 1000 + 1) * 100)
               + (SELECT COALESCE(SUM(c.player_count), 0) FROM score_counts c
                    WHERE c.application_id = @app AND c.score > up.score AND c.score < (up.score / 10 + 1) * 10)
               + (SELECT COALESCE(SUM(d.player_count), 0) FROM score_days d
                    WHERE d.application_id = @app AND d.score = up.score AND d.day < up.reached_at / 86400000)
               + CASE WHEN up.reached_at = @now
                    THEN (SELECT COALESCE(SUM(d.player_count), 0) FROM score_days d
                            WHERE d.application_id = @app AND d.score = up.score AND d.day = up.reached_at / 86400000)
                       - (SELECT COUNT(*) FROM players p WHERE p.application_id = @app AND p.score = up.score
                            AND p.reached_at < (up.reached_at / 86400000 + 1) * 86400000 AND (p.reached_at, p.id) >= (up.reached_at, up.id))
                    ELSE (SELECT COUNT(*) FROM players p WHERE p.application_id = @app AND p.score = up.score
                            AND p.reached_at >= up.reached_at / 86400000 * 86400000 AND (p.reached_at, p.id) < (up.reached_at, up.id)) END AS BIGINT)
        FROM up
        UNION ALL
        SELECT * FROM (
            SELECT 1, id, name, age, city, score, reached_at, 0 FROM players
            WHERE application_id = @app AND player_key <> @key
            ORDER BY score DESC, reached_at, id
            LIMIT 3) best
        """;

    private const string Given = "WITH up (id, name, age, city, score, reached_at) AS (SELECT @id, @name, @age, @city, @score, @reached)\n";

    public async Task<ScoreStanding> RecordAsync(PlayerReport r, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        (string, object)[] args = [("@app", r.ApplicationId), ("@key", r.PlayerKey), ("@name", r.Name), ("@age", r.Age), ("@city", r.City), ("@score", r.Score), ("@now", now)];
        if (db.IsPostgres)
        {
            // One round trip: the upsert, its standing and the best three in one statement. Run twice it leaves
            // the same row (the better score, its first time), so it may be tried again across a restart.
            return await db.RetryingAsync(async c =>
            {
                await using var one = Database.Command(c, "WITH up AS (\n" + Upsert + "\n)\n" + Standing, null, args);
                return await ReadStandingAsync(one, ct);
            }, ct);
        }

        // SQLite: the reports waiting at one time are written by one writer in one transaction (one commit and one
        // hand-over for them all rather than one each, which cost more than the upserts); the standing is read
        // after it, beside other readers (WAL). A report is answered only once its transaction is committed.
        var job = new PendingWrite(args, ct);
        if (!pending.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqlScoreStore));
        if (writing is null) lock (pending) { writing ??= Task.Run(WriteLoopAsync); checkpointing ??= Task.Run(CheckpointLoopAsync); }
        var (id, own, reached) = await job.Done.Task;
        (string, object)[] given = [("@app", r.ApplicationId), ("@key", r.PlayerKey), ("@id", id), ("@name", own.Name), ("@age", own.Age), ("@city", own.City),
            ("@score", own.Score), ("@reached", reached), ("@now", now)];
        var read = readers.TryTake(out var kept) ? kept : await PreparedAsync(Given + Standing, given, ct);
        ScoreStanding standing;
        try
        {
            Set(read, given);
            standing = await ReadStandingAsync(read, ct);
        }
        catch
        {
            await CloseAsync(read);
            throw;
        }
        if (readers.Count < KeptReaders) readers.Add(read);
        else await CloseAsync(read);
        return standing;
    }

    private Writer? writer;

    /// <summary>The writer's connection with its three statements prepared: the report that keeps its score, the one that raises it, the upsert.</summary>
    private sealed record Writer(DbCommand Keep, DbCommand Raise, DbCommand Upsert);
    private readonly System.Collections.Concurrent.ConcurrentBag<DbCommand> readers = [];
    private readonly System.Threading.Channels.Channel<PendingWrite> pending =
        System.Threading.Channels.Channel.CreateUnbounded<PendingWrite>(new() { SingleReader = true });
    private Task? writing;

    /// <summary>Batches the writer has closed (for tests that line reports up into one batch: a report queued after
    /// this count moves goes into the next batch).</summary>
    internal int BatchesTaken => Volatile.Read(ref batchesTaken);
    private int batchesTaken;

    /// <summary>The most reports written in one transaction: enough for every connection a server takes at once.</summary>
    public const int BatchLimit = 256;

    private sealed class PendingWrite((string, object)[] args, CancellationToken ct)
    {
        public (string, object)[] Args { get; } = args;
        public CancellationToken Ct { get; } = ct;
        public TaskCompletionSource<(long id, PlayerEntry own, long reached)> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>();
        var rows = new List<(long, PlayerEntry, long)>();
        while (await pending.Reader.WaitToReadAsync())
        {
            batch.Clear();
            rows.Clear();
            while (batch.Count < BatchLimit && pending.Reader.TryRead(out var job))
            {
                if (job.Ct.IsCancellationRequested) job.Done.TrySetCanceled(job.Ct);
                else batch.Add(job);
            }
            if (batch.Count == 0) continue;
            Interlocked.Increment(ref batchesTaken);
            var held = false;
            try
            {
                await db.WriteGate!.WaitAsync();
                held = true;
                writer ??= await WriterAsync(batch[0].Args);
                await using (var tx = await writer.Upsert.Connection!.BeginTransactionAsync())
                {
                    writer.Keep.Transaction = writer.Raise.Transaction = writer.Upsert.Transaction = tx;
                    foreach (var job in batch) rows.Add(Write(writer.Keep, job.Args) ?? Write(writer.Raise, job.Args) ?? Write(writer.Upsert, job.Args)
                        ?? throw new InvalidOperationException("the player's row did not come back"));
                    await tx.CommitAsync();
                }
                writer.Keep.Transaction = writer.Raise.Transaction = writer.Upsert.Transaction = null;
                Volatile.Write(ref written, true);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(rows[i]);
            }
            catch (Exception e)
            {
                // Nothing of the batch was kept (its transaction rolled back) and none of it was answered. A
                // connection that failed once is not trusted again: the next batch opens a fresh one.
                await CloseWriterAsync();
                foreach (var job in batch) job.Done.TrySetException(e);
            }
            finally
            {
                if (held) db.WriteGate!.Release();
            }
        }
    }

    /// <summary>How often the WAL written by the reports is copied into the database, off the writer.</summary>
    public static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(200);

    /// <summary>Checkpoints taken off the writer (for tests).</summary>
    internal int Checkpoints => Volatile.Read(ref checkpoints);
    private int checkpoints;
    private bool written;
    private Task? checkpointing;
    private readonly CancellationTokenSource stopping = new();

    /// <summary>The player's row as kept after one statement of the writer, or null when it changed no row.</summary>
    private static (long, PlayerEntry, long)? Write(DbCommand command, (string, object)[] args)
    {
        // The writer's statements run on its own loop and SQLite's calls complete at once: no task per statement.
        Set(command, args);
        using var row = command.ExecuteReader();
        return row.Read() ? (row.GetInt64(0), new PlayerEntry(row.GetString(1), row.GetString(2), row.GetString(3), row.GetInt64(4)), row.GetInt64(5)) : null;
    }

    private async Task<Writer> WriterAsync((string, object)[] args)
    {
        var upsert = await PreparedAsync(Upsert, args, CancellationToken.None);
        // Kept at once, so that a failure in what follows closes the connection with the rest of the batch.
        writer = new Writer(Database.Command(upsert.Connection!, KeepScore, null, args), Database.Command(upsert.Connection!, RaiseScore, null, args), upsert);
        await writer.Keep.PrepareAsync();
        await writer.Raise.PrepareAsync();
        // The writer never checkpoints itself: a checkpoint copies up to the whole WAL into the database (and waits
        // for the disk) while every report behind it waits; the loop below does it beside the writer instead. Its
        // cache holds the players' rows and indexes it touches at random (SQLite's default is 2 MB): the writer's
        // cache stays valid from one batch to the next because no one else writes, unlike a reader's.
        await using var settings = Database.Command(upsert.Connection!, "PRAGMA wal_autocheckpoint=0; PRAGMA cache_size=-65536;");
        await settings.ExecuteNonQueryAsync();
        return writer;
    }

    private async Task CloseWriterAsync()
    {
        if (writer is null) return;
        await writer.Keep.DisposeAsync();
        await writer.Raise.DisposeAsync();
        await CloseAsync(writer.Upsert);
        writer = null;
    }

    private async Task CheckpointLoopAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(CheckpointEvery, clock, stopping.Token);
                if (!Volatile.Read(ref written)) continue;
                Volatile.Write(ref written, false);
                try
                {
                    // Passive: copies what no reader still needs and waits for no one; the rest goes next time.
                    await using var c = await db.OpenAsync(stopping.Token);
                    await using var checkpoint = Database.Command(c, "PRAGMA wal_checkpoint(PASSIVE)");
                    await checkpoint.ExecuteNonQueryAsync(stopping.Token);
                    Interlocked.Increment(ref checkpoints);
                }
                catch (SqliteException)
                {
                    Volatile.Write(ref written, true);
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    /// <summary>A command prepared on a connection of its own, which it keeps until <see cref="CloseAsync"/>.</summary>
    private async Task<DbCommand> PreparedAsync(string sql, (string name, object value)[] args, CancellationToken ct)
    {
        var c = await db.OpenAsync(ct);
        var command = Database.Command(c, sql, null, args);
        await command.PrepareAsync(ct);
        return command;
    }

    private static void Set(DbCommand command, (string name, object value)[] args)
    {
        foreach (var (name, value) in args) command.Parameters[name].Value = value;
    }

    private static async ValueTask CloseAsync(DbCommand command)
    {
        var c = command.Connection;
        await command.DisposeAsync();
        if (c != null) await c.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        pending.Writer.TryComplete();
        if (writing != null) await writing;
        await stopping.CancelAsync();
        if (checkpointing != null) await checkpointing;
        stopping.Dispose();
        await CloseWriterAsync();
        while (readers.TryTake(out var r)) await CloseAsync(r);
    }

    private static async Task<ScoreStanding> ReadStandingAsync(DbCommand command, CancellationToken ct)
    {
        await using var rows = await command.ExecuteReaderAsync(ct);
        PlayerEntry? own = null;
        var ahead = 0L;
        var order = new List<(PlayerEntry entry, long score, long reached, long id)>(4);
        while (await rows.ReadAsync(ct))
        {
            var e = new PlayerEntry(rows.GetString(2), rows.GetString(3), rows.GetString(4), rows.GetInt64(5));
            if (rows.GetInt32(0) == 0)
            {
                own = e;
                ahead = rows.GetInt64(7);
            }
            order.Add((e, e.Score, rows.GetInt64(6), rows.GetInt64(1)));
        }
        if (own is null) throw new InvalidOperationException("the player's row did not come back");
        var top = order.OrderByDescending(o => o.score).ThenBy(o => o.reached).ThenBy(o => o.id).Take(3).Select(o => o.entry).ToList();
        return new ScoreStanding(own, ahead + 1, top);
    }

    public async Task<bool> ForgetAsync(string applicationId, string playerKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var delete = Database.Command(c, "DELETE FROM players WHERE application_id = @app AND player_key = @key", null,
                ("@app", applicationId), ("@key", playerKey));
            return await delete.ExecuteNonQueryAsync(ct) > 0;
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    public async Task<long> CountAsync(string applicationId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var n = Database.Command(c, "SELECT COUNT(*) FROM players WHERE application_id = @app", null, ("@app", applicationId));
        return Convert.ToInt64(await n.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<PlayerRow>> SearchAsync(string text, int limit, CancellationToken ct)
    {
        // LIKE's own characters in the operator's text are matched as themselves.
        var pattern = "%" + text.Trim().ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var c = await db.OpenAsync(ct);
        await using var read = Database.Command(c, """
            SELECT application_id, player_key, name, age, city, score, updated_at FROM players
            WHERE LOWER(name) LIKE @q ESCAPE '\' OR LOWER(city) LIKE @q ESCAPE '\'
            ORDER BY score DESC, reached_at, id LIMIT @limit
            """, null, ("@q", pattern), ("@limit", limit));
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<PlayerRow>();
        while (await rows.ReadAsync(ct))
            list.Add(new PlayerRow(rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4), rows.GetInt64(5),
                DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(6))));
        return list;
    }
}
