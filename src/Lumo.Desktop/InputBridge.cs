using Lumo.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using EngineKey = Lumo.Engine.Key;
using NVector2 = System.Numerics.Vector2;

namespace Lumo.Desktop;

/// <summary>
/// Feeds the engine's input between ticks: the mouse as pointer 0, touches as pointers from 0 up (the
/// first finger down is pointer 0), keys from the window's key events (held keys repeat only Backspace),
/// typed text from the window's text events (the keyboard layout applied by the system, so Persian
/// arrives as Persian letters). Screen positions become bottom-left origin here.
/// </summary>
internal sealed class InputBridge
{
    private readonly InputState input;
    private readonly HashSet<Keys> held = new();
    private readonly Dictionary<int, int> touchToPointer = new();
    private bool mouseDown;
    private NVector2 lastMouse;
    private double lastTouchTime = double.NegativeInfinity;

    public InputBridge(InputState input, GameWindow window)
    {
        this.input = input;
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

    /// <summary>Reads the pointers once per update; <paramref name="height"/> is the drawing surface's height in pixels.</summary>
    public void Poll(int height, double realTime)
    {
        var touches = TouchPanel.GetState();
        if (touches.Count > 0 || touchToPointer.Count > 0)
        {
            lastTouchTime = realTime;
            foreach (var t in touches) Touch(t, height);
        }
        // A touch screen also moves the system mouse: ignore it while fingers are in use.
        if (realTime - lastTouchTime < 0.5) return;

        var m = Mouse.GetState();
        var p = new NVector2(m.X, height - m.Y);
        var down = m.LeftButton == ButtonState.Pressed;
        if (down && !mouseDown)
        {
            // A click that activates the window still counts: children do not click twice.
            input.QueuePress(0, p);
            mouseDown = true;
        }
        else if (down && p != lastMouse) input.QueueMove(0, p);
        else if (!down && mouseDown)
        {
            input.QueueRelease(0, p);
            mouseDown = false;
        }
        lastMouse = p;
    }

    private void Touch(TouchLocation t, int height)
    {
        var p = new NVector2(t.Position.X, height - t.Position.Y);
        switch (t.State)
        {
            case TouchLocationState.Pressed:
                if (touchToPointer.ContainsKey(t.Id)) break;
                var id = 0;
                while (touchToPointer.ContainsValue(id)) id++;
                touchToPointer[t.Id] = id;
                input.QueuePress(id, p);
                break;
            case TouchLocationState.Moved:
                if (touchToPointer.TryGetValue(t.Id, out var moved)) input.QueueMove(moved, p);
                break;
            case TouchLocationState.Released:
            case TouchLocationState.Invalid:
                if (touchToPointer.Remove(t.Id, out var released)) input.QueueRelease(released, p);
                break;
        }
    }

    /// <summary>Lets go of everything held (the window lost focus mid-drag).</summary>
    public void ReleaseAll()
    {
        if (mouseDown) { input.QueueRelease(0, lastMouse); mouseDown = false; }
        foreach (var (_, id) in touchToPointer) input.QueueRelease(id, lastMouse);
        touchToPointer.Clear();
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
