using Lumo.Engine;

namespace LumoFruits;

/// <summary>The player's coin total in the stored settings, and the reward a won mini-game pays.</summary>
public static class Coins
{
    public const string Key = "coins";

    /// <summary>Rewards stop once the total reaches this; the test comes before adding, so a total can end above it.</summary>
    public const int Gate = 99999;

    /// <summary>The stored total; an absent or unreadable value counts as none.</summary>
    public static int Total(Engine engine) => Math.Max(0, engine.Prefs.GetInt(Key));

    /// <summary>
    /// Pays a section's reward: adds <paramref name="amount"/> while the stored total is below the gate and
    /// logs the new total. Returns whether anything was added.
    /// </summary>
    public static bool Award(Engine engine, int amount)
    {
        var total = Total(engine);
        if (total >= Gate) return false;
        var sum = total + amount;
        engine.Prefs.SetInt(Key, sum);
        engine.Log.Info($"Coins: {sum}");
        return true;
    }
}
