/*
 * Checks how UiLabel lays out text and turns it into a picture. Layout and Texture are kept
 * between draws, and tests compare them by reference to see whether they were made again. Make
 * builds a stage with one label in the middle of the canvas; a test then changes properties,
 * draws, and inspects the last quad or the layout. The layout can be read without drawing, while
 * the texture appears only through a draw.
 */
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace Lumo.Engine.Tests.Drawing;

public class LabelTests
{
    /// <summary>
    /// The caller owns the returned stage and has to dispose it. Without a box the label gets
    /// 800×300 canvas units.
    /// </summary>
    private static (Stage stage, UiLabel label) Make(string text, int w = 1920, int h = 1080, Vector2? box = null)
    {
        UiLabel? label = null;
        var stage = new Stage(w, h, e =>
        {
            var go = Stage.Ui(Stage.Canvas(e).Transform, "Label", new Vector2(0.5f, 0.5f), box ?? new Vector2(800, 300), Vector2.Zero);
            label = go.AddComponent<UiLabel>();
            label.Text = text;
            label.FontSize = 60;
        });
        return (stage, label!);
    }

    [Fact]
    public void Layout_and_picture_are_made_again_only_when_the_text_or_style_changes()
    {
        var (stage, label) = Make("سیب");
        using var _ = stage;
        stage.Draw();
        var layout = label.Layout;
        var texture = label.Texture;
        Assert.NotNull(texture);

        // The same text set again, a new colour (tinted), frames going by: nothing is made again.
        label.Text = "سیب";
        // Colour is applied to the quad and is not part of the picture, so changing it must not
        // cost a new texture.
        label.Color = Color.Red;
        stage.Host.RunFrames(3);
        stage.Draw();
        Assert.Same(layout, label.Layout);
        Assert.Same(texture, label.Texture);
        Assert.Equal(Color.Red, stage.Draw().Quads.Last().Color);

        // A new font size changes the glyphs themselves, so both the layout and the picture have
        // to be replaced.
        label.FontSize = 72;
        stage.Draw();
        Assert.NotSame(layout, label.Layout);
        Assert.NotSame(texture, label.Texture);
    }

    [Fact]
    public void A_counter_set_every_frame_is_drawn_once_per_new_value()
    {
        var (stage, label) = Make("");
        using var _ = stage;
        // A picture made again for an unchanged text would add an entry, so the size of the set
        // counts how often the text was drawn.
        var pictures = new HashSet<Texture>();
        for (var frame = 0; frame < 150; frame++)
        {
            // The cast drops the fraction, so the string stays equal for about 60 frames although
            // it is built and set anew in each of them.
            label.Text = $"{(int)stage.Engine.Clock.Time} ثانیه";
            stage.Host.RunFrames(1);
            pictures.Add(stage.Draw().Quads.Last().Texture);
        }
        // 150 frames are 2.5 seconds: "0", "1", "2".
        Assert.Equal(3, pictures.Count);
    }

    [Fact]
    public void A_window_resize_draws_the_text_again_at_the_new_scale_pixel_for_pixel()
    {
        var (stage, label) = Make("سیب و 3 apples");
        using var _ = stage;
        var q = stage.Draw().Quads.Last();
        var layout = label.Layout;
        var small = label.Texture!;
        // Drawn unstretched: one picture pixel per window pixel, on whole pixels.
        Assert.Equal(small.Width, q.TR.X - q.TL.X, 3);
        Assert.Equal(small.Height, q.BL.Y - q.TL.Y, 3);
        Assert.Equal(MathF.Round(q.TL.X), q.TL.X);
        Assert.Equal(MathF.Round(q.TL.Y), q.TL.Y);

        // Twice the window height doubles the scale. The layout is kept because it does not depend
        // on that scale, but the picture is made again at about double the width instead of being
        // stretched.
        stage.Engine.Screen.Resize(3840, 2160);
        q = stage.Draw().Quads.Last();
        Assert.Same(layout, label.Layout);
        var big = label.Texture!;
        Assert.NotSame(small, big);
        Assert.InRange(big.Width / (float)small.Width, 1.9f, 2.1f);
        Assert.Equal(big.Width, q.TR.X - q.TL.X, 3);
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Text_sits_in_the_middle_of_its_rectangle_vertically_and_at_its_side_horizontally(TextAlignment alignment)
    {
        var (stage, label) = Make("سیب", box: new Vector2(800, 300));
        using var _ = stage;
        // Set after the label was built but before the first draw.
        label.Alignment = alignment;
        var q = stage.Draw().Quads.Last();
        // The rectangle spans x 560..1360 and y 390..690 on the window.
        var mid = (q.TL.Y + q.BL.Y) / 2;
        Assert.InRange(mid, 540 - 25, 540 + 25);
        switch (alignment)
        {
            // The accepted ranges lie close around the rectangle's left edge at 560, its right
            // edge at 1360 and its middle at 960.
            case TextAlignment.Left: Assert.InRange(q.TL.X, 555, 575); break;
            case TextAlignment.Right: Assert.InRange(q.TR.X, 1345, 1365); break;
            default: Assert.InRange((q.TL.X + q.TR.X) / 2, 940, 980); break;
        }
    }

    [Fact]
    public void Wrapping_follows_the_rectangle_width_and_layout_works_without_drawing()
    {
        var (stage, label) = Make("میوه‌ها و سبزی‌ها را با لومو یاد بگیر و با هر بازی یک ستاره بگیر", box: new Vector2(400, 300));
        using var _ = stage;
        // Gives the rectangle its size before the layout is asked for; the wrap width comes from
        // there.
        stage.Engine.FindObjectOfType<Canvas>()!.Layout();
        label.Wrap = true;
        var lines = label.Layout!.Lines.Count;
        Assert.True(lines >= 3, $"{lines} lines");
        // Half a unit of slack over the 400-unit box allows for rounding in the measured widths.
        Assert.All(label.Layout.Lines, l => Assert.True(l.Width <= 400.5f, $"line of {l.Width}"));
        // Three or more lines at font size 60 must need more height than two times 60.
        Assert.True(label.PreferredSize.Y > 2 * 60);
        // Asked for its layout only: no picture was made.
        Assert.Null(label.Texture);
    }

    [Fact]
    public void A_pre_shaped_text_is_laid_out_as_it_stands_and_a_shaped_one_is_joined()
    {
        var (stage, label) = Make("ﺐﯿﺳ");
        using var _ = stage;
        label.PreShaped = true;
        var stored = label.Layout!;
        Assert.True(stored.PreShaped);
        // One glyph per stored character, left to right in stored order.
        var glyphs = stored.Lines.Single().Runs.SelectMany(r => r.Glyphs).ToList();
        Assert.Equal(3, glyphs.Count);
        // A cluster is the index of the character a glyph came from, so 0, 1, 2 proves that
        // nothing was reordered or joined.
        Assert.Equal(new[] { 0, 1, 2 }, glyphs.Select(g => g.Cluster));
        label.PreShaped = false;
        label.Text = "سیب";
        var shaped = label.Layout!.Lines.Single();
        Assert.Equal(TextDirection.RightToLeft, shaped.Direction);
        // Right to left: the first letter is drawn rightmost.
        var first = shaped.Runs.SelectMany(r => r.Glyphs).OrderBy(g => g.X).Last();
        // Sorted by x, the last glyph is the rightmost one, and it has to come from character 0.
        Assert.Equal(0, first.Cluster);
    }

    [Fact]
    public void A_copied_label_draws_its_own_picture_and_changing_one_leaves_the_other()
    {
        var (stage, label) = Make("سیب");
        using var _ = stage;
        stage.Draw();
        var original = label.Texture!;
        var copy = GameObject.Instantiate(label.GameObject, label.Transform.Parent).GetComponent<UiLabel>()!;
        stage.Draw();
        Assert.NotNull(copy.Texture);
        Assert.NotSame(original, copy.Texture);
        // A marker on the first label's texture. If changing the copy replaced or reset that
        // texture, one of the two checks at the end would fail.
        var uploaded = new object();
        original.HostData = uploaded;
        copy.Text = "موز";
        stage.Draw();
        Assert.Same(original, label.Texture);
        Assert.Same(uploaded, original.HostData);
    }
}
