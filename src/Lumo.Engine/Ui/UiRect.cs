using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// The rectangle of an interface element inside its parent's, in canvas units (reference pixels, y up).
/// Anchors are fractions of the parent's rectangle; the object's Transform.LocalPosition is the pivot's
/// offset from the anchor point (so position tweens move interface elements too); LocalScale and
/// LocalRotation turn and scale it about its pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size beyond the anchors' box: with equal anchors, simply the size.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Set by the layout pass: size, and the matrix from this element's local space (origin at its pivot) to canvas space.</summary>
    public Vector2 Size { get; internal set; }
    public Matrix3x2 LocalToCanvas { get; internal set; } = Matrix3x2.Identity;
    internal float PressScale = 1f;

    /// <summary>The local rectangle, relative to the pivot.</summary>
    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Where the pivot is in canvas units (after the last layout).</summary>
    public Vector2 CanvasPosition => Vector2.Transform(Vector2.Zero, LocalToCanvas);

    /// <summary>
    /// When set, hit tests take the element at this scale whatever its transform's scale is now: an element
    /// growing in answers a tap anywhere it will stand, not only on the small part drawn so far.
    /// </summary>
    public Vector3? HitScale;

    private Vector2 laidScale = Vector2.One;

    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(LocalToCanvas, out var inv)) return false;
        var local = Vector2.Transform(p, inv);
        // Against the scale the last layout drew with: the transform may have moved on since.
        if (HitScale is { X: not 0, Y: not 0 } rest)
            local = new Vector2(local.X * laidScale.X / rest.X, local.Y * laidScale.Y / rest.Y);
        return LocalRect.Contains(local);
    }

    /// <summary>Lays out this element within a parent rectangle given in the parent's local space.</summary>
    internal void Layout(RectF parentRect, Matrix3x2 parentToCanvas)
    {
        var amin = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
        var amax = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
        Size = amax - amin + SizeDelta;
        var anchorRef = Vector2.Lerp(amin, amax, Pivot);
        var basePos = anchorRef;
        var t = Transform;
        var s = t.LocalScale;
        laidScale = new Vector2(s.X * PressScale, s.Y * PressScale);
        var local = Matrix3x2.CreateScale(s.X * PressScale, s.Y * PressScale)
                    * Matrix3x2.CreateRotation(t.LocalRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(basePos + new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
        LocalToCanvas = local * parentToCanvas;
    }

    /// <summary>Stretches to fill the parent.</summary>
    public UiRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        Transform.LocalPosition = Vector3.Zero;
        return this;
    }

    /// <summary>Fixed size at an anchor point with a pivot (both fractions) and an offset.</summary>
    public UiRect Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Transform.LocalPosition = new Vector3(offset, 0);
        return this;
    }
}
