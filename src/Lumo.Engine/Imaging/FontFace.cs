using System.Runtime.InteropServices;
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
    private readonly NativeFontData _data;

    private FontFace(string path, SKTypeface typeface, NativeFontData data, HB.Blob blob, HB.Face face, HB.Font font)
    {
        Path = path;
        Typeface = typeface;
        _data = data;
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

    /// <summary>The font bytes HarfBuzz reads from.</summary>
    internal ReadOnlySpan<byte> ShaperData => _blob.AsSpan();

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
        NativeFontData? data = null;
        HB.Blob? blob = null;
        HB.Face? face = null;
        try
        {
            using (SKData skData = SKData.CreateCopy(bytes))
                typeface = SKTypeface.FromData(skData);
            if (typeface is null)
                throw new InvalidDataException($"'{path}' is not a font Skia can read.");
            // Not Blob.FromStream: in HarfBuzzSharp 14.4 it keeps a pointer into a managed array it
            // does not keep alive, so once the GC reuses that memory HarfBuzz shapes from garbage
            // and crashes. HarfBuzz gets native memory we own and free after the face is gone.
            data = new NativeFontData(bytes);
            blob = new HB.Blob(data.Pointer, data.Length, HB.MemoryMode.ReadOnly);
            blob.MakeImmutable();
            face = new HB.Face(blob, 0);
            if (face.UnitsPerEm <= 0 || face.GlyphCount == 0)
                throw new InvalidDataException($"'{path}' is not a font HarfBuzz can read.");
            var font = new HB.Font(face);
            font.SetFunctionsOpenType();
            return new FontFace(path, typeface, data, blob, face, font);
        }
        catch
        {
            face?.Dispose();
            blob?.Dispose();
            data?.Dispose();
            typeface?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        _data.Dispose();
        Typeface.Dispose();
    }

    private sealed unsafe class NativeFontData : IDisposable
    {
        public NativeFontData(byte[] bytes)
        {
            Length = bytes.Length;
            Pointer = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)Pointer, bytes.Length));
        }

        public IntPtr Pointer { get; private set; }
        public int Length { get; }

        public void Dispose()
        {
            if (Pointer == IntPtr.Zero)
                return;
            NativeMemory.Free((void*)Pointer);
            Pointer = IntPtr.Zero;
        }
    }
}
