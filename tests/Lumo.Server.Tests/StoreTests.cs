using Lumo.Server.Scores;
using Lumo.Server.Storage;

namespace Lumo.Server.Tests;

/// <summary>The score store on each database: which score is kept, who is the same player, how places are given.</summary>
public class StoreTests
{
    /// <summary>
    /// The schema has to be built before the store is used. The caller owns the first two results
    /// and must dispose them.
    /// </summary>
    private static async Task<(TestDatabase td, Database db, SqlScoreStore store)> OpenAsync(string kind)
    {
        var td = await Databases.FreshAsync(kind);
        var db = Database.Open(td.Options);
        await Schema.MigrateAsync(db, CancellationToken.None);
        return (td, db, new SqlScoreStore(db, TimeProvider.System));
    }

    /// <summary>
    /// The key is computed from the same values as the profile, so changing the name, city or age
    /// normally makes another player, while changing the score does not. The application is the one
    /// the tests count by.
    /// </summary>
    private static PlayerReport Report(string name, long score, string age = "5", string city = "تهران", string mobile = "") =>
        new("lumofruits", PlayerIdentity.KeyOf("lumofruits", mobile, name, age, city), name, age, city, score);

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_better_score_is_kept_so_a_device_that_lost_its_coins_gets_them_back(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        // The names _ and __ are real variables here. They are disposed in reverse order, so the
        // connection source closes before the test database is removed.
        await using var _ = td;
        await using var __ = db;

        Assert.Equal(40, (await store.RecordAsync(Report("سارا", 40), default)).Own.Score);
        // A reinstalled game starts again from 0; the answer must still carry the 40 stored
        // before.
        var reinstalled = await store.RecordAsync(Report("سارا", 0), default);
        var grown = await store.RecordAsync(Report("سارا", 55), default);

        Assert.Equal(new PlayerEntry("سارا", "5", "تهران", 40), reinstalled.Own);
        Assert.Equal(55, grown.Own.Score);
        Assert.Equal(1, await store.CountAsync("lumofruits", default));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Places_go_by_score_and_equal_scores_by_who_reached_them_first(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        await using var _ = td;
        await using var __ = db;
        // Awaited one by one, so that "b" surely reaches 30 before "d" does.
        foreach (var (name, score) in new[] { ("a", 10L), ("b", 30L), ("c", 20L), ("d", 30L), ("e", 5L) })
            await store.RecordAsync(Report(name, score), default);

        // 3 is below the 20 that "c" already has, so 20 stays and "c" is third behind the two with
        // 30.
        var c = await store.RecordAsync(Report("c", 3), default);
        // Repeating an equal score must not change when it was first reached: "d" stays second,
        // behind "b".
        var d = await store.RecordAsync(Report("d", 30), default);
        // "a" passes "c" to third place.
        var a = await store.RecordAsync(Report("a", 25), default);

        Assert.Equal(3, c.Rank);
        Assert.Equal(2, d.Rank);
        Assert.Equal(3, a.Rank);
        Assert.Equal(["b", "d", "a"], a.Top.Select(t => t.Name));
        Assert.Equal([30L, 30L, 25L], a.Top.Select(t => t.Score));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Texts_are_kept_as_sent_whatever_they_hold_and_the_newest_profile_shows(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        await using var _ = td;
        await using var __ = db;
        // Put straight into an SQL statement, this would close the text and drop the table. It
        // must come back letter for letter.
        const string hostile = "x'); DROP TABLE players; --";

        await store.RecordAsync(Report(hostile, 7, city: "شهر \"من\""), default);
        // The key is set to that of age "5", so this is the same player whatever KeyOf makes of
        // the Persian digit. The score is equal, not better, and still the new age must show.
        var again = await store.RecordAsync(Report(hostile, 7, city: "شهر \"من\"", age: "۵") with
        {
            PlayerKey = PlayerIdentity.KeyOf("lumofruits", "", hostile, "5", "شهر \"من\""),
        }, default);

        Assert.Equal(new PlayerEntry(hostile, "۵", "شهر \"من\"", 7), again.Own);
        Assert.Equal(1, await store.CountAsync("lumofruits", default));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task The_schema_is_built_once_and_a_second_start_changes_nothing(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        await using var _ = td;
        await using var __ = db;
        await store.RecordAsync(Report("n", 9), default);

        // Several servers starting at once on one database.
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Schema.MigrateAsync(db, default)));

        await using var c = await db.OpenAsync(default);
        // Four migrations at once must end at the latest version, and the count below shows that
        // the player recorded before them is still there.
        Assert.Equal(Schema.Latest, await Schema.CurrentAsync(c, null, default));
        Assert.Equal(1, await store.CountAsync("lumofruits", default));
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Reports_at_once_from_many_players_are_all_kept(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        await using var _ = td;
        await using var __ = db;

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => store.RecordAsync(Report("p" + i % 20, i), default))));

        // Written together, each report still gets its own player's row back.
        for (var i = 0; i < answers.Length; i++) Assert.True(answers[i].Own.Name == "p" + i % 20 && answers[i].Own.Score >= i, $"report {i}: {answers[i].Own}");
        Assert.Equal(20, await store.CountAsync("lumofruits", default));
        var best = await store.RecordAsync(Report("p19", 0), default);
        Assert.Equal((39L, 1L), (best.Own.Score, best.Rank));
    }

    /// <summary>
    /// SQLite writes the reports waiting at once in one transaction: when one of them fails, none of that batch is
    /// kept or answered as kept, and the next report is written on a fresh connection.
    /// </summary>
    [Fact]
    public async Task On_SQLite_a_failed_batch_keeps_none_of_its_reports_and_the_next_is_written()
    {
        var (td, db, store) = await OpenAsync(Databases.Sqlite);
        await using var _ = td;
        await using var __ = db;
        await using var ___ = store;
        await using (var c = await db.OpenAsync(default))
        await using (var fault = Database.Command(c, "CREATE TRIGGER refuse BEFORE INSERT ON players WHEN NEW.name = 'boom' BEGIN SELECT RAISE(ABORT, 'refused'); END"))
            await fault.ExecuteNonQueryAsync();

        // The gate held, so that the writer takes "first" and waits; the three after it then wait together.
        await db.WriteGate!.WaitAsync();
        Task<ScoreStanding> first;
        Task<ScoreStanding>[] together;
        try
        {
            first = store.RecordAsync(Report("first", 1), default);
            while (store.BatchesTaken == 0) await Task.Yield();
            together = [.. new[] { "a", "boom", "b" }.Select(n => store.RecordAsync(Report(n, 5), default))];
        }
        finally
        {
            db.WriteGate.Release();
        }

        Assert.Equal(1, (await first).Rank);
        foreach (var t in together) await Assert.ThrowsAnyAsync<Exception>(() => t);
        Assert.Equal(1, await store.CountAsync("lumofruits", default));
        Assert.Equal(2, (await store.RecordAsync(Report("a", 0), default)).Rank);
    }

    /// <summary>
    /// SQLite: the writer leaves checkpoints to a loop of their own (a checkpoint on the writer held up every report
    /// behind it): the reports pile up in the WAL, past the 1000 pages at which SQLite would checkpoint on its own,
    /// until the interval passes; then they are copied into the database.
    /// </summary>
    [Fact]
    public async Task On_SQLite_the_reports_are_checkpointed_beside_the_writer_not_by_it()
    {
        await using var td = await Databases.FreshAsync(Databases.Sqlite);
        await using var db = Database.Open(td.Options);
        await Schema.MigrateAsync(db, CancellationToken.None);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.UnixEpoch.AddYears(57));
        await using var store = new SqlScoreStore(db, clock);
        var file = new FileInfo(Path.Combine(td.Options.DataDir, "scores.db"));
        var wal = new FileInfo(file.FullName + "-wal");
        await store.RecordAsync(Report("first", 1), default);
        file.Refresh();
        var before = file.Length;

        // Each report its own transaction (one at a time), with a long name so that each writes pages of its own.
        for (var i = 0; i < 1200; i++) await store.RecordAsync(Report(new string('n', 800) + i, i), default);

        file.Refresh();
        wal.Refresh();
        Assert.True(wal.Length > 1000 * 4096L, $"the WAL holds only {wal.Length} bytes");
        Assert.Equal(before, file.Length);
        clock.Advance(SqlScoreStore.CheckpointEvery);
        while (store.Checkpoints == 0) await Task.Yield();
        file.Refresh();
        Assert.True(file.Length > before, $"the database file stayed at {file.Length} bytes");
    }

    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task A_report_that_does_not_raise_the_score_still_renames_the_player_and_keeps_their_place(string kind)
    {
        var (td, db, store) = await OpenAsync(kind);
        await using var _ = td;
        await using var __ = db;
        await store.RecordAsync(Report("Mina", 70, mobile: "0912"), default);
        await store.RecordAsync(Report("Omid", 70), default);

        // The phone number is the player: a lower total, then the same one, each under a new profile.
        foreach (var (name, age, city, score) in new[] { ("Mina Rad", "6", "Qom", 10L), ("مینا", "7", "کرج", 70L) })
        {
            var standing = await store.RecordAsync(Report(name, score, age, city, mobile: "0912"), default);
            Assert.Equal(new PlayerEntry(name, age, city, 70), standing.Own);
            Assert.Equal(1, standing.Rank);
            Assert.Equal([name, "Omid"], standing.Top.Select(t => t.Name));
        }
        Assert.Equal(2, (await store.RecordAsync(Report("Omid", 70), default)).Rank);
    }

    private static readonly long[] Across = [998, 999, 1000, 1001, 1009, 1010, 1011, 1090, 1999, 2000, 2500, 3000];

    /// <summary>
    /// Places checked against a plain list of the players after every step of a long run of reports, rises,
    /// ties and forgotten players in two applications, starting from players an older database already held.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases.Kinds), MemberType = typeof(Databases))]
    public async Task Places_and_the_best_three_stay_right_through_rises_ties_and_forgotten_players(string kind)
    {
        await using var td = await Databases.FreshAsync(kind);
        await using var db = Database.Open(td.Options);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        var model = new Dictionary<(string app, string key), (string name, long score, long reached)>();
        await Schema.MigrateAsync(db, default, upTo: 4);
        await using (var c = await db.OpenAsync(default))
            for (var i = 0; i < 6; i++)
            {
                var (app, name, score, at) = (i % 2 == 0 ? "lumofruits" : "other", "old" + i, (long)(i % 3 * 600), clock.GetUtcNow().ToUnixTimeMilliseconds() - 100 + i);
                await using var insert = Database.Command(c, """
                    INSERT INTO players (application_id, player_key, name, age, city, score, reached_at, updated_at)
                    VALUES (@app, @key, @name, '5', 'c', @score, @at, @at)
                    """, null, ("@app", app), ("@key", PlayerIdentity.KeyOf(app, "", name, "5", "c")), ("@name", name), ("@score", score), ("@at", at));
                await insert.ExecuteNonQueryAsync(default);
                model[(app, PlayerIdentity.KeyOf(app, "", name, "5", "c"))] = (name, score, at);
            }
        await Schema.MigrateAsync(db, default);
        var store = new SqlScoreStore(db, clock);

        var rnd = new Random(31);
        for (var step = 0; step < 300; step++)
        {
            // Now and then hours pass, so that ties are reached on different days (which the counts are kept by).
            clock.Advance(rnd.Next(6) == 0 ? TimeSpan.FromHours(9) : TimeSpan.FromMilliseconds(1));
            var app = rnd.Next(3) == 0 ? "other" : "lumofruits";
            var name = rnd.Next(8) == 0 ? "old" + rnd.Next(6) : "p" + rnd.Next(25);
            var key = PlayerIdentity.KeyOf(app, "", name, "5", "c");
            if (rnd.Next(10) == 0)
            {
                Assert.Equal(model.Remove((app, key)), await store.ForgetAsync(app, key, default));
                continue;
            }
            // Ties among small totals, and totals on both sides of the tens and thousands the counts are summed by.
            var score = rnd.Next(3) == 0 ? Across[rnd.Next(Across.Length)] : rnd.Next(12);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            model[(app, key)] = model.TryGetValue((app, key), out var was) && was.score >= score ? was with { name = name } : (name, score, now);

            var standing = await store.RecordAsync(new PlayerReport(app, key, name, "5", "c", score), default);

            var mine = model[(app, key)];
            var players = model.Where(m => m.Key.app == app).Select(m => m.Value).ToList();
            var ahead = players.Count(p => p.score > mine.score || (p.score == mine.score && p.reached < mine.reached));
            Assert.True(ahead + 1 == standing.Rank, $"step {step}: rank {standing.Rank}, not {ahead + 1}");
            Assert.Equal(mine.score, standing.Own.Score);
            Assert.Equal(players.OrderByDescending(p => p.score).ThenBy(p => p.reached).Take(3).Select(p => (p.name, p.score)),
                standing.Top.Select(t => (t.Name, t.Score)));
        }
    }

    [Theory]
    [InlineData("Host=db.example.org;Database=lumo", Database.AutoPrepared, true)]
    [InlineData("Host=db.example.org;Database=lumo;Max Auto Prepare=0", 0, true)]   // behind a pooler that keeps no prepared statements
    [InlineData("Host=db.example.org;Database=lumo;max auto prepare=3;No Reset On Close=false", 3, false)]
    public async Task PostgreSQL_statements_are_prepared_and_connections_not_reset_unless_the_connection_string_says_otherwise(string db, int prepared, bool noReset)
    {
        await using var opened = Database.Open(new ServerOptions { Db = db, DataDir = "/nonexistent" });
        var settings = new Npgsql.NpgsqlConnectionStringBuilder(opened.Source.ConnectionString);
        Assert.Equal((prepared, noReset), (settings.MaxAutoPrepare, settings.NoResetOnClose));
    }

    /// <summary>
    /// There is no assertion: the test passes if a fresh PostgreSQL database can be made and
    /// removed without an exception.
    /// </summary>
    [PostgresFact]
    public async Task PostgreSQL_is_there_for_the_store_tests() =>
        await (await Databases.FreshAsync(Databases.Postgres)).DisposeAsync();
}

/// <summary>
/// Two profiles are the same player when their keys are equal. The rows that match differ in letter
/// case, spacing, Arabic or Persian forms of a letter or digit, or an invisible joiner; the rows
/// that do not differ in age or city.
/// </summary>
public class IdentityTests
{
    [Theory]
    [InlineData("علی", "5", "تهران", "علي", "۵", "  تهران ", true)]   // Arabic yeh, Persian digit, spaces
    [InlineData("Sara Ahmadi", "4", "Shiraz", "sara   ahmadi", "4", "SHIRAZ", true)]
    [InlineData("نیک‌نام", "5", "کرج", "نیکنام", "5", "كرج", true)]   // ZWNJ, Arabic kaf
    [InlineData("علی", "5", "تهران", "علی", "6", "تهران", false)]
    [InlineData("علی", "5", "تهران", "علی", "5", "قم", false)]
    public void A_profile_typed_again_on_another_keyboard_is_the_same_player(string n1, string a1, string c1, string n2, string a2, string c2, bool same) =>
        Assert.Equal(same, PlayerIdentity.KeyOf("app", "", n1, a1, c1) == PlayerIdentity.KeyOf("app", "", n2, a2, c2));

    [Fact]
    public void A_mobile_number_is_the_player_whatever_the_profile_and_apps_are_apart()
    {
        // Spaces in the number do not count, and once a number is given, name, age and city no
        // longer matter.
        Assert.Equal(PlayerIdentity.KeyOf("app", "0912 345 6789", "a", "1", "x"), PlayerIdentity.KeyOf("app", "09123456789", "b", "2", "y"));
        Assert.NotEqual(PlayerIdentity.KeyOf("app", "", "a", "1", "x"), PlayerIdentity.KeyOf("other", "", "a", "1", "x"));
    }
}
