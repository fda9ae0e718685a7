using System.Numerics;

namespace Lumo.Engine;

/// <summary>Base of drawn interface elements: a colour, an opacity and whether pointer hits stop at it.</summary>
public abstract class UiGraphic : Component, IUiDrawable, IColorTarget
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget = true;
    internal Matrix3x2 FallbackMatrix = Matrix3x2.Identity;

    public UiRect? Rect => GameObject.GetComponent<UiRect>();

    protected Matrix3x2 LocalToCanvas => Rect?.LocalToCanvas ?? FallbackMatrix;
    protected RectF LocalRect => Rect?.LocalRect ?? new RectF(0, 0, 0, 0);

    public virtual bool HitTest(Vector2 canvasPoint) => Rect?.ContainsCanvasPoint(canvasPoint) ?? false;

    public abstract void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha);
}

public enum FillOrigin { Left, Right }

/// <summary>A picture on the interface, optionally filled horizontally from one side (bars, timers).</summary>
public sealed class UiImage : UiGraphic, IFillTarget
{
    private float fill = 1f;

    public Sprite? Sprite { get; set; }
    public FillOrigin FillOrigin = FillOrigin.Left;
    public bool Filled;
    public bool PreserveAspect;

    public float FillAmount { get => fill; set => fill = Mathf.Clamp01(value); }

    public override void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        var r = LocalRect;
        var tex = Sprite?.Texture ?? Texture.WhitePixel;
        var (uv0, uv1) = Sprite is null ? (Vector2.Zero, Vector2.One) : SpriteRenderer.Uv(Sprite, false, false);
        if (PreserveAspect && Sprite != null && Sprite.Height > 0 && r.Height > 0)
        {
            var aspect = Sprite.Width / Sprite.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }
        if (Filled)
        {
            if (fill <= 0) return;
            var w = r.Width * fill;
            var du = (uv1.X - uv0.X) * fill;
            if (FillOrigin == FillOrigin.Left)
            {
                r = r with { Width = w };
                uv1 = uv1 with { X = uv0.X + du };
            }
            else
            {
                r = new RectF(r.XMax - w, r.Y, w, r.Height);
                uv0 = uv0 with { X = uv1.X - du };
            }
        }
        list.Add(tex, r, LocalToCanvas * canvasToTarget, uv0, uv1, Color with { A = Color.A * alpha });
    }
}

/// <summary>A list of actions wired at run time; a button is cleared of all, then given one.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> listeners = new();

    /// <summary>A copied button starts with the template's actions but keeps its own list from then on.</summary>
    public object CopyForNewObject()
    {
        var copy = new UiEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    public int Count => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>Pointer calls an interface element receives from the event system.</summary>
public interface IUiPointerHandler
{
    void OnPointerDown(Vector2 canvasPoint) { }
    void OnPointerUp(Vector2 canvasPoint, bool inside) { }
}

/// <summary>Drags that start on an element (lists, sliders); the element keeps the pointer until release.</summary>
public interface IUiDragHandler
{
    void OnBeginDrag(Vector2 canvasPoint);
    void OnDrag(Vector2 canvasPoint, Vector2 delta);
    void OnEndDrag(Vector2 canvasPoint);
}

/// <summary>
/// A tap target: pressed look (a little smaller and darker), a click when released over it, nothing when
/// not interactable (greyed). Listeners are cleared and added at run time.
/// </summary>
public sealed class UiButton : Component, IUiPointerHandler
{
    private bool interactable = true;
    private bool pressed;

    public UiEvent OnClick { get; } = new();
    public float PressedScale = 0.92f;
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.8f);

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value) SetPressed(false);
            ApplyTint();
        }
    }

    public bool IsPressed => pressed;

    private Color? baseTint;

    private void ApplyTint()
    {
        var g = GameObject.GetComponent<UiGraphic>();
        if (g is null) return;
        baseTint ??= g.Color;
        g.Color = interactable ? baseTint.Value : baseTint.Value * DisabledTint;
    }

    private bool CanInteract()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    void IUiPointerHandler.OnPointerDown(Vector2 canvasPoint)
    {
        if (CanInteract()) SetPressed(true);
    }

    void IUiPointerHandler.OnPointerUp(Vector2 canvasPoint, bool inside)
    {
        var was = pressed;
        SetPressed(false);
        if (was && inside && CanInteract()) Click();
    }

    /// <summary>Clicks as if tapped (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (!CanInteract()) return;
        OnClick.Invoke();
    }

    private void SetPressed(bool value)
    {
        pressed = value;
        var r = GameObject.GetComponent<UiRect>();
        if (r != null) r.PressScale = value ? PressedScale : 1f;
    }

    protected internal override void OnDisable() => SetPressed(false);
}
