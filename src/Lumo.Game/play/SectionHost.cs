using Lumo.Engine;

namespace LumoFruits;

/// <summary>Where a mini-game's controller lives in its play scene.</summary>
public static class SectionHost
{
    /// <summary>
    /// An object beside the section's root, not under it: the chain hides the root right after the win
    /// callback, and the controller's routines (the rest of the win, the coins) must run on. Props stay
    /// under the root, so hiding it still hides them.
    /// </summary>
    public static GameObject For(GameObject root, string name)
    {
        var go = new GameObject(root.Transform.Engine, name);
        go.Transform.SetParent(root.Transform.Parent);
        return go;
    }
}
