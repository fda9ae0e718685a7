/*
 * Pins the item catalogue to a fixed table of 39 names and values, and checks that lists, words,
 * Persian names and file paths agree with it. An item's enum value is also its index in
 * Catalogue.Items, so reordering either one breaks these tests. The theory takes the table row by
 * row, while the facts look at the whole set and so catch extra, missing or repeated entries.
 */
using System.Text.RegularExpressions;
using Lumo.Engine;
using LumoFruits;

namespace Lumo.Game.Tests;

public class CatalogueTests
{
    /// <summary>The binding table: every name and value exactly as the play scenes and templates are named.</summary>
    public static TheoryData<int, string> Enumerators => new()
    {
        { 0, "Ananas" }, { 1, "Anar" }, { 2, "Gilas" }, { 3, "Watermelon" }, { 4, "Lemon" }, { 5, "Talebi" }, { 6, "Zardaloo" },
        { 7, "nargil" }, { 8, "kiwi" }, { 9, "porteghal" }, { 10, "holoo" }, { 11, "tameshk" }, { 12, "tootfarangi" }, { 13, "narengi" },
        { 14, "blueberry" }, { 15, "moz" }, { 16, "sib" }, { 17, "angoor" }, { 18, "golabi" }, { 19, "bademjan" }, { 20, "sibzamini" },
        { 21, "karafs" }, { 22, "gharch" }, { 23, "nokhodfarangi" }, { 24, "loobiasabz" }, { 25, "sir" }, { 26, "zorat" }, { 27, "kalampich" },
        { 28, "khiar" }, { 29, "shalgham" }, { 30, "felfelghermez" }, { 31, "kahoo" }, { 32, "piaz" }, { 33, "felfeldolme" },
        { 34, "kadootanbal" }, { 35, "kadoo" }, { 36, "borookli" }, { 37, "havij" }, { 38, "goje" },
    };

    [Theory]
    [MemberData(nameof(Enumerators))]
    public void Each_item_sits_at_its_value_under_its_exact_name_with_names_of_its_own(int value, string name)
    {
        // Case matters: the table mixes "Lemon" with "kiwi", and the same string must reappear
        // unchanged in the scene name, art file and voice paths below.
        Assert.True(Enum.TryParse<FruitType>(name, ignoreCase: false, out var t));
        Assert.Equal(value, (int)t);
        var item = Catalogue.Items[value];
        Assert.Equal(t, item.Type);
        // Lookup by index and lookup by type must give the same object, not just equal ones.
        Assert.Same(item, Catalogue.Get(t));
        Assert.Equal(name, item.SceneName);
        Assert.Equal($"art/items/{name}.svg", item.ArtFile);
        Assert.Equal($"voices/en/{name}", item.EnglishVoice);
        Assert.Equal($"voices/fa/{name}", item.PersianVoice);
        // The lists meet between 18 (golabi), the last fruit, and 19 (bademjan), the first
        // vegetable.
        Assert.Equal(value <= 18 ? FruitList.Fruits : FruitList.Vegetables, item.List);
        Assert.False(string.IsNullOrWhiteSpace(item.EnglishName));
        // Persian in logical order: Persian letters, spaces and zero-width non-joiners only, read from its first letter.
        Assert.Matches(new Regex("^[\u0621-\u06CC][\u0621-\u06CC \u200C]*$"), item.PersianName);
        Assert.NotEqual(item.Main, item.Accent);
    }

    [Fact]
    public void There_are_39_items_19_fruits_then_20_vegetables_and_nothing_else()
    {
        Assert.Equal(39, Enum.GetValues<FruitType>().Length);
        // GetValues returns the values in ascending order, so equality with 0 to 38 rules out gaps
        // and shared values. The next check asks the same order of the catalogue itself.
        Assert.Equal(Enumerable.Range(0, 39), Enum.GetValues<FruitType>().Select(t => (int)t));
        Assert.Equal(Enumerable.Range(0, 39), Catalogue.Items.Select(i => (int)i.Type));
        Assert.Equal(19, Catalogue.In(FruitList.Fruits).Count());
        Assert.Equal(20, Catalogue.In(FruitList.Vegetables).Count());
        Assert.Equal(Enumerable.Range(0, 19), Catalogue.In(FruitList.Fruits).Select(i => (int)i.Type));
    }

    [Fact]
    public void Words_are_single_capital_words_no_two_alike_and_only_pomegranate_is_long()
    {
        foreach (var i in Catalogue.Items) Assert.Matches(new Regex("^[A-Z]+$"), i.Word);
        Assert.Equal(39, Catalogue.Items.Select(i => i.Word).Distinct().Count());
        // POMEGRANATE has 11 letters. Any other word of more than ten fails here.
        Assert.Equal(new[] { "POMEGRANATE" }, Catalogue.Items.Where(i => i.Word.Length > 10).Select(i => i.Word));
        // Two-word names give the word a child hears.
        Assert.Equal("PEAS", Catalogue.Get(FruitType.nokhodfarangi).Word);
        Assert.Equal("BEANS", Catalogue.Get(FruitType.loobiasabz).Word);
        Assert.Equal("CHILI", Catalogue.Get(FruitType.felfelghermez).Word);
        Assert.Equal("PEPPER", Catalogue.Get(FruitType.felfeldolme).Word);
    }

    [Fact]
    public void The_persian_names_are_the_given_ones_in_order()
    {
        const string given = "آناناس، انار، گیلاس، هندوانه، لیمو، طالبی، زردآلو، نارگیل، کیوی، پرتقال، هلو، تمشک، توت‌فرنگی، نارنگی، بلوبری، موز، سیب، انگور، گلابی، بادمجان، سیب‌زمینی، کرفس، قارچ، نخودفرنگی، لوبیاسبز، سیر، ذرت، کلم‌پیچ، خیار، شلغم، فلفل قرمز، کاهو، پیاز، فلفل دلمه‌ای، کدوتنبل، کدو، بروکلی، هویج، گوجه";
        // Splitting at the Persian comma leaves a leading space, which Trim removes. Inner spaces
        // and zero-width non-joiners stay and must match exactly. Names follow the enum values, so
        // the first belongs to 0 (Ananas).
        Assert.Equal(given.Split('،').Select(s => s.Trim()), Catalogue.Items.Select(i => i.PersianName));
    }
}
