namespace Lumo.Engine;

/// <summary>The engine's one shared random source; seed it in tests for repeatable runs.</summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int? seed = null) => rng = seed is { } s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    public float Value => (float)rng.NextDouble();
}
