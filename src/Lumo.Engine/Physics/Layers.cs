namespace Lumo.Engine;

/// <summary>
/// Named collision layers of one physics world, each one bit of a mask; a name gets its bit the first time
/// that world uses it, so another engine in the process numbers its own.
/// </summary>
public sealed class Layers
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal) { [Default] = 0 };
    private readonly object gate = new();

    public const string Default = "Default";

    public int IndexOf(string layer)
    {
        lock (gate)
        {
            if (index.TryGetValue(layer, out var i)) return i;
            i = index.Count;
            if (i > 30) throw new InvalidOperationException("More than 31 collision layers");
            index[layer] = i;
            return i;
        }
    }

    public int Bit(string layer) => 1 << IndexOf(layer);

    /// <summary>The mask of several layers by name.</summary>
    public int Mask(params string[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= Bit(l);
        return m;
    }

    public const int Everything = int.MaxValue;
}
