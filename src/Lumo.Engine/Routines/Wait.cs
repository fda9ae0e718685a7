namespace Lumo.Engine;

/// <summary>Anything a routine can wait for: a tween, an animation entry, a web request, a scene load.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>The things a routine may yield, besides null (next frame), a nested IEnumerator or an IAwaitable.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    public static readonly WaitEndOfFrame EndOfFrame = new();
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitUntil(Func<bool> Condition);
public sealed record WaitWhile(Func<bool> Condition);
public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }
