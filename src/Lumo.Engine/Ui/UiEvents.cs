/*
 * Turns the frame's pointer events into calls on interface handlers, following one pointer from
 * press to release. A press finds the topmost graphic and picks a pointer handler and a drag
 * handler from it and its parents; later moves and the release go to those two, wherever the
 * pointer has gone. The press ends either as a drag or as a pointer-up that says whether it was
 * inside, never both. All points are converted through the canvas that was hit, which stays null
 * when the press hit nothing.
 */
using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// Routes the first pointer to interface elements: press and release to the element under it (buttons),
/// and a drag, once the pointer moved far enough, to the nearest drag handler (lists), which then keeps it.
/// </summary>
public sealed class UiEvents : IEngineSystem
{
    private readonly Engine engine;
    private IUiPointerHandler? pressed;
    private Component? pressedComponent;
    /// <summary>
    /// Candidate found at the press; it moves to the next field only once the threshold is passed.
    /// </summary>
    private IUiDragHandler? dragTarget;
    private IUiDragHandler? dragging;
    private Canvas? canvas;
    private Vector2 pressPoint, lastPoint;
    private int? pointerId;

    /// <summary>Canvas units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold = 12f;

    public UiEvents(Engine engine) => this.engine = engine;

    public static UiEvents Of(Engine e) => e.GetSystem<UiEvents>() ?? Install(e);

    public static UiEvents Install(Engine e)
    {
        var s = new UiEvents(e);
        e.AddSystem(s);
        return s;
    }

    public bool IsDragging => dragging != null;

    void IEngineSystem.EarlyUpdate()
    {
        foreach (var ev in engine.Input.PointerEvents)
        {
            if (ev.Pointers.Count == 0) continue;
            var p = ev.Pointers[0];
            switch (ev.Phase)
            {
                case PointerPhase.Pressed when pointerId is null: Press(p); break;
                case PointerPhase.Updated when p.Id == pointerId: Move(p); break;
                case PointerPhase.Released when p.Id == pointerId: Release(p); break;
            }
        }
    }

    /// <summary>The topmost interface element that takes hits at a screen point, over all canvases.</summary>
    public UiGraphic? Raycast(Vector2 screen, out Canvas? on)
    {
        on = null;
        // Each canvas converts the screen point itself, and the highest sort order is asked first,
        // so the first hit is the topmost.
        foreach (var c in engine.FindObjectsOfType<Canvas>().OrderByDescending(c => c.SortOrder))
        {
            var hit = c.Raycast(c.ScreenToCanvas(screen));
            if (hit != null) { on = c; return hit; }
        }
        return null;
    }

    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen, out _) != null;

    private void Press(Pointer p)
    {
        // Claimed even when nothing is hit, so a second finger's press is ignored until this one
        // lifts.
        pointerId = p.Id;
        var hit = Raycast(p.Position, out canvas);
        pressed = null;
        pressedComponent = null;
        dragTarget = null;
        dragging = null;
        if (hit is null || canvas is null) return;
        var pt = canvas.ScreenToCanvas(p.Position);
        pressPoint = lastPoint = pt;
        // The two handlers are searched for separately: with a button inside a list, the button
        // gets the press and the list the drag. The walk ends after the canvas object's own
        // components.
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (pressed is null && c is IUiPointerHandler h) { pressed = h; pressedComponent = c; }
                if (dragTarget is null && c is IUiDragHandler d) dragTarget = d;
            }
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        pressed?.OnPointerDown(pt);
    }

    private void Move(Pointer p)
    {
        if (canvas is null) return;
        var pt = canvas.ScreenToCanvas(p.Position);
        if (dragging is null && dragTarget != null && Vector2.Distance(pt, pressPoint) >= DragThreshold)
        {
            dragging = dragTarget;
            // A drag takes the pointer away from the button it started on: no click.
            pressed?.OnPointerUp(pt, inside: false);
            pressed = null;
            dragging.OnBeginDrag(pressPoint);
        }
        // The step counts from the previous move, not from the press: with threshold 12 and moves
        // to 8 then 14, the drag begins at 0 and its first delta is 6.
        if (dragging != null) dragging.OnDrag(pt, pt - lastPoint);
        lastPoint = pt;
    }

    private void Release(Pointer p)
    {
        // Freed before the canvas check, or a press that hit nothing would block later presses.
        pointerId = null;
        if (canvas is null) return;
        var pt = canvas.ScreenToCanvas(p.Position);
        if (dragging != null)
        {
            // Delivers travel since the last move, so the handler is up to date before the drag
            // ends.
            if (pt != lastPoint) dragging.OnDrag(pt, pt - lastPoint);
            dragging.OnEndDrag(pt);
        }
        else if (pressed != null)
        {
            // A graphic on the handler's own object decides by its shape; without one, the topmost
            // hit must be that very object.
            var inside = pressedComponent is { IsDestroyed: false } pc && pc.GameObject.GetComponent<UiGraphic>() is { } g
                ? g.HitTest(pt)
                : Raycast(p.Position, out _) is { } again && again.GameObject == pressedComponent?.GameObject;
            pressed.OnPointerUp(pt, inside);
        }
        pressed = null;
        pressedComponent = null;
        dragging = null;
        dragTarget = null;
        canvas = null;
    }
}
