/*
 * Stores push messages and analytics events in SQL. A push message goes straight into the served
 * table or into a waiting table with its send time; no timer moves it on, but each read of a topic
 * or of the console list first publishes what is due. Readers page through a topic by id, so ids
 * have to grow in the order messages become visible. Events are appended as rows and summed when
 * asked for, in total or per UTC day. Writers hold the database's write gate, when it has one,
 * around their statements and release it in a finally block.
 */
using System.Globalization;
using System.Text.Json;

namespace Lumo.Server.Storage;

/// <summary>One push message as the operator wrote it; <see cref="Data"/> is extra key/value pairs for the app.</summary>
public sealed record PushMessage(long Id, string Topic, string Sender, string Body, string ChannelId, string Link, IReadOnlyList<KeyValuePair<string, string>> Data);

/// <summary>A message as the console lists it: served (with its id), waiting for its time, or withdrawn.</summary>
public sealed record PushListing(PushMessage Message, DateTimeOffset Created, DateTimeOffset? SendAt, bool Withdrawn)
{
    /// <summary>
    /// False for a message that was scheduled and has since been published, because the served
    /// table keeps no separate send time.
    /// </summary>
    public bool Scheduled => SendAt != null;
}

public interface IPushStore
{
    /// <summary>
    /// Returns the id the database gave the message; the Id inside the message passed in is
    /// ignored.
    /// </summary>
    Task<long> AddAsync(PushMessage message, CancellationToken ct);

    /// <summary>Keeps a message for later; it is served from <paramref name="sendAt"/> on. Returns its number in the waiting list.</summary>
    Task<long> ScheduleAsync(PushMessage message, DateTimeOffset sendAt, CancellationToken ct);

    /// <summary>The topic's messages after <paramref name="afterId"/>, oldest first, at most <paramref name="limit"/>; due scheduled ones join first.</summary>
    Task<IReadOnlyList<PushMessage>> AfterAsync(string topic, long afterId, int limit, CancellationToken ct);

    /// <summary>The newest messages of every topic, the waiting ones first.</summary>
    Task<IReadOnlyList<PushListing>> ListAsync(int limit, CancellationToken ct);

    /// <summary>Stops serving a message (a waiting one is dropped); false when there is no such message still served or waiting.</summary>
    Task<bool> WithdrawAsync(long id, bool scheduled, CancellationToken ct);
}

/// <summary>
/// Value is what the totals add up, so one event with value 3 weighs as much as three with value 1.
/// </summary>
public sealed record AnalyticsEvent(string Name, string Parameter, long Value);

public interface IEventStore
{
    /// <summary>
    /// Stores the events together: if one insert fails, none of them is kept.
    /// </summary>
    Task AddAsync(string applicationId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct);

    /// <summary>How often each event and parameter was reported, for the operator.</summary>
    Task<IReadOnlyList<(string name, string parameter, long total)>> TotalsAsync(string applicationId, CancellationToken ct);

    /// <summary>The events' counts per day (UTC) from <paramref name="from"/> on, of one event or (null) all; days without any left out.</summary>
    Task<IReadOnlyList<(DateOnly day, long total)>> PerDayAsync(string applicationId, string? name, DateOnly from, CancellationToken ct);
}

public sealed class SqlPushStore(Database db, TimeProvider clock) : IPushStore
{
    public async Task<long> AddAsync(PushMessage m, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Waited for before the try, so that a cancelled wait does not reach the finally block and
        // release a gate that was never taken.
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var insert = Database.Command(c, """
                INSERT INTO push_messages (topic, sender, body, channel_id, link, data_json, created_at)
                VALUES (@topic, @sender, @body, @channel, @link, @data, @now) RETURNING id
                """, null, ("@topic", m.Topic), ("@sender", m.Sender), ("@body", m.Body), ("@channel", m.ChannelId), ("@link", m.Link),
                ("@data", DataJson(m)), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    /// <summary>
    /// The number returned belongs to the waiting table. Publishing gives the message a new id in
    /// the served table, so this number is good for withdrawing it just while it waits.
    /// </summary>
    public async Task<long> ScheduleAsync(PushMessage m, DateTimeOffset sendAt, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var insert = Database.Command(c, """
                INSERT INTO push_scheduled (topic, sender, body, channel_id, link, data_json, created_at, send_at)
                VALUES (@topic, @sender, @body, @channel, @link, @data, @now, @at) RETURNING id
                """, null, ("@topic", m.Topic), ("@sender", m.Sender), ("@body", m.Body), ("@channel", m.ChannelId), ("@link", m.Link),
                ("@data", DataJson(m)), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("@at", sendAt.ToUnixTimeMilliseconds()));
            return Convert.ToInt64(await insert.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    /// <summary>
    /// Written as an array of two-element arrays, such as [["a","1"],["b","2"]], rather than as an
    /// object, so the order of the pairs and repeated keys survive.
    /// </summary>
    private static string DataJson(PushMessage m) => JsonSerializer.Serialize(m.Data.Select(d => new[] { d.Key, d.Value }));

    /// <summary>
    /// Reads back what DataJson wrote. A JSON null gives an empty list and an entry without exactly
    /// two elements is dropped, so [["a","1"],["b"]] yields just a=1; text that is not valid JSON
    /// throws.
    /// </summary>
    private static IReadOnlyList<KeyValuePair<string, string>> DataOf(string json) =>
        (JsonSerializer.Deserialize<string[][]>(json) ?? []).Where(p => p.Length == 2).Select(p => KeyValuePair.Create(p[0], p[1])).ToList();

    /// <summary>
    /// Moves the scheduled messages that are due into the served ones, in the order they were due. The
    /// delete comes first, so two servers publishing at once never serve one twice.
    /// </summary>
    private async Task PublishDueAsync(System.Data.Common.DbConnection c, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A cheap look without the gate, so that a read with nothing due does not queue behind
        // writers. It decides nothing more: if another caller publishes the rows in between, the
        // delete below returns none and the transaction commits empty.
        await using (var any = Database.Command(c, "SELECT COUNT(*) FROM push_scheduled WHERE send_at <= @now", null, ("@now", now)))
            if (Convert.ToInt64(await any.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == 0) return;
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            // Delete and inserts share one transaction, so a failure part way rolls back and the
            // messages are still waiting for the next read.
            await using var tx = await c.BeginTransactionAsync(ct);
            // Collected in full before inserting, which lets the reader close before the same
            // connection runs other commands, and lets the rows be sorted, since RETURNING
            // promises no order.
            var due = new List<(long id, long at, object[] values)>();
            await using (var take = Database.Command(c, """
                DELETE FROM push_scheduled WHERE send_at <= @now
                RETURNING id, send_at, topic, sender, body, channel_id, link, data_json, send_at
                """, tx, ("@now", now)))
            await using (var rows = await take.ExecuteReaderAsync(ct))
                while (await rows.ReadAsync(ct))
                {
                    var values = new object[7];
                    // Skips id and send_at, the first two columns, which serve for sorting.
                    // Columns 2 to 8 land in 0 to 6, so values[5] is data_json and values[6] is
                    // the second send_at.
                    for (var i = 0; i < 7; i++) values[i] = rows.GetValue(i + 2);
                    due.Add((rows.GetInt64(0), rows.GetInt64(1), values));
                }
            // The insert order sets the new ids. Waiting messages 4 (due at 2000) and 9 (due at
            // 1000) are inserted as 9, then 4, so readers paging by id get the earlier one first.
            foreach (var (_, _, v) in due.OrderBy(d => d.at).ThenBy(d => d.id))
            {
                // The JSON is copied as it stands, and created_at takes the send time, not the
                // moment of publishing or of writing.
                await using var insert = Database.Command(c, """
                    INSERT INTO push_messages (topic, sender, body, channel_id, link, data_json, created_at)
                    VALUES (@topic, @sender, @body, @channel, @link, @data, @at)
                    """, tx, ("@topic", v[0]), ("@sender", v[1]), ("@body", v[2]), ("@channel", v[3]), ("@link", v[4]), ("@data", v[5]), ("@at", v[6]));
                await insert.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }

    /// <summary>
    /// A caller passes the last id it has seen to get what follows. With ids 7, 8 and 9 stored and
    /// 8 withdrawn, afterId 7 returns just 9.
    /// </summary>
    public async Task<IReadOnlyList<PushMessage>> AfterAsync(string topic, long afterId, int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Has to run before the select, or messages that have just come due would be missing from
        // this answer.
        await PublishDueAsync(c, ct);
        await using var read = Database.Command(c, """
            SELECT id, topic, sender, body, channel_id, link, data_json FROM push_messages
            WHERE topic = @topic AND id > @after AND withdrawn_at = 0 ORDER BY id LIMIT @limit
            """, null, ("@topic", topic), ("@after", afterId), ("@limit", limit));
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<PushMessage>();
        while (await rows.ReadAsync(ct))
            list.Add(new PushMessage(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4), rows.GetString(5),
                DataOf(rows.GetString(6))));
        return list;
    }

    /// <summary>
    /// The limit applies to each of the two queries, so the list can hold up to twice that many
    /// entries.
    /// </summary>
    public async Task<IReadOnlyList<PushListing>> ListAsync(int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await PublishDueAsync(c, ct);
        var list = new List<PushListing>();
        // Both queries return the same columns up to created_at; the ninth is send_at for a
        // waiting message and withdrawn_at for a served one, which is why the flag travels with
        // the SQL. Waiting messages come soonest first, served ones newest first.
        foreach (var (sql, scheduled) in new[]
        {
            ("SELECT id, topic, sender, body, channel_id, link, data_json, created_at, send_at FROM push_scheduled ORDER BY send_at, id LIMIT @limit", true),
            ("SELECT id, topic, sender, body, channel_id, link, data_json, created_at, withdrawn_at FROM push_messages ORDER BY id DESC LIMIT @limit", false),
        })
        {
            await using var read = Database.Command(c, sql, null, ("@limit", limit));
            await using var rows = await read.ExecuteReaderAsync(ct);
            while (await rows.ReadAsync(ct))
            {
                var m = new PushMessage(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4), rows.GetString(5),
                    DataOf(rows.GetString(6)));
                var created = DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(7));
                list.Add(scheduled
                    ? new PushListing(m, created, DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(8)), false)
                    : new PushListing(m, created, null, rows.GetInt64(8) != 0));
            }
        }
        return list;
    }

    /// <summary>
    /// The flag picks the table, and it matters because the two tables number their rows
    /// separately: id 5 may exist in both as different messages.
    /// </summary>
    public async Task<bool> WithdrawAsync(long id, bool scheduled, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            // A waiting message is deleted, while a served one is kept and marked, so the console
            // can still list it. The check for withdrawn_at = 0 makes a second withdrawal change 0
            // rows, return false and leave the first time in place.
            await using var cmd = scheduled
                ? Database.Command(c, "DELETE FROM push_scheduled WHERE id = @id", null, ("@id", id))
                : Database.Command(c, "UPDATE push_messages SET withdrawn_at = @now WHERE id = @id AND withdrawn_at = 0", null,
                    ("@id", id), ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
        finally
        {
            db.WriteGate?.Release();
        }
    }
}

public sealed class SqlEventStore(Database db, TimeProvider clock) : IEventStore
{
    public async Task AddAsync(string applicationId, IReadOnlyList<AnalyticsEvent> events, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Taken once, so the whole batch carries one time and falls on one day in the daily
        // counts.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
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

    /// <summary>
    /// Adds up the values, not the rows: two rows of the same name and parameter with values 3 and
    /// 1 give 4. The sum is read through Convert because its type can differ by database, for
    /// instance numeric on PostgreSQL for a bigint column.
    /// </summary>
    public async Task<IReadOnlyList<(string name, string parameter, long total)>> TotalsAsync(string applicationId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var read = Database.Command(c, """
            SELECT name, parameter, SUM(value) FROM analytics_events WHERE application_id = @app
            GROUP BY name, parameter ORDER BY name, parameter
            """, null, ("@app", applicationId));
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<(string, string, long)>();
        while (await rows.ReadAsync(ct)) list.Add((rows.GetString(0), rows.GetString(1), Convert.ToInt64(rows.GetValue(2), CultureInfo.InvariantCulture)));
        return list;
    }

    public async Task<IReadOnlyList<(DateOnly day, long total)>> PerDayAsync(string applicationId, string? name, DateOnly from, CancellationToken ct)
    {
        // Milliseconds in a day. Whole-number division by it numbers the days since 1 January 1970
        // UTC: 172,800,001 gives 2, and 2 times this constant is midnight on 3 January 1970.
        const long DayMs = 86_400_000;
        // Midnight UTC at the start of the first day, so that day is counted whole.
        var fromMs = new DateTimeOffset(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync(ct);
        // Just the constant and a fixed clause are put into the SQL text; the event name itself is
        // a parameter, bound when the clause that uses it is there.
        await using var read = Database.Command(c, $"""
            SELECT received_at / {DayMs} AS day, SUM(value) FROM analytics_events
            WHERE application_id = @app AND received_at >= @from {(name is null ? "" : "AND name = @name")}
            GROUP BY received_at / {DayMs} ORDER BY day
            """, null, name is null ? [("@app", applicationId), ("@from", fromMs)] : [("@app", applicationId), ("@from", fromMs), ("@name", name)]);
        await using var rows = await read.ExecuteReaderAsync(ct);
        var list = new List<(DateOnly, long)>();
        // Turns the day number back into a date. A day without rows forms no group, so a caller
        // drawing a continuous series has to fill the gaps with zeros.
        while (await rows.ReadAsync(ct))
            list.Add((DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rows.GetValue(0), CultureInfo.InvariantCulture) * DayMs).UtcDateTime),
                Convert.ToInt64(rows.GetValue(1), CultureInfo.InvariantCulture)));
        return list;
    }
}
