using System.Collections.Concurrent;
using Lumo.Engine.Imaging;

namespace Lumo.Engine;

/// <summary>
/// Art, sounds and fonts by name under the assets folder ("art/ui/icon-music", "sounds/click"), cached.
/// Pictures are rasterised only when first drawn, so building a scene costs little; a missing sound is
/// logged and plays as silence, a missing picture is logged and shows as nothing, so a swapped asset can
/// never stop the game.
/// </summary>
public sealed class AssetLibrary : IDisposable
{
    private readonly ConcurrentDictionary<string, SvgArt> svgs = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly DebugLog? log;
    private TextRasterizer? text;

    /// <summary>A fault met while drawing this library's art (from any thread), into the log it was given.</summary>
    internal void Error(string text) => log?.Error(text);

    public AssetLibrary(string root, DebugLog? log = null)
    {
        Root = root;
        this.log = log;
    }

    public string Root { get; }

    /// <summary>Raster resolution relative to the 1080-pixel reference; the host raises it on big windows.</summary>
    public float RasterQuality { get; set; } = 1f;

    private readonly ConcurrentQueue<WeakReference<Texture>> resampled = new();

    /// <summary>
    /// Pixels made per pixel of <see cref="RasterQuality"/>: the host lowers it while the window is smaller
    /// than the size the art is laid out for, so pictures are held at the size they are drawn at.
    /// </summary>
    public float Resolution { get; private set; } = 1f;

    /// <summary>Makes every picture from vectors again at this resolution (a resize, full screen on or off); returns how many.</summary>
    public int SetResolution(float resolution)
    {
        Resolution = resolution;
        var n = 0;
        Sweep(t =>
        {
            if (t.Resample(resolution)) n++;
        });
        return n;
    }

    /// <summary>A picture from vectors, made at the library's resolution and again when it changes.</summary>
    /// <remarks><paramref name="produce"/> takes the resolution and the pixel size <paramref name="sizeAt"/> gives for it.</remarks>
    internal Texture Resampled(string name, Func<float, (int w, int h)> sizeAt, Func<float, int, int, byte[]> produce)
    {
        var (w, h) = sizeAt(1);
        var t = new Texture(name, w, h, sizeAt, r =>
        {
            var (pw, ph) = sizeAt(r);
            return produce(r, pw, ph);
        }, Resolution);
        resampled.Enqueue(new WeakReference<Texture>(t));
        if (resampled.Count >= pruneAt) Sweep(null);
        PictureCreated?.Invoke(t);
        return t;
    }

    /// <summary>Entries past which the gone ones are dropped: twice those alive at the last pass (each scene makes figures anew).</summary>
    private volatile int pruneAt = 256;

    /// <summary>Drops the entries whose picture is gone and calls <paramref name="each"/> on the others.</summary>
    private void Sweep(Action<Texture>? each)
    {
        var alive = 0;
        for (var i = resampled.Count; i > 0 && resampled.TryDequeue(out var weak); i--)
        {
            if (!weak.TryGetTarget(out var t)) continue;
            each?.Invoke(t);
            resampled.Enqueue(weak);
            alive++;
        }
        pruneAt = Math.Max(256, 2 * alive);
    }

    /// <summary>Pictures from vectors still held by something.</summary>
    internal int LivePictures => resampled.Count(w => w.TryGetTarget(out _));

    /// <summary>Entries in the list of pictures from vectors, gone ones not yet dropped included.</summary>
    internal int PictureEntries => resampled.Count;

    /// <summary>
    /// A picture from vectors was just created, its pixels not made yet (on the creating thread): a host may
    /// have them made ahead, while a scene being loaded in the background is not shown yet.
    /// </summary>
    public event Action<Texture>? PictureCreated;

    /// <summary>The engine's asset library, installed by its host.</summary>
    public static AssetLibrary Of(Engine e) => e.Service<AssetLibrary>();

    /// <summary>$LUMO_ASSETS_DIR, else the first "assets" folder holding "art" at or above the program's folder.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("LUMO_ASSETS_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string relative) => File.Exists(PathOf(relative));

    private static string WithExtension(string name, string ext) => name.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? name : name + ext;

    /// <summary>The parsed SVG ("art/items/sib").</summary>
    public SvgArt Svg(string name) => svgs.GetOrAdd(WithExtension(name, ".svg"), n => SvgArt.Load(PathOf(n)));

    public bool TrySvg(string name, out SvgArt? art)
    {
        try
        {
            art = Svg(name);
            return true;
        }
        catch (Exception ex) when (ex is SvgArtException or IOException or UnauthorizedAccessException)
        {
            log?.Error($"Art '{name}' unavailable: {ex.Message}");
            art = null;
            return false;
        }
    }

    /// <summary>
    /// A whole SVG as a sprite: its canvas at <paramref name="scale"/> pixels per SVG unit, world size =
    /// canvas × scale / pixelsPerUnit. The texture keeps the whole canvas so centres stay where drawn.
    /// </summary>
    public Sprite Sprite(string name, float scale = 1f, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var key = $"{name}|{scale}|{pixelsPerUnit}|{pivotX}|{pivotY}";
        return sprites.GetOrAdd(key, _ =>
        {
            if (!TrySvg(name, out var art)) return Missing(name);
            var q = RasterQuality;
            (int, int) SizeAt(float r) => ((int)Math.Ceiling(art!.Width * scale * q * r - 1e-3), (int)Math.Ceiling(art.Height * scale * q * r - 1e-3));
            var tex = Resampled(name, SizeAt, (r, pw, ph) => Rasterise(name, () => art!.RenderFull(scale * q * r), pw, ph));
            return new Sprite(tex, pixelsPerUnit * q, pivotX, pivotY);
        });
    }

    /// <summary>
    /// One top-level group of an SVG, cropped to what it draws, with the pivot placed at a canvas point
    /// (SVG units, y down as in the file). Rasterises at once: the crop is only known after drawing.
    /// </summary>
    public (Sprite sprite, RasterImage image) GroupSprite(string name, string group, float scale, float pixelsPerUnit, float pivotCanvasX, float pivotCanvasY)
    {
        var art = Svg(name);
        var q = RasterQuality;
        var img = art.RenderGroup(group, scale * q);
        var px = (pivotCanvasX - img.OriginX) * img.Scale / img.Width;
        var py = 1f - (pivotCanvasY - img.OriginY) * img.Scale / img.Height;
        var tex = new Texture($"{name}#{group}", img.Width, img.Height, img.Pixels);
        return (new Sprite(tex, pixelsPerUnit * q, px, py), img);
    }

    /// <summary>
    /// One top-level group of an SVG on the SVG's whole canvas, so it lines up with the other groups when
    /// both fill the same rectangle (the tinted base and the shine of a button). Drawn on first use; the
    /// whole picture when the group is missing.
    /// </summary>
    public Sprite LayerSprite(string name, string group, float scale = 1f, float pixelsPerUnit = 100f)
    {
        var key = $"{name}#{group}|{scale}|{pixelsPerUnit}";
        return sprites.GetOrAdd(key, _ =>
        {
            if (!TrySvg(name, out var art) || !art!.HasGroup(group)) return Sprite(name, scale, pixelsPerUnit);
            var s = scale * RasterQuality;
            (int, int) SizeAt(float r) => ((int)Math.Ceiling(art.Width * s * r - 1e-3), (int)Math.Ceiling(art.Height * s * r - 1e-3));
            var tex = Resampled($"{name}#{group}", SizeAt, (r, pw, ph) => Rasterise($"{name}#{group}", () => GroupOnCanvas(art, group, s * r, pw, ph), pw, ph));
            return new Sprite(tex, pixelsPerUnit * RasterQuality);
        });
    }

    private static RasterImage GroupOnCanvas(SvgArt art, string group, float scale, int w, int h)
    {
        var img = art.RenderGroup(group, scale);
        var full = new byte[w * h * 4];
        var ox = (int)MathF.Round((img.OriginX - art.ViewBoxX) * scale);
        var oy = (int)MathF.Round((img.OriginY - art.ViewBoxY) * scale);
        for (var y = 0; y < img.Height; y++)
        {
            var ty = oy + y;
            if (ty < 0 || ty >= h) continue;
            var x0 = Math.Max(0, -ox);
            var x1 = Math.Min(img.Width, w - ox);
            if (x1 <= x0) continue;
            Buffer.BlockCopy(img.Pixels, (y * img.Width + x0) * 4, full, (ty * w + ox + x0) * 4, (x1 - x0) * 4);
        }
        return new RasterImage(w, h, full, art.ViewBoxX, art.ViewBoxY, scale);
    }

    private byte[] Rasterise(string name, Func<RasterImage> render, int w, int h)
    {
        try
        {
            var img = render();
            if (img.Width == w && img.Height == h) return img.Pixels;
            log?.Error($"Art '{name}' rendered at {img.Width}x{img.Height}, expected {w}x{h}");
        }
        catch (Exception ex) when (ex is SvgArtException or ArgumentOutOfRangeException)
        {
            log?.Error($"Art '{name}' could not be drawn: {ex.Message}");
        }
        return new byte[w * h * 4];
    }

    private Sprite Missing(string name) => new(new Texture("missing:" + name, 1, 1, new byte[4]));

    /// <summary>WAV files bigger than this (music; a voice or an effect is far smaller) are read lazily.</summary>
    public const long LazyClipBytes = 1 << 20;

    // The scene count (ForgetUnusedSounds) each sound was last asked for in, and those let go that may still be held.
    private readonly ConcurrentDictionary<string, int> clipAsked = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, WeakReference<AudioClip>> clipsLetGo = new(StringComparer.Ordinal);
    private int scene;

    /// <summary>A WAV clip ("sounds/click", "voices/en/sib", "music/theme").</summary>
    public AudioClip Clip(string name)
    {
        var key = WithExtension(name, ".wav");
        clipAsked[key] = Volatile.Read(ref scene);
        if (clips.TryGetValue(key, out var c)) return c;
        // One clip per name while anything holds it, so a sound let go and asked for again is not read twice.
        if (clipsLetGo.TryRemove(key, out var weak) && weak.TryGetTarget(out c)) return clips.GetOrAdd(key, c);
        return clips.GetOrAdd(key, LoadClip);
    }

    /// <summary>
    /// The host calls this once a new scene is on screen: sounds asked for neither since the scene before
    /// was shown nor while it ran (another item's voices) are no longer kept; one still held is found again.
    /// Returns how many were let go.
    /// </summary>
    public int ForgetUnusedSounds()
    {
        var keepFrom = Volatile.Read(ref scene) - 1;
        var n = 0;
        foreach (var (key, clip) in clips)
            if (clipAsked.GetValueOrDefault(key) < keepFrom && clips.TryRemove(key, out _))
            {
                clipsLetGo[key] = new WeakReference<AudioClip>(clip);
                n++;
            }
        foreach (var (key, weak) in clipsLetGo)
            if (!weak.TryGetTarget(out _)) clipsLetGo.TryRemove(key, out _);
        Interlocked.Increment(ref scene);
        return n;
    }

    private AudioClip LoadClip(string n)
    {
        try
        {
            // One name per file, however it was asked for ("sounds/click" or "sounds/click.wav").
            var clipName = n[..^4];
            var path = PathOf(n);
            // Music: the header now, the samples when played (streamed from the file), so a scene that
            // holds both tracks costs nothing to build.
            if (new FileInfo(path).Length > LazyClipBytes) return AudioClip.OpenWavFile(clipName, path);
            var c = AudioClip.FromWavFile(path);
            return new AudioClip(clipName, c.Samples, c.SampleRate, c.Channels);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log?.Error($"Sound '{n[..^4]}' unavailable: {ex.Message}");
            return AudioClip.Silence(n[..^4], 0.1f);
        }
    }

    /// <summary>What the caches hold, for a memory report.</summary>
    public string Describe()
    {
        long samples = 0;
        foreach (var c in clips.Values) samples += c.IsLoaded ? c.SampleCount : 0;
        return $"{svgs.Count} SVGs, {sprites.Count} sprites, {LivePictures} pictures from vectors, {clips.Count} sounds ({samples * 2 / 1048576.0:0.0} MB of samples)";
    }

    /// <summary>The text renderer over the bundled fonts (assets/fonts).</summary>
    public TextRasterizer Text => text ??= new TextRasterizer(PathOf("fonts"));

    public void Dispose() => text?.Dispose();
}
