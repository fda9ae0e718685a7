using Lumo.Engine;

namespace LumoFruits;

public enum FruitList { Fruits, Vegetables }

/// <summary>
/// One item of the game: what it is called (spoken English, the word of the letter games, Persian in
/// logical order), which list it is in, and the names of everything that belongs to it. Asset paths are
/// relative to the assets folder.
/// </summary>
public sealed record CatalogueItem(FruitType Type, string EnglishName, string Word, string PersianName, FruitList List, string MainHex, string AccentHex)
{
    /// <summary>The enumerator's name: the name of the play scene, the template and every file of the item.</summary>
    public string Name => Type.ToString();

    public string SceneName => Name;
    public string ArtFile => $"art/items/{Name}.svg";
    public string EnglishVoice => $"voices/en/{Name}";
    public string PersianVoice => $"voices/fa/{Name}";

    /// <summary>The skeleton every figure of the item uses: the shared item rig on this item's art.</summary>
    public string SkeletonName => $"{Catalogue.ItemRig}:{Name}";

    /// <summary>The figure's own colour (confetti, cards, menu cells).</summary>
    public Color Main => Color.FromHex(MainHex);

    /// <summary>Its second colour: leaves, flesh or stalk.</summary>
    public Color Accent => Color.FromHex(AccentHex);

    public override string ToString() => Name;
}

/// <summary>The 39 items in the order of <see cref="FruitType"/>, and the names their figures share.</summary>
public static class Catalogue
{
    /// <summary>The shared rig of every item figure (assets/rigs/item.rig.json).</summary>
    public const string ItemRig = "item";

    /// <summary>The animations every item figure has.</summary>
    public static IReadOnlyList<string> ItemAnimations { get; } = new[] { "play1", "play2", "grow", "idle1", "idle3", "play3", "touch-t", "touch-f", "yawn", "sleep" };

    /// <summary>The looks every item figure has: a black silhouette, dirty (mud shown), clean.</summary>
    public static IReadOnlyList<string> ItemLooks { get; } = new[] { Looks.Black, Looks.Dirty, Looks.Clean };

    public static class Looks
    {
        public const string Black = "black";
        public const string Dirty = "dirty";
        public const string Clean = "clean";
    }

    /// <summary>The groups every item's art must have (assets/art/items/&lt;Name&gt;.svg).</summary>
    public static IReadOnlyList<string> RequiredArtGroups { get; } = new[] { "body", "mud", "cheeks", "eyes", "mouth" };

    // Words are what a child hears (PEAS, BEANS, CHILI) and stay unique; POMEGRANATE is the one of 11 letters.
    public static IReadOnlyList<CatalogueItem> Items { get; } = new CatalogueItem[]
    {
        new(FruitType.Ananas, "pineapple", "PINEAPPLE", "آناناس", FruitList.Fruits, "#f5b731", "#3fa63a"),
        new(FruitType.Anar, "pomegranate", "POMEGRANATE", "انار", FruitList.Fruits, "#d8283f", "#ff8a9a"),
        new(FruitType.Gilas, "cherry", "CHERRY", "گیلاس", FruitList.Fruits, "#e0263f", "#5cc94a"),
        new(FruitType.Watermelon, "watermelon", "WATERMELON", "هندوانه", FruitList.Fruits, "#4caf50", "#ff4f6a"),
        new(FruitType.Lemon, "lemon", "LEMON", "لیمو", FruitList.Fruits, "#ffd92e", "#8fd14f"),
        new(FruitType.Talebi, "melon", "MELON", "طالبی", FruitList.Fruits, "#f2c46d", "#a8d05a"),
        new(FruitType.Zardaloo, "apricot", "APRICOT", "زردآلو", FruitList.Fruits, "#ffa23a", "#ffd27a"),
        new(FruitType.nargil, "coconut", "COCONUT", "نارگیل", FruitList.Fruits, "#9c6637", "#fff6e6"),
        new(FruitType.kiwi, "kiwi", "KIWI", "کیوی", FruitList.Fruits, "#a6de4a", "#9c6e38"),
        new(FruitType.porteghal, "orange", "ORANGE", "پرتقال", FruitList.Fruits, "#ff9020", "#5cc94a"),
        new(FruitType.holoo, "peach", "PEACH", "هلو", FruitList.Fruits, "#ff8a80", "#ffc36b"),
        new(FruitType.tameshk, "blackberry", "BLACKBERRY", "تمشک", FruitList.Fruits, "#5b2a86", "#4cb83e"),
        new(FruitType.tootfarangi, "strawberry", "STRAWBERRY", "توت‌فرنگی", FruitList.Fruits, "#f0304a", "#4cb83e"),
        new(FruitType.narengi, "tangerine", "TANGERINE", "نارنگی", FruitList.Fruits, "#ff8412", "#4cb83e"),
        new(FruitType.blueberry, "blueberry", "BLUEBERRY", "بلوبری", FruitList.Fruits, "#4a6fd8", "#a9c1ff"),
        new(FruitType.moz, "banana", "BANANA", "موز", FruitList.Fruits, "#ffe14a", "#8bc34a"),
        new(FruitType.sib, "apple", "APPLE", "سیب", FruitList.Fruits, "#ff4b4b", "#5cc94a"),
        new(FruitType.angoor, "grapes", "GRAPES", "انگور", FruitList.Fruits, "#9b4fd1", "#7cc34f"),
        new(FruitType.golabi, "pear", "PEAR", "گلابی", FruitList.Fruits, "#b9dd4a", "#8a5a2b"),
        new(FruitType.bademjan, "eggplant", "EGGPLANT", "بادمجان", FruitList.Vegetables, "#7b3fa8", "#5cc94a"),
        new(FruitType.sibzamini, "potato", "POTATO", "سیب‌زمینی", FruitList.Vegetables, "#d9a35b", "#f7dfa8"),
        new(FruitType.karafs, "celery", "CELERY", "کرفس", FruitList.Vegetables, "#8fd14f", "#d8f0a0"),
        new(FruitType.gharch, "mushroom", "MUSHROOM", "قارچ", FruitList.Vegetables, "#c98b5b", "#fff1dc"),
        new(FruitType.nokhodfarangi, "peas", "PEAS", "نخودفرنگی", FruitList.Vegetables, "#6cc644", "#b7ec7c"),
        new(FruitType.loobiasabz, "green beans", "BEANS", "لوبیاسبز", FruitList.Vegetables, "#4fb848", "#a6e27a"),
        new(FruitType.sir, "garlic", "GARLIC", "سیر", FruitList.Vegetables, "#f3ecd9", "#c9a0d8"),
        new(FruitType.zorat, "corn", "CORN", "ذرت", FruitList.Vegetables, "#ffd23a", "#6cc644"),
        new(FruitType.kalampich, "cabbage", "CABBAGE", "کلم‌پیچ", FruitList.Vegetables, "#9fd86a", "#e0f5b8"),
        new(FruitType.khiar, "cucumber", "CUCUMBER", "خیار", FruitList.Vegetables, "#3fa34d", "#b8e68a"),
        new(FruitType.shalgham, "turnip", "TURNIP", "شلغم", FruitList.Vegetables, "#b457c8", "#f4eefc"),
        new(FruitType.felfelghermez, "chili pepper", "CHILI", "فلفل قرمز", FruitList.Vegetables, "#e8282e", "#4cb83e"),
        new(FruitType.kahoo, "lettuce", "LETTUCE", "کاهو", FruitList.Vegetables, "#7fd14f", "#d6f5a4"),
        new(FruitType.piaz, "onion", "ONION", "پیاز", FruitList.Vegetables, "#e0a04f", "#fff0d0"),
        new(FruitType.felfeldolme, "bell pepper", "PEPPER", "فلفل دلمه‌ای", FruitList.Vegetables, "#ffc425", "#4cb83e"),
        new(FruitType.kadootanbal, "pumpkin", "PUMPKIN", "کدوتنبل", FruitList.Vegetables, "#ff8a1f", "#5a9e35"),
        new(FruitType.kadoo, "squash", "SQUASH", "کدو", FruitList.Vegetables, "#f2c230", "#5cc94a"),
        new(FruitType.borookli, "broccoli", "BROCCOLI", "بروکلی", FruitList.Vegetables, "#3f9e3f", "#8fd14f"),
        new(FruitType.havij, "carrot", "CARROT", "هویج", FruitList.Vegetables, "#ff8a1f", "#4cb83e"),
        new(FruitType.goje, "tomato", "TOMATO", "گوجه", FruitList.Vegetables, "#ff3b30", "#4cb83e"),
    };

    public static CatalogueItem Get(FruitType type) => Items[(int)type];

    public static IEnumerable<CatalogueItem> In(FruitList list) => Items.Where(i => i.List == list);

    public static CatalogueItem? ByScene(string sceneName) => Items.FirstOrDefault(i => i.SceneName == sceneName);
}
