/*
 * Renders a small SVG figure whole and group by group, and checks that each part lands where the
 * file puts it. Load or Parse gives an SvgArt; Render and RenderGroup turn it into a RasterImage
 * whose origin and scale lead from pixels back to viewBox units, which is how nearly all positions
 * here are compared. The other tests cover files, group names and scales that must be refused, and
 * saving to PNG. Files are written to a temporary folder that belongs to a single test.
 */
using Lumo.Engine.Imaging;
using SkiaSharp;

namespace Lumo.Engine.Tests.Imaging;

public sealed class SvgArtTests : IDisposable
{
    // width/height say 2x on purpose: rendering is per viewBox unit whatever the file declares.
    // The body's clip path and the shape <use>d by "shadow" live inside the body group, so they must
    // keep working while body is hidden.
    private const string Figure = """
        <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink"
             viewBox="0 0 240 100" width="480" height="200">
          <defs>
            <linearGradient id="t-grad" x1="0" y1="0" x2="1" y2="0">
              <stop offset="0" stop-color="#ff0000"/><stop offset="1" stop-color="#0000ff"/>
            </linearGradient>
          </defs>
          <g id="back"><rect x="10" y="10" width="30" height="20" fill="#00ff00"/></g>
          <g id="body">
            <clipPath id="t-body-clip"><circle id="t-body-shape" cx="100" cy="50" r="30"/></clipPath>
            <circle cx="100" cy="50" r="30" fill="url(#t-grad)"/>
          </g>
          <g id="mud"><rect x="0" y="60" width="240" height="40" fill="#7a5230" clip-path="url(#t-body-clip)"/></g>
          <g><rect x="10" y="70" width="20" height="20" fill="#000000"/></g>
          <g id="eyes"><circle cx="90" cy="45" r="5" fill="#ffffff"/></g>
          <g id="shadow"><use xlink:href="#t-body-shape" fill="#333333" transform="translate(100 0)"/></g>
        </svg>
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and tests
    /// can't meet in a file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lumo-svgart-" + Guid.NewGuid().ToString("N"));

    public SvgArtTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path, which the tests on bad files look for in the error message.
    /// </summary>
    private string Write(string name, string content)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, content);
        return path;
    }

    private SvgArt LoadFigure() => SvgArt.Load(Write("Figure.svg", Figure));

    [Fact]
    public void Lists_named_top_level_groups_in_document_order()
    {
        SvgArt art = LoadFigure();

        // The group without an id is left out, and so are ids deeper down, such as the clip path
        // and circle in body.
        Assert.Equal(new[] { "back", "body", "mud", "eyes", "shadow" }, art.GroupIds);
        // The size is that of the viewBox, not the 480 x 200 the file declares.
        Assert.Equal((0f, 0f, 240f, 100f), (art.ViewBoxX, art.ViewBoxY, art.Width, art.Height));
    }

    /// <summary>
    /// The bounds follow from the shapes in viewBox units and stay the same at any scale. For mud,
    /// the rectangle starts at y 60, 10 below the centre of the circle of radius 30, where half the
    /// width is sqrt(900 - 100) = 28.3, so it spans 71.7 to 128.3 and ends with the circle at 80.
    /// The shadow is the circle of body moved 100 to the right: 170 to 230.
    /// </summary>
    [Theory]
    [InlineData("back", 1f, 10, 10, 40, 30)]
    [InlineData("body", 1f, 70, 20, 130, 80)]
    [InlineData("body", 2.5f, 70, 20, 130, 80)]
    [InlineData("mud", 2f, 71.7f, 60, 128.3f, 80)] // clipped to the hidden body's circle
    [InlineData("eyes", 3f, 85, 40, 95, 50)]
    [InlineData("shadow", 1.5f, 170, 20, 230, 80)] // <use> of a shape inside the hidden body
    public void Group_renders_alone_inside_its_bounds(string group, float scale, float left, float top, float right, float bottom)
    {
        RasterImage image = LoadFigure().RenderGroup(group, scale);

        Assert.Equal(scale, image.Scale);
        SKRect drawn = Pixels.DrawnBounds(image);
        // About one pixel in viewBox units plus a little for soft edges: 0.605 at scale 2.
        float tolerance = 1.01f / scale + 0.1f;
        Assert.InRange(drawn.Left, left - tolerance, left + tolerance);
        Assert.InRange(drawn.Top, top - tolerance, top + tolerance);
        Assert.InRange(drawn.Right, right - tolerance, right + tolerance);
        Assert.InRange(drawn.Bottom, bottom - tolerance, bottom + tolerance);
        // The image keeps a margin of exactly two empty pixels around the paint. For back at scale
        // 1 the paint starts at 10, so the origin is 8.
        Assert.Equal(drawn.Left - 2 / scale, image.OriginX, 0.001f);
        Assert.Equal(drawn.Bottom + 2 / scale, image.OriginY + image.SourceHeight, 0.001f);
    }

    /// <summary>
    /// At each point the named group is the topmost paint and opaque, so the whole picture shows
    /// nothing else there.
    /// </summary>
    [Theory]
    [InlineData("back", 25, 20)]
    [InlineData("body", 110, 35)]
    [InlineData("mud", 100, 70)]
    [InlineData("eyes", 90, 45)]
    [InlineData("shadow", 200, 50)]
    public void Group_drawn_at_its_origin_matches_the_whole_picture(string group, float x, float y)
    {
        SvgArt art = LoadFigure();
        const float Scale = 2f;

        RasterImage whole = art.Render(Scale);
        RasterImage part = art.RenderGroup(group, Scale);

        // Same pixel grid: the offset between the two images is a whole number of pixels.
        float dx = (part.OriginX - whole.OriginX) * Scale, dy = (part.OriginY - whole.OriginY) * Scale;
        // With a fraction left over, edges and gradients would be sampled at other places in the
        // two images, and the exact comparison below would fail.
        Assert.Equal(MathF.Round(dx), dx, 0.001f);
        Assert.Equal(MathF.Round(dy), dy, 0.001f);
        // The same viewBox point as a pixel in each image: take off the origin, then scale.
        int px = (int)((x - part.OriginX) * Scale), py = (int)((y - part.OriginY) * Scale);
        int wx = (int)((x - whole.OriginX) * Scale), wy = (int)((y - whole.OriginY) * Scale);
        // Makes sure there is paint, as two empty images would match as well.
        Assert.Equal(255, whole.GetPixel(wx, wy).A);
        // A block of 5 x 5 pixels, so a shift by a single pixel can show up in the gradient of
        // body.
        for (int oy = -2; oy <= 2; oy++)
            for (int ox = -2; ox <= 2; ox++)
                Assert.Equal(whole.GetPixel(wx + ox, wy + oy), part.GetPixel(px + ox, py + oy));
    }

    [Fact]
    public void Gradient_from_defs_still_fills_a_group_rendered_alone()
    {
        RasterImage body = LoadFigure().RenderGroup("body", 1f);

        // The gradient runs over the width of the circle, 70 to 130. At 75 it is 5 / 60 of the way
        // from red to blue, so red is about 234 and blue about 21; at 125 it is the other way
        // round.
        var left = body.GetPixel((int)(75 - body.OriginX), (int)(50 - body.OriginY));
        var right = body.GetPixel((int)(125 - body.OriginX), (int)(50 - body.OriginY));
        Assert.True(left.R > 180 && left.B < 80, $"left of the body is {left}");
        Assert.True(right.B > 180 && right.R < 80, $"right of the body is {right}");
    }

    [Fact]
    public void Whole_picture_includes_unnamed_groups()
    {
        RasterImage whole = LoadFigure().Render(1f);

        // Inside the black rectangle of the group without an id. The mud also spans this height
        // but is clipped to the circle of body, so it doesn't cover the spot.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), whole.GetPixel((int)(20 - whole.OriginX), (int)(80 - whole.OriginY)));
        SKRect drawn = Pixels.DrawnBounds(whole);
        Assert.Equal(10, drawn.Left, 0.5f);
        // The right edge of the shadow, 200 + 30; the image is measured by its paint, not by the
        // 240 of the viewBox.
        Assert.Equal(230, drawn.Right, 0.5f);
    }

    [Fact]
    public void Origin_is_in_viewbox_units_when_the_viewbox_does_not_start_at_zero()
    {
        SvgArt art = SvgArt.Parse("""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="-50 -50 100 100">
              <g id="dot"><circle cx="0" cy="0" r="20" fill="#123456"/></g>
              <g id="corner"><rect x="-50" y="-50" width="10" height="10" fill="#654321"/></g>
            </svg>
            """, "offset.svg");

        SKRect dot = Pixels.DrawnBounds(art.RenderGroup("dot", 2f));
        SKRect corner = Pixels.DrawnBounds(art.RenderGroup("corner", 2f));

        Assert.Equal(-20, dot.Left, 0.6f);
        Assert.Equal(20, dot.Bottom, 0.6f);
        // Compared without tolerance, since the edges of the rectangle fall on whole pixels at
        // scale 2. It also touches the corner of the viewBox and must not be cut there.
        Assert.Equal(new SKRect(-50, -50, -40, -40), corner);
    }

    [Fact]
    public void Missing_group_names_the_file_and_the_group()
    {
        SvgArt art = LoadFigure();

        var e = Assert.Throws<SvgArtException>(() => art.RenderGroup("nose", 1f));

        Assert.Contains("Figure.svg", e.Message);
        Assert.Contains("'nose'", e.Message);
        // The message lists the groups there are, so a misspelt name can be put right from it.
        Assert.Contains("back, body, mud, eyes, shadow", e.Message);
    }

    /// <summary>
    /// In order: tags left open, an empty file, another root element, a viewBox of no width, one
    /// with a word for a number, a percentage as the only size, and an id used twice, which would
    /// leave unclear which group to render.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><g id=\"a\">", "not well-formed")]
    [InlineData("", "not well-formed")]
    [InlineData("<html/>", "expected <svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 0 10\"/>", "viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 ten 10\"/>", "viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"50%\"/>", "neither a viewBox")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><g id=\"a\"/><g id=\"a\"/></svg>", "two top-level groups with id 'a'")]
    public void Bad_file_gives_a_clear_exception(string content, string expected)
    {
        string path = Write("Bad.svg", content);

        var e = Assert.Throws<SvgArtException>(() => SvgArt.Load(path));

        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Missing_file_gives_a_clear_exception()
    {
        string path = Path.Combine(_dir, "Nowhere.svg");

        // Throws wants the exact type, so the file system's own exception must not come through.
        var e = Assert.Throws<SvgArtException>(() => SvgArt.Load(path));

        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// NaN needs a case of its own because each comparison with it is false, so a check for scale
    /// &lt;= 0 would let it by. At 1000 the body, 60 units wide, would take 60,000 pixels a side.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(1000f)]
    public void Unusable_scale_is_refused(float scale)
    {
        SvgArt art = LoadFigure();

        Assert.Throws<ArgumentOutOfRangeException>(() => art.RenderGroup("body", scale));
    }

    [Fact]
    public void Saved_png_decodes_to_the_same_pixels()
    {
        RasterImage image = LoadFigure().RenderGroup("body", 1f);
        // The folder "out" doesn't exist yet, so SavePng has to create it.
        string path = Path.Combine(_dir, "out", "body.png");

        image.SavePng(path);

        using SKBitmap decoded = SKBitmap.Decode(path).Copy(SKColorType.Rgba8888);
        Assert.Equal((image.Width, image.Height), (decoded.Width, decoded.Height));
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                SKColor c = decoded.GetPixel(x, y); // straight alpha
                var (r, g, b, a) = image.GetPixel(x, y); // premultiplied
                Assert.Equal(a, c.Alpha);
                // Opaque pixels are the same in both forms and must match exactly. The rest are
                // multiplied by alpha first: a straight red of 200 at alpha 128 becomes 100.
                // Rounding may cost up to 2, and below alpha 64 only the alpha is compared, as too
                // few colour steps are left.
                if (a == 255)
                    Assert.Equal((r, g, b), (c.Red, c.Green, c.Blue));
                else if (a >= 64)
                    Assert.InRange(c.Red * a / 255 - r, -2, 2);
            }
        }
    }
}
