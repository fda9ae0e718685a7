/*
 * Keeps each object's placement relative to its parent and works out world values on demand by
 * recursing up the parent chain, so no world value is stored. Points go up through ToParent level
 * by level and come back down through InverseTransformPoint, and the world setters convert to
 * local values first. Changes to local values, parent or sibling order end in Touch, which bumps
 * Version over the whole subtree. SetParent also hands over to GameObject, which updates scene
 * roots and runs activation calls.
 */
using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// Position, rotation about the view axis (degrees, counter-clockwise) and scale, relative to the parent.
/// Z is depth only: larger z is farther away; it plays no part in physics.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public string Name => GameObject.Name;
    /// <summary>The engine of the object (a builder's parent carries it to what it makes).</summary>
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{Name}' is a template");

    /// <summary>Bumped on every change here or above, so caches (draw lists, colliders) know when to refresh.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public float LocalRotation { get => localRotation; set { localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Angles are summed and not wrapped: a parent at 350 and a local 20 read as 370.
    /// </summary>
    public float Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = ToParent(local);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    /// <summary>
    /// Undoes ToParent in reverse order, outermost parent first. With position (10, 0), rotation 90
    /// and scale 2, local (1, 0) maps to (10, 2); back again, subtracting gives (0, 2), turning by
    /// -90 gives (2, 0) and dividing gives (1, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        p -= localPosition;
        var (s, c) = MathF.SinCos(-localRotation * Mathf.Deg2Rad);
        var x = p.X * c - p.Y * s;
        var y = p.X * s + p.Y * c;
        // A zero scale has no inverse, so that axis gives 0 instead of infinity or NaN.
        return new Vector3(
            localScale.X == 0 ? 0 : x / localScale.X,
            localScale.Y == 0 ? 0 : y / localScale.Y,
            localScale.Z == 0 ? 0 : p.Z / localScale.Z);
    }

    /// <summary>The 2D affine matrix from this object's space to world space (for drawing).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            // Row vectors apply the leftmost matrix first: scale, rotate, translate, as in
            // ToParent, then the parent's matrix.
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            return Parent is null ? m : m * Parent.WorldMatrix;
        }
    }

    private Vector3 ToParent(Vector3 local)
    {
        var x = local.X * localScale.X;
        var y = local.Y * localScale.Y;
        var (s, c) = MathF.SinCos(localRotation * Mathf.Deg2Rad);
        return new Vector3(x * c - y * s + localPosition.X, x * s + y * c + localPosition.Y, local.Z * localScale.Z + localPosition.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so self-parenting is refused too. A cycle
        // would make the upward walks endless; throwing here leaves nothing changed.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        var wasActive = GameObject.ActiveInHierarchy;
        // World values depend on Parent, so they must be read before the links change.
        Vector3 wp = Position; float wr = Rotation; Vector3 ws = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        // Reads the new Parent to update scene roots, so both links must be set by now.
        GameObject.OnParentChanged();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 3 under a parent scale of 2 becomes a local 1.5.
            LocalScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
        // Needed when local values are kept: no setter ran, yet the world placement changed.
        Touch();
        // Comes last so that enable and disable calls see the final placement.
        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>
    /// Only the list entry goes; the child's own Parent stays set.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    /// <summary>
    /// The index counts after removal: moving A to 1 in A, B, C gives B, A, C. Roots are left
    /// alone.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Yes").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // The first child with a matching name wins, with no backtracking to a later namesake.
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    private void Touch()
    {
        Version++;
        foreach (var c in children) c.Touch();
    }

    public void Translate(Vector3 delta) => Position += delta;
}
