using Lumo.Engine;

namespace LumoFruits;

/// <summary>An outline slot: where a piece of its kind belongs (word cards), or the placeholder a revealed word replaces (matching).</summary>
public sealed class Word_FlatMap : Component
{
    public WordType wordType;
    /// <summary>The slot's index in its section's list, set when the section starts.</summary>
    public int flatMapID;
    /// <summary>A matching piece lies here; no second piece is taken.</summary>
    public bool correctWordLocated;
}
