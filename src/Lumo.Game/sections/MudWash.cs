using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The mud on the fruit being washed answers the washing where it happens: it fades under foam and is
/// gone where the shower rinsed the foam away, so a fruit washed right looks clean before the last blob
/// goes. The fruit's skeleton draws a copy of its mud picture that this paints on; the rig's own picture,
/// shared by every figure of the item, is left alone.
/// </summary>
public sealed class MudWash : Component
{
    public const string PartName = "mud";

    /// <summary>How much of the mud still shows under foam.</summary>
    public const float UnderFoam = 0.35f;

    /// <summary>The inner share of a circle that takes the full change; the rest blends into what was there.</summary>
    public const float SoftEdge = 0.65f;

    public SkeletonAnimation skelAnim = null!;

    private Part? part;
    private byte[] original = [];
    private byte[] shown = [];
    // How much of the original mud each pixel keeps, 0 to 1.
    private float[] keep = [];
    private int width, height;
    private bool changed;

    public Texture? Picture => part?.Texture;

    public static MudWash? On(Fruit fruit)
    {
        if (fruit.skelAnim.Skeleton.FindPart(PartName) is null) return null;
        return fruit.GameObject.GetComponent<MudWash>() ?? fruit.GameObject.AddComponent<MudWash>(m => m.skelAnim = fruit.skelAnim);
    }

    private bool Ready()
    {
        if (part != null) return true;
        part = skelAnim.Skeleton.FindPart(PartName);
        if (part is null) return false;
        var copy = Texture.CopyOf(part.Texture, $"{part.Texture.Name}#washed");
        var snap = copy.Snapshot();
        (width, height) = (snap.Width, snap.Height);
        original = (byte[])snap.Pixels.Clone();
        shown = (byte[])snap.Pixels.Clone();
        keep = new float[width * height];
        Array.Fill(keep, 1f);
        part.Texture = copy;
        return true;
    }

    /// <summary>Foam of <paramref name="radius"/> world units lies at <paramref name="world"/>: the mud under it fades.</summary>
    public void Foam(Vector2 world, float radius) => Paint(world, radius, UnderFoam);

    /// <summary>The water rinsed the foam at <paramref name="world"/>: the mud there is gone.</summary>
    public void Rinse(Vector2 world, float radius) => Paint(world, radius, 0f);

    /// <summary>How much of the original mud shows at a world point now, 0 to 1 (1 off the picture).</summary>
    public float KeptAt(Vector2 world)
    {
        if (!Ready() || !ToPixel(world, out var px, out var py, out _)) return 1f;
        var (x, y) = ((int)px, (int)py);
        return x < 0 || y < 0 || x >= width || y >= height ? 1f : keep[y * width + x];
    }

    private void Paint(Vector2 world, float radius, float level)
    {
        if (!Ready() || !ToPixel(world, out var cx, out var cy, out var perUnit)) return;
        var r = radius * perUnit;
        if (r < 0.5f) return;
        var x0 = Math.Max(0, (int)(cx - r));
        var x1 = Math.Min(width - 1, (int)(cx + r));
        var y0 = Math.Max(0, (int)(cy - r));
        var y1 = Math.Min(height - 1, (int)(cy + r));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d >= 1f) continue;
                var edge = d <= SoftEdge ? 0f : (d - SoftEdge) / (1f - SoftEdge);
                var target = level + (1f - level) * edge * edge;
                var i = y * width + x;
                if (target >= keep[i]) continue;
                keep[i] = target;
                for (var c = 0; c < 4; c++) shown[i * 4 + c] = (byte)(original[i * 4 + c] * target + 0.5f);
                changed = true;
            }
    }

    // World point to the picture's pixels; perUnit is pixels per world unit.
    private bool ToPixel(Vector2 world, out float x, out float y, out float perUnit)
    {
        x = y = perUnit = 0;
        var p = part!;
        var m = p.Bone.World * skelAnim.RigToWorld;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var local = Vector2.Transform(world, inv);
        var rect = p.LocalRect;
        var sx = width / rect.Width;
        x = (local.X - rect.X) * sx;
        y = (rect.YMax - local.Y) * (height / rect.Height);
        // World units to local ones, through the figure's scale.
        perUnit = sx / new Vector2(m.M11, m.M12).Length();
        return true;
    }

    // Once a frame at most: the host uploads the picture again on every change.
    protected override void LateUpdate()
    {
        if (!changed || part is null) return;
        changed = false;
        // A fresh array: the host may still be reading the last one off the main thread.
        part.Texture.SetPixels((byte[])shown.Clone());
    }
}
