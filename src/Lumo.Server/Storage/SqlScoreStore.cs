using System.Data.Common;
using System.Globalization;

namespace Lumo.Server.Storage;

/// <summary>Players in the "players" table; the same statements serve SQLite and PostgreSQL.</summary>
public sealed class SqlScoreStore(Database db, TimeProvider clock) : IScoreStore
{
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

    private const string RankOf = """
        SELECT COUNT(*) FROM players
        WHERE application_id = @app
          AND (score > @score OR (score = @score AND (reached_at < @reached OR (reached_at = @reached AND id < @id))))
        """;

    private const string Best = """
        SELECT name, age, city, score FROM players
        WHERE application_id = @app
        ORDER BY score DESC, reached_at, id
        LIMIT 3
        """;

    public async Task<ScoreStanding> RecordAsync(PlayerReport r, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long id, reached;
        PlayerEntry own;
        if (db.WriteGate is { } gate) await gate.WaitAsync(ct);
        try
        {
            await using var up = Database.Command(c, Upsert, null,
                ("@app", r.ApplicationId), ("@key", r.PlayerKey), ("@name", r.Name), ("@age", r.Age), ("@city", r.City),
                ("@score", r.Score), ("@now", now));
            await using var row = await up.ExecuteReaderAsync(ct);
            if (!await row.ReadAsync(ct)) throw new InvalidOperationException("the player's row did not come back");
            id = row.GetInt64(0);
            own = new PlayerEntry(row.GetString(1), row.GetString(2), row.GetString(3), row.GetInt64(4));
            reached = row.GetInt64(5);
        }
        finally
        {
            db.WriteGate?.Release();
        }

        await using var rank = Database.Command(c, RankOf, null, ("@app", r.ApplicationId), ("@score", own.Score), ("@reached", reached), ("@id", id));
        var ahead = Convert.ToInt64(await rank.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        return new ScoreStanding(own, ahead + 1, await TopAsync(c, r.ApplicationId, ct));
    }

    private static async Task<IReadOnlyList<PlayerEntry>> TopAsync(DbConnection c, string app, CancellationToken ct)
    {
        await using var best = Database.Command(c, Best, null, ("@app", app));
        await using var rows = await best.ExecuteReaderAsync(ct);
        var top = new List<PlayerEntry>(3);
        while (await rows.ReadAsync(ct)) top.Add(new PlayerEntry(rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetInt64(3)));
        return top;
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
