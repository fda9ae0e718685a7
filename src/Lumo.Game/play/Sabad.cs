using Lumo.Engine;

namespace LumoFruits;

/// <summary>The basket: hands out the resting places of dropped fruits, one after the other.</summary>
public sealed class Sabad : Component
{
    /// <summary>The physics layer drops are tested against.</summary>
    public const string LayerName = "Sabad";

    /// <summary>Resting places in order of use; children of the basket, so their positions are basket-relative.</summary>
    public List<Transform> transformsList = new();
    /// <summary>The place handed out last; it only grows.</summary>
    public int nextTransformIndex = -1;

    /// <summary>
    /// The next place in list order; once all were handed out, the first place every time (no wrap to
    /// the second). A basket without places hands out itself, so a fruit still lands in it.
    /// </summary>
    public Transform GetNextFruitTranform()
    {
        // Saturates instead of wrapping: a wrapped (or authored) negative index must still mean "the first place".
        if (nextTransformIndex < int.MaxValue) nextTransformIndex++;
        if (transformsList.Count == 0)
        {
            Engine.Log.Warning($"Basket '{Name}' has no resting places.");
            return Transform;
        }
        return (uint)nextTransformIndex < (uint)transformsList.Count ? transformsList[nextTransformIndex] : transformsList[0];
    }
}
