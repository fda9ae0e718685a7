/*
 * Checks that a filled UiImage draws only a share of its picture, starting from the chosen side.
 * The visible width and the horizontal texture range shrink together, so the picture is cropped
 * and keeps its proportions. Each test builds one bar in a Stage, draws it and looks up its quads
 * by texture.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class ImageFillTests
{
    // A 400×100 bar in the middle of a 1920×1080 window: x 760..1160.
    [Theory]
    [InlineData(FillOrigin.Left, 1f, 760f, 1160f, 0f, 1f)]
    [InlineData(FillOrigin.Left, 0.25f, 760f, 860f, 0f, 0.25f)]
    [InlineData(FillOrigin.Right, 0.25f, 1060f, 1160f, 0.75f, 1f)]
    [InlineData(FillOrigin.Right, 0.5f, 960f, 1160f, 0.5f, 1f)]
    public void A_filled_image_shows_that_share_of_its_picture_from_its_side(FillOrigin origin, float amount, float x0, float x1, float u0, float u1)
    {
        var tex = Stage.Tex("bar", 100, 20);
        UiImage? image = null;
        using var stage = new Stage(build: e =>
        {
            image = Stage.Ui(Stage.Canvas(e).Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero).AddComponent<UiImage>();
            image.Sprite = new Sprite(tex);
            image.Filled = true;
            image.FillOrigin = origin;
            image.FillAmount = amount;
        });
        // With a quarter filled from the right, 400 × 0.25 = 100 pixels remain, at x 1060..1160,
        // showing u 0.75..1.
        var q = Stage.Of(stage.Draw(), tex).Single();
        Assert.Equal(x0, q.TL.X, 3);
        Assert.Equal(x1, q.TR.X, 3);
        Assert.Equal(u0, q.UvMin.X, 4);
        Assert.Equal(u1, q.UvMax.X, 4);
        // The picture is cut, not squeezed: the height and the v range stay whole.
        Assert.Equal(100f, q.BL.Y - q.TL.Y, 3);
        Assert.Equal((0f, 1f), (q.UvMin.Y, q.UvMax.Y));
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_amounts_outside_0_to_1_are_clamped()
    {
        var tex = Stage.Tex("bar");
        UiImage? image = null;
        using var stage = new Stage(build: e =>
        {
            image = Stage.Ui(Stage.Canvas(e).Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(400, 100), Vector2.Zero).AddComponent<UiImage>();
            image.Sprite = new Sprite(tex);
            image.Filled = true;
        });
        image!.FillAmount = 0;
        // A fill of zero must give no quad at all, not one of zero width.
        Assert.Empty(Stage.Of(stage.Draw(), tex));
        // The property itself clamps, so the limited value can be read back without drawing: 3
        // becomes 1 and -1 becomes 0.
        image.FillAmount = 3;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -1;
        Assert.Equal(0f, image.FillAmount);
    }
}
