using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// A loaded rig: bones, parts in draw order, named points, looks and animations. Positions are kept in
/// rig space: canvas pixels of the art measured from the rig's origin, x right, y UP (the art's canvas
/// has y down; the loader turns it over once). Shared by every skeleton made from it; never changed.
/// </summary>
public sealed class SkeletonData : IAnimationSource
{
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> partIndex = new(StringComparer.Ordinal);

    internal SkeletonData(string name, Vector2 canvasSize, Vector2 origin, IReadOnlyList<BoneData> bones, IReadOnlyList<PartData> parts,
        IReadOnlyDictionary<string, PointData> points, IReadOnlyDictionary<string, LookData> looks,
        IReadOnlyDictionary<string, AnimationData> animations, float mixDuration)
    {
        Name = name;
        CanvasSize = canvasSize;
        Origin = origin;
        Bones = bones;
        Parts = parts;
        Points = points;
        Looks = looks;
        Animations = animations;
        MixDuration = mixDuration;
        for (var i = 0; i < bones.Count; i++) boneIndex[bones[i].Name] = i;
        for (var i = 0; i < parts.Count; i++) partIndex[parts[i].Name] = i;
    }

    /// <summary>The skeleton name it was loaded under ("item:sib", "card:A", "hand").</summary>
    public string Name { get; }

    /// <summary>Size of the art's canvas in canvas pixels.</summary>
    public Vector2 CanvasSize { get; }

    /// <summary>Where rig space (0, 0) lies on the art's canvas (canvas pixels, y down): the ground point of a figure.</summary>
    public Vector2 Origin { get; }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>In draw order, first drawn first.</summary>
    public IReadOnlyList<PartData> Parts { get; }

    public IReadOnlyDictionary<string, PointData> Points { get; }
    public IReadOnlyDictionary<string, LookData> Looks { get; }
    public IReadOnlyDictionary<string, AnimationData> Animations { get; }

    /// <summary>Seconds over which an animation that replaces another on a track blends in.</summary>
    public float MixDuration { get; }

    /// <summary>The canvas rectangle in rig space.</summary>
    public RectF CanvasRect => new(-Origin.X, Origin.Y - CanvasSize.Y, CanvasSize.X, CanvasSize.Y);

    public int FindBone(string name) => boneIndex.TryGetValue(name, out var i) ? i : -1;
    public int FindPart(string name) => partIndex.TryGetValue(name, out var i) ? i : -1;

    public float? Duration(string animation) => Animations.TryGetValue(animation, out var a) ? a.Duration : null;

    /// <summary>Canvas pixels (y down) to rig space (y up).</summary>
    public Vector2 CanvasToRig(Vector2 canvas) => new(canvas.X - Origin.X, Origin.Y - canvas.Y);

    public override string ToString() => $"{Name} ({Bones.Count} bones, {Parts.Count} parts, {Animations.Count} animations)";
}

public sealed class BoneData
{
    internal BoneData(int index, string name, int parent, Vector2 pivot)
    {
        Index = index;
        Name = name;
        Parent = parent;
        Pivot = pivot;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>Index of the parent bone, -1 for a root.</summary>
    public int Parent { get; }

    /// <summary>The point it turns and scales about, in rig space.</summary>
    public Vector2 Pivot { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The picture of a part: its rectangle in rig space and a texture that covers exactly that rectangle.
/// The texture's pixels are made the first time a host draws it.
/// </summary>
public sealed class PartData
{
    internal PartData(int index, string name, int bone, RectF rect, Texture texture, Color tint, float opacity, bool visible)
    {
        Index = index;
        Name = name;
        Bone = bone;
        Rect = rect;
        Texture = texture;
        Tint = tint;
        Opacity = opacity;
        Visible = visible;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    public RectF Rect { get; }
    public Texture Texture { get; }

    /// <summary>Setup values; a skeleton starts with them and keeps what looks and animations set after.</summary>
    public Color Tint { get; }
    public float Opacity { get; }
    public bool Visible { get; }

    public override string ToString() => Name;
}

/// <summary>A named place on a bone (resting places in the basket, the shower's spray point, the hand's fingertip).</summary>
public sealed record PointData(string Name, int Bone, Vector2 Position);

/// <summary>Part values a look sets; null leaves the value as it is.</summary>
public sealed record PartLook(Color? Tint, float? Opacity, bool? Visible);

/// <summary>A named set of part values (black silhouette, dirty, clean).</summary>
public sealed record LookData(string Name, IReadOnlyList<(int Part, PartLook Values)> Parts);

public enum BoneProperty { Translate, Rotate, Scale }
public enum PartProperty { Tint, Opacity, Visible }

/// <summary>
/// A key of a timeline. Values: x, y for translate and scale, x for rotation (degrees) and opacity,
/// a colour for tints; visibility uses x as 0 or 1 and never blends. The ease shapes the way to the next key.
/// </summary>
public readonly record struct AnimationKey(float Time, Vector4 Value, Ease Ease, bool Step);

public sealed class BoneTimeline
{
    internal BoneTimeline(int bone, BoneProperty property, AnimationKey[] keys)
    {
        Bone = bone;
        Property = property;
        Keys = keys;
    }

    public int Bone { get; }
    public BoneProperty Property { get; }
    public IReadOnlyList<AnimationKey> Keys { get; }

    public Vector2 Evaluate(float time) { var v = Timelines.Evaluate(Keys, time); return new Vector2(v.X, v.Y); }
}

public sealed class PartTimeline
{
    internal PartTimeline(int part, PartProperty property, AnimationKey[] keys)
    {
        Part = part;
        Property = property;
        Keys = keys;
    }

    public int Part { get; }
    public PartProperty Property { get; }
    public IReadOnlyList<AnimationKey> Keys { get; }

    public Vector4 Evaluate(float time) => Timelines.Evaluate(Keys, time);
}

public sealed class AnimationData
{
    internal AnimationData(string name, float duration, IReadOnlyList<BoneTimeline> bones, IReadOnlyList<PartTimeline> parts)
    {
        Name = name;
        Duration = duration;
        BoneTimelines = bones;
        PartTimelines = parts;
    }

    public string Name { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Duration { get; }

    public IReadOnlyList<BoneTimeline> BoneTimelines { get; }
    public IReadOnlyList<PartTimeline> PartTimelines { get; }

    public override string ToString() => $"{Name} ({Duration:0.##} s)";
}

internal static class Timelines
{
    public static Vector4 Evaluate(IReadOnlyList<AnimationKey> keys, float time)
    {
        if (keys.Count == 0) return Vector4.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        // Timelines are short (a handful of keys): a linear scan beats a search.
        var i = 0;
        while (i + 1 < keys.Count && keys[i + 1].Time <= time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        if (a.Step) return a.Value;
        var span = b.Time - a.Time;
        var k = span <= 0 ? 1 : Easing.Evaluate(a.Ease, (time - a.Time) / span);
        return a.Value + (b.Value - a.Value) * k;
    }
}
