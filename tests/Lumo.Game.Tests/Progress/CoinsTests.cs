/*
 * Checks what winning a section adds to the stored coin total, from ordinary, missing and
 * unreadable values. Each case prepares a temporary data folder of its own, starts a TestGame on
 * it, calls Coins.Award once, and reads the total back both through the engine and from the
 * current child's folder.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Progress;

public class CoinsTests
{
    [Theory]
    // what "coins" holds before a win (null: absent), what it holds after
    [InlineData("0", 4)]
    [InlineData(null, 4)]
    [InlineData("99998", 100002)]
    [InlineData("99999", 99999)]
    [InlineData("120000", 120000)]
    [InlineData("-7", 4)]
    [InlineData("\"lots\"", 4)]
    [InlineData("garbage", 4)]
    public void A_won_section_pays_through_the_gate_reading_a_bad_or_absent_total_as_none(string? stored, int after)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumo-coins-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var prefs = Path.Combine(folder, "prefs.json");
            // Quoted values go under Texts and bare ones under Ints, so the coins key can also
            // hold text; garbage breaks the whole file, and null writes no file.
            if (stored == "garbage") File.WriteAllText(prefs, "{ not json");
            else if (stored?.StartsWith('"') == true) File.WriteAllText(prefs, $"{{\"Texts\": {{\"coins\": {stored}}}}}");
            else if (stored != null) File.WriteAllText(prefs, $"{{\"Ints\": {{\"coins\": {stored}}}}}");
            using var game = new TestGame(TestGame.Options with { DataFolder = folder });

            var paid = Coins.Award(game.Engine, 4);

            Assert.Equal(after, game.Engine.Prefs.GetInt(Coins.Key));
            Assert.Equal(paid, game.Host.Logged($"Coins: {after}"));
            // The limit looks at the total before the win: 99998 is still paid and reaches 100002,
            // while 99999 gets nothing. A stored -7 counts as 0, giving 4 and not -3.
            Assert.Equal(after != 99999 && after != 120000, paid);
            // The data folder's one child became the first child: the total lives in their folder now.
            Assert.Equal(after, new KeyValueStore(Path.Combine(ChildData.Of(game.Engine).CurrentFolder!, "prefs.json")).GetInt(Coins.Key));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
