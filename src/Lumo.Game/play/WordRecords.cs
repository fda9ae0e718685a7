using System.Numerics;

namespace LumoFruits;

// Pairings the word games keep. They point at scene objects and own none of them.

/// <summary>A flat word and the placeholder it replaces (matching game).</summary>
public sealed class WordMatch
{
    public Word_Flat word = null!;
    public Word_FlatMap flatMap = null!;
}

/// <summary>A slot with the point where a piece rests once placed on it (word-card game, built when it starts).</summary>
public sealed class WordPositionMatch
{
    public WordType wordType;
    public int wordMapID;
    public Word_FlatMap wordFlatMap;
    /// <summary>World units.</summary>
    public Vector2 wordPosition;

    public WordPositionMatch(WordType wordType, int wordMapID, Word_FlatMap wordFlatMap, Vector2 wordPosition)
    {
        this.wordType = wordType;
        this.wordMapID = wordMapID;
        this.wordFlatMap = wordFlatMap;
        this.wordPosition = wordPosition;
    }
}

/// <summary>A slot by kind and index, without a resting point.</summary>
public sealed class WordPosition
{
    public WordType wordType;
    public int wordMapID;
    public Word_FlatMap wordFlatMap;

    public WordPosition(WordType wordType, int wordMapID, Word_FlatMap wordFlatMap)
    {
        this.wordType = wordType;
        this.wordMapID = wordMapID;
        this.wordFlatMap = wordFlatMap;
    }
}
