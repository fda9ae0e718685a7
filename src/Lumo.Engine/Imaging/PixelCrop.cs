using SkiaSharp;

namespace Lumo.Engine.Imaging;

internal static class PixelCrop
{
    /// <summary>Margin kept around the drawn pixels so bilinear sampling at the edges fades to transparent.</summary>
    public const int Margin = 2;

    /// <summary>
    /// Crops a premultiplied RGBA bitmap to its non-transparent pixels plus <see cref="Margin"/>.
    /// The bitmap's pixel (0, 0) lies at source (baseX, baseY); whole pixels are cut so the result
    /// stays on the same pixel grid as anything else rendered at this scale from the same base.
    /// </summary>
    public static RasterImage Crop(SKBitmap bitmap, float baseX, float baseY, float scale)
    {
        int w = bitmap.Width, h = bitmap.Height;
        int rowBytes = bitmap.RowBytes;
        ReadOnlySpan<byte> src = bitmap.GetPixelSpan();

        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < h; y++)
        {
            ReadOnlySpan<byte> row = src.Slice(y * rowBytes, w * 4);
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
            {
                if (row[x * 4 + 3] != 0)
                {
                    first = x;
                    break;
                }
            }
            if (first < 0)
                continue;
            for (int x = w - 1; x >= first; x--)
            {
                if (row[x * 4 + 3] != 0)
                {
                    last = x;
                    break;
                }
            }
            if (y < minY) minY = y;
            maxY = y;
            if (first < minX) minX = first;
            if (last > maxX) maxX = last;
        }

        if (maxY < 0)
            return RasterImage.Blank(baseX, baseY, scale);

        int left = minX - Margin, top = minY - Margin;
        int outW = maxX - minX + 1 + 2 * Margin, outH = maxY - minY + 1 + 2 * Margin;
        var pixels = new byte[outW * outH * 4];
        for (int y = minY; y <= maxY; y++)
        {
            src.Slice(y * rowBytes + minX * 4, (maxX - minX + 1) * 4)
               .CopyTo(pixels.AsSpan(((y - top) * outW + Margin) * 4));
        }
        return new RasterImage(outW, outH, pixels, baseX + left / scale, baseY + top / scale, scale);
    }

    /// <summary>Largest bitmap side we agree to allocate; beyond this a scale is surely a mistake.</summary>
    public const int MaxSide = 16384;

    public static SKBitmap NewBitmap(int width, int height, string what)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"{what}: a {width}x{height} pixel canvas is out of range (1..{MaxSide} per side); check the scale.");
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }
}
