/*
 * Checks where canvas elements land in window pixels. The interface scales by window height
 * against a reference of 1080, and the width only moves the anchors. Each test builds elements in
 * a Stage, draws, picks out quads by their texture and compares corners. Canvas offsets have y
 * pointing up, while window coordinates have y pointing down from the top left.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class CanvasLayoutTests
{
    /// <summary>
    /// At 1024×768 the scale is 768 / 1080 ≈ 0.711, so the 200×100 corner boxes become about 142×71
    /// pixels. At 2520×1080 the scale is 1, however wide the window is.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080)] // 4:3
    [InlineData(1024, 768)] // 4:3, smaller
    [InlineData(2520, 1080)] // 21:9
    [InlineData(3440, 1440)] // 21:9, bigger
    [InlineData(1920, 1080)]
    public void Interface_scales_with_the_window_height_and_corner_anchors_stick_to_the_corners(int w, int h)
    {
        var tex = Stage.Tex("corner");
        var mid = Stage.Tex("middle");
        using var stage = new Stage(w, h, e =>
        {
            var c = Stage.Canvas(e).Transform;
            // The offset is half the size, pointing inwards, so the box touches the corner with
            // its own corner.
            Stage.Ui(c, "TopRight", new Vector2(1, 1), new Vector2(200, 100), new Vector2(-100, -50)).AddComponent<UiImage>().Sprite = new Sprite(tex);
            Stage.Ui(c, "BottomLeft", new Vector2(0, 0), new Vector2(200, 100), new Vector2(100, 50)).AddComponent<UiImage>().Sprite = new Sprite(tex);
            Stage.Ui(c, "Middle", new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, 0)).AddComponent<UiImage>().Sprite = new Sprite(mid);
        });
        var scale = h / 1080f;
        var list = stage.Draw();
        // Both corner boxes share one texture and are told apart by draw order, which follows the
        // order they were created in.
        var corners = Stage.Of(list, tex);
        var topRight = corners[0];
        var bottomLeft = corners[1];
        AssertNear(new Vector2(w, 0), topRight.TR);
        AssertNear(new Vector2(w - 200 * scale, 100 * scale), topRight.BL);
        AssertNear(new Vector2(0, h), bottomLeft.BL);
        AssertNear(new Vector2(200 * scale, h - 100 * scale), bottomLeft.TR);
        var middle = Stage.Of(list, mid).Single();
        AssertNear(new Vector2(w / 2f - 150 * scale, h / 2f - 150 * scale), middle.TL);
        AssertNear(new Vector2(w / 2f + 150 * scale, h / 2f + 150 * scale), middle.BR);
    }

    [Fact]
    public void A_stretched_element_fills_its_parent_and_follows_a_resize()
    {
        var tex = Stage.Tex("fill");
        using var stage = new Stage(1920, 1080, e =>
        {
            var panel = Stage.Ui(Stage.Canvas(e).Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(800, 400), Vector2.Zero);
            var inner = new GameObject(e, "Inner");
            inner.Transform.SetParent(panel.Transform, false);
            var r = inner.AddComponent<UiRect>().Fill();
            // On a stretched element a negative size delta is a margin: 40 less in each direction
            // leaves 20 on each side, so 800×400 becomes 760×360.
            r.SizeDelta = new Vector2(-40, -40);
            inner.AddComponent<UiImage>().Sprite = new Sprite(tex);
        });
        var q = Stage.Of(stage.Draw(), tex).Single();
        AssertNear(new Vector2(960 - 380, 540 - 180), q.TL);
        AssertNear(new Vector2(960 + 380, 540 + 180), q.BR);
        // Half the height halves the scale, so the half extents 380 and 180 become 190 and 90
        // around the new middle. Nothing is rebuilt by hand; the next draw has to pick up the new
        // size.
        stage.Engine.Screen.Resize(1440, 540);
        q = Stage.Of(stage.Draw(), tex).Single();
        AssertNear(new Vector2(720 - 190, 270 - 90), q.TL);
        AssertNear(new Vector2(720 + 190, 270 + 90), q.BR);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
