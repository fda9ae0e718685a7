using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

/// <summary>What counts as a new picture (so a still screen is not drawn again), what must be painted again, and which quads are out of sight.</summary>
public class StillFrameTests
{
    private static readonly Texture Picture = Stage.Tex("picture", 100, 100);

    private static DrawList List(Action<DrawList>? change = null)
    {
        var list = new DrawList { TargetWidth = 200, TargetHeight = 100 };
        list.AddRect(new RectF(0, 0, 200, 100), Color.Gray);
        list.Add(Picture, new RectF(0, 0, 1, 1), Matrix3x2.CreateScale(50, -50) * Matrix3x2.CreateTranslation(20, 70), Vector2.Zero, Vector2.One, Color.White);
        change?.Invoke(list);
        return list;
    }

    private static void Quad(DrawList l, Func<DrawQuad, DrawQuad> f) => l.Quads[1] = f(l.Quads[1]);

    public static TheoryData<string, Action<DrawList>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "a drift under half a pixel", l => Quad(l, q => q with { TL = q.TL + new Vector2(0.3f, 0), TR = q.TR + new Vector2(0.3f, 0) }), true },
        { "a corner moved a pixel", l => Quad(l, q => q with { BR = q.BR + new Vector2(0, 1) }), false },
        { "a fade by one step of 255", l => Quad(l, q => q with { Color = Color.White.WithAlpha(254f / 255) }), false },
        { "another part of the picture", l => Quad(l, q => q with { UvMax = new Vector2(0.99f, 1) }), false },
        { "a clip", l => Quad(l, q => q with { Clip = new RectF(0, 0, 100, 100) }), false },
        { "another picture", l => Quad(l, q => q with { Texture = Stage.Tex("other", 100, 100) }), false },
        { "one more quad", l => l.AddRect(new RectF(0, 0, 5, 5), Color.Red), false },
        { "another clear colour", l => l.ClearColor = Color.Blue, false },
        { "a resized window", l => l.TargetWidth = 201, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_new_only_when_something_visibly_changed(string what, Action<DrawList> change, bool still)
    {
        var drawn = new DrawnFrame();
        Assert.False(drawn.Shows(List()), "nothing is on the screen before the first frame");
        drawn.Remember(List());
        Assert.True(still == drawn.Shows(List(change)), what);
    }

    [Fact]
    public void New_pixels_a_forgotten_screen_and_a_slow_drift_that_adds_up_all_draw_again()
    {
        var texture = new Texture("label", 2, 2, new byte[16]);
        var drawn = new DrawnFrame();
        DrawList Of(float x)
        {
            var l = new DrawList { TargetWidth = 10, TargetHeight = 10 };
            l.Add(texture, new RectF(x, 0, 2, 2), Matrix3x2.Identity, Vector2.Zero, Vector2.One, Color.White);
            return l;
        }
        drawn.Remember(Of(0));
        texture.SetPixels(new byte[16]);
        Assert.False(drawn.Shows(Of(0)), "the same quad with new pixels");
        drawn.Remember(Of(0));
        drawn.Forget();
        Assert.False(drawn.Shows(Of(0)), "after the window system lost the picture");
        drawn.Remember(Of(0));
        // Compared with what was drawn, not with the last frame: 0.2 px a frame is drawn by the third frame.
        Assert.True(drawn.Shows(Of(0.2f)));
        Assert.True(drawn.Shows(Of(0.4f)));
        Assert.False(drawn.Shows(Of(0.6f)));
    }

    private static DrawQuad Box(Texture t, int x, int y, int w, int h, float red = 1) => new()
    {
        Texture = t,
        TL = new Vector2(x, y), TR = new Vector2(x + w, y), BR = new Vector2(x + w, y + h), BL = new Vector2(x, y + h),
        UvMin = Vector2.Zero, UvMax = Vector2.One, Color = new Color(red, 1, 1, 1),
    };

    /// <summary>Paints the quads over the clear colour into the pixels of the region, as their whole-pixel boxes in list order.</summary>
    private static void Paint((Texture?, float)[,] pixels, List<DrawQuad> quads, PixelRect region)
    {
        for (var y = region.Y0; y < region.Y1; y++)
            for (var x = region.X0; x < region.X1; x++)
            {
                (Texture?, float) p = (null, 0);
                foreach (var q in quads)
                    if (x >= q.TL.X && x < q.BR.X && y >= q.TL.Y && y < q.BR.Y) p = (q.Texture, q.Color.R);
                pixels[y, x] = p;
            }
    }

    [Fact]
    public void Painting_only_the_changed_regions_gives_the_same_pixels_as_painting_everything()
    {
        const int W = 96, H = 64;
        var pictures = Enumerable.Range(0, 6).Select(i => Stage.Tex("p" + i)).ToArray();
        var random = new Random(29);
        DrawQuad New() => Box(pictures[random.Next(pictures.Length)], random.Next(-8, W), random.Next(-8, H), random.Next(1, 24), random.Next(1, 24));
        var scene = Enumerable.Range(0, 24).Select(_ => New()).ToList();
        var drawn = new DrawnFrame();
        var screen = new (Texture?, float)[H, W];
        var regions = new List<PixelRect>();
        var partial = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                var k = random.Next(scene.Count);
                switch (random.Next(6))
                {
                    case 0: scene[k] = scene[k] with { TL = scene[k].TL + new Vector2(2, 1), TR = scene[k].TR + new Vector2(2, 1), BR = scene[k].BR + new Vector2(2, 1), BL = scene[k].BL + new Vector2(2, 1) }; break;
                    case 1: scene[k] = scene[k] with { Color = new Color(random.Next(4) / 4f, 1, 1, 1) }; break;
                    case 2: if (scene.Count > 8) scene.RemoveAt(k); break;
                    case 3: scene.Insert(k, New()); break;
                    case 4: if (k + 1 < scene.Count) (scene[k], scene[k + 1]) = (scene[k + 1], scene[k]); break;
                    default: break;
                }
            }
            var list = new DrawList { TargetWidth = W, TargetHeight = H };
            list.Quads.AddRange(scene);
            var change = drawn.Compare(list, regions);
            if (change == FrameChange.Whole) Paint(screen, list.Quads, new PixelRect(0, 0, W, H));
            foreach (var r in regions) Paint(screen, list.Quads, r);
            partial += change == FrameChange.Regions ? 1 : 0;
            drawn.Remember(list);
            var whole = new (Texture?, float)[H, W];
            Paint(whole, scene, new PixelRect(0, 0, W, H));
            Assert.True(whole.Cast<(Texture?, float)>().SequenceEqual(screen.Cast<(Texture?, float)>()), $"frame {frame}: {change}, {regions.Count} regions");
        }
        Assert.True(partial > 100, $"only {partial} frames were painted in part");
    }

    public static TheoryData<string, Action<List<DrawQuad>>, FrameChange, PixelRect?> Regions => new()
    {
        { "nothing", _ => { }, FrameChange.None, null },
        { "the small quad moved", l => l[2] = Box(l[2].Texture, 110, 20, 10, 10), FrameChange.Regions, new PixelRect(99, 9, 121, 31) },
        { "the small quad gone", l => l.RemoveAt(2), FrameChange.Regions, new PixelRect(99, 9, 111, 21) },
        { "a quad put under the others", l => l.Insert(0, Box(Stage.Tex("new"), 150, 60, 4, 4)), FrameChange.Regions, new PixelRect(149, 59, 155, 65) },
        { "the two big quads swapped", l => (l[0], l[1]) = (l[1], l[0]), FrameChange.Whole, null },
        { "a fade over the whole target", l => l.Add(Box(Texture.WhitePixel, 0, 0, 200, 100, 0.5f)), FrameChange.Whole, null },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void Only_what_moved_appeared_or_went_is_painted_again(string what, Action<List<DrawQuad>> change, FrameChange expected, PixelRect? region)
    {
        var pictures = new[] { Stage.Tex("back"), Stage.Tex("front"), Stage.Tex("small") };
        List<DrawQuad> Scene() => [Box(pictures[0], 0, 0, 200, 100), Box(pictures[1], 0, 0, 200, 80), Box(pictures[2], 100, 10, 10, 10)];
        var drawn = new DrawnFrame();
        var before = new DrawList { TargetWidth = 200, TargetHeight = 100 };
        before.Quads.AddRange(Scene());
        drawn.Remember(before);
        var after = new DrawList { TargetWidth = 200, TargetHeight = 100 };
        var quads = Scene();
        change(quads);
        after.Quads.AddRange(quads);
        var regions = new List<PixelRect>();
        var got = drawn.Compare(after, regions);
        Assert.True(expected == got, $"{what}: {got}");
        Assert.Equal(region is { } r ? [r] : Array.Empty<PixelRect>(), regions);
    }

    [Fact]
    public void Quads_wholly_outside_the_target_or_their_clip_are_left_out()
    {
        var list = new DrawList { TargetWidth = 100, TargetHeight = 100 };
        void Add(string name, RectF r, float turn = 0, RectF? clip = null) =>
            list.Add(Stage.Tex(name), r, Matrix3x2.CreateRotation(turn, r.Center), Vector2.Zero, Vector2.One, Color.White, clip);
        Add("inside", new RectF(10, 10, 20, 20));
        Add("half out", new RectF(90, 90, 20, 20));
        Add("right of it", new RectF(100, 10, 20, 20));
        Add("below it", new RectF(10, 130, 20, 20));
        Add("left, one pixel in", new RectF(-19, 0, 20, 20));
        // Turned 45°, a corner of a square just outside reaches in.
        Add("turned into view", new RectF(101, 40, 20, 20), MathF.PI / 4);
        Add("outside its clip", new RectF(60, 60, 10, 10), clip: new RectF(0, 0, 50, 50));
        Add("inside its clip", new RectF(40, 40, 20, 20), clip: new RectF(0, 0, 50, 50));
        list.CullHidden();
        Assert.Equal(["inside", "half out", "left, one pixel in", "turned into view", "inside its clip"], list.Quads.Select(q => q.Texture.Name));
    }
}
