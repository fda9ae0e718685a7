using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// The root of an interface: laid out on a 1920×1080 reference and scaled to the window by its height
/// (wider windows show more canvas to the sides). Drawn over the world, in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1920;
    public float ReferenceHeight = 1080;
    public int SortOrder;

    /// <summary>
    /// The camera whose picture this interface belongs to: laid out and scaled inside that camera's
    /// viewport, so on a letterboxed window it stays off the bars. Null: the whole window.
    /// </summary>
    public Camera? FitToCamera;

    // An interface is useless without pointer routing: the first canvas brings it.
    protected internal override void Awake() => UiEvents.Of(Engine);

    /// <summary>The screen pixels (bottom-left origin) the canvas covers.</summary>
    public RectF PixelRect => FitToCamera is { IsDestroyed: false } cam
        ? cam.PixelRect
        : new RectF(0, 0, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>
    /// Canvas units every window shows across; 0 for none. A window narrower than this (a portrait one)
    /// is scaled by its width instead, so a layout made for landscape stays whole and shows more canvas
    /// above and below.
    /// </summary>
    public float MinWidth;

    /// <summary>Canvas units → screen pixels.</summary>
    public float Scale => ScaleFor(PixelRect);

    /// <summary>The canvas size in canvas units for the current window.</summary>
    public Vector2 Size
    {
        get
        {
            var r = PixelRect;
            var scale = ScaleFor(r);
            return WidthBound(r) ? new(MinWidth, r.Height / scale) : new(r.Width / scale, ReferenceHeight);
        }
    }

    private bool WidthBound(RectF r) => MinWidth > 0 && r.Width > 0 && r.Width * ReferenceHeight < MinWidth * r.Height;

    private float ScaleFor(RectF r) => WidthBound(r) ? r.Width / MinWidth : r.Height / ReferenceHeight;

    /// <summary>Screen pixels (bottom-left origin) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var r = PixelRect;
        return (screen - new Vector2(r.X, r.Y)) / Scale;
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var r = PixelRect;
        return canvas * Scale + new Vector2(r.X, r.Y);
    }

    /// <summary>Canvas units (y up) to target pixels (y down).</summary>
    public Matrix3x2 CanvasToTarget
    {
        get
        {
            var r = PixelRect;
            var scale = ScaleFor(r);
            return Matrix3x2.CreateScale(scale, -scale) * Matrix3x2.CreateTranslation(r.X, Engine.Screen.Height - r.Y);
        }
    }

    /// <summary>Lays out the whole tree (also done before drawing and before pointer routing).</summary>
    public void Layout()
    {
        var size = Size;
        var root = new RectF(0, 0, size.X, size.Y);
        foreach (var child in Transform.Children) LayoutTree(child.GameObject, root, Matrix3x2.Identity);
    }

    private static void LayoutTree(GameObject go, RectF parentRect, Matrix3x2 parentToCanvas)
    {
        if (!go.ActiveSelf) return;
        var r = go.GetComponent<UiRect>();
        RectF myRect;
        Matrix3x2 m;
        if (r != null)
        {
            r.Layout(parentRect, parentToCanvas);
            myRect = r.LocalRect;
            m = r.LocalToCanvas;
        }
        else
        {
            // A plain object inside an interface: a transform only, the parent's rectangle passes through.
            var t = go.Transform;
            m = Matrix3x2.CreateScale(t.LocalScale.X, t.LocalScale.Y) * Matrix3x2.CreateRotation(t.LocalRotation * Mathf.Deg2Rad)
                * Matrix3x2.CreateTranslation(t.LocalPosition.X, t.LocalPosition.Y) * parentToCanvas;
            myRect = parentRect;
        }
        foreach (var c in go.Transform.Children) LayoutTree(c.GameObject, myRect, m);
        if (r == null) foreach (var g in go.GetComponents<UiGraphic>()) g.FallbackMatrix = m;
    }

    /// <summary>Adds the canvas's quads in hierarchy order, children over parents.</summary>
    internal void Draw(DrawList list)
    {
        Layout();
        var toTarget = CanvasToTarget;
        foreach (var child in Transform.Children) DrawTree(child.GameObject, list, toTarget, 1f);
    }

    private static void DrawTree(GameObject go, DrawList list, Matrix3x2 toTarget, float alpha)
    {
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        foreach (var c in go.Components)
            if (c is IUiDrawable d && c.IsActiveAndEnabled) d.DrawUi(list, toTarget, alpha);
        foreach (var t in go.Transform.Children) DrawTree(t.GameObject, list, toTarget, alpha);
    }

    /// <summary>The topmost element under a canvas point that takes pointer hits, or null.</summary>
    public UiGraphic? Raycast(Vector2 canvasPoint)
    {
        Layout();
        UiGraphic? hit = null;
        foreach (var child in Transform.Children) RaycastTree(child.GameObject, canvasPoint, ref hit, true);
        return hit;
    }

    private static void RaycastTree(GameObject go, Vector2 p, ref UiGraphic? hit, bool blocks)
    {
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false }) blocks = false;
        if (blocks)
            foreach (var g in go.GetComponents<UiGraphic>())
                if (g.IsActiveAndEnabled && g.RaycastTarget && g.HitTest(p)) hit = g;
        foreach (var t in go.Transform.Children) RaycastTree(t.GameObject, p, ref hit, blocks);
    }
}

/// <summary>Fades (and can make unclickable) a whole subtree of an interface.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Anything drawn on an interface (images, labels, figures shown on the interface).</summary>
public interface IUiDrawable
{
    void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha);
}
