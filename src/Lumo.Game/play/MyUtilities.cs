using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>Small shared operations of the sections: screen-to-world, template lookup, the shuffle.</summary>
public static class MyUtilities
{
    /// <summary>A screen position (pixels, bottom-left origin) in world units, through the engine's main camera.</summary>
    public static Vector2 GetWorldPosition(Engine engine, Vector2 screenPosition)
    {
        var cam = Camera.MainIn(engine) ?? throw new InvalidOperationException("No camera in the scene to convert a touch");
        var w = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0));
        return new Vector2(w.X, w.Y);
    }

    public const string FruitsPath = "Fruits/";

    /// <summary>The item template of a type ("Fruits/" + its name); callers make their own copies.</summary>
    public static Fruit? GetFruit(Engine engine, FruitType fruitType) =>
        engine.Resources.Load(FruitsPath + fruitType)?.GetComponent<Fruit>();

    /// <summary>The templates of the types, in input order; a type without a template is logged and left out.</summary>
    public static List<Fruit> GetFruitsViaTypes(Engine engine, IEnumerable<FruitType> fruitsTypeList)
    {
        var list = new List<Fruit>();
        foreach (var t in fruitsTypeList)
        {
            var f = GetFruit(engine, t);
            if (f != null) list.Add(f);
            else engine.Log.Error($"No template for '{FruitsPath}{t}'.");
        }
        return list;
    }

    /// <summary>
    /// A shuffled copy: a seed of 60 to 99 from the engine's shared random source, then one key in
    /// 0..n-1 per element in input order, then a stable sort by key. The input is left as it is.
    /// </summary>
    public static List<T> MixMe<T>(RandomSource random, IReadOnlyList<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        return MixWithSeed(collection, DrawMixSeed(random));
    }

    internal static int DrawMixSeed(RandomSource random) => random.Range(60, 100);

    internal static List<T> MixWithSeed<T>(IReadOnlyList<T> collection, int seed)
    {
        var rng = new System.Random(seed);
        var n = collection.Count;
        var keys = new int[n];
        for (var i = 0; i < n; i++) keys[i] = rng.Next(0, n);
        // LINQ's OrderBy is stable: equal keys keep the input order.
        return Enumerable.Range(0, n).OrderBy(i => keys[i]).Select(i => collection[i]).ToList();
    }
}
