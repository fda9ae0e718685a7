using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The play scene's pointer router: turns the frame's pointer events into three handler lists (press,
/// move, release), each called with the screen position of the event's first pointer. The section that
/// plays subscribes while it is enabled; hit testing is the section's own business.
/// </summary>
public sealed class TouchController : Component
{
    public Action<Vector2>? onPressed;
    public Action<Vector2>? onUpdated;
    public Action<Vector2>? onReleased;

    /// <summary>The live router of the current scene, or null once its scene ended.</summary>
    public static TouchController? In(Engine engine) =>
        engine.GetService<TouchController>() is { IsDestroyed: false } t && t.GameObject is { IsDestroyed: false } ? t : null;

    protected override void Awake()
    {
        // The first router of a scene wins; a router left from an ended scene does not count.
        if (In(Engine) is null) Engine.SetService(this);
    }

    // Reading the events only while enabled is what subscribing while enabled means here.
    protected override void Update()
    {
        foreach (var e in Engine.Input.PointerEvents) Dispatch(e);
    }

    internal void Dispatch(PointerEvent e)
    {
        if (e.Pointers.Count == 0) return;
        var handlers = e.Phase switch
        {
            PointerPhase.Pressed => onPressed,
            PointerPhase.Updated => onUpdated,
            _ => onReleased,
        };
        handlers?.Invoke(e.Pointers[0].Position);
    }
}
