/*
 * Renders a text or an SVG drawing to a PNG from the command line, or measures how long text
 * rendering takes. Run sorts the arguments into flags and options with values, then follows one of
 * three paths: benchmark, text or SVG. The last two both end in one RasterImage, which is
 * flattened onto a background if asked and then saved. Input errors are thrown as exceptions and
 * turned into a message and exit code 1 at the top.
 */
using System.Diagnostics;
using System.Globalization;
using Lumo.Engine.Imaging;

// Renders a text or an SVG (or one of its groups) to a PNG, to look at what the engine makes.
const string Usage = """
usage:
  ArtPreview --text "..." [--preshaped] [--size PX] [--width PX] [--align left|center|right]
             [--color #rrggbb] [--outline #rrggbb:PX] [--bold] [--spacing X] [--fonts DIR]
             [--scale S] [--bg #rrggbb] --out FILE.png
  ArtPreview --svg FILE [--group ID | --full] [--scale S] [--bg #rrggbb] --out FILE.png
  ArtPreview --bench [--fonts DIR]
In --text, "\n" starts a new line. --bg flattens onto a colour (default: keep transparency).
""";

// The listed exceptions are those that bad arguments or files cause, and they end as one message
// on stderr. Others pass through with their stack trace.
try
{
    return Run(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or SvgArtException or IOException)
{
    Console.Error.WriteLine($"ArtPreview: {e.Message}");
    return 1;
}

static int Run(string[] args)
{
    // Options that take a value. If one is given twice, the later value wins.
    var opts = new Dictionary<string, string>(StringComparer.Ordinal);
    var flags = new HashSet<string>(StringComparer.Ordinal);
    for (int i = 0; i < args.Length; i++)
    {
        // An option takes the next argument whatever it looks like, so "--text --bold" renders the
        // text "--bold". An option in last place has no value to take and ends up as an unexpected
        // argument.
        string a = args[i];
        if (a is "--preshaped" or "--bold" or "--bench" or "--full" or "--help" or "-h")
            flags.Add(a);
        else if (a.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Length)
            opts[a] = args[++i];
        else
            throw new ArgumentException($"unexpected argument '{a}'\n{Usage}");
    }
    if (flags.Contains("--help") || flags.Contains("-h") || args.Length == 0)
    {
        Console.WriteLine(Usage);
        return 0;
    }

    // The invariant culture reads "1.5" the same way on machines that write decimals with a comma.
    float F(string key, float fallback) =>
        opts.TryGetValue(key, out string? v) ? float.Parse(v, CultureInfo.InvariantCulture) : fallback;

    // Comes before the check for --out, because the benchmark writes no file.
    if (flags.Contains("--bench"))
    {
        Bench(FontsFolder(opts));
        return 0;
    }

    if (!opts.TryGetValue("--out", out string? outPath))
        throw new ArgumentException($"--out is required\n{Usage}");
    float scale = F("--scale", 1f);

    RasterImage image;
    if (opts.TryGetValue("--text", out string? text))
    {
        // A shell usually passes \n as a backslash and a letter, which is turned into a real line
        // break here.
        text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        var style = new TextStyle
        {
            Size = F("--size", 48f),
            MaxWidth = F("--width", 0f),
            LineSpacing = F("--spacing", new TextStyle().LineSpacing),
            Bold = flags.Contains("--bold"),
            Color = opts.TryGetValue("--color", out string? c) ? RgbaColor.Parse(c) : RgbaColor.Black,
            Alignment = opts.TryGetValue("--align", out string? al)
                ? Enum.Parse<TextAlignment>(al, ignoreCase: true)
                : TextAlignment.Center,
        };
        if (opts.TryGetValue("--outline", out string? ol))
        {
            // "#ff0000:2" gives a red outline 2 wide; "#ff0000" alone gets the width 3.
            string[] parts = ol.Split(':');
            style = style with
            {
                OutlineColor = RgbaColor.Parse(parts[0]),
                OutlineWidth = parts.Length > 1 ? float.Parse(parts[1], CultureInfo.InvariantCulture) : 3f,
            };
        }
        using var raster = new TextRasterizer(FontsFolder(opts));
        // Layout and rendering are separate steps so that the lines and runs can be printed from
        // the same layout the picture is made of.
        TextLayout layout = raster.Layout(text, style, flags.Contains("--preshaped"));
        image = raster.Render(layout, scale);
        Console.WriteLine($"layout {layout.Width:0.#}x{layout.Height:0.#}, {layout.Lines.Count} line(s), paragraph {layout.Direction}");
        foreach (TextLine line in layout.Lines)
        {
            string runs = string.Join(" | ", line.Runs.Select(r => $"{(r.Direction == TextDirection.RightToLeft ? "R" : "L")}:\"{r.Text}\""));
            Console.WriteLine($"  x={line.X:0.#} w={line.Width:0.#} {runs}");
        }
    }
    else if (opts.TryGetValue("--svg", out string? svgPath))
    {
        SvgArt art = SvgArt.Load(svgPath);
        Console.WriteLine($"viewBox {art.ViewBoxX} {art.ViewBoxY} {art.Width} {art.Height}; groups: {string.Join(", ", art.GroupIds)}");
        // --group wins if --full is given as well.
        image = opts.TryGetValue("--group", out string? group) ? art.RenderGroup(group, scale) : flags.Contains("--full") ? art.RenderFull(scale) : art.Render(scale);
    }
    else
    {
        throw new ArgumentException($"give --text or --svg\n{Usage}");
    }

    if (opts.TryGetValue("--bg", out string? bg))
        image = Flatten(image, RgbaColor.Parse(bg));
    image.SavePng(outPath);
    Console.WriteLine($"{outPath}: {image.Width}x{image.Height} px, origin ({image.OriginX:0.##}, {image.OriginY:0.##}), scale {image.Scale}");
    return 0;
}

// A folder given with --fonts is returned without a look at whether it exists. Otherwise the
// search climbs from the current directory and then from the program's own folder, so the tool
// works from any folder below the one that holds assets/fonts.
static string FontsFolder(Dictionary<string, string> opts)
{
    if (opts.TryGetValue("--fonts", out string? dir))
        return dir;
    foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        // The parent of a root directory is null, which ends the climb.
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets", "fonts");
            if (Directory.Exists(candidate))
                return candidate;
        }
    }
    throw new ArgumentException("cannot find assets/fonts above the current folder; pass --fonts DIR");
}

// Premultiplied source over an opaque background.
static RasterImage Flatten(RasterImage image, RgbaColor bg)
{
    // Four bytes to a pixel, with alpha as the last. The result goes into a new array, so the
    // pixels of the given image stay as they are.
    byte[] src = image.Pixels;
    var dst = new byte[src.Length];
    for (int i = 0; i < src.Length; i += 4)
    {
        int inv = 255 - src[i + 3];
        // Adding 127 before dividing by 255 rounds to the nearest: with a background of 100 and
        // inv 127, 12827 / 255 gives 50, where 12700 / 255 would give 49. The sum fits a byte only
        // because a premultiplied colour is never larger than its alpha.
        dst[i] = (byte)(src[i] + (bg.R * inv + 127) / 255);
        dst[i + 1] = (byte)(src[i + 1] + (bg.G * inv + 127) / 255);
        dst[i + 2] = (byte)(src[i + 2] + (bg.B * inv + 127) / 255);
        dst[i + 3] = 255;
    }
    // Origin and scale are carried over, since flattening changes colours and not the position or
    // size.
    return new RasterImage(image.Width, image.Height, dst, image.OriginX, image.OriginY, image.Scale);
}

static void Bench(string fontsFolder)
{
    const string Label = "توت‌فرنگی و سیب قرمز"; // 20 UTF-16 units, with a ZWNJ
    var style = new TextStyle { Size = 48, OutlineColor = RgbaColor.White, OutlineWidth = 4 };

    // Started before the rasterizer is made, so that loading the fonts counts as part of the first
    // render.
    var cold = Stopwatch.StartNew();
    using var raster = new TextRasterizer(fontsFolder);
    RasterImage first = raster.Render(Label, style, 1f);
    cold.Stop();
    Console.WriteLine($"label \"{Label}\" ({Label.Length} chars), size 48 px with outline");
    Console.WriteLine($"first render (JIT, native libraries, font load): {cold.Elapsed.TotalMilliseconds:0.00} ms ({first.Width}x{first.Height} px)");
    // Timed on its own, because this first bold render pays for loading a second font and would
    // distort the averages below.
    var bold = Stopwatch.StartNew();
    raster.Render(Label, style with { Bold = true }, 1f);
    bold.Stop();
    Console.WriteLine($"first bold render (loads the second font file): {bold.Elapsed.TotalMilliseconds:0.00} ms");

    foreach (float scale in new[] { 1f, 2f })
    {
        const int N = 300;
        // These 20 renders are not counted; they let this scale warm up before the clock starts.
        for (int i = 0; i < 20; i++)
            raster.Render(Label, style, scale);
        long layoutTicks = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++)
        {
            // Layout is timed inside the loop that sw measures, so the second figure printed
            // includes the first and the difference is the drawing alone.
            long t0 = Stopwatch.GetTimestamp();
            TextLayout layout = raster.Layout(Label, style);
            layoutTicks += Stopwatch.GetTimestamp() - t0;
            raster.Render(layout, scale);
        }
        sw.Stop();
        double total = sw.Elapsed.TotalMilliseconds / N;
        // Stopwatch ticks depend on the machine, so they are divided by the frequency. At
        // 1,000,000,000 ticks a second, 300,000,000 ticks are 300 ms, or 1 ms for each of the 300
        // labels.
        double shaping = layoutTicks * 1000.0 / Stopwatch.Frequency / N;
        Console.WriteLine($"scale {scale}: shape+layout {shaping:0.000} ms, shape+layout+rasterise {total:0.000} ms per label (mean of {N})");
    }
}
