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
        // 5: how many players stand at each score, kept by triggers in the same statement as every change to
        // a player, so a rank is a sum over the scores above rather than a count over every player below the top.
        db => db.IsPostgres
            ? """
                CREATE TABLE score_counts (
                    application_id TEXT NOT NULL,
                    score BIGINT NOT NULL,
                    player_count BIGINT NOT NULL,
                    PRIMARY KEY (application_id, score)
                );
                INSERT INTO score_counts (application_id, score, player_count)
                    SELECT application_id, score, COUNT(*) FROM players GROUP BY application_id, score;
                CREATE FUNCTION players_count_scores() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN
                    IF TG_OP = 'UPDATE' AND NEW.score = OLD.score AND NEW.application_id = OLD.application_id THEN
                        RETURN NULL;
                    END IF;
                    -- The old score is always the lower one (scores only rise), so every writer takes the count rows
                    -- in rising order and two writers never wait on each other in a circle.
                    IF TG_OP IN ('UPDATE', 'DELETE') THEN
                        UPDATE score_counts SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND score = OLD.score;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') THEN
                        INSERT INTO score_counts (application_id, score, player_count) VALUES (NEW.application_id, NEW.score, 1)
                        ON CONFLICT (application_id, score) DO UPDATE SET player_count = score_counts.player_count + 1;
                    END IF;
                    RETURN NULL;
                END $$;
                CREATE TRIGGER players_count_scores AFTER INSERT OR DELETE OR UPDATE OF score, application_id ON players
                    FOR EACH ROW EXECUTE FUNCTION players_count_scores();
                """
            : """
                CREATE TABLE score_counts (
                    application_id TEXT NOT NULL,
                    score BIGINT NOT NULL,
                    player_count BIGINT NOT NULL,
                    PRIMARY KEY (application_id, score)
                );
                INSERT INTO score_counts (application_id, score, player_count)
                    SELECT application_id, score, COUNT(*) FROM players GROUP BY application_id, score;
                CREATE TRIGGER players_count_insert AFTER INSERT ON players BEGIN
                    INSERT INTO score_counts (application_id, score, player_count) VALUES (NEW.application_id, NEW.score, 1)
                    ON CONFLICT (application_id, score) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_count_update AFTER UPDATE OF score, application_id ON players
                    WHEN NEW.score <> OLD.score OR NEW.application_id <> OLD.application_id BEGIN
                    UPDATE score_counts SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND score = OLD.score;
                    INSERT INTO score_counts (application_id, score, player_count) VALUES (NEW.application_id, NEW.score, 1)
                    ON CONFLICT (application_id, score) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_count_delete AFTER DELETE ON players BEGIN
                    UPDATE score_counts SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND score = OLD.score;
                END;
                """,
        // 6: the console's operators (a password hash, never the password; failures counted for the lock-out)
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
        // 7: withdrawn push messages (no longer served), and messages kept for later: they join push_messages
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
        // 8: the counts per score summed again per thousand points, so a place far down the board adds up a few
        // hundred rows (the thousands above, then the scores above in its own thousand) instead of every score
        // above it. The triggers of step 5 keep both; each writer still takes the count rows in rising order.
        db => db.IsPostgres
            ? """
                CREATE TABLE score_buckets (
                    application_id TEXT NOT NULL,
                    bucket BIGINT NOT NULL,
                    player_count BIGINT NOT NULL,
                    PRIMARY KEY (application_id, bucket)
                );
                INSERT INTO score_buckets (application_id, bucket, player_count)
                    SELECT application_id, score / 1000, COUNT(*) FROM players GROUP BY application_id, score / 1000;
                CREATE OR REPLACE FUNCTION players_count_scores() RETURNS trigger LANGUAGE plpgsql AS $$
                DECLARE
                    same_bucket BOOLEAN := TG_OP = 'UPDATE' AND NEW.application_id = OLD.application_id AND NEW.score / 1000 = OLD.score / 1000;
                BEGIN
                    IF TG_OP = 'UPDATE' AND NEW.score = OLD.score AND NEW.application_id = OLD.application_id THEN
                        RETURN NULL;
                    END IF;
                    IF TG_OP IN ('UPDATE', 'DELETE') THEN
                        UPDATE score_counts SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND score = OLD.score;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') THEN
                        INSERT INTO score_counts (application_id, score, player_count) VALUES (NEW.application_id, NEW.score, 1)
                        ON CONFLICT (application_id, score) DO UPDATE SET player_count = score_counts.player_count + 1;
                    END IF;
                    IF TG_OP IN ('UPDATE', 'DELETE') AND NOT same_bucket THEN
                        UPDATE score_buckets SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND bucket = OLD.score / 1000;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') AND NOT same_bucket THEN
                        INSERT INTO score_buckets (application_id, bucket, player_count) VALUES (NEW.application_id, NEW.score / 1000, 1)
                        ON CONFLICT (application_id, bucket) DO UPDATE SET player_count = score_buckets.player_count + 1;
                    END IF;
                    RETURN NULL;
                END $$;
                """
            : """
                CREATE TABLE score_buckets (
                    application_id TEXT NOT NULL,
                    bucket BIGINT NOT NULL,
                    player_count BIGINT NOT NULL,
                    PRIMARY KEY (application_id, bucket)
                );
                INSERT INTO score_buckets (application_id, bucket, player_count)
                    SELECT application_id, score / 1000, COUNT(*) FROM players GROUP BY application_id, score / 1000;
                CREATE TRIGGER players_bucket_insert AFTER INSERT ON players BEGIN
                    INSERT INTO score_buckets (application_id, bucket, player_count) VALUES (NEW.application_id, NEW.score / 1000, 1)
                    ON CONFLICT (application_id, bucket) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_bucket_update AFTER UPDATE OF score, application_id ON players
                    WHEN NEW.score / 1000 <> OLD.score / 1000 OR NEW.application_id <> OLD.application_id BEGIN
                    UPDATE score_buckets SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND bucket = OLD.score / 1000;
                    INSERT INTO score_buckets (application_id, bucket, player_count) VALUES (NEW.application_id, NEW.score / 1000, 1)
                    ON CONFLICT (application_id, bucket) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_bucket_delete AFTER DELETE ON players BEGIN
                    UPDATE score_buckets SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND bucket = OLD.score / 1000;
                END;
                """,
        // 9: the counts summed per ten points as well, so a place adds up the thousands above, the tens above in
        // its own thousand and the scores above in its own ten (at most about a hundred rows below the thousands)
        // rather than every score above it in its thousand. Writers take the rows per score, per ten, per
        // thousand, each in rising order.
        db => CountTable("score_tens", ["ten"], "score / 10") + (db.IsPostgres
            ? """
                CREATE OR REPLACE FUNCTION players_count_scores() RETURNS trigger LANGUAGE plpgsql AS $$
                DECLARE
                    same_app BOOLEAN := TG_OP = 'UPDATE' AND NEW.application_id = OLD.application_id;
                    same_ten BOOLEAN := same_app AND NEW.score / 10 = OLD.score / 10;
                    same_bucket BOOLEAN := same_app AND NEW.score / 1000 = OLD.score / 1000;
                BEGIN
                    IF same_app AND NEW.score = OLD.score THEN
                        RETURN NULL;
                    END IF;
                    IF TG_OP IN ('UPDATE', 'DELETE') THEN
                        UPDATE score_counts SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND score = OLD.score;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') THEN
                        INSERT INTO score_counts (application_id, score, player_count) VALUES (NEW.application_id, NEW.score, 1)
                        ON CONFLICT (application_id, score) DO UPDATE SET player_count = score_counts.player_count + 1;
                    END IF;
                    IF TG_OP IN ('UPDATE', 'DELETE') AND NOT same_ten THEN
                        UPDATE score_tens SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND ten = OLD.score / 10;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') AND NOT same_ten THEN
                        INSERT INTO score_tens (application_id, ten, player_count) VALUES (NEW.application_id, NEW.score / 10, 1)
                        ON CONFLICT (application_id, ten) DO UPDATE SET player_count = score_tens.player_count + 1;
                    END IF;
                    IF TG_OP IN ('UPDATE', 'DELETE') AND NOT same_bucket THEN
                        UPDATE score_buckets SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND bucket = OLD.score / 1000;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') AND NOT same_bucket THEN
                        INSERT INTO score_buckets (application_id, bucket, player_count) VALUES (NEW.application_id, NEW.score / 1000, 1)
                        ON CONFLICT (application_id, bucket) DO UPDATE SET player_count = score_buckets.player_count + 1;
                    END IF;
                    RETURN NULL;
                END $$;
                """
            : """
                CREATE TRIGGER players_ten_insert AFTER INSERT ON players BEGIN
                    INSERT INTO score_tens (application_id, ten, player_count) VALUES (NEW.application_id, NEW.score / 10, 1)
                    ON CONFLICT (application_id, ten) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_ten_update AFTER UPDATE OF score, application_id ON players
                    WHEN NEW.score / 10 <> OLD.score / 10 OR NEW.application_id <> OLD.application_id BEGIN
                    UPDATE score_tens SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND ten = OLD.score / 10;
                    INSERT INTO score_tens (application_id, ten, player_count) VALUES (NEW.application_id, NEW.score / 10, 1)
                    ON CONFLICT (application_id, ten) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_ten_delete AFTER DELETE ON players BEGIN
                    UPDATE score_tens SET player_count = player_count - 1 WHERE application_id = OLD.application_id AND ten = OLD.score / 10;
                END;
                """),
        // 10: the players at each score counted per day (UTC) they reached it, so the ties ahead of a player are
        // the counts of the days before theirs and a count over their own day only, not over everyone who ever
        // stood at that score (at a million players, the many at a small total).
        db => CountTable("score_days", ["score", "day"], "score, reached_at / 86400000") + (db.IsPostgres
            ? """
                CREATE FUNCTION players_count_days() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN
                    IF TG_OP = 'UPDATE' AND NEW.application_id = OLD.application_id AND NEW.score = OLD.score
                        AND NEW.reached_at / 86400000 = OLD.reached_at / 86400000 THEN
                        RETURN NULL;
                    END IF;
                    -- The old row is the lower score (scores only rise), so the rows are taken in rising order.
                    IF TG_OP IN ('UPDATE', 'DELETE') THEN
                        UPDATE score_days SET player_count = player_count - 1
                        WHERE application_id = OLD.application_id AND score = OLD.score AND day = OLD.reached_at / 86400000;
                    END IF;
                    IF TG_OP IN ('INSERT', 'UPDATE') THEN
                        INSERT INTO score_days (application_id, score, day, player_count) VALUES (NEW.application_id, NEW.score, NEW.reached_at / 86400000, 1)
                        ON CONFLICT (application_id, score, day) DO UPDATE SET player_count = score_days.player_count + 1;
                    END IF;
                    RETURN NULL;
                END $$;
                -- Named to fire after players_count_scores (triggers fire in name order): the tables in one order.
                CREATE TRIGGER players_count_z_days AFTER INSERT OR DELETE OR UPDATE OF score, application_id, reached_at ON players
                    FOR EACH ROW EXECUTE FUNCTION players_count_days();
                """
            : """
                CREATE TRIGGER players_day_insert AFTER INSERT ON players BEGIN
                    INSERT INTO score_days (application_id, score, day, player_count) VALUES (NEW.application_id, NEW.score, NEW.reached_at / 86400000, 1)
                    ON CONFLICT (application_id, score, day) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_day_update AFTER UPDATE OF score, application_id, reached_at ON players
                    WHEN NEW.score <> OLD.score OR NEW.application_id <> OLD.application_id OR NEW.reached_at / 86400000 <> OLD.reached_at / 86400000 BEGIN
                    UPDATE score_days SET player_count = player_count - 1
                    WHERE application_id = OLD.application_id AND score = OLD.score AND day = OLD.reached_at / 86400000;
                    INSERT INTO score_days (application_id, score, day, player_count) VALUES (NEW.application_id, NEW.score, NEW.reached_at / 86400000, 1)
                    ON CONFLICT (application_id, score, day) DO UPDATE SET player_count = player_count + 1;
                END;
                CREATE TRIGGER players_day_delete AFTER DELETE ON players BEGIN
                    UPDATE score_days SET player_count = player_count - 1
                    WHERE application_id = OLD.application_id AND score = OLD.score AND day = OLD.reached_at / 86400000;
                END;
                """),
        // 11: on PostgreSQL the count triggers fire on an update only when a count changes (a report that raises
        // nothing calls no trigger function); SQLite's triggers had their WHEN clauses from the start. The update
        // triggers keep the names' order, so the tables are still taken in one order.
        db => db.IsPostgres
            ? """
                DROP TRIGGER players_count_scores ON players;
                DROP TRIGGER players_count_z_days ON players;
                CREATE TRIGGER players_count_scores AFTER INSERT OR DELETE ON players
                    FOR EACH ROW EXECUTE FUNCTION players_count_scores();
                CREATE TRIGGER players_count_scores_update AFTER UPDATE OF score, application_id ON players
                    FOR EACH ROW WHEN (NEW.score <> OLD.score OR NEW.application_id <> OLD.application_id)
                    EXECUTE FUNCTION players_count_scores();
                CREATE TRIGGER players_count_z_days AFTER INSERT OR DELETE ON players
                    FOR EACH ROW EXECUTE FUNCTION players_count_days();
                CREATE TRIGGER players_count_z_days_update AFTER UPDATE OF score, application_id, reached_at ON players
                    FOR EACH ROW WHEN (NEW.score <> OLD.score OR NEW.application_id <> OLD.application_id
                        OR NEW.reached_at / 86400000 <> OLD.reached_at / 86400000)
                    EXECUTE FUNCTION players_count_days();
                """
            : "SELECT 1;",
    };

    /// <summary>A table of players counted per <paramref name="keys"/> (whole numbers), filled from the players there are.</summary>
    private static string CountTable(string table, string[] keys, string of) => $"""
        CREATE TABLE {table} (
            application_id TEXT NOT NULL,
            {string.Join(" ", keys.Select(k => k + " BIGINT NOT NULL,"))}
            player_count BIGINT NOT NULL,
            PRIMARY KEY (application_id, {string.Join(", ", keys)})
        );
        INSERT INTO {table} (application_id, {string.Join(", ", keys)}, player_count)
            SELECT application_id, {of}, COUNT(*) FROM players GROUP BY application_id, {of};

        """;

    public static int Latest => Steps.Count;

    /// <param name="upTo">Stops after this step (tests build an older database with it); all steps by default.</param>
    public static async Task MigrateAsync(Database db, CancellationToken ct, int? upTo = null)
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
        var steps = Steps.Take(upTo ?? int.MaxValue).ToList();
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
