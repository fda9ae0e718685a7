using System.Text;
using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Lumo.Engine.Imaging;

/// <summary>
/// Lays out and draws texts with the fonts of one folder. Text is stored in logical order and is
/// shaped with HarfBuzz (joining, harakat, ZWNJ, mirroring) and ordered with <see cref="Bidi"/>;
/// pre-shaped text is drawn as stored. Font files are read once per rasterizer and kept until
/// <see cref="Dispose"/>. Safe to use from several threads.
/// </summary>
public sealed class TextRasterizer : IDisposable
{
    private static readonly HB.Language Persian = new("fa");

    private readonly Dictionary<string, FontFace> _faces = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private bool _disposed;

    /// <param name="fontsFolder">Folder holding "{family}-Regular.ttf" and "{family}-Bold.ttf".</param>
    public TextRasterizer(string fontsFolder)
    {
        ArgumentNullException.ThrowIfNull(fontsFolder);
        if (!Directory.Exists(fontsFolder))
            throw new DirectoryNotFoundException($"Fonts folder '{Path.GetFullPath(fontsFolder)}' does not exist.");
        FontsFolder = fontsFolder;
    }

    public string FontsFolder { get; }

    /// <summary>Lays out and renders in one go. <paramref name="scale"/> is device pixels per reference pixel.</summary>
    public RasterImage Render(string text, TextStyle style, float scale = 1f, bool preShaped = false) =>
        Render(Layout(text, style, preShaped), scale);

    /// <summary>
    /// Lays out a text. Line breaks ('\n', "\r\n", U+2029) start new paragraphs; with a MaxWidth,
    /// lines also wrap at spaces (a word wider than MaxWidth gets a line of its own). Spaces at the
    /// start and end of a line are not drawn.
    /// </summary>
    /// <param name="preShaped">
    /// Draw the characters as stored, left to right, one font glyph per character, without joining
    /// or reordering: for texts already stored in visual order (e.g. reversed Arabic presentation
    /// forms). If such a text starts with right-to-left letters it wraps from its right end, so the
    /// first line holds the words a reader reaches first.
    /// </param>
    public TextLayout Layout(string text, TextStyle style, bool preShaped = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        style.Validate();
        FontFace face = GetFace(style);
        float unitsToPx = style.Size / face.UnitsPerEm;
        float lineHeight = style.Size * style.LineSpacing;
        float ascent = face.Ascender * unitsToPx, descent = face.Descender * unitsToPx;
        float baselineInLine = (lineHeight - (ascent + descent)) / 2f + ascent;

        // Lines as (start, end, direction, runs with glyphs relative to the line's left edge).
        var pending = new List<PendingLine>();
        TextDirection? firstDirection = null;
        foreach ((int pStart, int pEnd) in Paragraphs(text))
        {
            TextDirection dir = preShaped
                ? LayoutPreShapedParagraph(face, text, pStart, pEnd, unitsToPx, style.MaxWidth, pending)
                : LayoutParagraph(face, text, pStart, pEnd, unitsToPx, style.MaxWidth, pending);
            firstDirection ??= dir;
        }

        float boxWidth = style.MaxWidth;
        foreach (PendingLine line in pending)
            boxWidth = Math.Max(boxWidth, line.Width);

        var lines = new List<TextLine>(pending.Count);
        for (int i = 0; i < pending.Count; i++)
        {
            PendingLine p = pending[i];
            float x = style.Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => boxWidth - p.Width,
                _ => (boxWidth - p.Width) / 2f,
            };
            float top = i * lineHeight;
            float baseline = top + baselineInLine;
            var runs = new List<TextRun>(p.Runs.Count);
            foreach (PendingRun r in p.Runs)
            {
                var glyphs = new ShapedGlyph[r.Glyphs.Count];
                for (int g = 0; g < glyphs.Length; g++)
                {
                    ShapedGlyph sg = r.Glyphs[g];
                    glyphs[g] = sg with { X = sg.X + x, Y = sg.Y + baseline };
                }
                runs.Add(new TextRun(text, r.Start, r.End - r.Start, r.Direction, r.X + x, r.Width, glyphs));
            }
            lines.Add(new TextLine(text, p.Start, p.End - p.Start, p.Direction, x, top, baseline, p.Width, runs));
        }

        return new TextLayout(text, style, preShaped, lines, boxWidth, lines.Count * lineHeight,
            firstDirection ?? TextDirection.LeftToRight, face, this);
    }

    /// <summary>
    /// Draws a layout at <paramref name="scale"/> pixels per reference pixel, cropped to the drawn
    /// pixels plus a 2 px margin. The image's origin is in layout coordinates, so drawing it at
    /// (boxX + OriginX, boxY + OriginY) puts the text where the layout box is. A text with nothing to
    /// draw gives a 1x1 transparent image.
    /// </summary>
    public RasterImage Render(TextLayout layout, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (!ReferenceEquals(layout.Owner, this))
            throw new ArgumentException("The layout was made by another TextRasterizer.", nameof(layout));
        if (!float.IsFinite(scale) || scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive finite number.");
        ObjectDisposedException.ThrowIf(_disposed, this);

        TextStyle style = layout.Style;
        int count = 0;
        foreach (TextLine line in layout.Lines)
            foreach (TextRun run in line.Runs)
                count += run.Glyphs.Count;
        if (count == 0)
            return RasterImage.Blank(0, 0, scale);

        var ids = new ushort[count];
        var points = new SKPoint[count];
        int n = 0;
        foreach (TextLine line in layout.Lines)
        {
            foreach (TextRun run in line.Runs)
            {
                foreach (ShapedGlyph g in run.Glyphs)
                {
                    ids[n] = g.GlyphId;
                    points[n] = new SKPoint(g.X, g.Y);
                    n++;
                }
            }
        }

        using SKFont font = NewFont(layout.Face, style.Size);
        var bounds = new SKRect[count];
        font.GetGlyphWidths(ids, Span<float>.Empty, bounds);
        SKRect ink = SKRect.Empty;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            if (bounds[i].Width <= 0 || bounds[i].Height <= 0)
                continue;
            SKRect b = bounds[i];
            b.Offset(points[i]);
            ink = any ? SKRect.Union(ink, b) : b;
            any = true;
        }
        if (!any)
            return RasterImage.Blank(0, 0, scale);

        bool outline = style.OutlineColor is { A: > 0 } && style.OutlineWidth > 0;
        ink.Inflate((outline ? style.OutlineWidth : 0f) + 2f / scale, (outline ? style.OutlineWidth : 0f) + 2f / scale);
        int left = (int)Math.Floor(ink.Left * scale), top = (int)Math.Floor(ink.Top * scale);
        int right = (int)Math.Ceiling(ink.Right * scale), bottom = (int)Math.Ceiling(ink.Bottom * scale);

        using SKBitmap bitmap = PixelCrop.NewBitmap(right - left, bottom - top, $"Text \"{Abbreviate(layout.Text)}\"");
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Translate(-left, -top);
            canvas.Scale(scale);
            using var builder = new SKTextBlobBuilder();
            builder.AddPositionedRun(ids, font, points);
            using SKTextBlob? blob = builder.Build();
            if (blob is not null)
            {
                // All outlines first so no outline covers a neighbouring glyph's fill.
                if (outline)
                {
                    using var stroke = new SKPaint
                    {
                        IsAntialias = true,
                        Style = SKPaintStyle.Stroke,
                        StrokeWidth = style.OutlineWidth * 2f,
                        StrokeJoin = SKStrokeJoin.Round,
                        StrokeCap = SKStrokeCap.Round,
                    };
                    DrawOpaqueThenFade(canvas, blob, stroke, style.OutlineColor!.Value);
                }
                using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
                DrawOpaqueThenFade(canvas, blob, fill, style.Color);
            }
            canvas.Flush();
        }
        return PixelCrop.Crop(bitmap, left / scale, top / scale, scale);
    }

    /// <summary>
    /// Joined glyphs overlap; drawn one by one in a translucent colour the overlaps would come out
    /// darker. So the glyphs go into a layer opaque and the layer is faded as a whole.
    /// </summary>
    private static void DrawOpaqueThenFade(SKCanvas canvas, SKTextBlob blob, SKPaint paint, RgbaColor color)
    {
        paint.Color = new SKColor(color.R, color.G, color.B, 255);
        if (color.A == 255)
        {
            canvas.DrawText(blob, 0, 0, paint);
            return;
        }
        using var fade = new SKPaint { Color = new SKColor(0, 0, 0, color.A) };
        canvas.SaveLayer(fade);
        canvas.DrawText(blob, 0, 0, paint);
        canvas.Restore();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            foreach (FontFace face in _faces.Values)
                face.Dispose();
            _faces.Clear();
        }
    }

    /// <summary>Ink bounds of one glyph of a layout, in layout coordinates (for checks and tools).</summary>
    internal SKRect GlyphInkBounds(TextLayout layout, ShapedGlyph glyph)
    {
        using SKFont font = NewFont(layout.Face, layout.Style.Size);
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths([glyph.GlyphId], Span<float>.Empty, bounds);
        SKRect b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0)
            return SKRect.Empty;
        b.Offset(glyph.X, glyph.Y);
        return b;
    }

    /// <summary>The glyph the font maps a character to, without shaping.</summary>
    internal ushort NominalGlyph(TextStyle style, int codepoint) =>
        GetFace(style).Shaper.TryGetGlyph((uint)codepoint, out uint g) ? (ushort)g : (ushort)0;

    internal FontFace GetFace(TextStyle style)
    {
        string path = Path.Combine(FontsFolder, $"{style.FontFamily}-{(style.Bold ? "Bold" : "Regular")}.ttf");
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_faces.TryGetValue(path, out FontFace? face))
            {
                if (!File.Exists(path))
                    throw new FileNotFoundException($"Font file '{Path.GetFullPath(path)}' not found (family '{style.FontFamily}', {(style.Bold ? "bold" : "regular")}).", path);
                face = FontFace.Load(path);
                _faces.Add(path, face);
            }
            return face;
        }
    }

    private static SKFont NewFont(FontFace face, float size) => new(face.Typeface, size)
    {
        // Unhinted, subpixel-positioned outlines scale linearly, so a layout made at scale 1 draws
        // identically at any scale.
        Hinting = SKFontHinting.None,
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
    };

    private sealed record PendingRun(int Start, int End, TextDirection Direction, float X, float Width, List<ShapedGlyph> Glyphs);

    private sealed record PendingLine(int Start, int End, TextDirection Direction, float Width, List<PendingRun> Runs);

    private static IEnumerable<(int Start, int End)> Paragraphs(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\n' or '\r' or '\u2029')
            {
                yield return (start, i);
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
                start = i + 1;
            }
        }
        yield return (start, text.Length);
    }

    private static TextDirection LayoutParagraph(FontFace face, string text, int pStart, int pEnd, float unitsToPx, float maxWidth, List<PendingLine> output)
    {
        int n = pEnd - pStart;
        var dirs = new TextDirection[n];
        TextDirection paragraph = Bidi.Resolve(text, pStart, pEnd, dirs);

        // Advance of every character (at its cluster's first unit) for measuring line candidates.
        // Joining never crosses a space, so shaping the whole paragraph once measures any line of it.
        var advances = new float[n];
        var glyphs = new List<ShapedGlyph>();
        foreach ((int s, int e) in SameDirectionRuns(dirs, pStart, pStart, pEnd))
        {
            glyphs.Clear();
            Shape(face, text, s, e - s, dirs[s - pStart], unitsToPx, glyphs);
            foreach (ShapedGlyph g in glyphs)
                advances[g.Cluster - pStart] += g.Advance;
        }

        foreach ((int ls, int le) in BreakLines(text, pStart, pEnd, advances, maxWidth, fromEnd: false))
        {
            var runs = new List<PendingRun>();
            foreach ((int s, int e) in SameDirectionRuns(dirs, pStart, ls, le))
            {
                var runGlyphs = new List<ShapedGlyph>();
                TextDirection d = dirs[s - pStart];
                float width = Shape(face, text, s, e - s, d, unitsToPx, runGlyphs);
                runs.Add(new PendingRun(s, e, d, 0, width, runGlyphs));
            }
            if (paragraph == TextDirection.RightToLeft)
                runs.Reverse();
            output.Add(PlaceRuns(ls, le, paragraph, runs));
        }
        return paragraph;
    }

    private static TextDirection LayoutPreShapedParagraph(FontFace face, string text, int pStart, int pEnd, float unitsToPx, float maxWidth, List<PendingLine> output)
    {
        int n = pEnd - pStart;
        var advances = new float[n];
        var glyphAt = new int[n];
        Array.Fill(glyphAt, -1);
        for (int i = pStart; i < pEnd;)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, pEnd - i), out Rune rune, out int used);
            used = Math.Max(used, 1);
            if (!IsDefaultIgnorable(rune.Value))
            {
                uint glyph = face.Shaper.TryGetGlyph((uint)rune.Value, out uint g) ? g : 0;
                glyphAt[i - pStart] = (int)glyph;
                advances[i - pStart] = face.Shaper.GetHorizontalGlyphAdvance(glyph) * unitsToPx;
            }
            i += used;
        }

        TextDirection reading = Bidi.FirstStrong(text, pStart, pEnd) ?? TextDirection.LeftToRight;
        var lines = BreakLines(text, pStart, pEnd, advances, maxWidth, fromEnd: reading == TextDirection.RightToLeft);
        foreach ((int ls, int le) in lines)
        {
            var glyphs = new List<ShapedGlyph>();
            float pen = 0;
            for (int i = ls; i < le; i++)
            {
                int g = glyphAt[i - pStart];
                if (g < 0)
                    continue;
                float adv = advances[i - pStart];
                glyphs.Add(new ShapedGlyph((ushort)g, i, pen, 0, adv));
                pen += adv;
            }
            var run = new PendingRun(ls, le, TextDirection.LeftToRight, 0, pen, glyphs);
            output.Add(PlaceRuns(ls, le, TextDirection.LeftToRight, [run]));
        }
        return reading;
    }

    /// <summary>Puts runs side by side from x = 0, moving their glyphs along.</summary>
    private static PendingLine PlaceRuns(int start, int end, TextDirection direction, List<PendingRun> runs)
    {
        float x = 0;
        var placed = new List<PendingRun>(runs.Count);
        foreach (PendingRun r in runs)
        {
            for (int g = 0; g < r.Glyphs.Count; g++)
                r.Glyphs[g] = r.Glyphs[g] with { X = r.Glyphs[g].X + x };
            placed.Add(r with { X = x });
            x += r.Width;
        }
        return new PendingLine(start, end, direction, x, placed);
    }

    /// <summary>Maximal same-direction ranges of [start, end), in logical order; dirs is indexed from dirsBase.</summary>
    private static IEnumerable<(int Start, int End)> SameDirectionRuns(TextDirection[] dirs, int dirsBase, int start, int end)
    {
        int s = start;
        for (int i = start + 1; i <= end; i++)
        {
            if (i == end || dirs[i - dirsBase] != dirs[s - dirsBase])
            {
                if (i > s)
                    yield return (s, i);
                s = i;
            }
        }
    }

    /// <summary>
    /// Greedy breaking at spaces. Returns line ranges without their edge spaces, top line first.
    /// With fromEnd the lines are filled from the end of the paragraph backwards (visual-order
    /// right-to-left text, whose reading starts at the right).
    /// </summary>
    private static List<(int Start, int End)> BreakLines(string text, int pStart, int pEnd, float[] advances, float maxWidth, bool fromEnd)
    {
        var words = new List<(int Start, int End)>();
        for (int i = pStart; i < pEnd;)
        {
            if (IsBreakingSpace(text[i]))
            {
                i++;
                continue;
            }
            int j = i;
            while (j < pEnd && !IsBreakingSpace(text[j]))
                j++;
            words.Add((i, j));
            i = j;
        }

        var lines = new List<(int, int)>();
        if (words.Count == 0)
        {
            lines.Add((pStart, pStart));
            return lines;
        }

        float Width(int s, int e)
        {
            float w = 0;
            for (int k = s; k < e; k++)
                w += advances[k - pStart];
            return w;
        }

        const float Slack = 0.01f;
        if (!fromEnd)
        {
            int lineStart = words[0].Start, lineEnd = words[0].End;
            for (int w = 1; w < words.Count; w++)
            {
                if (maxWidth > 0 && Width(lineStart, words[w].End) > maxWidth + Slack)
                {
                    lines.Add((lineStart, lineEnd));
                    lineStart = words[w].Start;
                }
                lineEnd = words[w].End;
            }
            lines.Add((lineStart, lineEnd));
        }
        else
        {
            int lineEnd = words[^1].End, lineStart = words[^1].Start;
            for (int w = words.Count - 2; w >= 0; w--)
            {
                if (maxWidth > 0 && Width(words[w].Start, lineEnd) > maxWidth + Slack)
                {
                    lines.Add((lineStart, lineEnd));
                    lineEnd = words[w].End;
                }
                lineStart = words[w].Start;
            }
            lines.Add((lineStart, lineEnd));
        }
        return lines;
    }

    private static bool IsBreakingSpace(char c) =>
        c is ' ' or '\t' or '\u1680' or '\u200B' or '\u205F' or '\u3000'
        || (c >= '\u2000' && c <= '\u200A' && c != '\u2007');

    private static bool IsDefaultIgnorable(int cp) =>
        cp is 0x00AD or 0x034F or 0x061C or 0x180E or 0xFEFF
        || (cp >= 0x200B && cp <= 0x200F)
        || (cp >= 0x202A && cp <= 0x202E)
        || (cp >= 0x2060 && cp <= 0x206F)
        || (cp >= 0xFE00 && cp <= 0xFE0F);

    /// <summary>Shapes text[start..start+length) in one direction; appends glyphs in visual order with x from 0 and returns the advance.</summary>
    private static float Shape(FontFace face, string text, int start, int length, TextDirection direction, float unitsToPx, List<ShapedGlyph> output)
    {
        using var buffer = new HB.Buffer();
        // The whole string goes in so HarfBuzz sees the context around the item.
        buffer.AddUtf16(text, start, length);
        buffer.Direction = direction == TextDirection.RightToLeft ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        buffer.Language = Persian;
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);

        ReadOnlySpan<HB.GlyphInfo> infos = buffer.GetGlyphInfoSpan();
        ReadOnlySpan<HB.GlyphPosition> positions = buffer.GetGlyphPositionSpan();
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            HB.GlyphPosition p = positions[i];
            float advance = p.XAdvance * unitsToPx;
            // HarfBuzz's y grows upwards, the layout's downwards.
            output.Add(new ShapedGlyph((ushort)infos[i].Codepoint, (int)infos[i].Cluster, pen + p.XOffset * unitsToPx, -p.YOffset * unitsToPx, advance));
            pen += advance;
        }
        return pen;
    }

    private static string Abbreviate(string s) => s.Length <= 24 ? s : s[..24] + "…";
}
