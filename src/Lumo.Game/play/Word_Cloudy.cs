using Lumo.Engine;

namespace LumoFruits;

/// <summary>A tappable cloud word of the matching game (found on the layer "Word_Cloudy").</summary>
public sealed class Word_Cloudy : Component
{
    public const string LayerName = "Word_Cloudy";

    public WordType wordType;
}
