/*
 * Wraps an Aether physics body as a component. Enabling it asks Physics2D to attach a body and
 * disabling it to detach one. In between, the properties read and write that body directly,
 * converting vector types and angle units; without a body, only the chosen type is remembered.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Lumo.Engine;

public enum BodyType2D { Static, Kinematic, Dynamic }

/// <summary>A physics body for its object and the colliders below it; a dynamic one falls and takes impulses.</summary>
public sealed class Rigidbody2D : Component
{
    private BodyType2D bodyType = BodyType2D.Static;
    internal nkast.Aether.Physics2D.Dynamics.Body? Body;
    internal int SyncedVersion = -1;

    /// <summary>
    /// Plain fields: assigning one does not by itself touch a live Body.
    /// </summary>
    public float Mass = 1f;
    public float GravityScale = 1f;
    public bool FreezeRotation = true;

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            // Stored even without a Body, so a type chosen early is kept.
            bodyType = value;
            if (Body != null)
            {
                Body.BodyType = Map(value);
                Physics2D.Of(Engine).ApplyMass(this);
                Body.Awake = true;
            }
        }
    }

    public Vector2 Velocity
    {
        get => Body is null ? Vector2.Zero : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);
        set { if (Body != null) Body.LinearVelocity = new AVec(value.X, value.Y); }
    }

    public float AngularVelocity
    {
        // The product is null without a Body, and ?? then turns it into 0. Degrees outside,
        // radians inside: π reads as 180.
        get => Body?.AngularVelocity * Mathf.Rad2Deg ?? 0;
        set { if (Body != null) Body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    /// <summary>An instantaneous push at the centre of mass (mass 1: velocity changes by the impulse).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        // Static and kinematic bodies ignore impulses.
        if (Body is null || bodyType != BodyType2D.Dynamic) return;
        Body.Awake = true;
        Body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    /// <summary>
    /// Any undefined enum value maps to Static.
    /// </summary>
    internal static ABodyType Map(BodyType2D t) => t switch
    {
        BodyType2D.Dynamic => ABodyType.Dynamic,
        BodyType2D.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

    protected internal override void OnEnable() => Physics2D.Of(Engine).AttachBody(this);
    protected internal override void OnDisable() => Physics2D.Of(Engine).DetachBody(this);
}
