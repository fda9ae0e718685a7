/*
 * Counts the starts of each installed game, one row per application and client. RecordAsync
 * inserts or updates that row in a single statement, behind the write gate on SQLite, and reads
 * from the returned count whether the installation is new. CountAsync sums the rows of one
 * application without taking the gate.
 */
using System.Globalization;

namespace Lumo.Server.Storage;

/// <summary>Installations in the "installations" table; the same statements serve SQLite and PostgreSQL.</summary>
public sealed class SqlInstallationStore(Database db, TimeProvider clock) : IInstallationStore
{
    /// <summary>
    /// A first report stores starts = 1; the next one conflicts on (application_id, client_id) and
    /// returns 2. The update leaves first_seen alone, so it keeps the time of the first report.
    /// </summary>
    private const string Upsert = """
        INSERT INTO installations (application_id, client_id, app_version, market_id, first_seen, last_seen, starts)
        VALUES (@app, @client, @version, @market, @now, @now, 1)
        ON CONFLICT (application_id, client_id) DO UPDATE SET
            app_version = excluded.app_version, market_id = excluded.market_id,
            last_seen = excluded.last_seen, starts = installations.starts + 1
        RETURNING starts
        """;

    public async Task<bool> RecordAsync(InstallationStart s, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The gate is null on PostgreSQL. Waiting stays outside the try, so a cancelled wait does
        // not release a slot it never took.
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var up = Database.Command(c, Upsert, null,
                ("@app", (long)s.ApplicationId), ("@client", s.ClientId), ("@version", s.AppVersion), ("@market", s.MarketId), ("@now", now));
            var starts = Convert.ToInt64(await up.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            return starts == 1;
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    public async Task<(long installations, long starts)> CountAsync(int applicationId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // SUM over no rows is NULL, so COALESCE makes an unknown application answer (0, 0).
        await using var n = Database.Command(c, "SELECT COUNT(*), COALESCE(SUM(starts), 0) FROM installations WHERE application_id = @app", null,
            ("@app", (long)applicationId));
        await using var row = await n.ExecuteReaderAsync(ct);
        await row.ReadAsync(ct);
        return (Convert.ToInt64(row.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(row.GetValue(1), CultureInfo.InvariantCulture));
    }
}
