using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Lumo.Engine.Imaging;

/// <summary>
/// One font file, read once: the Skia typeface draws, the HarfBuzz font shapes. HarfBuzz works in
/// font units (its scale is left at units-per-em); layout converts with Size / UnitsPerEm.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;

    private FontFace(string path, SKTypeface typeface, HB.Blob blob, HB.Face face, HB.Font font)
    {
        Path = path;
        Typeface = typeface;
        _blob = blob;
        _face = face;
        Shaper = font;
        UnitsPerEm = face.UnitsPerEm;
        if (font.TryGetHorizontalFontExtents(out HB.FontExtents extents))
        {
            Ascender = extents.Ascender;
            Descender = -extents.Descender;
        }
        else
        {
            Ascender = UnitsPerEm * 0.8f;
            Descender = UnitsPerEm * 0.2f;
        }
    }

    public string Path { get; }
    public SKTypeface Typeface { get; }
    public HB.Font Shaper { get; }
    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline up to the font's ascender line, font units.</summary>
    public float Ascender { get; }

    /// <summary>Distance from the baseline down to the descender line, font units (positive).</summary>
    public float Descender { get; }

    public static FontFace Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"Cannot read font file '{path}': {e.Message}", path, e);
        }

        SKTypeface? typeface = null;
        HB.Blob? blob = null;
        HB.Face? face = null;
        try
        {
            using (SKData data = SKData.CreateCopy(bytes))
                typeface = SKTypeface.FromData(data);
            if (typeface is null)
                throw new InvalidDataException($"'{path}' is not a font Skia can read.");
            blob = HB.Blob.FromStream(new MemoryStream(bytes, writable: false));
            blob.MakeImmutable();
            face = new HB.Face(blob, 0);
            if (face.UnitsPerEm <= 0 || face.GlyphCount == 0)
                throw new InvalidDataException($"'{path}' is not a font HarfBuzz can read.");
            var font = new HB.Font(face);
            font.SetFunctionsOpenType();
            return new FontFace(path, typeface, blob, face, font);
        }
        catch
        {
            face?.Dispose();
            blob?.Dispose();
            typeface?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
