using System.Numerics;

namespace Lumo.Engine;

/// <summary>Where an effect lives: in the world (world units) or on a canvas (canvas units), found from its parents.</summary>
internal static class EffectSpace
{
    /// <summary>The canvas above this object, or null when it lives in the world.</summary>
    public static Canvas? CanvasOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>This object's local space to its canvas's space (after the canvas's last layout).</summary>
    public static Matrix3x2 LocalToCanvas(Transform t)
    {
        if (t.GameObject.GetComponent<Canvas>() != null) return Matrix3x2.Identity;
        if (t.GameObject.GetComponent<UiRect>() is { } r) return r.LocalToCanvas;
        var local = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y) * Matrix3x2.CreateRotation(t.LocalRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y);
        return t.Parent is null ? local : local * LocalToCanvas(t.Parent);
    }

    /// <summary>The object's position in its space: world units, or canvas units on a canvas.</summary>
    public static Vector2 PositionIn(Transform t, Canvas? canvas) =>
        canvas is null ? new Vector2(t.Position.X, t.Position.Y) : Vector2.Transform(Vector2.Zero, LocalToCanvas(t));
}
