/*
 * Keeps an Aether world in step with the engine's transforms and answers hit tests from it. Each
 * attached collider becomes a sensor fixture, either on the body of the enabled Rigidbody2D found
 * for it or on a static body of its own. Simulate first pushes moved transforms into the world,
 * then steps it, then writes dynamic bodies back; queries do the same push first, so they see the
 * current positions. Fixture tags lead from Aether's results back to colliders, and SyncedVersion
 * tells a move made by code from one made by the simulation.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Lumo.Engine;

/// <summary>
/// The 2D physics world (Aether underneath), in world units with gravity 9.81 down, stepped at a fixed
/// 60 Hz. Bodies follow their transforms when code moves them; dynamic bodies move their transforms.
/// Queries find the first collider on given layers; an overlay on "BlockTouch" always wins where it covers.
/// </summary>
public sealed class Physics2D : IEngineSystem
{
    public const string BlockTouchLayer = "BlockTouch";
    public const float FixedStep = 1f / 60f;

    private readonly Engine engine;
    private readonly World world;
    /// <summary>
    /// Kept in attach order, which breaks ties in First; a collider that is detached and attached
    /// again goes to the end.
    /// </summary>
    private readonly List<Collider2D> colliders = new();
    private readonly List<Rigidbody2D> bodies = new();
    /// <summary>
    /// Static bodies of colliders that have no Rigidbody2D body; an entry here means Detach must
    /// also remove the body from the world.
    /// </summary>
    private readonly Dictionary<Collider2D, Body> ownBodies = new();
    /// <summary>
    /// Simulated time not yet stepped, in seconds, carried from one Simulate to the next.
    /// </summary>
    private float accumulator;

    public Physics2D(Engine engine)
    {
        this.engine = engine;
        world = new World(new AVec(0, -9.81f));
    }

    /// <summary>
    /// Creates and registers the system on first use, so later calls for the same engine find that
    /// one.
    /// </summary>
    public static Physics2D Of(Engine e)
    {
        var p = e.GetSystem<Physics2D>();
        if (p is null) { p = new Physics2D(e); e.AddSystem(p); }
        return p;
    }

    /// <summary>This world's layer names and their bits.</summary>
    public Layers Layers { get; } = new();

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    // Registration

    internal void AttachBody(Rigidbody2D rb)
    {
        if (rb.Body != null) return;
        var t = rb.Transform;
        var p = t.Position;
        rb.Body = world.CreateBody(new AVec(p.X, p.Y), t.Rotation * Mathf.Deg2Rad, Rigidbody2D.Map(rb.BodyType));
        rb.Body.Tag = rb;
        rb.Body.FixedRotation = rb.FreezeRotation;
        rb.Body.SleepingAllowed = false;
        // Marks the transform as already applied, so the next sync does not set the body again.
        rb.SyncedVersion = t.Version;
        bodies.Add(rb);
        // Colliders already attached to their own bodies move over.
        foreach (var c in colliders.ToArray())
            if (FindBody(c) == rb) { Detach(c); Attach(c); }
        // Mass comes last because adding fixtures makes Aether recompute it from their density.
        ApplyMass(rb);
    }

    internal void DetachBody(Rigidbody2D rb)
    {
        if (rb.Body is null) return;
        // Copied before the loop, since Detach clears the Owner this filter reads and changes the
        // list. The body must be gone and null before the colliders attach again, so that they get
        // static bodies of their own.
        var moved = colliders.Where(c => c.Owner == rb).ToArray();
        foreach (var c in moved) Detach(c);
        world.Remove(rb.Body);
        rb.Body = null;
        bodies.Remove(rb);
        foreach (var c in moved) if (c.IsActiveAndEnabled) Attach(c);
    }

    internal void ApplyMass(Rigidbody2D rb)
    {
        if (rb.Body is null || rb.BodyType != BodyType2D.Dynamic) return;
        // ResetMassData derives mass and inertia from the fixtures and would overwrite the mass,
        // so the wanted value is set after it.
        if (rb.Body.FixtureList.Count > 0) rb.Body.ResetMassData();
        rb.Body.Mass = Math.Max(0.0001f, rb.Mass);
        rb.Body.IgnoreGravity = rb.GravityScale == 0;
    }

    /// <summary>
    /// A disabled Rigidbody2D counts as none, and the search does not go on past it.
    /// </summary>
    private static Rigidbody2D? FindBody(Collider2D c) => c.GameObject.GetComponentInParent<Rigidbody2D>() is { IsActiveAndEnabled: true } rb ? rb : null;

    internal void Attach(Collider2D c)
    {
        if (c.Fixture != null) return;
        var rb = FindBody(c);
        Body body;
        Vector2 offset;
        var scale = Scale2(c.Transform.LossyScale);
        if (rb?.Body != null)
        {
            body = rb.Body;
            // Aether bodies have no scale, so the offset is taken into the body's local space and
            // multiplied by the body's scale. With a body scaled by 2 and a collider on the same
            // object offset by 0.5, the shape sits 1 unit from the body.
            var local = rb.Transform.InverseTransformPoint(c.Transform.TransformPoint(new Vector3(c.Offset, 0)));
            offset = new Vector2(local.X, local.Y) * Scale2(rb.Transform.LossyScale);
            c.Owner = rb;
        }
        else
        {
            var p = c.Transform.Position;
            body = world.CreateBody(new AVec(p.X, p.Y), c.Transform.Rotation * Mathf.Deg2Rad, BodyType.Static);
            ownBodies[c] = body;
            offset = c.Offset * scale;
            c.Owner = null;
        }
        var f = body.CreateFixture(c.MakeShape(scale, offset));
        // Sensors report overlaps but give no collision response, so bodies pass through each
        // other.
        f.IsSensor = true;
        f.Tag = c;
        f.CollisionCategories = (Category)Layers.Bit(c.Layer);
        c.Fixture = f;
        // Remembered so that SyncFromTransforms can see a change of scale, which needs a new
        // shape.
        c.BuiltScale = c.Transform.LossyScale;
        if (!colliders.Contains(c)) colliders.Add(c);
        if (rb != null) ApplyMass(rb);
    }

    internal void Detach(Collider2D c)
    {
        colliders.Remove(c);
        if (c.Fixture is null) return;
        var body = c.Fixture.Body;
        body.Remove(c.Fixture);
        c.Fixture = null;
        // True just for a collider with its own static body; a Rigidbody2D's body stays for its
        // other colliders.
        if (ownBodies.Remove(c)) world.Remove(body);
        c.Owner = null;
    }

    private static Vector2 Scale2(Vector3 s) => new(s.X, s.Y);

    // Stepping

    void IEngineSystem.Simulate(float dt)
    {
        SyncFromTransforms();
        accumulator += dt;
        var steps = 0;
        // The small tolerance lets a frame of 1/60 s step despite float rounding. A dt of 0.04
        // gives two steps and leaves about 0.0067 for the next call.
        while (accumulator >= FixedStep - 1e-6f && steps < 8)
        {
            world.Step(FixedStep);
            accumulator -= FixedStep;
            steps++;
        }
        // At most 8 steps (about 0.133 s) run per call, and the backlog is dropped, so a long
        // stall slows the simulation instead of piling up more steps. After a dt of 0.5, about
        // 0.367 s is lost.
        if (steps == 8) accumulator = 0;
        foreach (var rb in bodies)
        {
            if (rb.Body is null || rb.BodyType != BodyType2D.Dynamic || !rb.IsActiveAndEnabled) continue;
            var t = rb.Transform;
            var p = rb.Body.Position;
            // Physics has no depth, so the object keeps its Z.
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (!rb.FreezeRotation) t.Rotation = rb.Body.Rotation * Mathf.Rad2Deg;
            // Read after the writes above; otherwise the next sync would take the simulation's own
            // move for one made by code.
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>Moves bodies and colliders to where code put their objects (also before every query).</summary>
    public void SyncFromTransforms()
    {
        foreach (var rb in bodies)
        {
            if (rb.Body is null) continue;
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            var p = t.Position;
            rb.Body.SetTransform(new AVec(p.X, p.Y), t.Rotation * Mathf.Deg2Rad);
            rb.SyncedVersion = t.Version;
        }
        foreach (var c in colliders.ToArray())
        {
            if (c.Fixture is null) continue;
            // A built shape cannot be rescaled, so the fixture is made anew. This changes the
            // list, hence the loop over a copy.
            if (c.Transform.LossyScale != c.BuiltScale) { Detach(c); Attach(c); continue; }
            // Colliders on a Rigidbody2D's body already moved with it in the loop above.
            if (ownBodies.TryGetValue(c, out var b))
            {
                var p = c.Transform.Position;
                var want = new AVec(p.X, p.Y);
                var rot = c.Transform.Rotation * Mathf.Deg2Rad;
                if (b.Position != want || Math.Abs(b.Rotation - rot) > 1e-6f) b.SetTransform(want, rot);
            }
        }
    }

    // Queries

    /// <summary>The first enabled collider on the layers that contains the point; an overlay on "BlockTouch" wins.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Layers.Everything)
    {
        SyncFromTransforms();
        var p = new AVec(point.X, point.Y);
        // The tiny box just gathers candidates; the exact test is the fixture's own TestPoint.
        var aabb = new AABB(p - new AVec(0.001f, 0.001f), p + new AVec(0.001f, 0.001f));
        return First(aabb, layerMask, f => f.TestPoint(ref p));
    }

    /// <summary>The first enabled collider on the layers that overlaps a circle; an overlay on "BlockTouch" wins.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Layers.Everything)
    {
        SyncFromTransforms();
        var probe = new CircleShape(Math.Max(0.001f, radius), 1f);
        var probeXf = new ATransform(new AVec(center.X, center.Y), 0f);
        var aabb = new AABB(new AVec(center.X - radius, center.Y - radius), new AVec(center.X + radius, center.Y + radius));
        return First(aabb, layerMask, f =>
        {
            // Shapes are stored in body space, so the overlap test needs the body's transform as
            // well as the probe's.
            f.Body.GetTransform(out var xf);
            for (var i = 0; i < f.Shape.ChildCount; i++)
                if (Collision.TestOverlap(probe, 0, f.Shape, i, ref probeXf, ref xf)) return true;
            return false;
        });
    }

    /// <summary>
    /// A ray from a point; with a zero direction it is a point test (the way touches are hit-tested).
    /// </summary>
    public Collider2D? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = Layers.Everything)
    {
        if (direction.LengthSquared() < 1e-12f || distance <= 0) return OverlapPoint(origin, layerMask);
        SyncFromTransforms();
        // A collider that contains the origin wins before any ray is cast; beyond that point the
        // nearest hit wins, with no precedence for overlays.
        var start = OverlapPoint(origin, layerMask);
        if (start != null) return start;
        Collider2D? best = null;
        var bestFraction = float.MaxValue;
        var dir = Vector2.Normalize(direction) * distance;
        world.RayCast((f, _, _, fraction) =>
        {
            // Returning -1 makes Aether ignore this fixture and go on. Returning the fraction
            // shortens the ray to this hit: at distance 10, a hit 4 units away gives 0.4, and
            // farther fixtures drop out.
            if (f.Tag is not Collider2D c || !Eligible(c, layerMask)) return -1;
            if (fraction < bestFraction) { bestFraction = fraction; best = c; }
            return fraction;
        }, new AVec(origin.X, origin.Y), new AVec(origin.X + dir.X, origin.Y + dir.Y));
        return best;
    }

    /// <summary>
    /// Tests this one collider without regard to layer or enabled state; false while it has no
    /// fixture.
    /// </summary>
    internal bool TestPoint(Collider2D c, Vector2 world)
    {
        SyncFromTransforms();
        var p = new AVec(world.X, world.Y);
        return c.Fixture != null && c.Fixture.TestPoint(ref p);
    }

    /// <summary>
    /// Uses the collider's present layer, not the category stored on the fixture, so a layer
    /// changed after attaching counts at once.
    /// </summary>
    private bool Eligible(Collider2D c, int mask) =>
        c.IsActiveAndEnabled && (mask & Layers.Bit(c.Layer)) != 0;

    private Collider2D? First(AABB aabb, int layerMask, Func<Fixture, bool> hits)
    {
        var found = new List<Collider2D>();
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider2D c && Eligible(c, layerMask) && hits(f)) found.Add(c);
            // True keeps the query going, so that all candidates are collected before one is
            // chosen.
            return true;
        }, ref aabb);
        if (found.Count == 0) return null;
        // Overlays passed the mask test too, so one wins just when the caller's mask includes its
        // layer.
        var overlay = found.FirstOrDefault(c => c.Layer == BlockTouchLayer);
        if (overlay != null) return overlay;
        // Registration order decides among the rest: the same answer every run.
        return found.OrderBy(c => colliders.IndexOf(c)).First();
    }

    public int ColliderCount => colliders.Count;
}
