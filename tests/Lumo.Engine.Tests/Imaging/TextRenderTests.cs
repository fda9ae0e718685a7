/*
 * Renders short strings and reads the RGBA bytes back to check them against the layout they came
 * from. Layout coordinates are unscaled units while an image is made of pixels, so comparing the
 * two means dividing pixel amounts by the scale. The tests share one rasterizer, held by the class
 * fixture, and call it either in two steps, Layout then Render, or with the string directly.
 */
using Lumo.Engine.Imaging;
using SkiaSharp;

namespace Lumo.Engine.Tests.Imaging;

public sealed class TextRenderTests(FontsFixture fonts) : IClassFixture<FontsFixture>
{
    private readonly TextRasterizer _raster = fonts.Raster;
    private static readonly TextStyle Style = new() { Size = 40 };

    /// <summary>
    /// Unions the ink boxes of the layout's glyphs, in layout units. Empty boxes are dropped first
    /// because a union would stretch to their coordinates. Aggregate has no seed and throws on an
    /// empty list, so the layout must hold at least one glyph with ink.
    /// </summary>
    private SKRect InkOf(TextLayout layout)
    {
        var boxes = layout.Lines.SelectMany(l => l.Runs).SelectMany(r => r.Glyphs)
            .Select(g => _raster.GlyphInkBounds(layout, g)).Where(b => !b.IsEmpty).ToList();
        return boxes.Aggregate(SKRect.Union);
    }

    [Theory]
    [InlineData("سیب apple\nتوت\u200Cفرنگی بِسْمِ", TextAlignment.Center, 1f)]
    [InlineData("سیب apple\nتوت\u200Cفرنگی بِسْمِ", TextAlignment.Right, 2f)]
    [InlineData("۱۲ سکه", TextAlignment.Left, 0.75f)]
    public void Image_origin_puts_the_pixels_where_the_layout_has_the_glyphs(string text, TextAlignment alignment, float scale)
    {
        TextLayout layout = _raster.Layout(text, Style with { Alignment = alignment, MaxWidth = 500 });

        RasterImage image = _raster.Render(layout, scale);

        Assert.Equal(scale, image.Scale);
        SKRect ink = InkOf(layout), drawn = Pixels.DrawnBounds(image);
        // About one pixel expressed in layout units, to absorb antialiasing and rounding: 0.505 at
        // scale 2, about 1.35 at scale 0.75.
        float tolerance = 1.01f / scale;
        Assert.InRange(drawn.Left, ink.Left - tolerance, ink.Left + tolerance);
        Assert.InRange(drawn.Right, ink.Right - tolerance, ink.Right + tolerance);
        Assert.InRange(drawn.Top, ink.Top - tolerance, ink.Top + tolerance);
        Assert.InRange(drawn.Bottom, ink.Bottom - tolerance, ink.Bottom + tolerance);
        // Exactly the 2 px margin around the drawn pixels.
        Assert.Equal(drawn.Left - 2 / scale, image.OriginX, 0.001f);
        // The margin is counted in pixels, so it is divided by the scale: 2 px are 1 layout unit
        // at scale 2.
        Assert.Equal(drawn.Top - 2 / scale, image.OriginY, 0.001f);
        Assert.Equal(drawn.Right + 2 / scale, image.OriginX + image.SourceWidth, 0.001f);
    }

    [Fact]
    public void Pixels_are_premultiplied_in_the_text_colour()
    {
        var style = Style with { Color = new RgbaColor(255, 128, 0, 128) };

        RasterImage image = _raster.Render("سیب", style, 2f);

        int maxAlpha = 0;
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            byte r = image.Pixels[i], g = image.Pixels[i + 1], b = image.Pixels[i + 2], a = image.Pixels[i + 3];
            Assert.True(r <= a && g <= a && b <= a, $"pixel {i / 4} ({r},{g},{b},{a}) is not premultiplied");
            maxAlpha = Math.Max(maxAlpha, a);
            if (a == 128)
            {
                // Fully covered pixel: colour times alpha.
                Assert.Equal(128, r);
                // 128 × 128 / 255 is about 64.25, with a little rounding allowed either way.
                Assert.InRange(g, 63, 65);
                Assert.Equal(0, b);
            }
        }
        // Also proves that the loop met a pixel of alpha 128, so the colour checks above did run.
        Assert.Equal(128, maxAlpha);
    }

    [Fact]
    public void Outline_surrounds_the_fill()
    {
        var plain = Style with { Color = RgbaColor.White };
        var outlined = plain with { OutlineColor = new RgbaColor(255, 0, 0), OutlineWidth = 4 };

        RasterImage a = _raster.Render("سیب", plain, 1f);
        RasterImage b = _raster.Render("سیب", outlined, 1f);

        // An outline of 4 on both sides adds about 8 pixels at scale 1.
        Assert.InRange(b.Width - a.Width, 6, 10);
        Assert.InRange(b.Height - a.Height, 6, 10);
        int red = 0, white = 0;
        for (int i = 0; i < b.Pixels.Length; i += 4)
        {
            if (b.Pixels[i + 3] != 255)
                continue;
            if (b.Pixels[i] == 255 && b.Pixels[i + 1] < 10)
                red++;
            else if (b.Pixels[i + 1] == 255)
                white++;
        }
        Assert.True(red > 100 && white > 100, $"red {red}, white {white}");
        // The fill is not hidden under the outline: the plain glyph's solid pixels are still white.
        int solid = 0, kept = 0;
        // Origins are in layout units, so their difference times the scale is the pixel shift from
        // the plain image to the outlined one. If the outlined image starts 4 units further left,
        // dx is 4.
        int dx = (int)MathF.Round((a.OriginX - b.OriginX) * a.Scale), dy = (int)MathF.Round((a.OriginY - b.OriginY) * a.Scale);
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if (a.GetPixel(x, y).A != 255)
                    continue;
                solid++;
                if (b.GetPixel(x + dx, y + dy) == (255, 255, 255, 255))
                    kept++;
            }
        }
        // Strictly greater, so a plain image without solid pixels fails as 0 > 0.
        Assert.True(kept > solid * 0.9, $"{kept} of {solid} solid fill pixels kept");
    }

    [Fact]
    public void Bold_draws_heavier_strokes()
    {
        static long Ink(RasterImage image)
        {
            long sum = 0;
            for (int i = 3; i < image.Pixels.Length; i += 4)
                sum += image.Pixels[i];
            return sum;
        }

        long regular = Ink(_raster.Render("سیب apple", Style));
        long bold = Ink(_raster.Render("سیب apple", Style with { Bold = true }));

        Assert.True(bold > regular * 1.2, $"bold ink {bold} vs regular {regular}");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u200C")]
    public void Nothing_to_draw_gives_one_transparent_pixel(string text)
    {
        RasterImage image = _raster.Render(text, Style, 2f);

        Assert.Equal((1, 1), (image.Width, image.Height));
        Assert.Equal((0, 0, 0, 0), image.GetPixel(0, 0));
    }

    [Fact]
    public void Layout_from_another_rasterizer_is_refused()
    {
        // The layout is valid for the rasterizer that made it; handing it to a different instance
        // must throw instead of drawing.
        using var other = new TextRasterizer(FontsFixture.Folder);
        TextLayout layout = other.Layout("سیب", Style);

        Assert.Throws<ArgumentException>(() => _raster.Render(layout));
    }
}
