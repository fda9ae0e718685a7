using Lumo.Engine;

namespace LumoFruits;

/// <summary>A flat word of the matching game, revealed when the child finds its cloud.</summary>
public sealed class Word_Flat : Component
{
    public WordType wordType;
    public bool isSolved;
    /// <summary>Its index in the section's list, set when the section starts.</summary>
    public int wordID;
    /// <summary>Its reveal animation has ended.</summary>
    public bool located;
    public AudioClip? wordAudio;

    public void SetMode(bool co) => isSolved = co;

    public AudioClip? GetWordAudio() => wordAudio;
}
