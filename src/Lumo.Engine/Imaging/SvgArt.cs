using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Lumo.Engine.Imaging;

/// <summary>
/// One SVG picture, parsed once, rendered on demand. The ids of the top-level &lt;g&gt; groups are
/// the parts a figure is built from; any of them can be rendered on its own. Every render lands on
/// the same pixel grid (pixel (0, 0) at the viewBox's top-left corner), so a part drawn at its
/// <see cref="RasterImage.OriginX"/>/<see cref="RasterImage.OriginY"/> covers exactly the pixels it
/// covers in the whole picture. Nothing is cached: callers keep the images they need.
/// </summary>
public sealed class SvgArt
{
    // Elements that paint when they sit directly under the root; a hidden one is moved into a <defs>
    // so that gradients, clip paths and <use> targets inside it still resolve.
    private static readonly HashSet<string> PaintingElements = new(StringComparer.Ordinal)
    {
        "g", "path", "rect", "circle", "ellipse", "line", "polyline", "polygon", "use", "image",
        "text", "svg", "switch", "a", "foreignObject",
    };

    private readonly XDocument _document;
    private readonly List<string> _groupIds;

    private SvgArt(XDocument document, string sourceName, float viewBoxX, float viewBoxY, float width, float height, List<string> groupIds)
    {
        _document = document;
        SourceName = sourceName;
        ViewBoxX = viewBoxX;
        ViewBoxY = viewBoxY;
        Width = width;
        Height = height;
        _groupIds = groupIds;
    }

    /// <summary>The file path (or the name given to <see cref="Parse"/>), used in error messages.</summary>
    public string SourceName { get; }

    /// <summary>Top-left corner of the viewBox, in user units.</summary>
    public float ViewBoxX { get; }
    public float ViewBoxY { get; }

    /// <summary>Size of the viewBox in user units; rendering at scale s gives a ceil(Width*s) x ceil(Height*s) canvas.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>Ids of the top-level groups, in document (draw) order. Groups without an id are not listed.</summary>
    public IReadOnlyList<string> GroupIds => _groupIds;

    public bool HasGroup(string id) => _groupIds.Contains(id, StringComparer.Ordinal);

    public static SvgArt Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new SvgArtException($"Cannot read art file '{path}': {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static SvgArt Parse(string svgText, string sourceName = "<svg text>")
    {
        ArgumentNullException.ThrowIfNull(svgText);
        ArgumentNullException.ThrowIfNull(sourceName);

        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                MaxCharactersFromEntities = 0,
            };
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            doc = XDocument.Load(reader, LoadOptions.None);
        }
        catch (XmlException e)
        {
            throw new SvgArtException($"Art file '{sourceName}' is not well-formed XML (line {e.LineNumber}, column {e.LinePosition}): {e.Message}", e);
        }

        XElement root = doc.Root ?? throw new SvgArtException($"Art file '{sourceName}' has no root element.");
        if (root.Name.LocalName != "svg")
            throw new SvgArtException($"Art file '{sourceName}' has root <{root.Name.LocalName}>, expected <svg>.");

        (float vx, float vy, float vw, float vh) = ReadViewBox(root, sourceName);

        var ids = new List<string>();
        foreach (XElement child in root.Elements())
        {
            if (child.Name.LocalName != "g" || child.Name.Namespace != root.Name.Namespace)
                continue;
            string? id = (string?)child.Attribute("id");
            if (string.IsNullOrEmpty(id))
                continue;
            if (ids.Contains(id, StringComparer.Ordinal))
                throw new SvgArtException($"Art file '{sourceName}' has two top-level groups with id '{id}'.");
            ids.Add(id);
        }

        return new SvgArt(doc, sourceName, vx, vy, vw, vh, ids);
    }

    /// <summary>Renders the whole picture at <paramref name="scale"/> pixels per user unit, cropped to its drawn pixels plus a 2 px margin.</summary>
    public RasterImage Render(float scale) => RenderDocument(new XDocument(_document), scale, "the whole picture");

    /// <summary>Renders the whole canvas uncropped: ceil(width·scale) × ceil(height·scale) pixels, origin at the viewBox corner.</summary>
    public RasterImage RenderFull(float scale) => RenderDocument(new XDocument(_document), scale, "the whole picture", crop: false);

    /// <summary>
    /// Renders one top-level group with every other painting element hidden. Definitions anywhere in
    /// the file (gradients, clip paths, use targets, also inside hidden groups) keep working.
    /// </summary>
    public RasterImage RenderGroup(string groupId, float scale)
    {
        ArgumentNullException.ThrowIfNull(groupId);
        if (!HasGroup(groupId))
        {
            string known = _groupIds.Count == 0 ? "none" : string.Join(", ", _groupIds);
            throw new SvgArtException($"Art file '{SourceName}' has no top-level group '{groupId}' (groups: {known}).");
        }

        var doc = new XDocument(_document);
        XElement root = doc.Root!;
        XNamespace ns = root.Name.Namespace;
        foreach (XElement child in root.Elements().ToList())
        {
            if (!PaintingElements.Contains(child.Name.LocalName))
                continue;
            bool isTarget = child.Name.LocalName == "g" && child.Name.Namespace == ns && (string?)child.Attribute("id") == groupId;
            if (!isTarget)
                child.ReplaceWith(new XElement(ns + "defs", child));
        }
        return RenderDocument(doc, scale, $"group '{groupId}'");
    }

    private RasterImage RenderDocument(XDocument doc, float scale, string what, bool crop = true)
    {
        if (!float.IsFinite(scale) || scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive finite number.");

        // Make one picture unit one viewBox unit whatever width/height the file declares.
        XElement root = doc.Root!;
        root.SetAttributeValue("width", Width.ToString(CultureInfo.InvariantCulture));
        root.SetAttributeValue("height", Height.ToString(CultureInfo.InvariantCulture));

        int pw = (int)Math.Ceiling(Width * scale - 1e-3);
        int ph = (int)Math.Ceiling(Height * scale - 1e-3);
        using SKBitmap bitmap = PixelCrop.NewBitmap(pw, ph, $"Art file '{SourceName}', {what}");

        try
        {
            using var svg = new SKSvg();
            SKPicture? picture = svg.FromSvg(doc.ToString(SaveOptions.DisableFormatting));
            if (picture is null)
                throw new SvgArtException($"Art file '{SourceName}': the SVG renderer produced no picture for {what}.");
            using var canvas = new SKCanvas(bitmap);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        catch (Exception e) when (e is not SvgArtException and not OutOfMemoryException)
        {
            throw new SvgArtException($"Art file '{SourceName}': rendering {what} failed: {e.Message}", e);
        }

        if (!crop)
            return new RasterImage(bitmap.Width, bitmap.Height, bitmap.Bytes, ViewBoxX, ViewBoxY, scale);
        return PixelCrop.Crop(bitmap, ViewBoxX, ViewBoxY, scale);
    }

    private static (float X, float Y, float W, float H) ReadViewBox(XElement root, string sourceName)
    {
        string? viewBox = (string?)root.Attribute("viewBox");
        if (viewBox is not null)
        {
            string[] parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4
                && TryNumber(parts[0], out float x) && TryNumber(parts[1], out float y)
                && TryNumber(parts[2], out float w) && TryNumber(parts[3], out float h)
                && w > 0 && h > 0)
            {
                return (x, y, w, h);
            }
            throw new SvgArtException($"Art file '{sourceName}' has an unusable viewBox \"{viewBox}\" (expected four numbers with positive width and height).");
        }

        if (TryLength((string?)root.Attribute("width"), out float width) && TryLength((string?)root.Attribute("height"), out float height))
            return (0, 0, width, height);
        throw new SvgArtException($"Art file '{sourceName}' has neither a viewBox nor a width and height in pixels.");
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryLength(string? s, out float value)
    {
        value = 0;
        if (s is null)
            return false;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal))
            s = s[..^2];
        return TryNumber(s, out value) && value > 0;
    }
}
