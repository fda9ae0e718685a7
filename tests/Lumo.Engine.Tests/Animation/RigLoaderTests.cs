/*
 * Checks how a rig's JSON text and its art become skeleton data, and what a faulty rig reports.
 * The loader tests pass the shared fixture rig, often with text replaced, through one helper
 * straight to the loader. The library tests at the end write rigs to a temporary folder, since a
 * library finds them by name on disk. Expected positions are worked by hand from the fixture's
 * boxes, where y runs down, into rig space, where y runs up.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class RigLoaderTests
{
    private static SkeletonData Load(string json, string? arg = null, FixtureArt? art = null) =>
        RigLoader.Load(arg is null ? "fig" : "fig:" + arg, json, "fig.rig.json", arg, art ?? FixtureArt.Figure());

    [Fact]
    public void Pivots_and_placements_come_from_the_group_boxes_in_rig_space()
    {
        var d = Load(FixtureArt.FigureRig);
        Vector2 Pivot(string b) => d.Bones[d.FindBone(b)].Pivot;
        // Origin (100, 190) is rig (0, 0); y turns over.
        Assert.Equal(Vector2.Zero, Pivot("root"));
        Assert.Equal(new Vector2(0, 0), Pivot("body"));                // bottom centre of body (100, 190)
        Assert.Equal(new Vector2(0, 190 - 60), Pivot("top"));          // leaves end at y 60, above the clamp (50 + 35)
        Assert.Equal(new Vector2(0, 190 - 110), Pivot("eyes"));
        Assert.Equal(-1, d.FindPart("front"));                          // optional and absent: dropped
        var body = d.Parts[d.FindPart("body")];
        // The shape box (40, 50, 120, 140) grows by 6 on each side. Its lower edge, y 196, becomes
        // -6, because a rectangle's y in rig space is its bottom; its left edge becomes 34 - 100 =
        // -66.
        Assert.Equal(new RectF(40 - 6 - 100, 190 - (190 + 6), 132, 152), body.Rect); // paint area, not shape box
        var spark = d.Parts[d.FindPart("spark")];
        Assert.Equal(new RectF(150 - 30 * 0.5f - 100 + 0, 190 - 60 - 30 * 0.5f, 30, 30), spark.Rect);
        Assert.False(spark.Visible);
        Assert.Equal(new[] { "back", "body", "mud", "eyes", "mouth", "spark", "letter" }, d.Parts.Select(p => p.Name));
    }

    [Fact]
    public void A_top_pivot_falls_back_and_clamps_when_the_leaves_are_missing_or_long()
    {
        // Without a back group the top pivot has nothing to measure, so the fallbacks put in below
        // must supply it: the top edge of body for the height, and canvas x 100, which is rig x 0.
        var noLeaves = FixtureArt.Figure().Add("fig", 200, 200, ("body", new RectF(40, 50, 120, 140)), ("mud", new RectF(50, 80, 100, 90)),
            ("eyes", new RectF(70, 100, 60, 20)), ("mouth", new RectF(85, 130, 30, 10)));
        var rig = FixtureArt.FigureRig.Replace("\"at\": 1, \"max\"", "\"at\": 1, \"else\": { \"of\": \"body\", \"at\": 0 }, \"max\"")
                                      .Replace("\"at\": 0.5 },\n", "\"at\": 0.5, \"else\": 100 },\n");
        var d = Load(rig, art: noLeaves);
        Assert.Equal(new Vector2(0, 190 - 50), d.Bones[d.FindBone("top")].Pivot);

        // Here back runs from y 10 to 160, so its bottom would put the pivot far down the body.
        // The limit is 50 + 140 / 4 = 85, a rig height of 105.
        var longLeaves = FixtureArt.Figure().Add("fig", 200, 200, ("back", new RectF(80, 10, 40, 150)), ("body", new RectF(40, 50, 120, 140)),
            ("mud", new RectF(50, 80, 100, 90)), ("eyes", new RectF(70, 100, 60, 20)), ("mouth", new RectF(85, 130, 30, 10)));
        d = Load(rig, art: longLeaves);
        Assert.Equal(new Vector2(0, 190 - 85), d.Bones[d.FindBone("top")].Pivot); // clamped to a quarter down the body
    }

    [Fact]
    public void Durations_come_from_the_last_key_unless_given_and_the_state_sees_them()
    {
        // With its duration field taken out, hop falls back on the time of its last key, 1 s;
        // blink keeps the 0.5 it is given. An unknown name yields null, not an exception.
        var d = Load(FixtureArt.FigureRig.Replace("\"hop\": { \"duration\": 1,", "\"hop\": {"));
        Assert.Equal(1f, d.Duration("hop"));
        Assert.Equal(0.5f, d.Duration("blink"));
        Assert.Null(d.Duration("nope"));
    }

    [Fact]
    public void An_argument_fills_the_file_and_picks_from_the_palette()
    {
        // The args value works as a pattern: "E" fits [A-Z], "e" does not, and leaving the
        // argument out is refused with a message of its own.
        var rig = FixtureArt.FigureRig
            .Replace("\"art\": \"fig\",", "\"art\": \"fig\", \"args\": \"[A-Z]\", \"palette\": [\"#ff0000\", \"#00ff00\", \"#0000ff\"],")
            .Replace("\"text\": \"A\"", "\"text\": \"{arg}\"").Replace("\"color\": \"#ff0000\"", "\"color\": \"{palette}\"");
        var art = FixtureArt.Figure();
        var d = Load(rig, "E", art);
        Assert.Equal("fig:E", d.Name);
        Assert.Contains("text:E", d.Parts[d.FindPart("letter")].Texture.Name);
        var ex = Assert.Throws<RigFormatException>(() => Load(rig, "e"));
        Assert.Contains("does not match args", ex.Message);
        ex = Assert.Throws<RigFormatException>(() => Load(rig));
        Assert.Contains("needs an argument", ex.Message);
    }

    /// <summary>
    /// A row holds the text expected in the message, a fragment of the fixture rig and its
    /// replacement, which plants the fault. Misspelt fields such as 'pivto' must fail, not be
    /// ignored. Two rows turn on durations: blink cut to 0.4 leaves a key beyond its end, and lean
    /// without its field gets no length above 0 from its keys.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "not valid JSON", "\"bones\": [", "\"bones\": [[" },
        { "unknown parent 'rot'", "\"parent\": \"root\", \"pivot\": { \"of\": \"body\"", "\"parent\": \"rot\", \"pivot\": { \"of\": \"body\"" },
        { "a second bone with this name", "{ \"name\": \"spark\", \"parent\": \"root\"", "{ \"name\": \"eyes\", \"parent\": \"root\"" },
        { "art 'fig' has no group 'nose' (groups: back, body, mud, eyes, mouth)", "\"group\": \"mouth\" }", "\"group\": \"nose\" }" },
        { "unknown field 'pivto'", "{ \"name\": \"root\" }", "{ \"name\": \"root\", \"pivto\": [0, 0] }" },
        { "keys must go forward in time", "{ \"t\": 0.5, \"x\": 0, \"y\": 40 }, { \"t\": 1,", "{ \"t\": 0.5, \"x\": 0, \"y\": 40 }, { \"t\": 0.2," },
        { "unknown easing 'out-bouncy'", "{ \"t\": 0, \"x\": 0, \"y\": 0 }", "{ \"t\": 0, \"x\": 0, \"y\": 0, \"ease\": \"out-bouncy\" }" },
        { "'#12345' is not a colour", "\"color\": \"#000000\"", "\"color\": \"#12345\"" },
        { "lies after the duration", "\"blink\": { \"duration\": 0.5,", "\"blink\": { \"duration\": 0.4," },
        { "unknown bone 'bodyy'", "\"bones\": { \"body\": { \"rotate\"", "\"bones\": { \"bodyy\": { \"rotate\"" },
        { "unknown part 'mug'", "\"parts\": { \"mud\": { \"opacity\"", "\"parts\": { \"mug\": { \"opacity\"" },
        { "a key needs 'angle'", "{ \"t\": 0, \"angle\": 20 }", "{ \"t\": 0 }" },
        { "unknown field 'angel'", "{ \"t\": 0, \"angle\": 20 }", "{ \"t\": 0, \"angel\": 20 }" },
        { "must lie between 0 and 1", "{ \"t\": 1, \"value\": 0 }", "{ \"t\": 1, \"value\": 2 }" },
        { "art 'figg' not found", "\"art\": \"fig\"", "\"art\": \"figg\"" },
        { "needs an argument", "\"text\": \"A\"", "\"text\": \"{arg}\"" },
        { "needs a duration above 0", "\"lean\": { \"duration\": 1,", "\"lean\": {" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_rig_is_rejected_with_the_file_and_the_fault(string expected, string find, string replace)
    {
        // Replace returns the text unchanged when the fragment is missing, so this check tells a
        // row that no longer matches the fixture apart from a loader that let the fault through.
        Assert.Contains(find, FixtureArt.FigureRig);
        var json = FixtureArt.FigureRig.Replace(find, replace);
        var ex = Assert.Throws<RigFormatException>(() => Load(json));
        Assert.Contains("Rig 'fig' (fig.rig.json)", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_library_names_the_missing_rig_reads_shared_animation_sets_and_keeps_small_copies_apart()
    {
        var dir = Directory.CreateTempSubdirectory("rigs-");
        try
        {
            // The set is named without its ending: "shared" is read from shared.anim.json in the
            // same folder, and its wave joins the rig's own animations.
            var rig = FixtureArt.FigureRig.Replace("\"animations\": {", "\"animationSets\": [\"shared\"],\n\"animations\": {");
            File.WriteAllText(Path.Combine(dir.FullName, "fig.rig.json"), rig);
            File.WriteAllText(Path.Combine(dir.FullName, "shared.anim.json"),
                """{ "animations": { "wave": { "bones": { "top": { "rotate": [ { "t": 0, "angle": 0 }, { "t": 0.8, "angle": 10 } ] } } } } }""");
            var lib = new RigLibrary(dir.FullName, FixtureArt.Figure());
            var d = lib.Get("fig");
            Assert.Same(d, lib.Get("fig"));
            // A copy for small uses: its own pictures, a quarter as wide and high, the same rig otherwise.
            var small = lib.Get("fig", 0.25f);
            // Copies are cached by name and density together, so asking again at 0.25 finds the
            // small one, not the full-size one.
            Assert.Same(small, lib.Get("fig", 0.25f));
            Assert.NotSame(d, small);
            Assert.Equal(d.Parts.Select(p => p.Rect), small.Parts.Select(p => p.Rect));
            // (The fixture's texts ignore the density; its groups follow it as the real art does.)
            Assert.All(d.Parts.Zip(small.Parts).Where(p => !p.First.Texture.Name.StartsWith("text:", StringComparison.Ordinal)), p =>
            {
                Assert.NotSame(p.First.Texture, p.Second.Texture);
                // The quarter width is rounded up and may be off by 1: a picture 130 wide gives
                // 32.5, so 33 is expected and 32 to 34 pass.
                Assert.Equal(MathF.Ceiling(p.First.Texture.Width / 4f), p.Second.Texture.Width, 1f);
            });
            Assert.Equal(0.8f, d.Duration("wave"));
            Assert.Equal(1f, d.Duration("hop"));
            Assert.Equal(new[] { "fig" }, lib.RigNames);
            var ex = Assert.Throws<RigFormatException>(() => lib.Get("hat"));
            Assert.Contains("no rig file 'hat.rig.json'", ex.Message);
        }
        finally { dir.Delete(true); }
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_ahead_reads_every_skeleton_and_reports_the_ones_that_fail_on_the_callers_thread(bool background)
    {
        var dir = Directory.CreateTempSubdirectory("rigs-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "fig.rig.json"), FixtureArt.FigureRig);
            var lib = new RigLibrary(dir.FullName, FixtureArt.Figure());
            var caller = Environment.CurrentManagedThreadId;
            var reports = new List<(string text, int thread)>();

            var shares = lib.ReadAhead(new[] { "fig", "hat", "fig" }, background, r => reports.Add((r, Environment.CurrentManagedThreadId))).ToList();

            // Three names make three steps, so the missing rig and the repeated one still move the
            // share on by a third. With background reading the exact steps are left open; they
            // just must not go down.
            if (!background) Assert.Equal(new[] { 1 / 3f, 2 / 3f, 1f }, shares);
            Assert.Equal(shares.Order(), shares);
            var (text, thread) = Assert.Single(reports);
            Assert.Contains("Figure 'hat' unavailable", text);
            // Reports have to arrive on the thread that asked, even when the reading runs in the
            // background; the callback adds to a plain list without a lock.
            Assert.Equal(caller, thread);
            Assert.Same(lib.Get("fig"), lib.Get("fig"));
        }
        finally { dir.Delete(true); }
    }
}
