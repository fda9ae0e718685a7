using System.Collections.Concurrent;

namespace Lumo.Engine;

/// <summary>Named collision layers, each one bit of a mask; a name gets its bit the first time it is used.</summary>
public static class Layers
{
    private static readonly ConcurrentDictionary<string, int> Index = new(StringComparer.Ordinal);
    private static int next = 1;
    private static readonly object Gate = new();

    public const string Default = "Default";

    public static int IndexOf(string layer)
    {
        if (Index.TryGetValue(layer, out var i)) return i;
        lock (Gate)
        {
            if (Index.TryGetValue(layer, out i)) return i;
            i = layer == Default ? 0 : next++;
            if (i > 30) throw new InvalidOperationException("More than 31 collision layers");
            Index[layer] = i;
            return i;
        }
    }

    public static int Bit(string layer) => 1 << IndexOf(layer);

    /// <summary>The mask of several layers by name.</summary>
    public static int Mask(params string[] layers)
    {
        var m = 0;
        foreach (var l in layers) m |= Bit(l);
        return m;
    }

    public const int Everything = int.MaxValue;
}
