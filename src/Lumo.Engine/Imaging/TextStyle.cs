namespace Lumo.Engine.Imaging;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum TextDirection
{
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// How a text looks. Lengths are reference pixels (pixels at scale 1). <see cref="Size"/> is the
/// em size: the font's design square is Size pixels tall at scale 1, as in CSS font-size. Fonts
/// draw different letter heights inside the em (Vazirmatn: Latin capitals 0.80 em, x-height
/// 0.53 em, ascender 1.03 em, descender 0.54 em), so the same Size in another font can look
/// larger or smaller.
/// </summary>
public sealed record TextStyle
{
    /// <summary>Em size in reference pixels.</summary>
    public float Size { get; init; } = 48f;

    public RgbaColor Color { get; init; } = RgbaColor.Black;

    public TextAlignment Alignment { get; init; } = TextAlignment.Center;

    /// <summary>Wrap at spaces to this width in reference pixels; 0 = no wrapping.</summary>
    public float MaxWidth { get; init; }

    /// <summary>Distance between baselines as a multiple of <see cref="Size"/>. Vazirmatn needs about 1.6 for harakat not to touch.</summary>
    public float LineSpacing { get; init; } = 1.6f;

    /// <summary>Outline drawn around the glyphs, under the fill; null = none.</summary>
    public RgbaColor? OutlineColor { get; init; }

    /// <summary>How far the outline reaches outside the glyph edge, reference pixels.</summary>
    public float OutlineWidth { get; init; }

    public bool Bold { get; init; }

    /// <summary>Font family; the file is "{FontFamily}-Regular.ttf" or "{FontFamily}-Bold.ttf" in the fonts folder.</summary>
    public string FontFamily { get; init; } = "Vazirmatn";

    internal void Validate()
    {
        if (!float.IsFinite(Size) || Size <= 0)
            throw new ArgumentOutOfRangeException(nameof(Size), Size, "Text size must be a positive number of pixels.");
        if (!float.IsFinite(MaxWidth) || MaxWidth < 0)
            throw new ArgumentOutOfRangeException(nameof(MaxWidth), MaxWidth, "MaxWidth must be 0 (no wrapping) or positive.");
        if (!float.IsFinite(LineSpacing) || LineSpacing <= 0)
            throw new ArgumentOutOfRangeException(nameof(LineSpacing), LineSpacing, "LineSpacing must be positive.");
        if (!float.IsFinite(OutlineWidth) || OutlineWidth < 0)
            throw new ArgumentOutOfRangeException(nameof(OutlineWidth), OutlineWidth, "OutlineWidth must be 0 or positive.");
        if (string.IsNullOrWhiteSpace(FontFamily) || FontFamily.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{FontFamily}' is not a usable font family name.", nameof(FontFamily));
    }
}
