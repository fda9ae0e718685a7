using System.Buffers.Binary;
using Lumo.Engine.Imaging;
using SkiaSharp;

namespace Lumo.Engine.Tests.Imaging;

/// <summary>Pictures from outside: the two formats read, everything else refused before its pixels are made.</summary>
public class PictureDecoderTests
{
    private static byte[] Encode(SKEncodedImageFormat format, int w, int h)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(new SKColor(200, 40, 20));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>A PNG whose header claims a picture far too big to hold; the rest of the file is one empty row.</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        // The real picture is 1 x 1, so the file stays tiny whatever size it claims.
        var png = Encode(SKEncodedImageFormat.Png, 1, 1);
        // IHDR follows the 8-byte signature: length, type, width, height, ... then its CRC over type and data.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The CRC covers 17 bytes from offset 12, 4 of type and 13 of data, and is stored right
        // after them at 29. Left stale, it would make the header itself damaged, and the size
        // might not be what gets the file refused.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit from the lowest: start with all ones, invert at
    /// the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void A_png_and_a_jpeg_decode_to_their_own_size_and_colour()
    {
        foreach (var format in new[] { SKEncodedImageFormat.Png, SKEncodedImageFormat.Jpeg })
        {
            Assert.True(PictureDecoder.TryDecode(Encode(format, 7, 5), new PictureLimits(), out var image, out var problem), problem);
            Assert.Equal((7, 5), (image!.Width, image.Height));
            // The middle pixel of 7 x 5. JPEG is lossy, so each channel may be off by up to 7.
            var (r, g, b, a) = image.GetPixel(3, 2);
            Assert.True(Math.Abs(r - 200) < 8 && Math.Abs(g - 40) < 8 && Math.Abs(b - 20) < 8 && a == 255, $"{format}: {r} {g} {b} {a}");
        }
    }

    /// <summary>
    /// The last text of each row is a piece of the expected reason. The GIF is a PNG with its first
    /// six bytes swapped for a GIF signature. 5000 x 1 has few pixels, so it is the length of the
    /// side that counts. Sixty bytes hold the signature (8) and the whole header chunk (25), so the
    /// size can be read and the failure comes later. The last row is a good PNG followed by
    /// MaxBytes zeros, which puts it over the limit by the length of the PNG.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], "no bytes" },
        { "a web page", "<html>502</html>"u8.ToArray(), "not a PNG or JPEG" },
        { "a GIF", Encode(SKEncodedImageFormat.Png, 2, 2) is var p ? [(byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', .. p[6..]] : [], "not a PNG or JPEG" },
        { "a header claiming 100000 x 100000", PngClaiming(100_000, 100_000), "beyond" },
        { "a side over the limit", PngClaiming(5000, 1), "beyond" },
        { "cut after its header", Encode(SKEncodedImageFormat.Png, 64, 64)[..60], "does not" },
        { "over the byte limit", [.. Encode(SKEncodedImageFormat.Png, 2, 2), .. new byte[new PictureLimits().MaxBytes]], "more than" },
    };

    // Rows hold megabytes of bytes: enumerated at discovery they would be serialised into every test list.
    [Theory]
    [MemberData(nameof(Refused), DisableDiscoveryEnumeration = true)]
    public void Anything_else_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(PictureDecoder.TryDecode(bytes, new PictureLimits(), out var image, out var problem), what);
        Assert.Null(image);
        Assert.Contains(reason, problem);
    }
}
