using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Tutorial overlays: convex colliders on "BlockTouch" that cover the whole play area except one open
/// target, under a soft dim that shows the child where to act. A press on them is ignored by every
/// section (<see cref="TouchHits"/> reports an overlay before what lies under it). Build one per step
/// with <see cref="AroundRect"/> or <see cref="AroundCircle"/> (world units, the object comes back
/// hidden), wrap it with <see cref="Step"/> into the step's <see cref="BlockScreen"/>, show it while the
/// step runs and hide it after. Put it under the section's root so it goes when the section does.
/// </summary>
public static class TouchOverlay
{
    /// <summary>Above every prop, below the pointing hand.</summary>
    public const int SortingOrder = 50;

    /// <summary>How far the cover reaches past the target: beyond the sides of any window.</summary>
    public const float Reach = 60f;

    public static readonly Color Dim = new(0.02f, 0.05f, 0.16f, 0.38f);

    /// <summary>
    /// A hidden overlay that leaves the world rectangle <paramref name="open"/> free; its dim fades into
    /// an oval hole inside the rectangle, so a round target is lit without a hard frame.
    /// </summary>
    public static GameObject AroundRect(Transform parent, string name, RectF open, bool dim = true)
    {
        var go = Root(parent, name, dim);
        Frame(go.Transform, open, dim);
        if (dim) Hole(go.Transform, open);
        return go;
    }

    /// <summary>
    /// A hidden overlay that leaves the circle free: boxes around its square and a triangle in each
    /// corner, so the opening is the octagon around the circle; the dim has a round, soft-edged hole.
    /// </summary>
    public static GameObject AroundCircle(Transform parent, string name, Vector2 centre, float radius, bool dim = true)
    {
        var go = Root(parent, name, dim);
        var square = new RectF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);
        Frame(go.Transform, square, dim);
        var t = radius * MathF.Tan(MathF.PI / 8);
        for (var i = 0; i < 4; i++)
        {
            var sx = i % 2 == 0 ? 1f : -1f;
            var sy = i < 2 ? 1f : -1f;
            var corner = Part(go.Transform, $"corner{i}", centre);
            corner.AddComponent<PolygonCollider2D>(c => c.Points = new[]
            {
                new Vector2(sx * radius, sy * radius),
                new Vector2(sx * radius, sy * t),
                new Vector2(sx * t, sy * radius),
            });
        }
        if (dim) Hole(go.Transform, square);
        return go;
    }

    /// <summary>The step record of an overlay: where the hand starts (or taps) and, for a drag, where it ends.</summary>
    public static BlockScreen Step(GameObject overlay, Vector2 startPoint, Vector2? endPoint = null)
    {
        var screen = new BlockScreen { blockScreen = overlay, startPoint = Point(overlay.Transform, "startPoint", startPoint) };
        if (endPoint is { } end) screen.endPoint = Point(overlay.Transform, "endPoint", end);
        return screen;
    }

    private static GameObject Root(Transform parent, string name, bool dim)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        if (dim) go.AddComponent<OverlayDim>();
        go.SetActive(false);
        return go;
    }

    // Four boxes around the rectangle, reaching far out: left and right full height, top and bottom between them.
    private static void Frame(Transform parent, RectF open, bool dim)
    {
        var r = Reach;
        Box(parent, "left", new RectF(open.X - r, open.Y - r, r, open.Height + 2 * r), dim);
        Box(parent, "right", new RectF(open.XMax, open.Y - r, r, open.Height + 2 * r), dim);
        Box(parent, "top", new RectF(open.X, open.YMax, open.Width, r), dim);
        Box(parent, "bottom", new RectF(open.X, open.Y - r, open.Width, r), dim);
    }

    private static void Hole(Transform parent, RectF open)
    {
        var hole = Part(parent, "hole", open.Center);
        hole.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = HoleSprite(parent.Engine);
            r.Size = new Vector2(open.Width, open.Height);
            r.Color = Dim;
            r.SortingOrder = SortingOrder;
        });
    }

    private static void Box(Transform parent, string name, RectF rect, bool dim)
    {
        var go = Part(parent, name, rect.Center);
        go.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(rect.Width, rect.Height));
        if (!dim) return;
        go.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Pixel;
            s.Size = new Vector2(rect.Width, rect.Height);
            s.Color = Dim;
            s.SortingOrder = SortingOrder;
        });
    }

    private static GameObject Part(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(parent.Engine, name) { Layer = TouchHits.BlockTouch };
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        return go;
    }

    private static Transform Point(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        return go.Transform;
    }

    private static readonly Sprite Pixel = new(Texture.WhitePixel, pixelsPerUnit: 1f);

    /// <summary>A square of dim with a round hole whose edge fades over the outer tenth of the radius.</summary>
    private static Sprite HoleSprite(Engine engine) =>
        engine.Once("overlay-hole", () => new Sprite(new Texture("overlay-hole", HoleSize, HoleSize, MakeHole), HoleSize));

    private const int HoleSize = 128;

    private static byte[] MakeHole()
    {
        var px = new byte[HoleSize * HoleSize * 4];
        var half = HoleSize / 2f;
        for (var y = 0; y < HoleSize; y++)
        for (var x = 0; x < HoleSize; x++)
        {
            var d = MathF.Sqrt(MathF.Pow(x + 0.5f - half, 2) + MathF.Pow(y + 0.5f - half, 2)) / half;
            var a = Mathf.Clamp01((d - 0.88f) / 0.12f);
            var v = (byte)MathF.Round(a * 255);
            var i = (y * HoleSize + x) * 4;
            // Premultiplied white: every channel carries the coverage.
            px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
        }
        return px;
    }
}

/// <summary>Marks a shown dim over the picture: the letterbox bars, outside the camera's picture, are dimmed with it.</summary>
public sealed class OverlayDim : Component
{
    public Color color = TouchOverlay.Dim;
    /// <summary>
    /// True for a dim on an interface canvas, drawn over the bars' canvas: it dims the picture's edge row
    /// that the bars overlap itself. A world dim lies under that row, so the bars' dim takes it in.
    /// </summary>
    public bool overBars;

    /// <summary>A dim that shows now; null when none does.</summary>
    public static OverlayDim? Shown(Engine engine) => engine.FindObjectOfType<OverlayDim>();
}
