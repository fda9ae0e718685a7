namespace Lumo.Engine;

/// <summary>
/// A value animation. It starts advancing on the frame after it was made (after its delay), takes its
/// start value then, and ends silently when its target object is destroyed.
/// </summary>
public class Tween : IAwaitable
{
    private readonly Action begin;
    private readonly Action<float> apply;
    private Action? onComplete;
    private Action? onStepComplete;
    private const double Epsilon = 1e-5;
    private double elapsed;
    private bool begun;
    private int completedLoops;

    internal Tween(object? target, float duration, Action begin, Action<float> apply)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        this.begin = begin;
        this.apply = apply;
    }

    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public int Loops { get; private set; } = 1;
    public bool IsDone { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsPlaying => !IsDone && begun;
    internal long CreatedFrame;
    internal bool Relative;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetEase(string ease) { Ease = Easing.Parse(ease); return this; }

    /// <summary>Number of passes; -1 repeats without end, restarting from the start value.</summary>
    public Tween SetLoops(int loops) { Loops = loops == 0 ? 1 : loops; return this; }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative() { Relative = true; return this; }

    public Tween OnComplete(Action? action) { onComplete = action; return this; }
    public Tween OnStepComplete(Action? action) { onStepComplete = action; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete)
        {
            if (!begun) { begun = true; begin(); }
            apply(1f);
            Finish(callBack: true);
        }
        else Finish(callBack: false);
        IsKilled = true;
    }

    /// <summary>Advances by dt; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (IsDone) return false;
        if (TargetGone()) { Finish(callBack: false); IsKilled = true; return false; }
        elapsed += dt;
        if (elapsed < Delay - Epsilon) return true;
        if (!begun) { begun = true; begin(); }
        var t = Duration <= 0 ? 1.0 : Math.Max(0, elapsed - Delay) / Duration;
        while (t >= 1.0 - Epsilon)
        {
            apply(1f);
            completedLoops++;
            onStepComplete?.Invoke();
            if (Loops > 0 && completedLoops >= Loops) { Finish(callBack: true); return false; }
            elapsed -= Duration;
            t = Duration <= 0 ? 1.0 : Math.Max(0, elapsed - Delay) / Duration;
            if (Duration <= 0) { Finish(callBack: true); return false; }
        }
        apply(Easing.Evaluate(Ease, (float)t));
        return true;
    }

    internal float Eased(float t) => Easing.Evaluate(Ease, t);

    private void Finish(bool callBack)
    {
        IsDone = true;
        if (callBack) onComplete?.Invoke();
    }

    private bool TargetGone() => Target switch
    {
        GameObject g => g.IsDestroyed,
        Transform tr => tr.GameObject.IsDestroyed,
        Component c => c.IsDestroyed || c.GameObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Waits in a routine until the tween is over.</summary>
    public IAwaitable WaitForCompletion() => this;
}
