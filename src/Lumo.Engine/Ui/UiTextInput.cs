using System.Globalization;
using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// A field that takes typed text: tap it to type, tap elsewhere or press Enter to finish. Typed text comes
/// from the host with the keyboard layout applied (Persian letters arrive as Persian and are shown shaped);
/// Backspace removes the last character. Shows a placeholder while empty and a blinking caret after the
/// last character while focused. Needs a graphic on its object (the field's background) to be tapped.
/// </summary>
public sealed class UiTextInput : Component, IUiPointerHandler, IUiDrawable
{
    private string text = "";
    private bool focused;
    private double caretSince;
    private long focusedFrame = -1;

    /// <summary>Shows the text; made as a child filling the field when not set.</summary>
    public UiLabel? TextLabel;
    /// <summary>Shows <see cref="Placeholder"/> while the text is empty; made like the text label.</summary>
    public UiLabel? PlaceholderLabel;
    public string Placeholder = "";
    /// <summary>Characters at most; 0 for no limit.</summary>
    public int MaxLength;
    public Color CaretColor = Color.White;
    public float CaretWidth = 4f;
    public float FontSize = 44f;
    public Color TextColor = Color.White;
    public Color PlaceholderColor = new(1, 1, 1, 0.55f);
    /// <summary>Inner margin between the field's edge and its text, canvas units.</summary>
    public float Padding = 28f;
    /// <summary>Where the made labels put the text (right for a field that takes Persian first).</summary>
    public Imaging.TextAlignment Alignment = Imaging.TextAlignment.Center;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? OnChanged;
    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? OnSubmit;

    public bool IsFocused => focused;

    private sealed class FocusSlot
    {
        public UiTextInput? Value;
    }

    /// <summary>Whether a field of this engine takes typing now (so letter keys are not shortcuts meanwhile).</summary>
    public static bool AnyFocused(Engine engine) => engine.GetService<FocusSlot>()?.Value is { focused: true, IsActiveAndEnabled: true };

    public string Text
    {
        get => text;
        set
        {
            var v = Clip(value ?? "");
            if (v == text) return;
            text = v;
            Refresh();
            OnChanged?.Invoke(text);
        }
    }

    protected internal override void Awake()
    {
        TextLabel ??= MakeLabel("Text", TextColor);
        PlaceholderLabel ??= MakeLabel("Placeholder", PlaceholderColor);
        Refresh();
    }

    private UiLabel MakeLabel(string name, Color color)
    {
        var go = new GameObject(name, Transform);
        var r = go.AddComponent<UiRect>().Fill();
        r.SizeDelta = new Vector2(-2 * Padding, 0);
        var l = go.AddComponent<UiLabel>();
        l.FontSize = FontSize;
        l.Color = color;
        l.Alignment = Alignment;
        return l;
    }

    private void Refresh()
    {
        if (TextLabel != null) TextLabel.Text = text;
        if (PlaceholderLabel != null)
        {
            PlaceholderLabel.Text = Placeholder;
            PlaceholderLabel.GameObject.SetActive(text.Length == 0);
        }
    }

    private string Clip(string s)
    {
        if (MaxLength <= 0 || s.Length <= MaxLength) return s;
        // Never cut a letter in half (characters outside the basic plane take two chars).
        var cut = MaxLength;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    public void Focus()
    {
        if (focused) return;
        foreach (var other in Engine.FindObjectsOfType<UiTextInput>())
            if (other != this) other.Blur();
        focused = true;
        caretSince = Engine.Clock.RealTime;
        focusedFrame = Engine.Clock.FrameCount;
        var slot = Engine.GetService<FocusSlot>();
        if (slot is null) Engine.SetService(slot = new FocusSlot());
        slot.Value = this;
    }

    public void Blur()
    {
        focused = false;
        if (GameObject.Engine?.GetService<FocusSlot>() is { } slot && slot.Value == this) slot.Value = null;
    }

    // A hidden field takes no typing.
    protected internal override void OnDisable() => Blur();

    void IUiPointerHandler.OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        if (inside) Focus();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        // Focus handed on by another field's Enter: that key press was the other field's.
        if (focusedFrame == Engine.Clock.FrameCount) return;
        var input = Engine.Input;
        foreach (var ev in input.PointerEvents)
        {
            // A press anywhere else ends typing.
            if (ev.Phase != PointerPhase.Pressed || ev.Pointers.Count == 0) continue;
            if (!Contains(ev.Pointers[0].Position)) { Blur(); return; }
        }
        var typed = input.TypedText;
        var next = text;
        if (typed.Length > 0) next += typed;
        if (input.GetKeyDown(Key.Backspace) && next.Length > 0)
        {
            // Remove one character as the reader sees it (a surrogate pair together).
            var info = StringInfo.ParseCombiningCharacters(next);
            var lastStart = info[^1];
            var cut = next.Length - lastStart > 1 && char.IsSurrogatePair(next, lastStart) ? lastStart : next.Length - 1;
            next = next[..cut];
        }
        if (next != text)
        {
            Text = next;
            caretSince = Engine.Clock.RealTime;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            Blur();
            OnSubmit?.Invoke(text);
        }
    }

    private bool Contains(Vector2 screen)
    {
        var canvas = EffectSpace.CanvasOf(Transform);
        if (canvas is null) return false;
        var p = canvas.ScreenToCanvas(screen);
        return GameObject.GetComponent<UiGraphic>()?.HitTest(p) ?? GameObject.GetComponent<UiRect>()?.ContainsCanvasPoint(p) ?? false;
    }

    void IUiDrawable.DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (!focused || TextLabel is null || TextLabel.Rect is not { } r) return;
        // Steady while typing, then blinking once a second.
        var t = Engine.Clock.RealTime - caretSince;
        if (t > 0.5 && t % 1.0 >= 0.5) return;
        var (x, bottom, height) = TextLabel.EndCaret();
        var rect = new RectF(x - CaretWidth / 2, bottom, CaretWidth, height);
        list.Add(Texture.WhitePixel, rect, r.LocalToCanvas * canvasToTarget, Vector2.Zero, Vector2.One, CaretColor with { A = CaretColor.A * alpha });
    }
}
