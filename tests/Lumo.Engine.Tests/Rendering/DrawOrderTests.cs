using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class DrawOrderTests
{
    private static GameObject Sprite(Engine e, string name, Texture t, int order, float z, Vector3? at = null)
    {
        var go = new GameObject(e, name);
        go.Transform.Position = (at ?? Vector3.Zero) with { Z = z };
        go.AddComponent<SpriteRenderer>(r => { r.Sprite = new Sprite(t); r.SortingOrder = order; });
        return go;
    }

    [Fact]
    public void World_goes_by_sorting_order_then_farther_first_then_scene_order_and_the_interface_comes_last()
    {
        Texture near = Stage.Tex("near"), far = Stage.Tex("far"), back = Stage.Tex("back"), front = Stage.Tex("front"), twin = Stage.Tex("twin"), ui = Stage.Tex("ui");
        using var stage = new Stage(build: e =>
        {
            // The canvas is made first and the back layer last: neither may decide the order by itself.
            var canvas = Stage.Canvas(e);
            Stage.Ui(canvas.Transform, "Image", new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero).AddComponent<UiImage>().Sprite = new Sprite(ui);
            new GameObject(e, "Camera").AddComponent<Camera>();
            Sprite(e, "front", front, 5, 9f);
            Sprite(e, "near", near, 0, 0f);
            Sprite(e, "twin", twin, 0, 0f);
            Sprite(e, "far", far, 0, 3f);
            Sprite(e, "back", back, -2, -4f);
        });
        var order = stage.Draw().Quads.Select(q => q.Texture.Name).ToList();
        Assert.Equal(new[] { "white", "back", "far", "near", "twin", "front", "ui" }, order);
    }

    [Fact]
    public void A_camera_draws_only_inside_its_viewport_and_the_rest_of_the_window_stays_black()
    {
        var t = Stage.Tex("sprite", 400, 400);
        using var stage = new Stage(1000, 500, e =>
        {
            var cam = new GameObject(e, "Camera").AddComponent<Camera>();
            cam.Viewport = new RectF(0.25f, 0, 0.5f, 1);
            cam.BackgroundColor = Color.Red;
            // Wider than the viewport: it must be clipped to it.
            Sprite(e, "wide", t, 0, 0);
        });
        var list = stage.Draw();
        Assert.Equal(Color.Black, list.ClearColor);
        var bg = list.Quads[0];
        Assert.Equal(Color.Red, bg.Color);
        Assert.Equal(new Vector2(250, 0), bg.TL);
        Assert.Equal(new Vector2(750, 500), bg.BR);
        var sprite = Stage.Of(list, t).Single();
        Assert.Equal(new RectF(250, 0, 500, 500), sprite.Clip);
        // 400 pixels at 100 per unit is 4 units; the viewport shows 10.8 units in 500 pixels.
        Assert.Equal(4 * 500 / 10.8f, sprite.TR.X - sprite.TL.X, 2);
        Assert.Equal(500f, (sprite.TL.X + sprite.TR.X) / 2, 2);
    }
}
