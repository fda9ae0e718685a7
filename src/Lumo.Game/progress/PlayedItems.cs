using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Which items a child has played to the end: one stored integer per item ("played_sib" = 1), kept in
/// the stored settings so the settings file's fixed format is never touched. Any other value, or none,
/// reads as not played.
/// </summary>
public static class PlayedItems
{
    public const string KeyPrefix = "played_";

    public static string Key(FruitType type) => KeyPrefix + type;

    public static bool IsPlayed(Engine engine, FruitType type) => engine.Prefs.GetInt(Key(type)) == 1;

    public static void MarkPlayed(Engine engine, FruitType type)
    {
        if (IsPlayed(engine, type)) return;
        engine.Prefs.SetInt(Key(type), 1);
        engine.Log.Info($"Played to the end: {type}");
    }

    /// <summary>The item a menu cell or scene name stands for, if it is one.</summary>
    public static FruitType? ItemOf(string sceneName) =>
        Enum.TryParse<FruitType>(sceneName, out var t) && Enum.IsDefined(t) && t.ToString() == sceneName ? t : null;
}
