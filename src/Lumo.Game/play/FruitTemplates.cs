using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The item templates under "Fruits/": the item's figure (clean look) on the layer and tag "Fruit", a
/// circle collider fitted to the figure's body and a static body of mass 1. Made on first use.
/// </summary>
public static class FruitTemplates
{
    public static void Register(Engine engine) =>
        engine.Resources.AddPrefixProvider(MyUtilities.FruitsPath, name => Make(engine, name));

    /// <summary>The template of an item by its exact enumerator name; null for any other name.</summary>
    public static GameObject? Make(Engine engine, string name)
    {
        // Only the exact names: "16", "39" or "SIB" would parse as a type but name no template.
        if (!Enum.TryParse<FruitType>(name, ignoreCase: false, out var type) || !Enum.IsDefined(type) || type.ToString() != name) return null;
        var item = Catalogue.Get(type);
        var go = GameObject.CreateTemplate(name);
        go.Layer = Fruit.LayerName;
        go.Tag = Fruit.TagName;
        var skel = go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = item.SkeletonName;
            s.StartLook = Catalogue.Looks.Clean;
            s.StartAnimation = null;
        });
        var (centre, radius) = BodyCircle(engine, item, skel.PixelsPerUnit);
        go.AddComponent<CircleCollider2D>(c =>
        {
            c.Offset = centre;
            c.Radius = radius;
        });
        var rb = go.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = BodyType2D.Static;
            b.Mass = 1f;
        });
        go.AddComponent<Fruit>(f =>
        {
            f.skelAnim = skel;
            f.rb = rb;
            f.fruitType = type;
            f.meshRenderer = skel;
        });
        return go;
    }

    /// <summary>
    /// A circle over the body in the setup pose, in the figure's local units: halfway between the body
    /// box's half width and half height, so tall and wide items are both easy to hit.
    /// </summary>
    private static (Vector2 centre, float radius) BodyCircle(Engine engine, CatalogueItem item, float pixelsPerUnit)
    {
        var data = RigLibrary.Of(engine).Get(item.SkeletonName);
        var box = new Skeleton(data).GetPartBounds("body");
        return (box.Center / pixelsPerUnit, (box.Width + box.Height) / 4f / pixelsPerUnit);
    }
}
