using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>Pops its object in from nothing with a little overshoot each time it is shown; it takes taps at its full size meanwhile.</summary>
public sealed class PopIn : Component
{
    public float delay;
    public float duration = 0.45f;
    public Vector3 restScale = Vector3.One;

    protected override void OnEnable()
    {
        // A tap while it grows counts where the element will stand.
        if (GetComponent<UiRect>() is { } rect) rect.HitScale = restScale;
        Transform.DoKill();
        Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        Transform.DoScale(restScale, duration).SetDelay(delay).SetEase(Ease.OutBack);
    }

    protected override void OnDisable()
    {
        Transform.DoKill();
        Transform.LocalScale = restScale;
    }
}

/// <summary>A gentle idle sway, so buttons look alive and inviting while nothing happens.</summary>
public sealed class Wobble : Component
{
    public float degrees = 3f;
    public float period = 2.6f;
    public float phase;

    protected override void Update()
    {
        var t = (float)Engine.Clock.Time;
        Transform.LocalRotation = degrees * MathF.Sin((t / period + phase) * MathF.Tau);
    }

    protected override void OnDisable() => Transform.LocalRotation = 0;
}

/// <summary>Fades a group in each time it is shown (the dimmed backdrop of a panel).</summary>
public sealed class FadeIn : Component
{
    public float duration = 0.25f;

    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>();
        if (group is null) return;
        group.DoKill();
        group.Alpha = 0f;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, duration, group);
    }
}

/// <summary>Drifts sideways across the canvas and comes round again from the other side (clouds).</summary>
public sealed class CloudDrift : Component
{
    /// <summary>Canvas units per second; negative drifts left.</summary>
    public float speed = 20f;

    protected override void Update()
    {
        var rect = GetComponent<UiRect>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        var half = (canvas.Size.X + rect.SizeDelta.X) * 0.5f;
        var p = Transform.LocalPosition;
        var x = p.X + speed * Engine.Clock.DeltaTime;
        if (x > half) x -= 2 * half;
        else if (x < -half) x += 2 * half;
        Transform.LocalPosition = p with { X = x };
    }
}
