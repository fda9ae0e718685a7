/*
 * Checks how a played item is remembered under its preferences key, and which scene names stand
 * for an item.
 */
using LumoFruits;

namespace LumoFruits.Tests.Progress;

public class PlayedItemsTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_counts_as_played(int? stored, bool played)
    {
        using var game = new TestGame();
        // The null case writes nothing, so it covers an absent key.
        if (stored is { } v) game.Engine.Prefs.SetInt(PlayedItems.Key(FruitType.kiwi), v);
        Assert.Equal(played, PlayedItems.IsPlayed(game.Engine, FruitType.kiwi));
    }

    [Fact]
    public void A_text_under_the_key_is_not_played_and_marking_replaces_it()
    {
        using var game = new TestGame();
        // The text has the same digit as the played mark but the wrong type, so it must read as
        // not played until MarkPlayed stores the integer.
        game.Engine.Prefs.SetString(PlayedItems.Key(FruitType.kiwi), "1");
        Assert.False(PlayedItems.IsPlayed(game.Engine, FruitType.kiwi));
        PlayedItems.MarkPlayed(game.Engine, FruitType.kiwi);
        Assert.True(PlayedItems.IsPlayed(game.Engine, FruitType.kiwi));
    }

    /// <summary>
    /// A plain enum parse would accept "0" as a number; here only the exact, case-sensitive name
    /// gives an item.
    /// </summary>
    [Theory]
    [InlineData("sib", FruitType.sib)]
    [InlineData("0", null)]
    [InlineData("SIB", null)]
    [InlineData("TutScene", null)]
    [InlineData("", null)]
    public void A_cell_stands_for_an_item_only_under_its_exact_scene_name(string scene, FruitType? item) =>
        Assert.Equal(item, PlayedItems.ItemOf(scene));
}
