/*
 * Measures where a rendered image has paint, so that tests can compare it with the coordinates of
 * its source.
 */
using Lumo.Engine.Imaging;
using SkiaSharp;

namespace Lumo.Engine.Tests.Imaging;

internal static class Pixels
{
    /// <summary>The box of the non-transparent pixels, in source units.</summary>
    public static SKRect DrawnBounds(RasterImage image)
    {
        // Start values that any painted pixel replaces; if maxX is still -1 after the loops, the
        // image was empty.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (image.GetPixel(x, y).A == 0)
                    continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }
        Assert.True(maxX >= 0, "nothing was drawn");
        float s = image.Scale;
        // The + 1 takes in the full width of the last pixel. At scale 2 and origin 10, columns 2
        // to 21 give 10 + 2 / 2 = 11 to 10 + 22 / 2 = 21.
        return new SKRect(image.OriginX + minX / s, image.OriginY + minY / s, image.OriginX + (maxX + 1) / s, image.OriginY + (maxY + 1) / s);
    }
}
