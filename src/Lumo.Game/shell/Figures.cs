using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>An animated figure the shell drives by animation name: its object and its tracks.</summary>
public interface IFigure
{
    GameObject GameObject { get; }
    AnimationState AnimationState { get; }
}

/// <summary>
/// A figure that knows its animations' names and lengths but has no rig: it keeps the tracks (so
/// waits on an animation's end work) and gives the picture on its object a little life. Stands in
/// wherever a skeletal rig is not available.
/// </summary>
public sealed class StandInFigure : Component, IFigure, IAnimationSource
{
    /// <summary>Animation name → length of one pass in seconds.</summary>
    public Dictionary<string, float> animations = new(StringComparer.Ordinal);

    /// <summary>How far the picture bobs (canvas units) and breathes (scale) while an animation plays.</summary>
    public float bob = 12f;
    public float breathe = 0.04f;

    private AnimationState? state;
    private Vector3 restPosition;
    private Vector3 restScale;

    public AnimationState AnimationState => state ??= new AnimationState(this);

    public float? Duration(string animation) => animations.TryGetValue(animation, out var d) ? d : null;

    protected override void Awake()
    {
        restPosition = Transform.LocalPosition;
        restScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        var s = AnimationState;
        s.Update(Time.DeltaTime);
        var e = s.GetCurrent(0);
        if (e is null || e.Duration <= 0 || (!e.Loop && e.IsDone))
        {
            Transform.LocalPosition = restPosition;
            Transform.LocalScale = restScale;
            return;
        }
        // One gentle hop per pass: up and a little taller, back down.
        var k = MathF.Sin(MathF.PI * e.AnimationTime / e.Duration);
        Transform.LocalPosition = restPosition + new Vector3(0, bob * k, 0);
        var sy = 1 + breathe * k;
        Transform.LocalScale = new Vector3(restScale.X * (2 - sy), restScale.Y * sy, restScale.Z);
    }
}
