namespace Lumo.Engine;

/// <summary>Premultiplied RGBA pixels made on demand; the host uploads them the first time it draws the texture.</summary>
public interface IPixelSource
{
    int Width { get; }
    int Height { get; }
    byte[] GetPixels();
}

/// <summary>
/// A picture the host can draw. Its size is known at once; its pixels are made only when first needed, so
/// a headless run that never draws never rasterises. Art drawn from vectors can be made at another
/// resolution than its size (<see cref="Resample"/>): the size, which places it, stays; only the pixels
/// follow the window, so a small window holds small pictures.
/// </summary>
public sealed class Texture
{
    private readonly Func<byte[]>? produce;
    private readonly Func<float, byte[]>? produceAt;
    private readonly Func<float, (int w, int h)>? sizeAt;
    private readonly Lock gate = new();
    private volatile byte[]? pixels;

    public Texture(string name, int width, int height, Func<byte[]> produce)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        (PixelWidth, PixelHeight) = (Width, Height);
        this.produce = produce;
    }

    /// <summary>
    /// A picture made at any resolution: <paramref name="sizeAt"/> gives its pixel size and
    /// <paramref name="produceAt"/> its pixels for a number of pixels per unit of its size (1 = its size).
    /// </summary>
    public Texture(string name, int width, int height, Func<float, (int w, int h)> sizeAt, Func<float, byte[]> produceAt, float resolution = 1f)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.sizeAt = sizeAt;
        this.produceAt = produceAt;
        Resolution = resolution;
        (PixelWidth, PixelHeight) = PixelSize(resolution);
    }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        (PixelWidth, PixelHeight) = (width, height);
        this.pixels = pixels;
    }

    /// <summary>
    /// A picture of its own with the pixels <paramref name="source"/> holds now, at their resolution, placed
    /// as the source is: for art a game paints on at run time (<see cref="SetPixels"/>).
    /// </summary>
    public static Texture CopyOf(Texture source, string name)
    {
        var had = source.HasPixels;
        var snap = source.Snapshot();
        // Pixels made only for the copy do not stay held by a picture the host may never draw.
        if (!had) source.ReleasePixels();
        return new Texture(name, source.Width, source.Height, (byte[])snap.Pixels.Clone())
        {
            PixelWidth = snap.Width,
            PixelHeight = snap.Height,
            Resolution = source.Resolution,
        };
    }

    public string Name { get; }

    /// <summary>The size that places the picture (sprites' regions and pixels per unit are in these pixels).</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>The size of its pixels: <see cref="Width"/> × <see cref="Height"/> unless made at another resolution.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Pixels made per unit of its size.</summary>
    public float Resolution { get; private set; } = 1f;

    /// <summary>Whether the picture can be made at another resolution.</summary>
    public bool CanResample => produceAt != null;

    private (int, int) PixelSize(float resolution)
    {
        var (w, h) = sizeAt!(resolution);
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>Bumped when the pixels change (a label's new text), so the host uploads again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The host's own object (a GPU texture, or pixels made ready for one); the engine reads only whether
    /// it is set: a texture the host holds needs no pixels to be drawn.
    /// </summary>
    public object? HostData { get; set; }

    public bool HasPixels => pixels != null;

    /// <summary>
    /// The pixels, made now if need be. Safe from any thread: a background worker and the main thread
    /// asking at once make them once, the later caller waits for the first.
    /// </summary>
    public byte[] GetPixels() => Snapshot().Pixels;

    /// <summary>The pixels with their size and version, read together (a resample may come between separate reads).</summary>
    public PixelSnapshot Snapshot()
    {
        lock (gate)
        {
            var px = pixels ??= produce?.Invoke() ?? produceAt?.Invoke(Resolution) ?? new byte[PixelWidth * PixelHeight * 4];
            return new PixelSnapshot(px, PixelWidth, PixelHeight, Version);
        }
    }

    /// <summary>Frees the CPU copy after upload; it is made again if asked for.</summary>
    public void ReleasePixels()
    {
        if (produce is null && produceAt is null) return;
        lock (gate) pixels = null;
    }

    /// <summary>
    /// Makes the pixels again at another resolution (the window was resized): a new version, so the host
    /// uploads them; false when the picture cannot be resampled or already is at that resolution.
    /// </summary>
    public bool Resample(float resolution)
    {
        if (produceAt is null) return false;
        lock (gate)
        {
            var size = PixelSize(resolution);
            if (size == (PixelWidth, PixelHeight)) return false;
            Resolution = resolution;
            (PixelWidth, PixelHeight) = size;
            pixels = null;
            Version++;
            return true;
        }
    }

    /// <summary>Replaces the pixels of a texture of the same pixel size and bumps <see cref="Version"/>, so the host uploads again.</summary>
    public void SetPixels(byte[] newPixels)
    {
        if (produceAt != null) throw new InvalidOperationException($"'{Name}' is made at the window's resolution; its pixels are not set by hand.");
        if (newPixels.Length != PixelWidth * PixelHeight * 4) throw new ArgumentException($"Expected {PixelWidth * PixelHeight * 4} bytes for {PixelWidth}x{PixelHeight}, got {newPixels.Length}.", nameof(newPixels));
        lock (gate)
        {
            pixels = newPixels;
            Version++;
        }
    }

    /// <summary>
    /// Frees the host's copy (the GPU texture) now instead of never: for textures replaced at run time, such
    /// as a label's when its text changes. Drawn again, the texture is simply uploaded again.
    /// </summary>
    public void ReleaseHostData()
    {
        (HostData as IDisposable)?.Dispose();
        HostData = null;
    }

    /// <summary>A one-pixel white texture, for plain coloured rectangles (fades, letterbox bars).</summary>
    public static Texture WhitePixel { get; } = new("white", 1, 1, new byte[] { 255, 255, 255, 255 });

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>A texture's pixels as made, with the size and version they belong to.</summary>
public readonly record struct PixelSnapshot(byte[] Pixels, int Width, int Height, int Version);

/// <summary>A region of a texture with a pivot, measured in pixels; world size = pixels / PixelsPerUnit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f, RectF? region = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = new System.Numerics.Vector2(pivotX, pivotY);
        Region = region ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public Texture Texture { get; }

    /// <summary>Pixels of the texture, top-left origin.</summary>
    public RectF Region { get; }

    /// <summary>0..1 from the bottom-left of the region.</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }
    public float Width => Region.Width;
    public float Height => Region.Height;
    public string Name => Texture.Name;

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
