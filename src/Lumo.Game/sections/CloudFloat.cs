using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Lets a cloud's drawing drift about its resting place on a slow figure of eight, each cloud on its own
/// beat. Only the drawing moves; the cloud's hit box stays where the child first saw it.
/// </summary>
public sealed class CloudFloat : Component
{
    /// <summary>Reach sideways and up and down, in the object's local units.</summary>
    public Vector2 amplitude;
    public float period = 3.2f;
    public float phase;

    private Vector3 rest;

    protected override void Start() => rest = Transform.LocalPosition;

    protected override void Update()
    {
        var a = (float)(Engine.Clock.Time * 2 * Math.PI / period) + phase;
        Transform.LocalPosition = rest + new Vector3(amplitude.X * MathF.Sin(a * 0.5f), amplitude.Y * MathF.Sin(a), 0);
    }
}
