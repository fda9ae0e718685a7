/*
 * Stores the operator's push messages and the games' analytics events, on SQLite or PostgreSQL
 * with the same SQL. Each call opens its own connection; the two AddAsync methods also hold the
 * database's write gate while they write, and the reads do not. Push messages come back in id
 * order, so a reader pages by passing on the last id it received. Events come back only as totals
 * per name and parameter.
 */
using System.Globalization;
using System.Text.Json;

namespace Lumo.Server.Storage;

/// <summary>One push message as the operator wrote it; <see cref="Data"/> is extra key/value pairs for the app.</summary>
public sealed record PushMessage(long Id, string Topic, string Sender, string Body, string ChannelId, string Link, IReadOnlyList<KeyValuePair<string, string>> Data);

public interface IPushStore
{
    /// <summary>
    /// Returns the id the database assigned; the Id inside the message is ignored.
    /// </summary>
    Task<long> AddAsync(PushMessage message, CancellationToken ct);

    /// <summary>The topic's messages after <paramref name="afterId"/>, oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<PushMessage>> AfterAsync(string topic, long afterId, int limit, CancellationToken ct);
}

public sealed record AnalyticsEvent(string Name, string Parameter, long Value);

public interface IEventStore
{
    /// <summary>
    /// Keeps the whole list or none of it.
    /// </summary>
    Task AddAsync(string applicationId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct);

    /// <summary>How often each event and parameter was reported, for the operator.</summary>
    Task<IReadOnlyList<(string name, string parameter, long total)>> TotalsAsync(string applicationId, CancellationToken ct);
}

public sealed class SqlPushStore(Database db, TimeProvider clock) : IPushStore
{
    public async Task<long> AddAsync(PushMessage m, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Taken before the try, so the finally releases only a slot that was really obtained; on
        // PostgreSQL there is no gate and both steps do nothing.
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            // Data is stored as a JSON array of two-element arrays, for example
            // [["a","1"],["b","2"]], which keeps the order of the pairs and any repeated key.
            // AfterAsync reads this same shape, so the two must change together.
            await using var insert = Database.Command(c, """
                INSERT INTO push_messages (topic, sender, body, channel_id, link, data_json, created_at)
                VALUES (@topic, @sender, @body, @channel, @link, @data, @now) RETURNING id
                """, null, ("@topic", m.Topic), ("@sender", m.Sender), ("@body", m.Body), ("@channel", m.ChannelId), ("@link", m.Link),
                ("@data", JsonSerializer.Serialize(m.Data.Select(d => new[] { d.Key, d.Value }))), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    public async Task<IReadOnlyList<PushMessage>> AfterAsync(string topic, long afterId, int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The bound is exclusive: with ids 4, 7 and 9, an afterId of 4 and a limit of 1 give 7,
        // and asking again with 7 gives 9. The index on (topic, id) serves both the filter and the
        // order.
        await using var read = Database.Command(c, """
            SELECT id, topic, sender, body, channel_id, link, data_json FROM push_messages
            WHERE topic = @topic AND id > @after ORDER BY id LIMIT @limit
            """, null, ("@topic", topic), ("@after", afterId), ("@limit", limit));
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<PushMessage>();
        while (await rows.ReadAsync(ct))
        {
            // A stored JSON null becomes an empty list, and an entry without exactly two elements
            // is dropped below rather than failing the whole read.
            var pairs = JsonSerializer.Deserialize<string[][]>(rows.GetString(6)) ?? [];
            list.Add(new PushMessage(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4), rows.GetString(5),
                pairs.Where(p => p.Length == 2).Select(p => KeyValuePair.Create(p[0], p[1])).ToList()));
        }
        return list;
    }
}

public sealed class SqlEventStore(Database db, TimeProvider clock) : IEventStore
{
    public async Task AddAsync(string applicationId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Read once, so the events of one call share the same received_at.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            // The transaction lives inside the try, so it is committed or, after a failure partway
            // through the list, rolled back before the finally lets the next writer in.
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var e in events)
            {
                await using var insert = Database.Command(c, """
                    INSERT INTO analytics_events (application_id, name, parameter, value, received_at) VALUES (@app, @name, @parameter, @value, @now)
                    """, tx, ("@app", applicationId), ("@name", e.Name), ("@parameter", e.Parameter), ("@value", e.Value), ("@now", now));
                await insert.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    public async Task<IReadOnlyList<(string name, string parameter, long total)>> TotalsAsync(string applicationId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // The total adds up the reported values, not the rows: two events with values 2 and 3 give
        // 5.
        await using var read = Database.Command(c, """
            SELECT name, parameter, SUM(value) FROM analytics_events WHERE application_id = @app
            GROUP BY name, parameter ORDER BY name, parameter
            """, null, ("@app", applicationId));
        await using var rows = await read.ExecuteReaderAsync(ct);
        // PostgreSQL returns the SUM of a BIGINT column as numeric, SQLite as an integer; Convert
        // accepts both where GetInt64 would depend on the column type.
        var list = new List<(string, string, long)>();
        while (await rows.ReadAsync(ct)) list.Add((rows.GetString(0), rows.GetString(1), Convert.ToInt64(rows.GetValue(2), CultureInfo.InvariantCulture)));
        return list;
    }
}
