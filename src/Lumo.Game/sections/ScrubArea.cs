using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// Where an item's body is drawn, as a coarse mask in its figure's own space. The figure's collider is
/// a generous circle (easy to hit for small fingers), which for a banana, a carrot or two cherries takes
/// in a lot of empty air; foam may only grow on the body itself.
/// </summary>
public sealed class ScrubArea
{
    /// <summary>Mask cells per canvas pixel of the item art (a 512 canvas becomes 64 × 64 cells).</summary>
    public const float Resolution = 1f / 8f;

    /// <summary>A cell counts as body when the art covers at least half of it.</summary>
    private const byte Covered = 128;

    private readonly bool[] cells;
    private readonly int width, height;
    // Canvas pixel of the first cell's corner; rig origin in canvas pixels.
    private readonly Vector2 corner, origin;
    private readonly float pixelsPerUnit;

    private ScrubArea(RasterImage mask, Vector2 origin, float pixelsPerUnit)
    {
        width = mask.Width;
        height = mask.Height;
        corner = new Vector2(mask.OriginX, mask.OriginY);
        this.origin = origin;
        this.pixelsPerUnit = pixelsPerUnit;
        var covered = new bool[width * height];
        for (var i = 0; i < covered.Length; i++) covered[i] = mask.Pixels[i * 4 + 3] >= Covered;
        bool At(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height && covered[y * width + x];
        // One cell in from the outline, so that a blob's middle is always on the body, never on its edge.
        cells = new bool[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                cells[y * width + x] = At(x, y) && At(x - 1, y) && At(x + 1, y) && At(x, y - 1) && At(x, y + 1);
    }

    /// <summary>The body of a figure's item (the art's "body" group), made once per item and engine from that engine's art and rig.</summary>
    public static ScrubArea Of(Fruit fruit)
    {
        var engine = fruit.Engine;
        var item = Catalogue.Get(fruit.fruitType);
        var ppu = fruit.skelAnim.PixelsPerUnit;
        return engine.Once((typeof(ScrubArea), item.ArtFile, item.SkeletonName, ppu), () =>
            new ScrubArea(AssetLibrary.Of(engine).Svg(item.ArtFile).RenderGroup("body", Resolution), RigLibrary.Of(engine).Get(item.SkeletonName).Origin, ppu));
    }

    /// <summary>Whether a world point lies on the body of <paramref name="fruit"/> where it stands now.</summary>
    public bool Contains(Fruit fruit, Vector2 world)
    {
        var local = fruit.Transform.InverseTransformPoint(new Vector3(world, 0));
        // Figure units to canvas pixels: y grows downwards on the canvas.
        var canvas = new Vector2(origin.X + local.X * pixelsPerUnit, origin.Y - local.Y * pixelsPerUnit);
        var x = (int)MathF.Floor((canvas.X - corner.X) * Resolution);
        var y = (int)MathF.Floor((canvas.Y - corner.Y) * Resolution);
        return (uint)x < (uint)width && (uint)y < (uint)height && cells[y * width + x];
    }
}
