using System.Numerics;

namespace Lumo.Engine;

/// <summary>What a rig needs of an art file, known without making any pixels.</summary>
public sealed class ArtLayout
{
    public ArtLayout(string name, Vector2 size, IReadOnlyList<ArtGroup> groups)
    {
        Name = name;
        Size = size;
        Groups = groups;
    }

    public string Name { get; }

    /// <summary>Canvas size in canvas pixels.</summary>
    public Vector2 Size { get; }

    /// <summary>Top-level groups in draw order.</summary>
    public IReadOnlyList<ArtGroup> Groups { get; }

    public ArtGroup? Find(string id)
    {
        foreach (var g in Groups)
            if (g.Id == id) return g;
        return null;
    }
}

/// <summary>
/// One top-level group: <see cref="Bounds"/> is its shapes' box (for pivots), <see cref="PaintArea"/> the box
/// that holds every pixel it paints, outlines included (for its texture). Canvas pixels, y down.
/// </summary>
public sealed record ArtGroup(string Id, RectF Bounds, RectF PaintArea);

/// <summary>How a text part looks. Size is the em size in canvas pixels.</summary>
public sealed record TextPartStyle(string Text, float Size, Color Color, Color? Outline, float OutlineWidth, bool Bold);

/// <summary>
/// A part's picture and the box its texture covers exactly: for a group, canvas pixels of its art (at least the
/// box asked for, grown to whole texture pixels); for a text, relative to the centre of the letters' ink. Y down.
/// </summary>
public sealed record RigPicture(RectF Area, Texture Texture);

/// <summary>
/// The art behind rigs: measures files and hands out lazy textures. The game's is backed by the SVG files
/// and the bundled font; tests use a fixture that never makes pixels.
/// </summary>
public interface IRigArt
{
    /// <summary>Throws <see cref="FileNotFoundException"/> when there is no such art.</summary>
    ArtLayout Measure(string art);

    /// <summary>A lazy texture of one group covering at least <paramref name="area"/> (canvas pixels) at <paramref name="density"/> texture pixels per canvas pixel.</summary>
    RigPicture GroupTexture(string art, string group, RectF area, float density);

    RigPicture Text(TextPartStyle style, float density);
}
