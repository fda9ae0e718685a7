using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using nkast.Aether.Physics2D.Collision.Shapes;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Lumo.Engine;

/// <summary>
/// A 2D collider on its object's layer. Colliders are for finding things under a finger (point and
/// circle queries) and for bodies that fly; they do not push each other.
/// </summary>
public abstract class Collider2D : Component
{
    public Vector2 Offset;
    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    internal Rigidbody2D? Owner;
    internal Vector3 BuiltScale;

    public string Layer => GameObject.Layer;
    public Rigidbody2D? AttachedRigidbody => Owner;

    /// <summary>The shape in the body's space for the current world scale.</summary>
    internal abstract Shape MakeShape(Vector2 scale, Vector2 offsetInBody);

    protected internal override void OnEnable() => Physics2D.Of(Engine).Attach(this);
    protected internal override void OnDisable() => Physics2D.Of(Engine).Detach(this);

    /// <summary>True when the world point lies inside (uses the shapes as they stand now).</summary>
    public bool OverlapPoint(Vector2 world) => Physics2D.Of(Engine).TestPoint(this, world);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    internal override Shape MakeShape(Vector2 scale, Vector2 offsetInBody) =>
        new CircleShape(Math.Max(0.001f, Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y))), 1f) { Position = new AVec(offsetInBody.X, offsetInBody.Y) };
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    internal override Shape MakeShape(Vector2 scale, Vector2 offsetInBody)
    {
        var hw = Math.Max(0.001f, Math.Abs(Size.X * scale.X) / 2);
        var hh = Math.Max(0.001f, Math.Abs(Size.Y * scale.Y) / 2);
        var v = PolygonTools.CreateRectangle(hw, hh, new AVec(offsetInBody.X, offsetInBody.Y), 0);
        return new PolygonShape(v, 1f);
    }
}

/// <summary>A convex outline (up to 8 points, counter-clockwise or clockwise).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points = Array.Empty<Vector2>();

    internal override Shape MakeShape(Vector2 scale, Vector2 offsetInBody)
    {
        if (Points.Length < 3) return new CircleShape(0.001f, 1f);
        var v = new Vertices(Points.Select(p => new AVec(p.X * scale.X + offsetInBody.X, p.Y * scale.Y + offsetInBody.Y)));
        if (v.GetSignedArea() < 0) v.Reverse();
        return new PolygonShape(v, 1f);
    }
}
