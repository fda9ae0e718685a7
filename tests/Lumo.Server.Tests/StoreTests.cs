/*
 * Runs the score store directly, without HTTP, on each kind of database that Databases.Kinds
 * offers. OpenAsync gives a test a fresh database with its schema built, and Report makes a score
 * report whose player key comes from the profile. The store tests then record reports and check
 * the entry, rank and best list that come back. IdentityTests covers the key alone: which
 * differences in a typed profile still mean the same player.
 */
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

        // 40 reports for 20 names: player p(k) sends k and k + 20, in no fixed order. Whichever
        // comes first, the higher must remain, so p19 ends with 39 out of 19 and 39.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => store.RecordAsync(Report("p" + i % 20, i), default))));

        Assert.Equal(20, await store.CountAsync("lumofruits", default));
        // Reporting 0 cannot lower a score, so it serves to read the stored one and its rank.
        var best = await store.RecordAsync(Report("p19", 0), default);
        Assert.Equal((39L, 1L), (best.Own.Score, best.Rank));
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
