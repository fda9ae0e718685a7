/*
 * Checks how text is turned into lines, runs and glyphs, above all where Persian, Latin and digits
 * meet. Layout cuts the text into lines, each line into runs of one direction in the order they
 * stand on screen, and each run into glyphs; the Cluster of a glyph is the index of its character
 * in the stored text, which lets the tests see what was moved. Text marked preShaped is already
 * joined and in screen order, so it must pass through without reordering. Most expected widths are
 * measured with the same rasterizer, so the tests hold no font measurements.
 */
using Lumo.Engine.Imaging;

namespace Lumo.Engine.Tests.Imaging;

public sealed class TextLayoutTests(FontsFixture fonts) : IClassFixture<FontsFixture>
{
    /// <summary>
    /// One rasterizer serves the whole class through the fixture, which also disposes it; the tests
    /// must not.
    /// </summary>
    private readonly TextRasterizer _raster = fonts.Raster;
    /// <summary>
    /// The base for all tests; they vary it with "with", which makes a copy and leaves this one as
    /// it is.
    /// </summary>
    private static readonly TextStyle Style = new() { Size = 40 };

    /// <summary>The stored characters the glyphs came from, read left to right on screen.</summary>
    private static string VisualChars(TextLayout layout, TextLine line) =>
        string.Concat(line.Runs.SelectMany(r => r.Glyphs).Select(g => layout.Text[g.Cluster]));

    /// <summary>
    /// Writes the runs as one string, left to right on screen, while the text inside each run keeps
    /// its stored order.
    /// </summary>
    private static string Runs(TextLine line) =>
        string.Join("|", line.Runs.Select(r => (r.Direction == TextDirection.RightToLeft ? "R:" : "L:") + r.Text));

    /// <summary>
    /// Run texts are in stored order and the last column is in screen order, so a Persian word
    /// appears reversed only in the last column. The paragraph takes its direction from its first
    /// letter, not from digits: a text that starts with a number and goes on in Persian is right to
    /// left, and one without letters is left to right. In a right-to-left paragraph a full stop
    /// after a Latin word goes to the far left as a run of its own. Brackets appear here as the
    /// stored characters; their shapes are checked in the next test.
    /// </summary>
    [Theory]
    // text, paragraph direction, runs left to right, characters left to right
    [InlineData("سیب", 'R', "R:سیب", "بیس")]
    [InlineData("۱۲ سیب", 'R', "R: سیب|L:۱۲", "بیس ۱۲")]
    [InlineData("٣ سیب", 'R', "R: سیب|L:٣", "بیس ٣")]
    [InlineData("سیب apple", 'R', "L:apple|R:سیب ", "apple بیس")]
    [InlineData("سیب apple ۳", 'R', "L:apple ۳|R:سیب ", "apple ۳ بیس")]
    [InlineData("apple", 'L', "L:apple", "apple")]
    [InlineData("page 12", 'L', "L:page 12", "page 12")]
    [InlineData("سیب!", 'R', "R:سیب!", "!بیس")]
    [InlineData("سیب و موز.", 'R', "R:سیب و موز.", ".زوم و بیس")]
    [InlineData("سیب apple.", 'R', "R:.|L:apple|R:سیب ", ".apple بیس")]
    [InlineData("I like سیب.", 'L', "L:I like |R:سیب|L:.", "I like بیس.")]
    [InlineData("۳ + ۴ = ۷", 'L', "L:۳ + ۴ = ۷", "۳ + ۴ = ۷")]
    [InlineData("سیب ۳ + ۴", 'R', "L:۳ + ۴|R:سیب ", "۳ + ۴ بیس")]
    [InlineData("(سیب)", 'R', "R:(سیب)", ")بیس(")]
    public void Runs_and_glyphs_come_in_visual_order(string text, char direction, string runs, string visual)
    {
        TextLayout layout = _raster.Layout(text, Style);

        TextLine line = Assert.Single(layout.Lines);
        Assert.Equal(direction == 'R' ? TextDirection.RightToLeft : TextDirection.LeftToRight, layout.Direction);
        Assert.Equal(runs, Runs(line));
        Assert.Equal(visual, VisualChars(layout, line));

        // Pen positions follow the visual order and the runs tile the line.
        var glyphs = line.Runs.SelectMany(r => r.Glyphs).Where(g => g.Advance > 0).ToList();
        // Only glyphs with an advance are compared, since marks sit on top of their letters and
        // would count as overlaps.
        for (int i = 1; i < glyphs.Count; i++)
            Assert.True(glyphs[i].X >= glyphs[i - 1].X + glyphs[i - 1].Advance - 0.01f, $"glyph {i} of \"{text}\" overlaps the one on its left");
        // Each run must start where the one before it ended, and the last must end with the line:
        // no gaps, no overlaps.
        float x = line.X;
        foreach (TextRun run in line.Runs)
        {
            Assert.Equal(x, run.X, 0.01f);
            x += run.Width;
        }
        Assert.Equal(line.X + line.Width, x, 0.01f);
    }

    [Theory]
    [InlineData("(سیب)")]
    [InlineData("[سیب]")]
    [InlineData("(apple)")]
    public void Brackets_open_towards_the_text_in_either_direction(string text)
    {
        TextLayout layout = _raster.Layout(text, Style);

        var glyphs = layout.Lines[0].Runs.SelectMany(r => r.Glyphs).ToList();
        // In right-to-left text the leftmost glyph comes from the closing bracket, stored last. It
        // has to be mirrored into the opening shape, so from left to right both directions show
        // the same pair.
        Assert.Equal(_raster.NominalGlyph(Style, text[0]), glyphs[0].GlyphId);
        Assert.Equal(_raster.NominalGlyph(Style, text[^1]), glyphs[^1].GlyphId);
    }

    /// <summary>
    /// The second value is the longest text the limit leaves room for; an empty one means no limit.
    /// Extra spaces at the ends and between wrapped words are dropped, an empty line in the text
    /// stays as a line, and a word with a zero-width non-joiner is not split there even if it is
    /// too wide.
    /// </summary>
    [Theory]
    [InlineData("سیب موز انار", "سیب موز", new[] { "سیب موز", "انار" })]
    [InlineData("one two three", "one two", new[] { "one two", "three" })]
    [InlineData("سیب apple موز", "سیب apple", new[] { "سیب apple", "موز" })]
    [InlineData("سیب توت‌فرنگی موز", "سیب", new[] { "سیب", "توت‌فرنگی", "موز" })]
    [InlineData("  سیب    موز  ", "سیب", new[] { "سیب", "موز" })]
    [InlineData("سیب\nموز انار", "", new[] { "سیب", "موز انار" })]
    [InlineData("سیب\r\n\r\nموز", "", new[] { "سیب", "", "موز" })]
    public void Wraps_at_spaces_with_lines_top_to_bottom(string text, string fits, string[] expected)
    {
        // The extra 0.5 keeps rounding from pushing the measured text itself over the limit. A
        // MaxWidth of 0 turns wrapping off.
        float maxWidth = fits.Length == 0 ? 0 : _raster.Layout(fits, Style).Width + 0.5f;
        TextLayout layout = _raster.Layout(text, Style with { MaxWidth = maxWidth });

        Assert.Equal(expected, layout.Lines.Select(l => l.Text));
        float lineHeight = Style.Size * Style.LineSpacing;
        Assert.Equal(layout.Lines.Count * lineHeight, layout.Height, 0.01f);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            TextLine line = layout.Lines[i];
            Assert.Equal(i * lineHeight, line.Top, 0.01f);
            Assert.InRange(line.Baseline, line.Top, line.Top + lineHeight);
            bool singleWord = !line.Text.Contains(' ');
            // A single word may stick out, as there is no space to break it at.
            Assert.True(maxWidth == 0 || singleWord || line.Width <= maxWidth, $"line {i} is {line.Width} wide, limit {maxWidth}");
        }
        // The box is as wide as the limit even if all lines are shorter, and grows if a word is
        // wider.
        Assert.Equal(Math.Max(maxWidth, layout.Lines.Max(l => l.Width)), layout.Width, 0.01f);
    }

    [Fact]
    public void Wrapped_mixed_line_keeps_its_own_visual_order()
    {
        float maxWidth = _raster.Layout("سیب apple", Style).Width + 0.5f;
        TextLayout layout = _raster.Layout("سیب apple موز", Style with { MaxWidth = maxWidth });

        // Wrapping comes before reordering: the first two stored words share line one and are then
        // swapped on screen. Reordering the whole text first would put the last word on the first
        // line.
        Assert.Equal("L:apple|R:سیب ", Runs(layout.Lines[0]));
        Assert.Equal("R:موز", Runs(layout.Lines[1]));
        // Lines take the direction of the paragraph.
        Assert.All(layout.Lines, l => Assert.Equal(TextDirection.RightToLeft, l.Direction));
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Each_line_is_aligned_in_the_box(TextAlignment alignment)
    {
        TextLayout layout = _raster.Layout("سیب و موز\nانار", Style with { Alignment = alignment, MaxWidth = 400 });

        Assert.Equal(400, layout.Width, 0.01f);
        foreach (TextLine line in layout.Lines)
        {
            float expected = alignment switch
            {
                TextAlignment.Left => 0,
                TextAlignment.Right => layout.Width - line.Width,
                _ => (layout.Width - line.Width) / 2,
            };
            Assert.Equal(expected, line.X, 0.01f);
            Assert.Equal(line.X, line.Runs[0].X, 0.01f);
        }
    }

    [Fact]
    public void Pre_shaped_presentation_forms_stay_as_stored_and_read_like_the_shaped_word()
    {
        const string Stored = "\uFE90\uFBFF\uFEB3"; // "سیب" already joined and reversed

        TextLayout pre = _raster.Layout(Stored, Style, preShaped: true);
        TextLayout shaped = _raster.Layout("سیب", Style);

        TextRun run = Assert.Single(Assert.Single(pre.Lines).Runs);
        Assert.Equal(TextDirection.LeftToRight, run.Direction);
        // Each stored character maps straight to its own glyph, with no joining or substitution on
        // top.
        Assert.Equal(Stored.Select(c => _raster.NominalGlyph(Style, c)), run.Glyphs.Select(g => g.GlyphId));
        Assert.Equal(new[] { 0, 1, 2 }, run.Glyphs.Select(g => g.Cluster));
        // The same glyphs in the same order as the shaper gives for the plain word, so both ways
        // look alike.
        Assert.Equal(shaped.Lines[0].Runs[0].Glyphs.Select(g => g.GlyphId), run.Glyphs.Select(g => g.GlyphId));

        // Without the flag the same characters count as right-to-left letters and get reversed.
        TextLayout misread = _raster.Layout(Stored, Style);
        Assert.Equal(new[] { 2, 1, 0 }, misread.Lines[0].Runs[0].Glyphs.Select(g => g.Cluster));
    }

    [Fact]
    public void Pre_shaped_mixed_text_is_not_reordered_and_drops_invisible_controls()
    {
        const string Stored = "ab \uFE90\uFBFF\u200C\uFEB3 12";

        TextLayout layout = _raster.Layout(Stored, Style, preShaped: true);

        TextLine line = Assert.Single(layout.Lines);
        // The text of the line keeps the invisible character; only its glyph is dropped.
        Assert.Equal(Stored, line.Text);
        int[] clusters = line.Runs.SelectMany(r => r.Glyphs).Select(g => g.Cluster).ToArray();
        // The non-joiner is at index 5, so the clusters run 0 to 4 and then 6 to 9, in stored
        // order although Latin, Persian and digits are mixed.
        Assert.Equal(Enumerable.Range(0, Stored.Length).Where(i => Stored[i] != '\u200C'), clusters);
    }

    [Fact]
    public void Pre_shaped_right_to_left_text_wraps_from_its_right_end()
    {
        const string Sib = "\uFE90\uFBFF\uFEB3", Moz = "\uFEB0\uFEEE\uFEE3", Anar = "\uFEAE\uFE8E\uFEE8\uFE8D";
        string stored = $"{Anar} {Moz} {Sib}"; // reads "سیب موز انار" from the right

        // Wide enough for the two rightmost words, which are the first two to be read.
        float maxWidth = _raster.Layout($"{Moz} {Sib}", Style, preShaped: true).Width + 0.5f;
        TextLayout layout = _raster.Layout(stored, Style with { MaxWidth = maxWidth }, preShaped: true);

        // Words are taken from the end of the stored text, so the first line holds its right end.
        // Wrapping from the start would put the last word read on top.
        Assert.Equal(new[] { $"{Moz} {Sib}", Anar }, layout.Lines.Select(l => l.Text));
    }

    [Theory]
    // word with ZWNJ, index of a letter next to it, word where that letter has the expected form, index there
    [InlineData("توت\u200Cفرنگی", 2, "توت", 2)]
    [InlineData("توت\u200Cفرنگی", 4, "فرنگی", 0)]
    [InlineData("می\u200Cروم", 1, "می", 1)]
    [InlineData("دلمه\u200Cای", 3, "دلمه", 3)]
    public void Zwnj_breaks_joining_without_showing(string text, int index, string reference, int referenceIndex)
    {
        // Single also checks that the letter gives exactly one glyph.
        ShapedGlyph At(TextLayout l, int cluster) =>
            l.Lines[0].Runs.SelectMany(r => r.Glyphs).Single(g => g.Cluster == cluster);

        TextLayout layout = _raster.Layout(text, Style);
        TextLayout expected = _raster.Layout(reference, Style);
        // The counterexample: without the non-joiner the two letters connect and take other forms.
        TextLayout joined = _raster.Layout(text.Replace("\u200C", ""), Style);

        ushort glyph = At(layout, index).GlyphId;
        Assert.Equal(At(expected, referenceIndex).GlyphId, glyph);
        // Taking out the non-joiner moves the later letters down by one, so index 4 after a
        // non-joiner at 3 is found at 3.
        Assert.NotEqual(At(joined, index > text.IndexOf('\u200C') ? index - 1 : index).GlyphId, glyph);

        int zwnj = text.IndexOf('\u200C');
        // The font may give the non-joiner no glyph at all, in which case the loop has nothing to
        // check; if there is one, it must take no room and leave no ink.
        foreach (ShapedGlyph g in layout.Lines[0].Runs.SelectMany(r => r.Glyphs).Where(g => g.Cluster == zwnj))
        {
            Assert.Equal(0, g.Advance);
            Assert.True(_raster.GlyphInkBounds(layout, g).IsEmpty);
        }
    }

    [Theory]
    // text, index of the mark, whether it goes below the letter
    [InlineData("بَ", 1, false)]   // fatha
    [InlineData("بِ", 1, true)]    // kasra
    [InlineData("بُ", 1, false)]   // damma
    [InlineData("بّ", 1, false)]   // shadda
    [InlineData("بْ", 1, false)]   // sukun
    [InlineData("بً", 1, false)]   // tanwin fath
    [InlineData("بٍ", 1, true)]    // tanwin kasr
    [InlineData("بٌ", 1, false)]   // tanwin damm
    [InlineData("بِسْمِ", 1, true)]
    [InlineData("بِسْمِ", 3, false)]
    [InlineData("سیبِ", 3, true)]
    [InlineData("مَن", 1, false)]
    [InlineData("کُلاه", 1, false)]
    public void Harakat_sit_on_their_letters(string text, int markIndex, bool below)
    {
        TextLayout layout = _raster.Layout(text, Style);
        float baseline = layout.Lines[0].Baseline;

        // A mark shares its letter's cluster; the letter is the glyph with an advance.
        var cluster = layout.Lines[0].Runs.SelectMany(r => r.Glyphs).Where(g => g.Cluster == markIndex - 1).ToList();
        ShapedGlyph letter = Assert.Single(cluster, g => g.Advance > 0);
        ShapedGlyph mark = Assert.Single(cluster, g => g.Advance == 0);
        var letterInk = _raster.GlyphInkBounds(layout, letter);
        var markInk = _raster.GlyphInkBounds(layout, mark);

        Assert.False(markInk.IsEmpty);
        // The middle of the mark may be off the middle of its letter by at most 30% of the
        // letter's width.
        Assert.InRange((markInk.MidX - letterInk.MidX) / letterInk.Width, -0.3f, 0.3f);
        // y grows downwards, so below the baseline means a larger value. A mark above must clear
        // the baseline by 0.3 of the size, 12 units at size 40.
        if (below)
            Assert.True(markInk.Top > baseline, $"mark top {markInk.Top} should be below the baseline {baseline}");
        else
            Assert.True(markInk.Bottom < baseline - Style.Size * 0.3f, $"mark bottom {markInk.Bottom} should be well above the baseline {baseline}");
    }

    [Fact]
    public void Layout_is_proportional_to_the_em_size()
    {
        TextLayout small = _raster.Layout("سیب apple ۳", Style with { Size = 20 });
        TextLayout large = _raster.Layout("سیب apple ۳", Style with { Size = 80 });

        // From 20 to 80 is a factor of 4. Advances rounded to whole pixels at each size would
        // break this.
        Assert.Equal(small.Width * 4, large.Width, 0.05f);
        Assert.Equal(small.Height * 4, large.Height, 0.05f);
    }

    [Fact]
    public void Missing_font_file_names_the_path()
    {
        // The file name is made from the family and the weight, and the error must carry it so
        // that the missing file can be found.
        var e = Assert.Throws<FileNotFoundException>(() => _raster.Layout("سیب", Style with { FontFamily = "NoSuchFont" }));
        Assert.Contains("NoSuchFont-Regular.ttf", e.Message);
    }
}
