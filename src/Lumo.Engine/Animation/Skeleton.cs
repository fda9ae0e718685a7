using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// One posable instance of a rig. Bones start each pose at rest and take what the playing animations key;
/// part values (tint, opacity, visibility) are kept between frames, so a look stays until an animation
/// keys the same value. Rig space: canvas pixels from the rig's origin, y up.
/// </summary>
public sealed class Skeleton
{
    private readonly Dictionary<int, (TrackEntry entry, float time)> lastPosed = new();
    private readonly Bone[] bones;
    private readonly Part[] parts;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent >= 0 ? bones[bd.Parent] : null);
        }
        this.bones = bones;
        var parts = new Part[data.Parts.Count];
        for (var i = 0; i < parts.Length; i++) parts[i] = new Part(data.Parts[i], bones[data.Parts[i].Bone]);
        this.parts = parts;
        UpdateWorld();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;

    /// <summary>In draw order.</summary>
    public IReadOnlyList<Part> Parts => parts;

    /// <summary>The name of the look set last (animations may have changed the parts since); null after setup.</summary>
    public string? Look { get; private set; }

    public Bone? FindBone(string name) { var i = Data.FindBone(name); return i < 0 ? null : Bones[i]; }
    public Part? FindPart(string name) { var i = Data.FindPart(name); return i < 0 ? null : Parts[i]; }

    public bool HasLook(string name) => Data.Looks.ContainsKey(name);

    /// <summary>Sets the part values a look names and leaves the rest.</summary>
    public void SetLook(string name)
    {
        if (!Data.Looks.TryGetValue(name, out var look))
            throw new KeyNotFoundException($"Skeleton '{Data.Name}' has no look '{name}' (looks: {string.Join(", ", Data.Looks.Keys)})");
        foreach (var (index, v) in look.Parts)
        {
            var p = Parts[index];
            if (v.Tint is { } t) p.Tint = t;
            if (v.Opacity is { } o) p.Opacity = o;
            if (v.Visible is { } vis) p.Visible = vis;
        }
        Look = name;
    }

    /// <summary>Bones at rest and every part at its setup values.</summary>
    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.Reset();
        foreach (var p in Parts) p.Reset();
        lastPosed.Clear();
        Look = null;
        UpdateWorld();
    }

    /// <summary>Copies the part values of another skeleton of the same rig (a copied template keeps its look).</summary>
    public void CopyPartValues(Skeleton other)
    {
        if (other.Data != Data) return;
        for (var i = 0; i < Parts.Count; i++)
        {
            Parts[i].Tint = other.Parts[i].Tint;
            Parts[i].Opacity = other.Parts[i].Opacity;
            Parts[i].Visible = other.Parts[i].Visible;
        }
        Look = other.Look;
    }

    /// <summary>
    /// Poses from the state's current entries, lowest track first: each track's keyed values replace the
    /// ones below. While an entry replaces another on its track, bones blend from the old pose over
    /// <see cref="SkeletonData.MixDuration"/>. A part value is written while its entry's time moves (and on
    /// its first pose), so a look set after a one-shot animation has finished stays.
    /// </summary>
    public void Apply(AnimationState state)
    {
        foreach (var b in bones) b.Reset();
        var tracks = state.Tracks;
        for (var ti = 0; ti < tracks.Count; ti++)
        {
            var entry = tracks[ti];
            if (!Data.Animations.TryGetValue(entry.AnimationName, out var anim)) continue;
            var track = entry.TrackIndex;
            var time = entry.AnimationTime;
            var alpha = 1f;
            AnimationData? from = null;
            var fromTime = 0f;
            var prev = state.Previous(track);
            var mixTime = state.MixTime(track);
            // An entry replaced in the frame it was set never showed: nothing to blend from.
            if (prev is { TrackTime: > 0 } && Data.MixDuration > 0 && mixTime < Data.MixDuration && Data.Animations.TryGetValue(prev.AnimationName, out var pa))
            {
                alpha = mixTime / Data.MixDuration;
                from = pa;
                fromTime = prev.AnimationTime;
            }

            var lines = anim.BoneTimelines;
            for (var li = 0; li < lines.Count; li++)
            {
                var tl = lines[li];
                var bone = bones[tl.Bone];
                var to = tl.Evaluate(time);
                if (from != null)
                {
                    var f = Find(from, tl.Bone, tl.Property)?.Evaluate(fromTime) ?? bone.Get(tl.Property);
                    to = Vector2.Lerp(f, to, alpha);
                }
                bone.Set(tl.Property, to);
            }
            if (from != null)
            {
                // Values only the old animation keyed go back towards what lies below.
                var old = from.BoneTimelines;
                for (var li = 0; li < old.Count; li++)
                {
                    var tl = old[li];
                    if (Find(anim, tl.Bone, tl.Property) != null) continue;
                    var bone = bones[tl.Bone];
                    bone.Set(tl.Property, Vector2.Lerp(tl.Evaluate(fromTime), bone.Get(tl.Property), alpha));
                }
            }

            var moved = !lastPosed.TryGetValue(track, out var last) || last.entry != entry || last.time != time;
            lastPosed[track] = (entry, time);
            if (!moved) continue;
            var partLines = anim.PartTimelines;
            for (var li = 0; li < partLines.Count; li++)
            {
                var tl = partLines[li];
                var part = parts[tl.Part];
                var v = tl.Evaluate(time);
                switch (tl.Property)
                {
                    case PartProperty.Tint:
                        var c = new Color(v.X, v.Y, v.Z, v.W);
                        part.Tint = alpha < 1 ? Color.Lerp(part.Tint, c, alpha) : c;
                        break;
                    case PartProperty.Opacity:
                        part.Opacity = alpha < 1 ? Mathf.Lerp(part.Opacity, v.X, alpha) : v.X;
                        break;
                    case PartProperty.Visible:
                        part.Visible = v.X >= 0.5f;
                        break;
                }
            }
        }
        UpdateWorld();
    }

    private static BoneTimeline? Find(AnimationData a, int bone, BoneProperty prop)
    {
        var lines = a.BoneTimelines;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Bone == bone && lines[i].Property == prop) return lines[i];
        return null;
    }

    /// <summary>Recomputes every bone's matrix from its local values (parents come first).</summary>
    public void UpdateWorld()
    {
        foreach (var b in bones) b.UpdateWorld();
    }

    /// <summary>A named point, posed, in rig space.</summary>
    public Vector2 GetPoint(string name)
    {
        if (!Data.Points.TryGetValue(name, out var p))
            throw new KeyNotFoundException($"Skeleton '{Data.Name}' has no point '{name}' (points: {string.Join(", ", Data.Points.Keys)})");
        var bone = Bones[p.Bone];
        return Vector2.Transform(p.Position - bone.Data.Pivot, bone.World);
    }

    /// <summary>The posed box of one part in rig space (whether shown or not).</summary>
    public RectF GetPartBounds(string name)
    {
        var p = FindPart(name) ?? throw new KeyNotFoundException($"Skeleton '{Data.Name}' has no part '{name}'");
        return p.Bounds(Matrix3x2.Identity);
    }

    /// <summary>The posed box of every shown part in rig space; empty at the origin when nothing shows.</summary>
    public RectF Bounds => BoundsThrough(Matrix3x2.Identity);

    internal RectF BoundsThrough(Matrix3x2 m)
    {
        RectF? box = null;
        foreach (var p in Parts)
        {
            if (!p.Shown) continue;
            var b = p.Bounds(m);
            box = box is { } u ? Union(u, b) : b;
        }
        return box ?? new RectF(Vector2.Transform(Vector2.Zero, m).X, Vector2.Transform(Vector2.Zero, m).Y, 0, 0);
    }

    internal static RectF Union(RectF a, RectF b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        return new RectF(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>Adds every shown part, in draw order, through <paramref name="rigToTarget"/>.</summary>
    public void Draw(DrawList list, Matrix3x2 rigToTarget, Color tint, RectF? clip, ICollection<string>? onlyParts = null)
    {
        foreach (var p in parts)
        {
            if (!p.Shown) continue;
            if (onlyParts != null && !onlyParts.Contains(p.Data.Name)) continue;
            var c = tint * p.Tint;
            list.Add(p.Texture, p.LocalRect, p.Bone.World * rigToTarget, Vector2.Zero, Vector2.One, c with { A = c.A * p.Opacity }, clip);
        }
    }

    public override string ToString() => Data.Name;
}

/// <summary>A posed bone. Its values are set afresh by every pose; move a whole figure through its object's transform.</summary>
public sealed class Bone
{
    private readonly Bone? parent;

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        this.parent = parent;
        Reset();
    }

    public BoneData Data { get; }
    public Bone? Parent => parent;
    public string Name => Data.Name;

    /// <summary>Offset from the rest position, rig pixels, y up.</summary>
    public Vector2 Translation { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; }

    /// <summary>Bone space (origin at the pivot) to rig space, after <see cref="Skeleton.UpdateWorld"/>.</summary>
    public Matrix3x2 World { get; private set; }

    /// <summary>Where the pivot is now, in rig space.</summary>
    public Vector2 WorldPivot => Vector2.Transform(Vector2.Zero, World);

    internal void Reset()
    {
        Translation = Vector2.Zero;
        Rotation = 0;
        Scale = Vector2.One;
    }

    internal Vector2 Get(BoneProperty p) => p switch
    {
        BoneProperty.Translate => Translation,
        BoneProperty.Rotate => new Vector2(Rotation, 0),
        _ => Scale,
    };

    internal void Set(BoneProperty p, Vector2 v)
    {
        switch (p)
        {
            case BoneProperty.Translate: Translation = v; break;
            case BoneProperty.Rotate: Rotation = v.X; break;
            default: Scale = v; break;
        }
    }

    internal void UpdateWorld()
    {
        var offset = Data.Pivot - (parent?.Data.Pivot ?? Vector2.Zero) + Translation;
        var local = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(offset);
        World = parent is null ? local : local * parent.World;
    }

    public override string ToString() => Name;
}

/// <summary>A part as shown now: its values stay until a look or an animation changes them.</summary>
public sealed class Part
{
    internal Part(PartData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        var pivot = bone.Data.Pivot;
        LocalRect = new RectF(data.Rect.X - pivot.X, data.Rect.Y - pivot.Y, data.Rect.Width, data.Rect.Height);
        Texture = data.Texture;
        Reset();
    }

    public PartData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;

    /// <summary>The part's rectangle in its bone's space.</summary>
    public RectF LocalRect { get; }

    /// <summary>
    /// What this skeleton draws for the part: the rig's shared picture, or one of its own (a copy a game
    /// paints on) that looks and animations leave in place.
    /// </summary>
    public Texture Texture { get; set; }

    public Color Tint { get; set; }
    public float Opacity { get; set; }
    public bool Visible { get; set; }

    /// <summary>Visible and not fully transparent.</summary>
    public bool Shown => Visible && Opacity > 0.001f && Tint.A > 0.001f;

    internal void Reset()
    {
        Tint = Data.Tint;
        Opacity = Data.Opacity;
        Visible = Data.Visible;
    }

    internal RectF Bounds(Matrix3x2 after)
    {
        var m = Bone.World * after;
        var r = LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => Name;
}
