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
/// a headless run that never draws never rasterises.
/// </summary>
public sealed class Texture
{
    private readonly Func<byte[]>? produce;
    private readonly Lock gate = new();
    private volatile byte[]? pixels;

    public Texture(string name, int width, int height, Func<byte[]> produce)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.produce = produce;
    }

    public Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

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
    public byte[] GetPixels()
    {
        if (pixels is { } made) return made;
        lock (gate) return pixels ??= produce?.Invoke() ?? new byte[Width * Height * 4];
    }

    /// <summary>Frees the CPU copy after upload; it is made again if asked for.</summary>
    public void ReleasePixels()
    {
        if (produce is null) return;
        lock (gate) pixels = null;
    }

    /// <summary>Replaces the pixels of a texture of the same size and bumps <see cref="Version"/>, so the host uploads again.</summary>
    public void SetPixels(byte[] newPixels)
    {
        if (newPixels.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes for {Width}x{Height}, got {newPixels.Length}.", nameof(newPixels));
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
