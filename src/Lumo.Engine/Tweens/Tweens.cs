using System.Numerics;

namespace Lumo.Engine;

/// <summary>Something with a colour that tweens can change (sprites, images, labels).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with a fill amount 0..1 (images, bars).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

public enum RotateMode
{
    /// <summary>Turn to the given angle the short way.</summary>
    Fast,
    /// <summary>Add the given angle to the current one.</summary>
    Add,
}

/// <summary>Tween factories in the fluent style: <c>transform.DoMove(p, 0.5f).SetEase(Ease.OutBack)</c>.</summary>
public static class Tweens
{
    // A tween runs in its target's engine (two games side by side each advance their own).
    private static TweenManager ManagerOf(object? target) => (target switch
    {
        Component { GameObject.Engine: { } e } => e,
        GameObject { Engine: { } e } => e,
        Transform { GameObject.Engine: { } e } => e,
        _ => throw new InvalidOperationException($"A tween's target ({target?.GetType().Name ?? "none"}) is in no engine: give it a component, object or transform of one"),
    }).Tweens;

    /// <summary>A general tween between two values the tween computes when it begins.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? target = null)
    {
        float from = 0, end = to;
        Tween? tw = null;
        tw = new Tween(target, duration,
            () => { from = getter(); end = tw!.Relative ? from + to : to; },
            k => setter(from + (end - from) * k));
        return ManagerOf(target).Add(tw);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration, object? target = null)
    {
        Vector3 from = default, end = to;
        Tween? tw = null;
        tw = new Tween(target, duration,
            () => { from = getter(); end = tw!.Relative ? from + to : to; },
            k => setter(from + (end - from) * k));
        return ManagerOf(target).Add(tw);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color to, float duration, object? target = null)
    {
        Color from = default;
        return ManagerOf(target).Add(new Tween(target, duration, () => from = getter(), k => setter(Color.LerpUnclamped(from, to, k))));
    }

    /// <summary>A plain timer on game time: waits, then calls back. It is a tween like any other, so it can be awaited and dies with its target.</summary>
    public static Tween DelayedCall(float seconds, Action action, object? target = null) =>
        ManagerOf(target).Add(new Tween(target, seconds, () => { }, _ => { })).SetEase(Ease.Linear).OnComplete(action);

    // Transform

    public static Tween DoMove(this Transform t, Vector3 to, float duration) =>
        To(() => t.Position, v => t.Position = v, to, duration, t);

    public static Tween DoMove(this Transform t, Vector2 to, float duration) =>
        t.DoMove(new Vector3(to, t.Position.Z), duration);

    public static Tween DoMoveX(this Transform t, float to, float duration) =>
        To(() => t.Position.X, v => t.Position = t.Position with { X = v }, to, duration, t);

    public static Tween DoMoveY(this Transform t, float to, float duration) =>
        To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, to, duration, t);

    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static Tween DoLocalMoveX(this Transform t, float to, float duration) =>
        To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, to, duration, t);

    public static Tween DoLocalMoveY(this Transform t, float to, float duration) =>
        To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, to, duration, t);

    public static Tween DoScale(this Transform t, Vector3 to, float duration) =>
        To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    public static Tween DoScale(this Transform t, float to, float duration) => t.DoScale(new Vector3(to, to, 1), duration);

    /// <summary>Local rotation to an angle the short way, or by an added angle.</summary>
    public static Tween DoLocalRotate(this Transform t, float angle, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, () => t.LocalRotation, v => t.LocalRotation = v, angle, duration, mode);

    public static Tween DoRotate(this Transform t, float angle, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, () => t.Rotation, v => t.Rotation = v, angle, duration, mode);

    private static Tween Rotate(Transform t, Func<float> get, Action<float> set, float angle, float duration, RotateMode mode)
    {
        float from = 0, delta = 0;
        return ManagerOf(t).Add(new Tween(t, duration,
            () =>
            {
                from = get();
                delta = mode == RotateMode.Add ? angle : Mathf.DeltaAngle(from, angle);
            },
            k => set(from + delta * k)));
    }

    /// <summary>Shakes the position about its start with decaying swings and comes back to it exactly.</summary>
    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 start = default;
        return ManagerOf(t).Add(new Tween(t, duration, () => start = t.LocalPosition,
            k => t.LocalPosition = start + punch * Punch(k, vibrato, elasticity))).SetEase(Ease.Linear);
    }

    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 start = default;
        return ManagerOf(t).Add(new Tween(t, duration, () => start = t.LocalScale,
            k => t.LocalScale = start + punch * Punch(k, vibrato, elasticity))).SetEase(Ease.Linear);
    }

    public static Tween DoPunchRotation(this Transform t, float punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        float start = 0;
        return ManagerOf(t).Add(new Tween(t, duration, () => start = t.LocalRotation,
            k => t.LocalRotation = start + punch * Punch(k, vibrato, elasticity))).SetEase(Ease.Linear);
    }

    /// <summary>
    /// The punch curve: out to 1 at the start, then <paramref name="vibrato"/> swings that decay to 0 at k = 1;
    /// swings to the other side are scaled by the elasticity (0 = never past the start).
    /// </summary>
    internal static float Punch(float k, int vibrato, float elasticity)
    {
        if (k <= 0 || k >= 1) return 0;
        var swings = Math.Max(1, vibrato);
        var phase = k * swings * MathF.PI;
        var s = MathF.Sin(phase);
        if (s < 0) s *= Mathf.Clamp01(elasticity);
        return s * (1 - k);
    }

    // Colour, fade, fill

    public static Tween DoColor(this IColorTarget c, Color to, float duration) =>
        To(() => c.Color, v => c.Color = v, to, duration, c);

    public static Tween DoFade(this IColorTarget c, float alpha, float duration) =>
        To(() => c.Color.A, a => c.Color = c.Color with { A = a }, alpha, duration, c);

    public static Tween DoFillAmount(this IFillTarget f, float to, float duration) =>
        To(() => f.FillAmount, v => f.FillAmount = Mathf.Clamp01(v), to, duration, f);

    /// <summary>Kills the tweens of a target; with complete, they jump to their end values and call back.</summary>
    public static int DoKill(this object target, bool complete = false) => ManagerOf(target).KillTarget(target, complete);
}
