using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A class-wide instance scoped to the running engine: each engine (the game, or one test) has its own,
/// so a controller left over from another run is never mistaken for the live one.
/// </summary>
internal static class PerEngine<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    public static T? Get(Engine engine)
    {
        var v = engine.GetService<Slot>()?.Value;
        return v is { IsDestroyed: false } ? v : null;
    }

    public static void Set(Engine e, T? value)
    {
        var slot = e.GetService<Slot>();
        if (slot is null) e.SetService(slot = new Slot());
        slot.Value = value;
    }

    /// <summary>The creation rule every shell singleton follows: the first one stays and survives scene
    /// changes, a later copy removes its whole object at once. False for a copy.</summary>
    public static bool Claim(T candidate)
    {
        if (Get(candidate.Engine) is { } live && live != candidate)
        {
            candidate.GameObject.DestroyImmediate();
            return false;
        }
        Set(candidate.Engine, candidate);
        candidate.GameObject.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Forgets the instance when it is the one going away.</summary>
    public static void Release(T candidate)
    {
        if (candidate.GameObject.Engine?.GetService<Slot>() is { } slot && slot.Value == candidate) slot.Value = null;
    }
}
