using SkiaSharp;

// The scores server compiles this file too, as its own internal copy under a name of its own (its tests see both).
#if LUMO_SERVER
namespace Lumo.Server.Imaging;
#else
namespace Lumo.Engine.Imaging;
#endif

/// <summary>
/// A rasterised picture: premultiplied RGBA8888 pixels, row-major, top row first, in the layout
/// Texture2D.SetData expects. It remembers where it came from so that pieces rendered separately
/// can be put back together: the top-left pixel sits at (<see cref="OriginX"/>, <see cref="OriginY"/>)
/// in the source's coordinates (SVG user units, or reference pixels of a text layout), and one
/// source unit spans <see cref="Scale"/> pixels.
/// </summary>
#if LUMO_SERVER
internal
#else
public
#endif
sealed class RasterImage
{
    public RasterImage(int width, int height, byte[] pixels, float originX, float originY, float scale)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA, got {pixels.Length}.", nameof(pixels));
        if (!float.IsFinite(scale) || scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Scale must be a positive finite number.");
        Width = width;
        Height = height;
        Pixels = pixels;
        OriginX = originX;
        OriginY = originY;
        Scale = scale;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied RGBA8888, Width * Height * 4 bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>Source x of the left edge of the first pixel column.</summary>
    public float OriginX { get; }

    /// <summary>Source y of the top edge of the first pixel row.</summary>
    public float OriginY { get; }

    /// <summary>Pixels per source unit.</summary>
    public float Scale { get; }

    /// <summary>Size in source units: the image covers OriginX .. OriginX + SourceWidth.</summary>
    public float SourceWidth => Width / Scale;
    public float SourceHeight => Height / Scale;

    /// <summary>Premultiplied colour of one pixel.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y), $"({x}, {y}) is outside {Width}x{Height}.");
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var image = SKImage.FromPixelCopy(info, Pixels)
            ?? throw new InvalidOperationException("Skia could not wrap the pixel buffer.");
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("Skia could not encode the image as PNG.");
        return data.ToArray();
    }

    public void SavePng(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng());
    }

    /// <summary>A one-pixel transparent image, for sources that draw nothing (textures cannot be 0x0).</summary>
    internal static RasterImage Blank(float originX, float originY, float scale) =>
        new(1, 1, new byte[4], originX, originY, scale);
}
