/*
 * Keeps the console's operators and its audit log in SQL tables behind two interfaces. A sign-in
 * starts with a lookup by name; its outcome is then recorded by the account's id, either counting
 * or locking on failure, or clearing both on success. Checking the password and deciding when to
 * lock are left to the caller, since the store just saves the hash and the times it is given.
 * Times are stored as Unix milliseconds in UTC, and a lock time of 0 stands for no lock.
 */
using System.Globalization;

namespace Lumo.Server.Storage;

/// <summary>An operator of the console: the password only as its hash, and the failed sign-ins since the last good one.</summary>
public sealed record OperatorAccount(long Id, string Name, string PasswordHash, int FailedCount, DateTimeOffset LockedUntil);

public interface IOperatorStore
{
    /// <summary>Adds an operator, or (<paramref name="replace"/>) gives an existing one a new password and clears its lock-out; false when that cannot be done.</summary>
    Task<bool> SetAsync(string name, string passwordHash, bool replace, CancellationToken ct);

    /// <summary>
    /// Null when no operator has this name. A locked account is still returned, so the caller has
    /// to compare LockedUntil with the current time.
    /// </summary>
    Task<OperatorAccount?> FindAsync(string name, CancellationToken ct);

    /// <summary>Counts a failed sign-in, locking the account until <paramref name="lockUntil"/> when one is given.</summary>
    Task RecordFailureAsync(long id, DateTimeOffset? lockUntil, CancellationToken ct);

    /// <summary>A good sign-in: the failures are forgotten (and an upgraded hash kept, when the hasher made one).</summary>
    Task RecordSuccessAsync(long id, string? newHash, CancellationToken ct);
}

/// <summary>One change made through the console: who, when, what.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string Detail);

public interface IAuditStore
{
    Task AddAsync(string operatorName, string action, string detail, CancellationToken ct);

    /// <summary>
    /// Newest first, at most limit entries.
    /// </summary>
    Task<IReadOnlyList<AuditEntry>> RecentAsync(int limit, CancellationToken ct);
}

public sealed class SqlOperatorStore(Database db, TimeProvider clock) : IOperatorStore
{
    /// <summary>
    /// Both statements touch one row at most, so the count of changed rows is the answer: replacing
    /// an unknown name changes 0 rows, and adding a taken name runs into ON CONFLICT DO NOTHING and
    /// also changes 0. Either way the result is false and the stored data stays as it was.
    /// </summary>
    public async Task<bool> SetAsync(string name, string passwordHash, bool replace, CancellationToken ct) =>
        await (replace
            ? db.WriteAsync("UPDATE operators SET password_hash = @hash, failed_count = 0, locked_until = 0 WHERE name = @name", ct,
                ("@name", name), ("@hash", passwordHash))
            : db.WriteAsync("""
                INSERT INTO operators (name, password_hash, failed_count, locked_until, created_at, last_sign_in)
                VALUES (@name, @hash, 0, 0, @now, 0) ON CONFLICT (name) DO NOTHING
                """, ct, ("@name", name), ("@hash", passwordHash), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()))) == 1;

    public async Task<OperatorAccount?> FindAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var read = Database.Command(c, "SELECT id, name, password_hash, failed_count, locked_until FROM operators WHERE name = @name", null, ("@name", name));
        await using var row = await read.ExecuteReaderAsync(ct);
        if (!await row.ReadAsync(ct)) return null;
        // The count goes through Convert because an integer column may arrive as 32 or 64 bits
        // depending on the driver. A locked_until of 0 becomes 1 January 1970, which any
        // comparison with the present sees as long past.
        return new OperatorAccount(row.GetInt64(0), row.GetString(1), row.GetString(2), Convert.ToInt32(row.GetValue(3), CultureInfo.InvariantCulture),
            DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(4)));
    }

    /// <summary>
    /// Locking sets the count back to 0, so counting starts afresh once the lock runs out: with 4
    /// failures stored, a call with a lock time leaves 0 and the lock, and the next plain failure
    /// makes it 1. The increment is done in SQL, so two failures at the same time both count.
    /// </summary>
    public Task RecordFailureAsync(long id, DateTimeOffset? lockUntil, CancellationToken ct) =>
        lockUntil is { } until
            ? db.WriteAsync("UPDATE operators SET failed_count = 0, locked_until = @until WHERE id = @id", ct, ("@id", id), ("@until", until.ToUnixTimeMilliseconds()))
            : db.WriteAsync("UPDATE operators SET failed_count = failed_count + 1 WHERE id = @id", ct, ("@id", id));

    /// <summary>
    /// The hash column is written just when a new hash is given; with null the stored one stays
    /// valid.
    /// </summary>
    public Task RecordSuccessAsync(long id, string? newHash, CancellationToken ct) =>
        newHash is null
            ? db.WriteAsync("UPDATE operators SET failed_count = 0, locked_until = 0, last_sign_in = @now WHERE id = @id", ct,
                ("@id", id), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()))
            : db.WriteAsync("UPDATE operators SET failed_count = 0, locked_until = 0, last_sign_in = @now, password_hash = @hash WHERE id = @id", ct,
                ("@id", id), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@hash", newHash));
}

public sealed class SqlAuditStore(Database db, TimeProvider clock) : IAuditStore
{
    public Task AddAsync(string operatorName, string action, string detail, CancellationToken ct) =>
        db.WriteAsync("INSERT INTO audit_log (at, operator, action, detail) VALUES (@at, @who, @action, @detail)", ct,
            ("@at", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@who", operatorName), ("@action", action), ("@detail", detail));

    public async Task<IReadOnlyList<AuditEntry>> RecentAsync(int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Ordered by id rather than by time, so entries written in the same millisecond still have
        // a fixed order.
        await using var read = Database.Command(c, "SELECT at, operator, action, detail FROM audit_log ORDER BY id DESC LIMIT @limit", null, ("@limit", limit));
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<AuditEntry>();
        while (await rows.ReadAsync(ct))
            list.Add(new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(0)), rows.GetString(1), rows.GetString(2), rows.GetString(3)));
        return list;
    }
}
