/*
 * Checks how the asset library turns vector art and sound files into shared sprites and clips.
 * Most tests take the library from a headless engine; one builds it straight on a temporary
 * folder. Sprites made from vectors start without pixels and are drawn by the first GetPixels, so
 * the tests look at HasPixels before they ask for bytes. Their logical size stays fixed while
 * SetResolution changes the pixel size underneath. The tests on memory depend on garbage
 * collection, so they create the objects to be dropped in separate methods that are not inlined.
 */
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class AssetLibraryTests
{
    [Fact]
    public void A_whole_svg_sprite_keeps_its_canvas_and_draws_only_when_asked()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var s = lib.Sprite("art/ui/icon-music", scale: 0.5f);
        Assert.Equal(64, s.Texture.Width);
        Assert.Equal(64, s.Texture.Height);
        // Must come before GetPixels, because that call is what draws the picture and fills the
        // bytes.
        Assert.False(s.Texture.HasPixels);
        var px = s.Texture.GetPixels();
        Assert.Equal(64 * 64 * 4, px.Length);
        // Pixels take four bytes with alpha last, so indexes 3, 7, 11 and so on are the alphas.
        // One above 200 proves that something nearly opaque was drawn, which the buffer length
        // alone would not show.
        Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a > 200);
        Assert.Same(s, lib.Sprite("art/ui/icon-music", scale: 0.5f));
    }

    [Fact]
    public void Pictures_from_vectors_follow_the_resolution_and_the_others_keep_their_pixels()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var whole = lib.Sprite("art/ui/icon-music", scale: 0.5f);
        var layer = lib.LayerSprite("art/ui/button-round", "shine", 0.5f);
        // Built from ready bytes (4 x 4 pixels x 4 bytes = 64), so there is no vector source to
        // draw it from again. That is why Resample answers false further down and the 64 bytes
        // stay.
        var label = new Texture("label", 4, 4, new byte[64]);
        // Taken before the resolution changes, so that the later comparison is with the old layout
        // size.
        var (size, worldSize) = ((whole.Texture.Width, whole.Texture.Height), whole.WorldSize);

        lib.SetResolution(0.5f);

        Assert.Equal(size, (whole.Texture.Width, whole.Texture.Height));
        Assert.Equal(worldSize, whole.WorldSize);
        // Width stays 64 while PixelWidth becomes 64 x 0.5 = 32. Layout reads the first, buffers
        // are sized by the second.
        Assert.Equal((32, 32), (whole.Texture.PixelWidth, whole.Texture.PixelHeight));
        Assert.Equal(32 * 32 * 4, whole.Texture.GetPixels().Length);
        // The integer division rounds an odd width up, and the tolerance of 1 accepts a rasteriser
        // that rounds the other way.
        Assert.Equal((layer.Texture.Width + 1) / 2, layer.Texture.PixelWidth, 1f);
        Assert.False(label.Resample(0.5f));
        Assert.Equal(64, label.GetPixels().Length);
        // The array has exactly the right length for the current 32 x 32 pixels, so the exception
        // is about the kind of picture: one drawn from vectors refuses painted pixels.
        Assert.Throws<InvalidOperationException>(() => whole.Texture.SetPixels(new byte[32 * 32 * 4]));

        // A copy to paint on: placed as the source, its pixels at the source's resolution and its own.
        var fresh = lib.Sprite("art/ui/icon-sfx", scale: 0.5f).Texture;
        var copy = Texture.CopyOf(fresh, "painted");
        // Copying leaves the source without stored pixels, even though the copy takes its pixel
        // size from it.
        Assert.False(fresh.HasPixels);
        Assert.Equal((fresh.Width, fresh.Height, fresh.PixelWidth, fresh.PixelHeight), (copy.Width, copy.Height, copy.PixelWidth, copy.PixelHeight));
        // One SetPixels raises the version by exactly one, so a change of pixels can be noticed by
        // comparing numbers.
        var version = copy.Version;
        copy.SetPixels(new byte[copy.PixelWidth * copy.PixelHeight * 4]);
        Assert.Equal(version + 1, copy.Version);
        // The copy was just painted with zeros. The source still shows opaque pixels, so the two
        // do not share a buffer.
        Assert.Contains(fresh.GetPixels().Where((_, i) => i % 4 == 3), a => a > 200);
        // The length must follow the pixel size. At resolution 0.5 the logical size asks for about
        // four times as many bytes, and that is rejected.
        Assert.Throws<ArgumentException>(() => copy.SetPixels(new byte[copy.Width * copy.Height * 4]));
    }

    [Fact]
    public void Pictures_from_vectors_let_go_leave_the_list_and_the_held_ones_still_follow_the_resolution()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        MakeAndDrop(lib, 1000);
        // The 1000 dropped pictures must be collected before the held ones are made, so that
        // adding new entries gives the library dead ones to clear out.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var held = Enumerable.Range(0, 300).Select(i => Make(lib, $"held{i}")).ToList();

        Assert.Equal(300, lib.LivePictures);
        // The bound is 2 x 300 + 256 = 856. Without any clearing the list would hold 1000 + 300 =
        // 1300 entries, so this fails if dead ones pile up.
        Assert.True(lib.PictureEntries <= 2 * 300 + 256, $"{lib.PictureEntries} entries for 300 pictures held");
        // The return value counts the pictures that followed the change, here just the living
        // ones. The pass also drops the remaining dead entries, which is why the list is exactly
        // 300 long afterwards.
        Assert.Equal(300, lib.SetResolution(0.5f));
        Assert.All(held, t => Assert.Equal((2, 2), (t.PixelWidth, t.PixelHeight)));
        Assert.Equal(300, lib.PictureEntries);

        // The first function gives the pixel size for a resolution and the second makes the bytes
        // for that size. At 1 the picture is 4 x 4, at 0.5 it is 2 x 2.
        static Texture Make(AssetLibrary lib, string name) => lib.Resampled(name, r => ((int)(4 * r), (int)(4 * r)), (_, w, h) => new byte[w * h * 4]);

        // Out of line: no local of the caller's frame keeps them alive.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void MakeAndDrop(AssetLibrary lib, int n)
        {
            for (var i = 0; i < n; i++) Make(lib, $"dropped{i}");
        }
    }

    [Fact]
    public void Each_new_picture_from_vectors_is_announced_once_before_its_pixels_are_made()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var created = new List<Texture>();
        lib.PictureCreated += t =>
        {
            // Checked inside the handler, since the promise is about the moment of the event: a
            // listener gets the texture while its drawing is still to be done.
            Assert.False(t.HasPixels);
            created.Add(t);
        };
        var whole = lib.Sprite("art/ui/icon-music", scale: 0.5f);
        var layer = lib.LayerSprite("art/ui/button-round", "shine", 0.5f);
        // These two requests repeat earlier ones and are answered with the existing sprites, so
        // they must not raise the event again.
        lib.Sprite("art/ui/icon-music", scale: 0.5f);
        lib.LayerSprite("art/ui/button-round", "shine", 0.5f);
        // Rasterised at once (its crop is only known after drawing): nothing left to make ahead.
        lib.GroupSprite("art/ui/button-round", "shine", 0.5f, 100f, 0, 0);

        // Compares the whole sequence, so an extra event, a missing one or a changed order fails.
        Assert.Equal(new[] { whole.Texture, layer.Texture }, created);
    }

    [Fact]
    public void A_group_sprite_puts_its_pivot_at_the_canvas_point()
    {
        using var host = new HeadlessHost();
        var (sprite, img) = AssetLibrary.Of(host.Engine).GroupSprite("art/items/sib", "body", 0.5f, 100, 256, 488);
        // The body stands on the base line: the pivot sits near the bottom of the cropped picture.
        Assert.InRange(sprite.Pivot.Y, -0.05f, 0.1f);
        Assert.InRange(sprite.Pivot.X, 0.3f, 0.7f);
        Assert.True(img.Width > 100 && img.Width < 256);
    }

    [Theory]
    // group asked for, then which of the two squares (left, right) the layer shows
    [InlineData("right", false, true)]
    [InlineData("left", true, false)]
    [InlineData("no-such-group", true, true)]
    public void A_layer_sprite_draws_one_group_where_it_sits_on_the_whole_canvas(string group, bool left, bool right)
    {
        using var dir = new Lumo.Engine.Tests.Services.TempDir();
        Directory.CreateDirectory(dir["art"]);
        // Two squares of 20 units sit at opposite ends of a 100 x 50 canvas: the left one covers x
        // 0 to 20, the right one x 80 to 100, both y 10 to 30. A layer cropped to its group or
        // moved would miss the sample points used below.
        File.WriteAllText(Path.Combine(dir["art"], "pair.svg"), """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 50" width="100" height="50">
              <g id="left"><rect x="0" y="10" width="20" height="20" fill="#f00"/></g>
              <g id="right"><rect x="80" y="10" width="20" height="20" fill="#00f"/></g>
            </svg>
            """);
        var lib = new AssetLibrary(dir.Path);

        // An unknown group name falls back to the whole drawing, which is why the third data row
        // expects both squares.
        var sprite = lib.LayerSprite("art/pair", group, 1f);

        Assert.Equal((100, 50), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.False(sprite.Texture.HasPixels);
        var px = sprite.Texture.GetPixels();
        // Rows are 100 pixels wide, so the point (10, 20) has its alpha at (20 x 100 + 10) x 4 + 3
        // = 8043.
        byte Alpha(int x, int y) => px[(y * 100 + x) * 4 + 3];
        Assert.Equal((left, right), (Alpha(10, 20) > 200, Alpha(90, 20) > 200));
        // The point halfway between the squares belongs to neither group, so it has to stay fully
        // transparent in all three cases.
        Assert.Equal(0, Alpha(50, 20));
        Assert.Same(sprite, lib.LayerSprite("art/pair", group, 1f));
    }

    [Fact]
    public void Missing_assets_are_logged_and_replaced_by_nothing_or_silence()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var s = lib.Sprite("art/ui/no-such-thing");
        var c = lib.Clip("sounds/no-such-sound");
        Assert.Equal(1, s.Texture.Width);
        Assert.True(c.Length > 0);
        // One error for each missing asset. It is counted before the existing click sound is
        // loaded.
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error));
        var click = lib.Clip("sounds/click");
        Assert.InRange(click.Length, 0.02f, 1f);
        Assert.Equal(44100, click.SampleRate);
    }

    [Theory]
    [InlineData("sounds/click.wav", "sounds/click")]
    [InlineData("sounds/click", "sounds/click.wav")]
    public void A_clip_has_one_name_however_it_was_asked_for(string first, string second)
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var a = lib.Clip(first);
        Assert.Same(a, lib.Clip(second));
        // The name is the path without its extension, whichever form was asked for first. Both
        // forms lead to that one entry.
        Assert.Equal("sounds/click", a.Name);
    }

    [Fact]
    public void Sounds_no_scene_asked_for_are_let_go_and_one_still_held_is_found_again()
    {
        using var host = new HeadlessHost();
        var lib = AssetLibrary.Of(host.Engine);
        var held = lib.Clip("sounds/click");
        var dropped = Dropped(lib);
        lib.ForgetUnusedSounds();
        // Asked for while the scene before ran: kept one more scene.
        Assert.Equal(0, lib.ForgetUnusedSounds());
        var kept = lib.Clip("voices/en/Ananas");
        // Counts the clips let go: the click and the dropped voice, both last asked for before the
        // first call. The clip in kept was asked for just before this call, so it stays.
        Assert.Equal(2, lib.ForgetUnusedSounds());
        // The library had let this clip go, yet the same object comes back because the test still
        // holds it. Loading a second copy would fail here.
        Assert.Same(held, lib.Clip("sounds/click"));
        Assert.Same(kept, lib.Clip("voices/en/Ananas"));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Nothing but the library's own weak hold is left on this clip, so the collection must
        // have taken it.
        Assert.False(dropped.TryGetTarget(out _));
        // Read again, whole, once nothing held it.
        var again = lib.Clip("voices/fa/Ananas");
        Assert.True(again.SampleCount > 0);
        Assert.Equal(again.SampleCount, again.Samples.Length);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
        // Counts as a use after the collection, so the runtime cannot treat the two clips as
        // unreachable before it.
        GC.KeepAlive(held);
        GC.KeepAlive(kept);

        // Out of line: no local of the caller's frame keeps the clip alive.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference<AudioClip> Dropped(AssetLibrary lib) => new(lib.Clip("voices/fa/Ananas"));
    }
}
