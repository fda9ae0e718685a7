using Lumo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineKey = Lumo.Engine.Key;
using NVector2 = System.Numerics.Vector2;

namespace Lumo.Desktop;

/// <summary>
/// Feeds the engine's input between ticks: the mouse and each finger as pointers (the first one down is
/// pointer 0, the next takes the lowest free number), keys from the window's key events (held keys repeat
/// only Backspace), typed text from the window's text events (the keyboard layout applied by the system, so
/// Persian arrives as Persian letters). Pointer events come from SDL as they happened, so a quick tap is
/// never lost between frames; where that is not available the mouse and touch panel are polled. Screen
/// positions become bottom-left origin here.
/// </summary>
internal sealed class InputBridge
{
    private const long MouseKey = long.MinValue;
    private readonly InputState input;
    private readonly HashSet<Keys> held = new();
    private readonly Dictionary<long, int> pointerOf = new();
    private readonly List<PointerNote> notes = new();
    private readonly bool watching;
    private NVector2 lastMouse;
    private bool polledDown;
    private bool touched;

    /// <summary>Whether a pointer or key did something since the last call, or one is held down.</summary>
    public bool TakeBusy()
    {
        var busy = touched || pointerOf.Count > 0 || held.Count > 0;
        touched = false;
        return busy;
    }

    public InputBridge(InputState input, GameWindow window, DebugLog log)
    {
        this.input = input;
        watching = SdlPointerWatch.Install();
        if (!watching) log.Warning("SDL's pointer events cannot be watched: the mouse is polled once a frame (short taps can be missed).");
        window.KeyDown += (_, e) => OnKeyDown(e.Key);
        window.KeyUp += (_, e) => OnKeyUp(e.Key);
        window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) input.QueueText(e.Character.ToString());
        };
    }

    /// <summary>Keys the host keeps for itself (full screen, mute): handled before the engine sees them.</summary>
    public Func<Keys, KeyboardState, bool>? HostShortcut { get; set; }

    private void OnKeyDown(Keys k)
    {
        touched = true;
        var repeat = !held.Add(k);
        if (repeat && k != Keys.Back) return;
        if (!repeat && HostShortcut?.Invoke(k, Keyboard.GetState()) == true) return;
        if (Map(k) is { } key) input.QueueKeyDown(key);
    }

    private void OnKeyUp(Keys k)
    {
        held.Remove(k);
        if (Map(k) is { } key) input.QueueKeyUp(key);
    }

    /// <summary>
    /// Passes on what the pointers did since the last update. <paramref name="width"/> and
    /// <paramref name="height"/> are the drawing surface's size, <paramref name="windowScale"/> drawing
    /// pixels per window point.
    /// </summary>
    public void Poll(int width, int height, float windowScale)
    {
        if (!watching)
        {
            PollDevices(height);
            return;
        }
        SdlPointerWatch.SurfaceSize = (width, height);
        notes.Clear();
        SdlPointerWatch.Drain(notes);
        foreach (var n in notes)
        {
            var mouse = n.Kind is PointerNoteKind.MouseDown or PointerNoteKind.MouseMove or PointerNoteKind.MouseUp;
            var p = mouse ? new NVector2(n.X * windowScale, height - n.Y * windowScale) : new NVector2(n.X, height - n.Y);
            var key = mouse ? MouseKey : n.Finger;
            switch (n.Kind)
            {
                case PointerNoteKind.MouseDown or PointerNoteKind.FingerDown: Down(key, p); break;
                case PointerNoteKind.MouseMove or PointerNoteKind.FingerMove: Move(key, p); break;
                default: Up(key, p); break;
            }
            if (mouse) lastMouse = p;
        }
    }

    private void Down(long key, NVector2 p)
    {
        touched = true;
        if (pointerOf.ContainsKey(key)) return;
        var id = 0;
        while (pointerOf.ContainsValue(id)) id++;
        pointerOf[key] = id;
        input.QueuePress(id, p);
    }

    private void Move(long key, NVector2 p)
    {
        touched = true;
        if (pointerOf.TryGetValue(key, out var id)) input.QueueMove(id, p);
    }

    private void Up(long key, NVector2 p)
    {
        touched = true;
        if (pointerOf.Remove(key, out var id)) input.QueueRelease(id, p);
    }

    /// <summary>The fallback: the mouse's state once a frame, and the touch panel.</summary>
    private void PollDevices(int height)
    {
        foreach (var t in TouchPanel.GetState())
        {
            var tp = new NVector2(t.Position.X, height - t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed: Down(t.Id, tp); break;
                case TouchLocationState.Moved: Move(t.Id, tp); break;
                default: Up(t.Id, tp); break;
            }
        }
        var m = Mouse.GetState();
        var p = new NVector2(m.X, height - m.Y);
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !polledDown) Down(MouseKey, p);
        else if (down && p != lastMouse) Move(MouseKey, p);
        else if (!down && polledDown) Up(MouseKey, p);
        polledDown = down;
        lastMouse = p;
    }

    /// <summary>Lets go of everything held (the window lost focus mid-drag).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, id) in pointerOf) input.QueueRelease(id, lastMouse);
        pointerOf.Clear();
        polledDown = false;
        foreach (var k in held) if (Map(k) is { } key) input.QueueKeyUp(key);
        held.Clear();
    }

    internal static EngineKey? Map(Keys k) => k switch
    {
        Keys.Escape => EngineKey.Escape,
        Keys.Enter => EngineKey.Enter,
        Keys.Space => EngineKey.Space,
        Keys.Back => EngineKey.Backspace,
        Keys.Tab => EngineKey.Tab,
        Keys.Left => EngineKey.Left,
        Keys.Right => EngineKey.Right,
        Keys.Up => EngineKey.Up,
        Keys.Down => EngineKey.Down,
        Keys.F11 => EngineKey.F11,
        >= Keys.A and <= Keys.Z => EngineKey.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => EngineKey.D0 + (k - Keys.D0),
        _ => null,
    };
}
