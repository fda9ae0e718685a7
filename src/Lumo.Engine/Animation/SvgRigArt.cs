using System.Collections.Concurrent;
using System.Numerics;
using Lumo.Engine.Imaging;
using SkiaSharp;

namespace Lumo.Engine;

/// <summary>
/// Rig art from the SVG files under art/ and the bundled bold font. Group boxes are measured once per file
/// from a small render (a quarter of the size: cheap, and it sees clips and outlines as drawn); full-size
/// pixels are made only when a host first draws a part.
/// </summary>
public sealed class SvgRigArt : IRigArt
{
    /// <summary>Scale of the measuring render; one of its pixels is 1/MeasureScale canvas pixels.</summary>
    public const float MeasureScale = 0.25f;

    private readonly AssetLibrary assets;
    private readonly ConcurrentDictionary<string, ArtLayout> layouts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<bool, SKTypeface> faces = new();

    public SvgRigArt(AssetLibrary assets) => this.assets = assets;

    /// <summary>Texture pixels per canvas pixel on top of each rig's own resolution and the asset library's raster quality.</summary>
    public float Quality { get; set; } = 1f;

    private float Density(float density) => density * Quality * assets.RasterQuality;

    private static string FileOf(string art) => "art/" + art;

    public ArtLayout Measure(string art) => layouts.GetOrAdd(art, a =>
    {
        var file = FileOf(a);
        if (!assets.Exists(file + ".svg")) throw new FileNotFoundException($"No art file '{file}.svg'", assets.PathOf(file + ".svg"));
        var svg = assets.Svg(file);
        var groups = new List<ArtGroup>();
        foreach (var id in svg.GroupIds)
        {
            var img = svg.RenderGroup(id, MeasureScale);
            // The crop keeps a margin of PixelCrop.Margin pixels: that is the paint area's slack, the box lies inside it.
            var area = new RectF(img.OriginX, img.OriginY, img.SourceWidth, img.SourceHeight);
            var m = 2 / MeasureScale;
            var box = img.Width <= 1 ? new RectF(area.X, area.Y, 0, 0) : new RectF(area.X + m, area.Y + m, area.Width - 2 * m, area.Height - 2 * m);
            groups.Add(new ArtGroup(id, box, area));
        }
        return new ArtLayout(a, new Vector2(svg.Width, svg.Height), groups);
    });

    public RigPicture GroupTexture(string art, string group, RectF area, float density)
    {
        var d = Density(density);
        var snapped = Snap(area, d);
        var file = FileOf(art);
        var tex = assets.Resampled($"{file}#{group}", PixelSize(snapped, d), (r, pw, ph) =>
        {
            try
            {
                var img = assets.Svg(file).RenderGroup(group, d * r);
                return Place(img, snapped.X, snapped.Y, d * r, pw, ph);
            }
            catch (Exception e) when (e is SvgArtException or IOException)
            {
                assets.Error($"Rig art '{file}' group '{group}' could not be drawn: {e.Message}");
                return new byte[pw * ph * 4];
            }
        });
        return new RigPicture(snapped, tex);
    }

    public RigPicture Text(TextPartStyle style, float density)
    {
        var d = Density(density);
        var raster = assets.Text;
        var ts = new TextStyle
        {
            Size = style.Size,
            Bold = style.Bold,
            Color = ToRgba(style.Color),
            OutlineColor = style.Outline is { } o ? ToRgba(o) : null,
            OutlineWidth = style.Outline is null ? 0 : style.OutlineWidth,
            LineSpacing = 1.2f,
        };
        var layout = raster.Layout(style.Text, ts);
        // The letters' ink, measured from the font's outlines, in layout coordinates.
        var ink = InkBox(layout, style);
        var reach = ts.OutlineWidth + 3;
        var box = new RectF(ink.X - reach, ink.Y - reach, ink.Width + 2 * reach, ink.Height + 2 * reach);
        var snapped = Snap(box, d);
        var centre = ink.Center;
        var tex = assets.Resampled($"text:{style.Text}", PixelSize(snapped, d),
            (r, pw, ph) => Place(raster.Render(layout, d * r), snapped.X, snapped.Y, d * r, pw, ph));
        return new RigPicture(new RectF(snapped.X - centre.X, snapped.Y - centre.Y, snapped.Width, snapped.Height), tex);
    }

    /// <summary>The pixel size of a snapped area at a density, for each resolution.</summary>
    private static Func<float, (int w, int h)> PixelSize(RectF snapped, float d) =>
        r => (Math.Max(1, (int)MathF.Round(snapped.Width * d * r)), Math.Max(1, (int)MathF.Round(snapped.Height * d * r)));

    private RectF InkBox(TextLayout layout, TextPartStyle style)
    {
        var face = faces.GetOrAdd(style.Bold, bold =>
            SKTypeface.FromFile(assets.PathOf($"fonts/Vazirmatn-{(bold ? "Bold" : "Regular")}.ttf")) ?? SKTypeface.Default);
        using var font = new SKFont(face, style.Size);
        RectF? box = null;
        var width = new float[1];
        var bounds = new SKRect[1];
        foreach (var line in layout.Lines)
        foreach (var run in line.Runs)
        foreach (var g in run.Glyphs)
        {
            font.GetGlyphWidths(new[] { g.GlyphId }, width, bounds, null);
            var b = bounds[0];
            if (b.Width <= 0 || b.Height <= 0) continue;
            var r = new RectF(g.X + b.Left, g.Y + b.Top, b.Width, b.Height);
            box = box is { } u ? Skeleton.Union(u, r) : r;
        }
        return box ?? new RectF(0, 0, layout.Width, layout.Height);
    }

    /// <summary>Grows a box to whole pixels of the grid that every render at this density shares.</summary>
    private static RectF Snap(RectF r, float d)
    {
        var x0 = MathF.Floor(r.X * d + 1e-3f) / d;
        var y0 = MathF.Floor(r.Y * d + 1e-3f) / d;
        var x1 = MathF.Ceiling(r.XMax * d - 1e-3f) / d;
        var y1 = MathF.Ceiling(r.YMax * d - 1e-3f) / d;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Copies a cropped render into a w×h buffer whose top-left pixel lies at (x, y) in source units.</summary>
    private static byte[] Place(RasterImage img, float x, float y, float d, int w, int h)
    {
        var buf = new byte[w * h * 4];
        var dx = (int)MathF.Round((img.OriginX - x) * d);
        var dy = (int)MathF.Round((img.OriginY - y) * d);
        for (var row = 0; row < img.Height; row++)
        {
            var ty = row + dy;
            if (ty < 0 || ty >= h) continue;
            var x0 = Math.Max(0, dx);
            var x1 = Math.Min(w, dx + img.Width);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(img.Pixels, (row * img.Width + (x0 - dx)) * 4, buf, (ty * w + x0) * 4, (x1 - x0) * 4);
        }
        return buf;
    }

    private static RgbaColor ToRgba(Color c) =>
        new((byte)MathF.Round(Mathf.Clamp01(c.R) * 255), (byte)MathF.Round(Mathf.Clamp01(c.G) * 255), (byte)MathF.Round(Mathf.Clamp01(c.B) * 255), (byte)MathF.Round(Mathf.Clamp01(c.A) * 255));
}
