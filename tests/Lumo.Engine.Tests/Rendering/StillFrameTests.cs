using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

/// <summary>What counts as a new picture (so a still screen is not drawn again), and which quads are out of sight.</summary>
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
