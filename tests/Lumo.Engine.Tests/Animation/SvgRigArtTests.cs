/*
 * Draws real SVG groups and letters and checks that their boxes, textures and placement agree with
 * what is painted. The constructor builds a small asset root in a temporary folder, and xUnit
 * makes a new instance for each test case, so a resolution change in one does not reach another.
 * The tests measure a group, ask for its texture, then scan the opaque pixels and turn them back
 * into canvas units through the picture's area and density.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class SvgRigArtTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("rig-art-");
    private readonly AssetLibrary assets;

    public SvgRigArtTests()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "art", "t"));
        // A ring with a 10 px outline, and a square clipped to its left half: boxes must follow what is drawn.
        File.WriteAllText(Path.Combine(root.FullName, "art", "t", "shapes.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 256 256" width="256" height="256">
              <defs><clipPath id="shapes-half"><rect x="140" y="20" width="40" height="200"/></clipPath></defs>
              <g id="ring"><circle cx="80" cy="100" r="50" fill="#ff0000" stroke="#800000" stroke-width="10"/></g>
              <g id="half"><rect x="140" y="40" width="80" height="80" fill="#00ff00" clip-path="url(#shapes-half)"/></g>
            </svg>
            """);
        // The library looks under the temporary root, so the real fonts are copied there for the
        // letter tests to draw with.
        var fonts = Path.Combine(AssetLibrary.FindRoot(), "fonts");
        Directory.CreateDirectory(Path.Combine(root.FullName, "fonts"));
        foreach (var f in Directory.GetFiles(fonts, "*.ttf")) File.Copy(f, Path.Combine(root.FullName, "fonts", Path.GetFileName(f)));
        assets = new AssetLibrary(root.FullName);
    }

    public void Dispose()
    {
        // The library is let go first, so that it is finished with the files before their folder
        // is deleted.
        assets.Dispose();
        root.Delete(true);
    }

    /// <summary>
    /// Finds the box of pixels whose alpha, the fourth byte of each pixel, is above 128. Both ends
    /// are inclusive, so callers add 1 to x1 and y1 to get the far edge. With no such pixel the
    /// minimums stay at int.MaxValue and the maximums at -1.
    /// </summary>
    private static (int x0, int y0, int x1, int y1) Opaque(Texture t)
    {
        var (px, w, h, _) = t.Snapshot();
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            if (px[(y * w + x) * 4 + 3] > 128) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void Group_boxes_follow_the_drawn_outline_and_clip()
    {
        var layout = new SvgRigArt(assets).Measure("t/shapes");
        Assert.Equal(new Vector2(256, 256), layout.Size);
        var ring = layout.Find("ring")!;
        // Drawn from 25 to 135 (radius 50 plus half the outline); a quarter-size render knows it to 4 px, never less.
        Assert.InRange(ring.Bounds.X, 21, 25);
        Assert.InRange(ring.Bounds.XMax, 135, 139);
        Assert.InRange(ring.Bounds.Y, 41, 45);
        var half = layout.Find("half")!;
        Assert.InRange(half.Bounds.XMax, 180, 184);    // the clip ends the square at 180, not 220
        Assert.True(half.PaintArea.X <= half.Bounds.X && half.PaintArea.XMax >= half.Bounds.XMax);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.65f)]
    [InlineData(2f)]
    public void A_part_texture_lands_where_the_art_draws_it_at_any_density(float density)
    {
        var art = new SvgRigArt(assets);
        var ring = art.Measure("t/shapes").Find("ring")!;
        var pic = art.GroupTexture("t/shapes", "ring", ring.PaintArea, density);
        // Must come before Opaque, whose snapshot causes the pixels to be made; until then the
        // texture has a size but no picture.
        Assert.False(pic.Texture.HasPixels);
        Assert.True(pic.Area.X <= ring.PaintArea.X && pic.Area.XMax >= ring.PaintArea.XMax);
        // The area returned may be larger than the one asked for, but it has to match the
        // texture's width exactly, or converting pixels back to units would drift.
        Assert.Equal(pic.Area.Width * density, pic.Texture.Width, 0.01f);
        var (x0, y0, x1, y1) = Opaque(pic.Texture);
        // Opaque pixels, back in canvas units, span the ring's 25..135 × 45..155.
        Assert.InRange(pic.Area.X + x0 / density, 23, 28);
        Assert.InRange(pic.Area.X + (x1 + 1) / density, 132, 137);
        Assert.InRange(pic.Area.Y + y0 / density, 43, 48);
        Assert.InRange(pic.Area.Y + (y1 + 1) / density, 152, 157);
    }

    [Fact]
    public void Parts_and_letters_made_again_for_a_smaller_window_keep_their_place_and_only_their_pixels_shrink()
    {
        var art = new SvgRigArt(assets);
        var ring = art.Measure("t/shapes").Find("ring")!;
        var pic = art.GroupTexture("t/shapes", "ring", ring.PaintArea, 1f);
        var letter = art.Text(new TextPartStyle("W", 200, Color.White, Color.Black, 8, true), 1f).Texture;
        var (w, h, version, letterWidth) = (pic.Texture.Width, pic.Texture.Height, pic.Texture.Version, letter.Width);
        // Forces the pixels into being, so that the later HasPixels check shows they were dropped
        // and not merely never made.
        pic.Texture.GetPixels();

        // The result counts the textures that changed, here the ring and the letter. Width and
        // Height keep the nominal size that layout relies on, while PixelWidth and PixelHeight
        // follow the resolution.
        Assert.Equal(2, assets.SetResolution(0.5f));
        Assert.Equal((w, h, letterWidth), (pic.Texture.Width, pic.Texture.Height, letter.Width));
        Assert.Equal(version + 1, pic.Texture.Version);
        Assert.False(pic.Texture.HasPixels, "the old pixels are let go");
        Assert.Equal(((int)MathF.Round(w * 0.5f), (int)MathF.Round(h * 0.5f)), (pic.Texture.PixelWidth, pic.Texture.PixelHeight));
        Assert.InRange(letter.PixelWidth, letterWidth / 2 - 1, letterWidth / 2 + 1);
        // Still drawn where the art draws the ring: 25..135 across in canvas units, now two units a pixel.
        var (x0, _, x1, _) = Opaque(pic.Texture);
        Assert.InRange(pic.Area.X + x0 / 0.5f, 22, 29);
        Assert.InRange(pic.Area.X + (x1 + 1) / 0.5f, 131, 138);
        // A part made after the change is made small at once; the same resolution again changes nothing.
        Assert.Equal(0.5f, art.GroupTexture("t/shapes", "half", art.Measure("t/shapes").Find("half")!.PaintArea, 1f).Texture.Resolution);
        Assert.Equal(0, assets.SetResolution(0.5f));
        // Three now, because the half made in between is counted with the ring and the letter.
        Assert.Equal(3, assets.SetResolution(1f));
        Assert.Equal((w, h), (pic.Texture.PixelWidth, pic.Texture.PixelHeight));
    }

    [Theory]
    [InlineData("I")]
    [InlineData("W")]
    [InlineData("Q")]
    public void A_letter_is_centred_on_its_ink(string letter)
    {
        var pic = new SvgRigArt(assets).Text(new TextPartStyle(letter, 200, Color.White, Color.Black, 8, true), 1f);
        var (x0, y0, x1, y1) = Opaque(pic.Texture);
        // The density is 1, so pixels are units. As x1 is inclusive, ink from 10 to 109 has its
        // middle at (10 + 109 + 1) / 2 = 60. Adding the area's corner should bring that close to
        // (0, 0), the part's own origin.
        var centre = new Vector2(pic.Area.X + (x0 + x1 + 1) / 2f, pic.Area.Y + (y0 + y1 + 1) / 2f);
        Assert.True(centre.Length() < 3, $"{letter}: ink centre at {centre}");
        // Vazirmatn's bold capitals are about 0.72 em tall; the outline adds 8 px on each side, and nothing is cut off.
        Assert.True(y1 - y0 > 150, $"{letter}: only {y1 - y0} px tall");
        // At least one pixel without strong ink must remain on all four sides; ink reaching the
        // border could mean that the outline was cut.
        Assert.True(x0 > 0 && y0 > 0 && x1 < pic.Texture.Width - 1 && y1 < pic.Texture.Height - 1, $"{letter}: ink touches the texture's edge");
    }
}
