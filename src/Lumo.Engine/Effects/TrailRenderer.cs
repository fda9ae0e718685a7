using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// A soft ribbon behind a moving object (the finger trail): the object's path is kept as points for
/// <see cref="Time"/> seconds; the ribbon is widest and brightest at the head and thins and fades towards
/// the tail, with a faint wide glow around a bright core and a soft spot at the head. It lives in the world
/// or, when the object is on a canvas, in canvas units. Turn <see cref="Emitting"/> off when the finger
/// lifts and <see cref="Clear"/> before it lands elsewhere, so the ribbon does not jump across.
/// </summary>
public sealed class TrailRenderer : Renderer, IUiDrawable
{
    private readonly List<(Vector2 p, double t)> points = new();
    private bool emitting = true;
    private Vector2[] left = Array.Empty<Vector2>(), right = Array.Empty<Vector2>();

    /// <summary>Seconds a point stays.</summary>
    public float Time = 0.35f;
    public float StartWidth = 0.3f;
    public float EndWidth;
    /// <summary>A new point once the object moved this far from the last one.</summary>
    public float MinVertexDistance = 0.04f;
    /// <summary>Colour from head (0) to tail (1), multiplied with <see cref="Renderer.Color"/>.</summary>
    public ColorGradient Gradient = new((0f, Color.White), (1f, Color.White with { A = 0 }));
    /// <summary>The glow around the core: its width as a multiple of the core's and its opacity.</summary>
    public float GlowScale = 2.6f;
    public float GlowAlpha = 0.35f;
    public Color GlowColor = Color.White;
    /// <summary>A soft spot at the head, as a multiple of the head's width; 0 for none.</summary>
    public float HeadSpot = 1.6f;

    public bool Emitting
    {
        get => emitting;
        set
        {
            if (value && !emitting) Sample(force: true);
            emitting = value;
        }
    }

    public int PointCount => points.Count;
    public IEnumerable<Vector2> Points => points.Select(p => p.p);

    public override bool Visible => base.Visible && points.Count > 0 && EffectSpace.CanvasOf(Transform) is null;

    public void Clear() => points.Clear();

    protected internal override void OnEnable() => points.Clear();

    protected internal override void LateUpdate()
    {
        if (emitting) Sample(force: false);
        // Points are dropped by age; the head, held for a while, ages too.
        var now = Engine.Clock.Time;
        var drop = 0;
        while (drop < points.Count && now - points[drop].t >= Time) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
    }

    private void Sample(bool force)
    {
        var pos = EffectSpace.PositionIn(Transform, EffectSpace.CanvasOf(Transform));
        var now = Engine.Clock.Time;
        if (points.Count >= 2 && !force && Vector2.Distance(points[^2].p, pos) < MinVertexDistance)
        {
            // Too close to the last kept point: the head just follows.
            points[^1] = (pos, now);
            return;
        }
        if (points.Count > 0 && points[^1].p == pos) points[^1] = (pos, now);
        else points.Add((pos, now));
    }

    public override void Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip) => DrawTrail(list, worldToTarget, Color, clip);

    void IUiDrawable.DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (points.Count == 0) return;
        DrawTrail(list, canvasToTarget, Color with { A = Color.A * alpha }, null);
    }

    private void DrawTrail(DrawList list, Matrix3x2 m, Color tint, RectF? clip)
    {
        var n = points.Count;
        var now = Engine.Clock.Time;
        if (GlowAlpha > 0 && GlowScale > 0) Ribbon(list, m, GlowScale, GlowColor * (tint with { A = tint.A * GlowAlpha }), now, clip);
        Ribbon(list, m, 1f, tint, now, clip);
        if (HeadSpot > 0 && n > 0)
        {
            var (head, t) = points[^1];
            var u = Age(now, t);
            var w = Width(u) * HeadSpot;
            var c = Gradient.Evaluate(u) * tint;
            var tex = EffectTextures.SoftDot;
            list.Add(tex, new RectF(-w / 2, -w / 2, w, w), Matrix3x2.CreateTranslation(head) * m, Vector2.Zero, Vector2.One, c, clip);
        }
    }

    private float Age(double now, double t) => Time <= 0 ? 1 : Mathf.Clamp01((float)((now - t) / Time));

    private float Width(float u) => Mathf.LerpUnclamped(StartWidth, EndWidth, u);

    /// <summary>One strip of quads along the path; neighbours share their edges so the ribbon has no seams.</summary>
    private void Ribbon(List<(Vector2 p, double t)> pts, DrawList list, Matrix3x2 m, float widthScale, Color tint, double now, RectF? clip)
    {
        var n = pts.Count;
        if (n < 2) return;
        if (left.Length < n)
        {
            left = new Vector2[n * 2];
            right = new Vector2[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            var prev = pts[Math.Max(0, i - 1)].p;
            var next = pts[Math.Min(n - 1, i + 1)].p;
            var d = next - prev;
            if (d.LengthSquared() < 1e-12f) d = i > 0 ? pts[i].p - pts[i - 1].p : Vector2.UnitX;
            if (d.LengthSquared() < 1e-12f) d = Vector2.UnitX;
            d = Vector2.Normalize(d);
            var normal = new Vector2(-d.Y, d.X);
            var half = Width(Age(now, pts[i].t)) * widthScale / 2;
            // Target pixels, so the quads can be added as they are.
            left[i] = Vector2.Transform(pts[i].p + normal * half, m);
            right[i] = Vector2.Transform(pts[i].p - normal * half, m);
        }
        var tex = EffectTextures.SoftStrip;
        for (var i = 0; i < n - 1; i++)
        {
            // Oldest first, so the brighter head is drawn over the tail where the path crosses itself.
            var u = (Age(now, pts[i].t) + Age(now, pts[i + 1].t)) / 2;
            var c = Gradient.Evaluate(u) * tint;
            if (c.A <= 0.003f) continue;
            list.Quads.Add(new DrawQuad
            {
                Texture = tex,
                TL = left[i], TR = left[i + 1], BR = right[i + 1], BL = right[i],
                UvMin = Vector2.Zero, UvMax = Vector2.One,
                Color = c,
                Clip = clip,
            });
        }
    }

    private void Ribbon(DrawList list, Matrix3x2 m, float widthScale, Color tint, double now, RectF? clip) =>
        Ribbon(points, list, m, widthScale, tint, now, clip);
}
