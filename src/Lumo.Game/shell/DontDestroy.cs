using Lumo.Engine;

namespace LumoFruits;

/// <summary>Keeps its object across scene changes.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad();
}
