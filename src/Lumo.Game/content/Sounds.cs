namespace LumoFruits;

/// <summary>
/// Which sound file each sound of the game plays: the one table of sound names (asset names, as every
/// asset is named: the path under the assets folder without its extension).
/// </summary>
public static class Sounds
{
    public const string Click = "sounds/click";
    public const string CorrectMove = "sounds/correct-move";
    public const string IncorrectMove = "sounds/incorrect-move";
    public const string Win = "sounds/win";
    public const string Coin = "sounds/coin";
    public const string Confetti = "sounds/confetti";
    public const string FoamPop = "sounds/foam-pop";
    public const string WaterLoop = "sounds/water-loop";
    public const string WrongChoice = "sounds/wrong-choice";
    public const string Grow = "sounds/grow";
    public const string DragLoop = "sounds/letter-drag-loop";
    public const string CorrectDrop = "sounds/correct-drop";
    public const string WrongDrop = "sounds/wrong-drop";
    public const string CorrectTouch = "sounds/correct-touch";
    public const string IncorrectTouch = "sounds/incorrect-touch";
    public const string Whoosh = "sounds/whoosh";

    public const string MenuMusic = "music/theme";
    public const string PlayMusic = "music/play";

    /// <summary>Each sound field of the game's behaviours, as "owner.field", and the file it gets.</summary>
    public static IReadOnlyDictionary<string, string> Table { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["SoundType.Click"] = Click,
        ["SoundType.CorrectMove"] = CorrectMove,
        ["SoundType.IncorrectMove"] = IncorrectMove,
        ["SoundType.Win"] = Win,
        ["AudioController.bgMusics[0]"] = MenuMusic,
        ["AudioController.bgMusics[1]"] = PlayMusic,
        ["Section_1.winSound"] = Win,
        ["Section_2.badChoiceAudio"] = WrongChoice,
        ["Section_2.kafSpawnSound"] = FoamPop,
        ["Section_2.doosheAbSound"] = WaterLoop,
        ["Section_2.winSound"] = Win,
        ["Section_3.spawninngAudio"] = Grow,
        ["Section_3.draggedSound"] = DragLoop,
        ["Section_3.correctDroppedSound"] = CorrectDrop,
        ["Section_3.incorrectDroppedSound"] = WrongDrop,
        ["Section_3.winSound"] = Win,
        ["Section_3.effectExplosionSound"] = Confetti,
        ["Section_4.incorrectDroppedSound"] = WrongDrop,
        ["Section_4.winSound"] = Win,
        ["Word_Animated.fantasyAudio"] = DragLoop,
        ["Section_5.correctTouchedSound"] = CorrectTouch,
        ["Section_5.incorrectTouchedSound"] = IncorrectTouch,
        ["Section_5.effectExplosionSound"] = Confetti,
        ["Section_5.winSound"] = Win,
        // Not fields of any behaviour: sounds the scenes may add.
        ["extra.throw"] = Whoosh,
        ["extra.coin"] = Coin,
    };
}
