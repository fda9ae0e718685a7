/*
 * Turns rigs, items and whole scenes into PNG pictures that can be checked by eye. The first
 * argument picks the job: a strip of one animation, poses of the catalogue's items, shots of a
 * running scene, or, with no matching flag, the full sheet. Except for scene shots, every figure
 * goes through the same path: Make builds a skeleton and its state, Pose or Apply sets it at a
 * moment, and the composer draws it into a cell. Save then writes the finished surface. The local
 * functions share the assets, rigs, composer and label font set up at the top, so that setup has
 * to run first.
 */
using Lumo.Engine;
using Lumo.Tools.ContactSheet;
using LumoFruits;
using SkiaSharp;

// ContactSheet [out.png]                          every item in its three looks, every prop, a few animation frames
// ContactSheet --strip SKELETON ANIMATION [N] [out.png] [--look LOOK]   N frames of one pass side by side
var assets = new AssetLibrary(AssetLibrary.FindRoot());
var rigs = RigLibrary.ForAssets(assets);
// One composer serves every drawing, because it keeps an image per texture and would otherwise
// copy the pixels again for each figure.
var composer = new Composer();
using var labelFace = SKTypeface.FromFile(assets.PathOf("fonts/Vazirmatn-Bold.ttf"));
using var labelFont = new SKFont(labelFace, 18);
using var labelPaint = new SKPaint { Color = new SKColor(40, 40, 60), IsAntialias = true };

if (args.Length >= 3 && args[0] == "--strip")
{
    var look = Option("--look");
    // Drops --look and the value after it, so the positional arguments keep their indexes wherever
    // the option stands. rest[0] is still --strip.
    var rest = args.Where((a, i) => a != "--look" && (i == 0 || args[i - 1] != "--look")).ToArray();
    var n = rest.Length > 3 && int.TryParse(rest[3], out var k) ? k : 8;
    // A fifth entry is the path; failing that, a fourth that isn't a number is. So "--strip
    // item:sib play1 a.png" gives 8 frames in a.png, while "--strip item:sib play1 5" gives 5
    // frames in out/strip-item-sib-play1.png. The colon is replaced because it isn't valid in
    // Windows file names.
    var outPath = rest.Length > 4 ? rest[4] : rest.Length > 3 && !int.TryParse(rest[3], out _) ? rest[3] : $"out/strip-{rest[1].Replace(':', '-')}-{rest[2]}.png";
    Strip(rest[1], rest[2], n, look, outPath);
    return;
}
if (args.Length >= 3 && args[0] == "--poses")
{
    // Every item at chosen moments of one animation: shows a rig problem on any one art at a glance.
    Poses(args[1], args[2].Split(',').Select(float.Parse).ToArray(), args.Length > 3 ? args[3] : $"out/poses-{args[1]}.png");
    return;
}
if (args.Length >= 2 && args[0] == "--scene")
{
    SceneShots(args[1], args.Length > 2 ? args[2].Split(',').Select(float.Parse).ToArray() : new[] { 1f }, args.Length > 3 ? args[3] : $"out/scene-{args[1]}");
    return;
}
Sheet(args.Length > 0 ? args[0] : "out/contact-sheet.png");

void Poses(string anim, float[] times, string path)
{
    const float cell = 150;
    var perRow = 13;
    var items = Catalogue.Items;
    var cols = perRow * times.Length;
    // Rows are capped at 26 cells and their number is rounded up. With 30 items and 3 times, 39
    // columns become 26, and 90 cells need 4 rows of 174 pixels.
    using var surface = SKSurface.Create(new SKImageInfo((int)(cell * Math.Min(cols, 26)), (int)((cell + 24) * Math.Ceiling(items.Count * times.Length / (double)Math.Min(cols, 26)))));
    var c = surface.Canvas;
    c.Clear(new SKColor(250, 248, 240));
    var k = 0;
    var across = Math.Min(cols, 26);
    foreach (var item in items)
    foreach (var t in times)
    {
        var (sk, st) = Make(item.SkeletonName, Catalogue.Looks.Clean);
        Pose(sk, st, anim, t, loop: false);
        // The integer remainder and division come first, giving column and row before scaling to
        // pixels. With 26 across, k = 28 is column 2, row 1, so the box starts at x 300, y 184.
        var box = new SKRect(k % across * cell, k / across * (cell + 24) + 10, (k % across + 1) * cell, k / across * (cell + 24) + 10 + cell);
        // One fixed scale for all items, not a fit to each canvas, so their sizes stay comparable.
        composer.Draw(c, sk, box, cell / 512f * 0.85f, Color.White);
        Label(c, $"{item.Name} {t:0.00}", box.MidX, box.Bottom + 14);
        k++;
    }
    Save(surface, path);
}

// Runs a scene headless and draws its frames at the given seconds, through the same draw list a host gets.
void SceneShots(string scene, float[] times, string prefix)
{
    using var host = new HeadlessHost(HeadlessHost.Defaults with { RethrowExceptions = false }, create: o => GameSetup.Create(new GameOptions { Engine = o, Assets = assets, Rigs = rigs }));
    RenderSystem.Of(host.Engine);
    host.Load(scene);
    // The host is only run forward, by the difference from its current time, so the moments must
    // be taken in rising order: 2 and 0.5 run as 0.5 s, then a further 1.5 s.
    foreach (var t in times.Order())
    {
        host.RunSeconds(t - host.Time);
        var list = new DrawList();
        RenderSystem.Of(host.Engine).Build(list);
        using var surface = SKSurface.Create(new SKImageInfo(1920, 1080));
        composer.Draw(surface.Canvas, list);
        Save(surface, $"{prefix}-{t:0.0}s.png");
    }
}

string? Option(string name)
{
    // Gives null both when the option is absent and when it is the last argument with no value
    // after it.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

(Skeleton, AnimationState) Make(string name, string? look)
{
    // Each call returns a new skeleton and state, so a pose or look set for one cell can't carry
    // into the next. A null look leaves the skeleton as constructed.
    var data = rigs.Get(name);
    var sk = new Skeleton(data);
    if (look != null) sk.SetLook(look);
    return (sk, new AnimationState(data));
}

void Pose(Skeleton sk, AnimationState st, string? anim, float time, bool loop)
{
    if (anim is null) { sk.Apply(st); return; }
    st.SetAnimation(0, anim, loop);
    // Past the crossfade from nothing, in frame steps like the game.
    var t = 0f;
    const float step = 1 / 60f;
    // The small tolerance keeps rounding in the summed steps from losing the last whole frame or
    // adding a sliver of one. For 0.04 s this makes two steps, and the remaining 0.0067 s is
    // applied below; for 0 there is no update, just Apply.
    while (t + step <= time + 1e-5f) { st.Update(step); t += step; }
    if (time - t > 1e-5f) st.Update(time - t);
    sk.Apply(st);
}

void Persian(SKCanvas c, string text, float x, float baseline)
{
    // Shaped and ordered right to left by the engine's text renderer, as the game shows it.
    var img = assets.Text.Render(text, new Lumo.Engine.Imaging.TextStyle { Size = 20, Bold = true, Color = new Lumo.Engine.Imaging.RgbaColor(40, 40, 60) });
    using var sk = SKImage.FromPixelCopy(new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Premul), img.Pixels);
    // Centres the image on x and puts its bottom edge 6 pixels below the baseline.
    c.DrawImage(sk, x - img.Width / 2f, baseline - img.Height + 6, new SKSamplingOptions(SKFilterMode.Linear), null);
}

void Label(SKCanvas c, string text, float x, float y) => c.DrawText(text, x, y, SKTextAlign.Center, labelFont, labelPaint);

void Strip(string skeleton, string anim, int n, string? look, string path)
{
    var (probe, _) = Make(skeleton, look);
    var size = probe.Data.CanvasSize;
    // Fits the longer side of the art to 220 pixels, inside the 260-pixel cell.
    var scale = 220f / Math.Max(size.X, size.Y);
    const float cellW = 260, cellH = 360;
    var duration = probe.Data.Duration(anim) ?? throw new ArgumentException($"{skeleton} has no animation {anim}");
    using var surface = SKSurface.Create(new SKImageInfo((int)(cellW * n), (int)cellH));
    var c = surface.Canvas;
    c.Clear(new SKColor(250, 248, 240));
    for (var i = 0; i < n; i++)
    {
        // Dividing by n - 1 includes both ends: 8 frames of a 1.4 s animation fall at 0, 0.2 and
        // so on up to 1.4.
        var t = duration * i / (n - 1);
        var (sk, st) = Make(skeleton, look);
        Pose(sk, st, anim, t, loop: false);
        // Room above the figure for jumps.
        var cell = new SKRect(i * cellW, 60, (i + 1) * cellW, cellH - 30);
        // Drawn before the figure, so the figure covers the line.
        Ground(c, sk, cell, scale);
        composer.Draw(c, sk, cell, scale, Color.White);
        Label(c, $"{anim} {t:0.00}s", cell.MidX, cellH - 8);
    }
    Save(surface, path);
}

void Ground(SKCanvas c, Skeleton sk, SKRect cell, float scale)
{
    // The rig's origin line, so jumps and squashes can be judged against the ground.
    var rect = sk.Data.CanvasRect;
    // Must match the placement in Composer.Draw, which moves the canvas centre to the cell's
    // middle and flips y. The origin therefore lands below the middle by the centre's height: at
    // 200 units and scale 0.25, 50 pixels lower.
    var y = cell.MidY + rect.Center.Y * scale;
    using var p = new SKPaint { Color = new SKColor(200, 190, 170), StrokeWidth = 2, IsAntialias = true };
    c.DrawLine(cell.Left + 10, y, cell.Right - 10, y, p);
}

void Sheet(string path)
{
    const float cell = 150, labelH = 26;
    const int itemsPerRow = 6;
    var items = Catalogue.Items;
    var itemRows = (items.Count + itemsPerRow - 1) / itemsPerRow;
    var props = new (string skeleton, string? anim, float t, string label)[]
    {
        ("cloud:A", "idle", 0, "cloud A"), ("card:B", "end", 1.5f, "card B"), ("card:K", "play", 0.3f, "card K play"), ("letter:M", null, 0, "letter M"),
        ("slot:M", null, 0, "slot M"), ("foam", "idle2", 0.2f, "foam"), ("sponge", "idle", 0, "sponge"), ("shower", "idle", 0, "shower"),
        ("shower", "play", 0.2f, "shower play"), ("basket", null, 0, "basket"), ("hand", "idle", 0, "hand"), ("mascot", "animation2", 0, "mascot"),
        ("mascot", "play", 1.2f, "mascot wave"), ("playbutton", "play2", 0, "play button"), ("coin", "play", 0.15f, "coin"),
    };
    var letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    var frames = new (string skeleton, string anim, string? look)[]
    {
        ("item:sib", "touch-t", Catalogue.Looks.Clean), ("item:sib", "play1", Catalogue.Looks.Black), ("item:tootfarangi", "play2", Catalogue.Looks.Dirty),
        ("item:Ananas", "touch-f", Catalogue.Looks.Clean), ("item:holoo", "grow", Catalogue.Looks.Clean),
    };
    const int frameN = 8;
    var width = cell * 3 * itemsPerRow;
    // Must add up to everything the running y passes below: item rows, one row of props, eight
    // letter rows (four kinds in two halves), the animation rows and a margin. A new section, or
    // more than 18 props, needs this raised, or the bottom is cut off.
    var height = itemRows * (cell + labelH) + (cell + labelH) + (cell * 0.6f + labelH) * 8 + frames.Length * (cell + labelH) + 60;
    using var surface = SKSurface.Create(new SKImageInfo((int)width, (int)height));
    var c = surface.Canvas;
    c.Clear(new SKColor(250, 248, 240));
    var y = 10f;
    var missing = new List<string>();
    for (var r = 0; r < itemRows; r++)
    {
        for (var k = 0; k < itemsPerRow; k++)
        {
            var idx = r * itemsPerRow + k;
            if (idx >= items.Count) break;
            var item = items[idx];
            for (var l = 0; l < 3; l++)
            {
                // An item takes three neighbouring cells, one per look, so item 1 in its third
                // look starts at x 750.
                var box = new SKRect((k * 3 + l) * cell, y, (k * 3 + l + 1) * cell, y + cell);
                // Checked before the rig is built. All three cells get the label, but the name is
                // listed once.
                if (!assets.Exists(item.ArtFile)) { if (l == 0) missing.Add(item.Name); Label(c, "(no art)", box.MidX, box.MidY); continue; }
                var (sk, st) = Make(item.SkeletonName, Catalogue.ItemLooks[l]);
                sk.Apply(st);
                composer.Draw(c, sk, box, cell / 512f * 0.95f, Color.White);
            }
            Label(c, $"{item.Name} · {item.Word}", (k * 3 + 1.2f) * cell, y + cell + 18);
            Persian(c, item.PersianName, (k * 3 + 2.4f) * cell, y + cell + 20);
        }
        y += cell + labelH;
    }
    // Props, two rows.
    var perRow = (int)(width / cell);
    // The sheet is 2700 pixels wide, which holds 18 cells, so the 15 props fill a single row.
    for (var i = 0; i < props.Length; i++)
    {
        var (skel, anim, t, label) = props[i];
        var box = new SKRect(i % perRow * cell, y + i / perRow * (cell + labelH), (i % perRow + 1) * cell, y + i / perRow * (cell + labelH) + cell);
        // A rig that fails to parse costs its own cell, not the sheet; other exceptions still end
        // the run.
        try
        {
            var (sk, st) = Make(skel, null);
            Pose(sk, st, anim, t, loop: true);
            var size = sk.Data.CanvasSize;
            composer.Draw(c, sk, box, cell * 0.9f / Math.Max(size.X, size.Y), Color.White);
        }
        catch (RigFormatException e) { Console.Error.WriteLine(e.Message); Label(c, "(rig error)", box.MidX, box.MidY); }
        Label(c, label, box.MidX, box.Bottom + 18);
    }
    y += (props.Length + perRow - 1) / perRow * (cell + labelH);
    // Letters on cards and clouds.
    var small = cell * 0.6f;
    foreach (var kind in new[] { "card", "cloud", "letter", "slot" })
    for (var half = 0; half < 2; half++)
    {
        for (var j = 0; j < 13; j++)
        {
            // The alphabet is split into A to M and N to Z: half 1, j 0 gives index 13, the letter
            // N.
            var i = half * 13 + j;
            var box = new SKRect(j * small * 1.6f, y, j * small * 1.6f + small * 1.6f, y + small);
            try
            {
                var (sk, st) = Make($"{kind}:{letters[i]}", null);
                sk.Apply(st);
                var size = sk.Data.CanvasSize;
                composer.Draw(c, sk, box, small * 0.95f / Math.Max(size.X, size.Y), Color.White);
            }
            catch (RigFormatException e) { Console.Error.WriteLine(e.Message); }
        }
        y += small + labelH;
    }
    // A few animation frames.
    foreach (var (skel, anim, look) in frames)
    {
        try
        {
            var (probe, _) = Make(skel, look);
            // The animation names in the frames table must exist in their rigs, since Value throws
            // on null.
            var d = probe.Data.Duration(anim)!.Value;
            for (var i = 0; i < frameN; i++)
            {
                var t = d * i / (frameN - 1);
                var (sk, st) = Make(skel, look);
                Pose(sk, st, anim, t, loop: false);
                var box = new SKRect(i * cell * 1.5f, y, (i + 1) * cell * 1.5f, y + cell);
                Ground(c, sk, box, cell / 512f * 0.8f);
                composer.Draw(c, sk, box, cell / 512f * 0.8f, Color.White);
                Label(c, $"{skel} {anim} {t:0.00}s", box.MidX, box.Bottom + 18);
            }
        }
        catch (RigFormatException e) { Console.Error.WriteLine(e.Message); }
        // Outside the try, so a failed row still takes its space and later rows keep their places.
        y += cell + labelH;
    }
    if (missing.Count > 0) Console.WriteLine($"No art yet for: {string.Join(", ", missing)}");
    Save(surface, path);
}

static void Save(SKSurface surface, string path)
{
    // The full path is taken first because a bare file name has no directory part to create.
    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    using var img = surface.Snapshot();
    using var data = img.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(path, data.ToArray());
    Console.WriteLine($"Wrote {Path.GetFullPath(path)} ({img.Width}x{img.Height})");
}
