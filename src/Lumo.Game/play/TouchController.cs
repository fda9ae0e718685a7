using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The play scene's pointer router: turns the frame's pointer events into three handler lists (press,
/// move, release), each called with the screen position of the event's first pointer. The finger that
/// pressed first is followed until it lifts: meanwhile other fingers' presses, moves and lifts reach no
/// handler, so a second finger never takes over or drops what the first one holds. The section that plays
/// subscribes while it is enabled; hit testing is the section's own business.
/// </summary>
public sealed class TouchController : Component
{
    public Action<Vector2>? onPressed;
    public Action<Vector2>? onUpdated;
    public Action<Vector2>? onReleased;

    private int? followed;
    // Fingers that pressed while another was followed: ignored until they lift, since no handler saw them press.
    private readonly HashSet<int> ignored = new();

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

    // Lifts are not seen while off: the next press starts afresh.
    protected override void OnDisable()
    {
        followed = null;
        ignored.Clear();
    }

    // The bars lie above and below the picture.
    private bool OutsidePicture(Vector2 screen) =>
        Camera.MainIn(Engine) is { } cam && (screen.Y < cam.PixelRect.Y || screen.Y > cam.PixelRect.YMax);

    internal void Dispatch(PointerEvent e)
    {
        if (e.Pointers.Count == 0) return;
        // The event's own pointer is listed first.
        var id = e.Pointers[0].Id;
        switch (e.Phase)
        {
            case PointerPhase.Pressed when followed is { } f && f != id:
                ignored.Add(id);
                return;
            // The letterbox bars show only backdrop: a press there reaches no prop, nor does its drag.
            case PointerPhase.Pressed when OutsidePicture(e.Pointers[0].Position):
                ignored.Add(id);
                return;
            case PointerPhase.Pressed:
                followed = id;
                break;
            case PointerPhase.Updated when ignored.Contains(id) || (followed is { } f && f != id):
                return;
            case PointerPhase.Released when ignored.Remove(id) || (followed is { } f && f != id):
                return;
            case PointerPhase.Released:
                followed = null;
                break;
        }
        var handlers = e.Phase switch
        {
            PointerPhase.Pressed => onPressed,
            PointerPhase.Updated => onUpdated,
            _ => onReleased,
        };
        handlers?.Invoke(e.Pointers[0].Position);
    }
}
