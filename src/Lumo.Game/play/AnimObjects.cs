using Lumo.Engine;

namespace LumoFruits;

/// <summary>A draggable prop with a skeleton: "start" then "play" when picked up, "idle" when put down.</summary>
public class AnimObjects : Component
{
    public const string starDragAnimLayer = "start";
    public const string dragAnimLayer = "play";
    public const string idleAnimLayer = "idle";

    public SkeletonAnimation skelAnim = null!;

    public virtual void StartDrag()
    {
        skelAnim.AnimationState.SetAnimation(0, starDragAnimLayer, false);
        skelAnim.AnimationState.AddAnimation(0, dragAnimLayer, true, 0f);
    }

    public virtual void SetDragOptions() { }

    public virtual void SetReleaseOptions() => skelAnim.AnimationState.SetAnimation(0, idleAnimLayer, true);
}

/// <summary>The shower. Foam is looked for around its spray point.</summary>
public sealed class DoosheAb : AnimObjects
{
    public const string LayerName = "DoosheAb";

    /// <summary>The spray point of the shower head.</summary>
    public Transform rayPointPosition = null!;

    public Transform GetRayPointTransform() => rayPointPosition;

    public override void SetDragOptions() { }
}

/// <summary>The scouring sponge.</summary>
public sealed class Skach : AnimObjects
{
    public const string LayerName = "Skach";

    public override void SetDragOptions() => base.SetDragOptions();
}
