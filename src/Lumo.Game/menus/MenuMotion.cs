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
    /// <summary>How much of the sway shows, 0 (still) to 1: a menu left alone takes its buttons in turn (<see cref="MenuAttention"/>).</summary>
    public float amount = 1f;

    protected override void Update() => Apply();

    public void Apply()
    {
        var t = (float)Engine.Clock.Time;
        var angle = amount * degrees * MathF.Sin((t / period + phase) * MathF.Tau);
        // In steps that move its rim by a window pixel: the picture changes when the eye could see it.
        var radius = (GetComponent<UiRect>()?.SizeDelta.X ?? 0f) * 0.5f * (GameObject.GetComponentInParent<Canvas>()?.Scale ?? 0f);
        var step = radius > 1f ? 180f / MathF.PI / radius : 0f;
        // Toward zero: never past the sway.
        Transform.LocalRotation = step > 0 ? MathF.Truncate(angle / step) * step : angle;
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

/// <summary>
/// Drifts sideways across the canvas and comes round again from the other side (clouds). It moves in
/// steps of one window pixel of a cloud at <see cref="StepSpeed"/>, all clouds on the same steps: a slow
/// drift then changes the picture a few times a second, not every frame, for the same look.
/// </summary>
public sealed class CloudDrift : Component
{
    /// <summary>Canvas units per second; negative drifts left.</summary>
    public float speed = 20f;

    /// <summary>Share of the speed it drifts at now: a menu left alone slows its sky (<see cref="MenuAttention"/>).</summary>
    public float pace = 1f;

    /// <summary>Canvas units per second of the cloud whose steps are a whole pixel (the fastest one); slower ones step less.</summary>
    public const float StepSpeed = 14f;

    private float start = float.NaN;
    private double drifted;

    protected override void Update()
    {
        var rect = GetComponent<UiRect>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rect is null || canvas is null) return;
        var half = (canvas.Size.X + rect.SizeDelta.X) * 0.5f;
        var p = Transform.LocalPosition;
        if (float.IsNaN(start)) start = p.X;
        // Seconds of drift at full speed; clouds at the same pace keep the same steps.
        drifted += Engine.Clock.DeltaTime * pace;
        var step = 1.0 / (StepSpeed * Math.Max(canvas.Scale, 0.01f));
        var t = (float)(Math.Floor(drifted / step) * step);
        var x = start + speed * t + half;
        x = x - 2 * half * MathF.Floor(x / (2 * half)) - half;
        Transform.LocalPosition = p with { X = x };
    }
}
