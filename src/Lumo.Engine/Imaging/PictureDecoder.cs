using SkiaSharp;

// The scores server compiles this file too, as its own internal copy under a name of its own (its tests see both).
#if LUMO_SERVER
namespace Lumo.Server.Imaging;
#else
namespace Lumo.Engine.Imaging;
#endif

/// <summary>Limits a picture from outside must keep before any of its pixels are decoded.</summary>
#if LUMO_SERVER
internal
#else
public
#endif
sealed record PictureLimits
{
    public int MaxBytes { get; init; } = 4 * 1024 * 1024;
    public int MaxSide { get; init; } = 4096;
    public long MaxPixels { get; init; } = 2048L * 2048;
}

/// <summary>
/// Decodes PNG and JPEG pictures that come from outside (a server, a saved file). The header is read
/// first and the size checked against the limits, so a small file that claims a huge picture never gets
/// its pixel buffer; only those two formats are read, and a broken or cut file is a refusal, not a crash.
/// </summary>
#if LUMO_SERVER
internal
#else
public
#endif
static class PictureDecoder
{
    public static bool TryDecode(ReadOnlySpan<byte> bytes, PictureLimits limits, out RasterImage? image, out string problem)
    {
        image = null;
        if (bytes.Length == 0) { problem = "no bytes"; return false; }
        if (bytes.Length > limits.MaxBytes) { problem = $"{bytes.Length} bytes, more than {limits.MaxBytes}"; return false; }
        if (!IsPng(bytes) && !IsJpeg(bytes)) { problem = "not a PNG or JPEG picture"; return false; }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) { problem = "the picture's header does not read"; return false; }
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > limits.MaxSide || h > limits.MaxSide || (long)w * h > limits.MaxPixels)
        {
            problem = $"{w}x{h} pixels, beyond {limits.MaxSide} a side or {limits.MaxPixels} in all";
            return false;
        }
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[checked(w * h * 4)];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                // A cut file is refused too: half a picture with a transparent rest is not what was sent.
                if (result != SKCodecResult.Success)
                {
                    problem = $"the picture does not decode ({result})";
                    return false;
                }
            }
        }
        image = new RasterImage(w, h, pixels, 0, 0, 1);
        problem = "";
        return true;
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}
