/*
 * Draws a sprite as one tinted, textured rectangle and tests whether a world point lies on it. The
 * base type holds what renderers share; the sprite type narrows Visible to require a sprite, and
 * Draw relies on that having been checked. Draw and the hit test each work out the rectangle from
 * WorldSize and the pivot, so a change to one must be made in the other.
 */
using System.Numerics;

namespace Lumo.Engine;

/// <summary>Base of world renderers: sorting order, depth from z, a tint.</summary>
public abstract class Renderer : Component, IWorldDrawable, IColorTarget
{
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Depth => Transform.Position.Z;
    public virtual bool Visible => IsActiveAndEnabled;
    public abstract void Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip);
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>World size override; zero uses the sprite's own size.</summary>
    public Vector2 Size { get; set; }

    public override bool Visible => base.Visible && Sprite != null;

    /// <summary>
    /// One non-zero component is enough for the override: (2, 0) gives a rectangle of no height.
    /// </summary>
    public Vector2 WorldSize => Size != Vector2.Zero ? Size : Sprite?.WorldSize ?? Vector2.Zero;

    public override void Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip)
    {
        var s = Sprite!;
        var size = WorldSize;
        // Puts the pivot at the local origin: pivot (0.5, 0.5) with size (2, 1) spans -1..1 by
        // -0.5..0.5.
        var rect = new RectF(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        var m = Transform.WorldMatrix * worldToTarget;
        var (uv0, uv1) = Uv(s, FlipX, FlipY);
        list.Add(s.Texture, rect, m, uv0, uv1, Color, clip);
    }

    internal static (Vector2, Vector2) Uv(Sprite s, bool flipX, bool flipY)
    {
        var t = s.Texture;
        var u0 = s.Region.X / t.Width;
        var u1 = s.Region.XMax / t.Width;
        var v0 = s.Region.Y / t.Height;
        var v1 = s.Region.YMax / t.Height;
        // Only the texture coordinates swap, the rectangle stays: 0.25..0.5 becomes 0.5..0.25.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        return (new Vector2(u0, v0), new Vector2(u1, v1));
    }

    /// <summary>True when a world point falls on the sprite's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (Sprite is null) return false;
        var local = Transform.InverseTransformPoint(new Vector3(world, 0));
        var size = WorldSize;
        var x0 = -Sprite.Pivot.X * size.X;
        var y0 = -Sprite.Pivot.Y * size.Y;
        return local.X >= x0 && local.X <= x0 + size.X && local.Y >= y0 && local.Y <= y0 + size.Y;
    }
}
