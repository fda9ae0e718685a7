namespace Lumo.Engine.Imaging;

/// <summary>
/// A text laid out in reference pixels. The layout box runs from (0, 0) to (Width, Height); lines
/// are stacked top to bottom and aligned inside it. Rendered images record their origin in these
/// coordinates.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, TextStyle style, bool preShaped, IReadOnlyList<TextLine> lines,
        float width, float height, TextDirection direction, FontFace face, TextRasterizer owner)
    {
        Text = text;
        Style = style;
        PreShaped = preShaped;
        Lines = lines;
        Width = width;
        Height = height;
        Direction = direction;
        Face = face;
        Owner = owner;
    }

    public string Text { get; }
    public TextStyle Style { get; }
    public bool PreShaped { get; }

    /// <summary>Lines from top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Box width: the widest line, or MaxWidth when wrapping and it is wider.</summary>
    public float Width { get; }

    /// <summary>Lines.Count * Size * LineSpacing.</summary>
    public float Height { get; }

    /// <summary>Direction of the first paragraph (from its first strong character).</summary>
    public TextDirection Direction { get; }

    internal FontFace Face { get; }
    internal TextRasterizer Owner { get; }
}

public sealed class TextLine
{
    internal TextLine(string text, int start, int length, TextDirection direction, float x, float top, float baseline, float width, IReadOnlyList<TextRun> runs)
    {
        Start = start;
        Length = length;
        Text = text.Substring(start, length);
        Direction = direction;
        X = x;
        Top = top;
        Baseline = baseline;
        Width = width;
        Runs = runs;
    }

    /// <summary>This line's characters in stored (logical) order, spaces at the break left out.</summary>
    public string Text { get; }

    /// <summary>Range of the line in <see cref="TextLayout.Text"/>.</summary>
    public int Start { get; }
    public int Length { get; }

    /// <summary>The paragraph's direction (pre-shaped lines are always left to right).</summary>
    public TextDirection Direction { get; }

    /// <summary>Left edge of the line's content after alignment.</summary>
    public float X { get; }

    /// <summary>Top of the line box.</summary>
    public float Top { get; }

    /// <summary>Baseline y.</summary>
    public float Baseline { get; }

    public float Width { get; }

    /// <summary>Runs in visual order, left to right.</summary>
    public IReadOnlyList<TextRun> Runs { get; }
}

public sealed class TextRun
{
    internal TextRun(string text, int start, int length, TextDirection direction, float x, float width, IReadOnlyList<ShapedGlyph> glyphs)
    {
        Start = start;
        Length = length;
        Text = text.Substring(start, length);
        Direction = direction;
        X = x;
        Width = width;
        Glyphs = glyphs;
    }

    /// <summary>The run's characters in stored (logical) order.</summary>
    public string Text { get; }
    public int Start { get; }
    public int Length { get; }
    public TextDirection Direction { get; }

    /// <summary>Left edge in layout coordinates.</summary>
    public float X { get; }
    public float Width { get; }

    /// <summary>Glyphs in visual order, left to right.</summary>
    public IReadOnlyList<ShapedGlyph> Glyphs { get; }
}

/// <summary>
/// One glyph: its id in the font, the index in the text of the first character it came from, its
/// pen position in layout coordinates (y = baseline plus the shaper's offset, downwards) and advance.
/// </summary>
public readonly record struct ShapedGlyph(ushort GlyphId, int Cluster, float X, float Y, float Advance);
