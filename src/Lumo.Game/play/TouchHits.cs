using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The sections' hit test: the touch's world point, a zero-length ray of reach 100 on the named layers,
/// first collider reported. Overlays on "BlockTouch" are reported before whatever lies under them.
/// </summary>
public static class TouchHits
{
    public const string BlockTouch = Physics2D.BlockTouchLayer;

    /// <summary>The collider under a screen position on the layers, overlays first; null when none.</summary>
    public static Collider2D? PointPick(Engine engine, Vector2 screenPosition, params string[] layers) =>
        PointPickWorld(engine, MyUtilities.GetWorldPosition(engine, screenPosition), layers);

    public static Collider2D? PointPickWorld(Engine engine, Vector2 worldPoint, params string[] layers)
    {
        var physics = Physics2D.Of(engine);
        return physics.Raycast(worldPoint, Vector2.Zero, 100f, physics.Layers.Mask(layers));
    }

    /// <summary>A circle cast of zero direction around a world point (foam under the shower, swipes).</summary>
    public static Collider2D? CirclePickWorld(Engine engine, Vector2 worldPoint, float radius, params string[] layers)
    {
        var physics = Physics2D.Of(engine);
        return physics.OverlapCircle(worldPoint, radius, physics.Layers.Mask(layers));
    }

    public static bool IsOverlay(Collider2D? hit) => hit != null && hit.Layer == BlockTouch;

    /// <summary>The object to act on under a screen position: false when nothing is there or an overlay shields it.</summary>
    public static bool TryPick(Engine engine, Vector2 screenPosition, out Collider2D hit, params string[] layers)
    {
        var found = PointPick(engine, screenPosition, layers);
        hit = found!;
        return found != null && !IsOverlay(found);
    }
}
