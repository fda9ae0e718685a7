using System.Numerics;
using Lumo.Engine.Imaging;

namespace Lumo.Engine;

/// <summary>
/// Short messages in a dark rounded pill near the bottom of the screen, over everything, one after the
/// other: each fades and rises in, stays about two seconds and fades out (the desktop form of a phone's
/// toast). Timed on unscaled time, so a paused game still clears its toasts. Persian is shaped and laid
/// out right to left like every label.
/// </summary>
public sealed class Toast : IEngineSystem
{
    private const float TextSize = 40f;
    private const float PadX = 44f, PadY = 16f;
    private readonly Engine engine;
    private readonly Queue<string> queue = new();
    private string? current;
    private double shownAt;
    private TextLayout? layout;
    private Texture? texture;
    private RasterImage? image;
    private float textureScale;

    private Toast(Engine engine) => this.engine = engine;

    public static Toast Of(Engine e)
    {
        if (e.GetSystem<Toast>() is { } t) return t;
        t = new Toast(e);
        e.AddSystem(t);
        RenderSystem.Of(e).Overlays.Add(t.Draw);
        return t;
    }

    public float ShowSeconds = 2f;
    public float FadeInSeconds = 0.2f;
    public float FadeOutSeconds = 0.35f;
    public Color Background = new(0.12f, 0.12f, 0.15f, 0.88f);
    public Color TextColor = Color.White;

    /// <summary>The message on screen now, or null.</summary>
    public string? Current => current;

    public int Queued => queue.Count;

    public void Show(string message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        // A button pressed again and again should not line up the same words many times.
        if (message == current && queue.Count == 0) { shownAt = Math.Max(shownAt, engine.Clock.RealTime - FadeInSeconds); return; }
        if (queue.Count > 0 && queue.Last() == message) return;
        if (queue.Count >= 3) queue.Dequeue();
        queue.Enqueue(message);
        if (current is null) Next();
    }

    private float Total => FadeInSeconds + ShowSeconds + FadeOutSeconds;

    void IEngineSystem.EndFrame()
    {
        if (current != null && engine.Clock.RealTime - shownAt >= Total) Next();
    }

    private void Next()
    {
        texture?.ReleaseHostData();
        texture = null;
        image = null;
        layout = null;
        current = queue.Count > 0 ? queue.Dequeue() : null;
        shownAt = engine.Clock.RealTime;
    }

    private void Draw(DrawList list)
    {
        if (current is null) return;
        var t = (float)(engine.Clock.RealTime - shownAt);
        var alpha = t < FadeInSeconds ? Ease(t / FadeInSeconds) : t > Total - FadeOutSeconds ? Mathf.Clamp01((Total - t) / FadeOutSeconds) : 1f;
        if (alpha <= 0.001f) return;
        var scale = engine.Screen.Height / 1080f;
        var text = UiLabel.TextRenderer(engine);
        layout ??= text.Layout(current, new TextStyle
        {
            Size = TextSize,
            Color = RgbaColor.White,
            Alignment = TextAlignment.Center,
            LineSpacing = 1.5f,
            MaxWidth = Math.Min(1300f, engine.Screen.Width / scale * 0.8f),
        });
        if (texture is null || textureScale != scale)
        {
            texture?.ReleaseHostData();
            image = text.Render(layout, scale);
            texture = new Texture("toast", image.Width, image.Height, image.Pixels);
            textureScale = scale;
        }
        var textW = layout.Lines.Count == 0 ? 0 : layout.Lines.Max(l => l.Width);
        var w = (textW + 2 * PadX) * scale;
        var h = (layout.Height + 2 * PadY) * scale;
        w = MathF.Max(w, h * 1.6f);
        var rise = (1 - (t < FadeInSeconds ? Ease(t / FadeInSeconds) : 1)) * 18 * scale;
        var x = MathF.Round((engine.Screen.Width - w) / 2);
        var y = MathF.Round(engine.Screen.Height * 0.88f - h + rise);
        Pill(list, new RectF(x, y, MathF.Round(w), MathF.Round(h)), Background with { A = Background.A * alpha });
        // The text's own origin puts it where its layout box is; the box is centred in the pill.
        var boxX = x + MathF.Round(w) / 2 - layout.Width * scale / 2;
        var boxY = y + PadY * scale;
        var ix = MathF.Round(boxX + image!.OriginX * scale);
        var iy = MathF.Round(boxY + image.OriginY * scale);
        list.Quads.Add(Rect(texture, new RectF(ix, iy, image.Width, image.Height), Vector2.Zero, Vector2.One, TextColor with { A = TextColor.A * alpha }));
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);

    /// <summary>A rounded pill in target pixels: two half discs and a band between them.</summary>
    internal static void Pill(DrawList list, RectF r, Color c)
    {
        var cap = MathF.Min(r.Height / 2, r.Width / 2);
        var disc = EffectTextures.Disc;
        list.Quads.Add(Rect(disc, new RectF(r.X, r.Y, cap, r.Height), new Vector2(0, 0), new Vector2(0.5f, 1), c));
        if (r.Width > 2 * cap) list.Quads.Add(Rect(disc, new RectF(r.X + cap, r.Y, r.Width - 2 * cap, r.Height), new Vector2(0.5f, 0), new Vector2(0.5f, 1), c));
        list.Quads.Add(Rect(disc, new RectF(r.XMax - cap, r.Y, cap, r.Height), new Vector2(0.5f, 0), new Vector2(1, 1), c));
    }

    private static DrawQuad Rect(Texture tex, RectF r, Vector2 uv0, Vector2 uv1, Color c) => new()
    {
        Texture = tex,
        TL = new Vector2(r.X, r.Y),
        TR = new Vector2(r.XMax, r.Y),
        BR = new Vector2(r.XMax, r.YMax),
        BL = new Vector2(r.X, r.YMax),
        UvMin = uv0,
        UvMax = uv1,
        Color = c,
    };
}
