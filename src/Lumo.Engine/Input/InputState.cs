using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// One pointer (finger or mouse) in screen pixels. The origin is the BOTTOM-LEFT corner of the window,
/// y grows upwards, everywhere in the engine and the game; hosts convert their own coordinates.
/// </summary>
public readonly record struct Pointer(int Id, Vector2 Position);

public enum PointerPhase { Pressed, Updated, Released }

public readonly record struct PointerEvent(PointerPhase Phase, IReadOnlyList<Pointer> Pointers);

public enum Key
{
    Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, F11,
}

/// <summary>What the pointers and keys did this frame. The host fills the next frame's state between ticks.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> events = new();
    private readonly List<PointerEvent> pendingEvents = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> pendingKeys = new();
    private readonly HashSet<Key> held = new();
    private readonly System.Text.StringBuilder text = new();
    private readonly System.Text.StringBuilder pendingText = new();
    private readonly Dictionary<int, Vector2> down = new();
    private readonly List<string> dropped = new();
    private readonly List<string> pendingDropped = new();

    /// <summary>Pointer events of this frame, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => events;

    /// <summary>Pointers held down now.</summary>
    public IReadOnlyDictionary<int, Vector2> PointersDown => down;

    /// <summary>Text typed this frame (keyboard layout applied by the host).</summary>
    public string TypedText => text.ToString();

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Whether a key went down this frame.</summary>
    public bool AnyKeyDown => keysDown.Count > 0;
    public bool GetKey(Key key) => held.Contains(key);

    /// <summary>The last known pointer position (for hover effects such as the trail).</summary>
    public Vector2 LastPointerPosition { get; private set; }

    // Host side: queue what happened since the last tick.

    public void QueuePress(int id, Vector2 pos) => Queue(PointerPhase.Pressed, id, pos);
    public void QueueMove(int id, Vector2 pos) => Queue(PointerPhase.Updated, id, pos);
    public void QueueRelease(int id, Vector2 pos) => Queue(PointerPhase.Released, id, pos);

    private void Queue(PointerPhase phase, int id, Vector2 pos)
    {
        switch (phase)
        {
            case PointerPhase.Pressed: down[id] = pos; break;
            case PointerPhase.Updated: if (!down.ContainsKey(id)) return; down[id] = pos; break;
        }
        var pointers = down.Select(kv => new Pointer(kv.Key, kv.Value)).OrderBy(p => p.Id == id ? 0 : 1).ThenBy(p => p.Id).ToList();
        if (phase == PointerPhase.Released)
        {
            if (!down.Remove(id)) return;
            pointers = new List<Pointer> { new(id, pos) };
            pointers.AddRange(down.Select(kv => new Pointer(kv.Key, kv.Value)));
        }
        pendingEvents.Add(new PointerEvent(phase, pointers));
        LastPointerPosition = pos;
    }

    /// <summary>Queues a pointer event with an explicit list of pointers (tests of multi-touch).</summary>
    public void QueueRaw(PointerEvent e) => pendingEvents.Add(e);

    public void QueueKeyDown(Key key) { pendingKeys.Add(key); held.Add(key); }
    public void QueueKeyUp(Key key) => held.Remove(key);
    public void QueueText(string s) => pendingText.Append(s);

    /// <summary>A file dropped onto the window (its path on this machine).</summary>
    public void QueueFileDrop(string path) => pendingDropped.Add(path);

    /// <summary>Files dropped onto the window since the last frame.</summary>
    public IReadOnlyList<string> DroppedFiles => dropped;

    internal void BeginFrame()
    {
        events.Clear();
        events.AddRange(pendingEvents);
        pendingEvents.Clear();
        keysDown.Clear();
        keysDown.UnionWith(pendingKeys);
        pendingKeys.Clear();
        text.Clear();
        text.Append(pendingText);
        pendingText.Clear();
        dropped.Clear();
        dropped.AddRange(pendingDropped);
        pendingDropped.Clear();
    }
}
