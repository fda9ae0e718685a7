namespace LumoFruits;

/// <summary>The letter pieces of the word games: one rig per kind of piece, each made for any letter A–Z.</summary>
public static class Letters
{
    public static IReadOnlyList<char> All { get; } = Enumerable.Range('A', 26).Select(c => (char)c).ToArray();

    /// <summary>The floating cloud with the letter on it (tapped in the matching game).</summary>
    public static string Cloud(char letter) => $"cloud:{Check(letter)}";

    /// <summary>The card a child drags onto its outline.</summary>
    public static string Card(char letter) => $"card:{Check(letter)}";

    /// <summary>The flat letter the matching game reveals.</summary>
    public static string Flat(char letter) => $"letter:{Check(letter)}";

    /// <summary>The dim outline a card belongs on.</summary>
    public static string Slot(char letter) => $"slot:{Check(letter)}";

    public static IEnumerable<string> Skeletons(char letter) => new[] { Cloud(letter), Card(letter), Flat(letter), Slot(letter) };

    /// <summary>The letter's name, spoken.</summary>
    public static string Voice(char letter) => $"voices/letters/{Check(letter)}";

    /// <summary>The distinct letters of an item's word, in the order they first appear.</summary>
    public static IReadOnlyList<char> Of(CatalogueItem item) => item.Word.Distinct().ToArray();

    private static char Check(char letter) =>
        letter is >= 'A' and <= 'Z' ? letter : throw new ArgumentOutOfRangeException(nameof(letter), letter, "Letters run from A to Z");
}
