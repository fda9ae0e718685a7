using System.Numerics;
using Lumo.Engine.Imaging;

namespace Lumo.Engine;

/// <summary>
/// A text on an interface: shaped and laid out right to left for Persian (digits and Latin stay left to
/// right inside), or shown as it stands when <see cref="PreShaped"/>; wrapped to the rectangle's width when
/// <see cref="Wrap"/>; centred vertically in its rectangle and aligned horizontally. The layout is made
/// again only when the text or the style changes, the picture only when the layout or the window's scale
/// does; it is drawn at the canvas's scale pixel for pixel, so it stays crisp at any window size. Without
/// an outline the text is drawn white and tinted, so colour and fade tweens cost nothing.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    private string text = "";
    private float fontSize = 48f;
    private TextAlignment alignment = TextAlignment.Center;
    private bool wrap, bold, preShaped;
    private Color? outlineColor;
    private float outlineWidth;
    private float lineSpacing = 1.6f;
    private string fontFamily = "Vazirmatn";

    private TextLayout? layout;
    private float layoutWidth = -1;
    private bool layoutDirty = true;
    private Color layoutInk;
    private Texture? texture;
    private RasterImage? image;
    private TextLayout? textureLayout;
    private float textureScale;

    public UiLabel() => RaycastTarget = false;

    /// <summary>The text renderer of an engine: a <see cref="TextRasterizer"/> service when one is set, else the asset library's.</summary>
    public static TextRasterizer TextRenderer(Engine e) => e.GetService<TextRasterizer>() ?? AssetLibrary.Of(e).Text;

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    /// <summary>Em size in reference pixels (canvas units).</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public TextAlignment Alignment { get => alignment; set => Set(ref alignment, value); }
    /// <summary>Wraps at spaces to the rectangle's width.</summary>
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    public bool Bold { get => bold; set => Set(ref bold, value); }
    /// <summary>Shows the characters as stored, left to right, unshaped (texts kept in presentation forms).</summary>
    public bool PreShaped { get => preShaped; set => Set(ref preShaped, value); }
    public Color? OutlineColor { get => outlineColor; set => Set(ref outlineColor, value); }
    /// <summary>How far the outline reaches outside the letters, reference pixels.</summary>
    public float OutlineWidth { get => outlineWidth; set => Set(ref outlineWidth, value); }
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }
    public string FontFamily { get => fontFamily; set => Set(ref fontFamily, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        layoutDirty = true;
    }

    private bool HasOutline => outlineColor is { A: > 0 } && outlineWidth > 0;

    /// <summary>The current layout (made now if the text, style or width changed); null for an empty text.</summary>
    public TextLayout? Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    /// <summary>The text's own size in canvas units: the widest line and the lines' height.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var l = Layout;
            return l is null || l.Lines.Count == 0 ? Vector2.Zero : new Vector2(l.Lines.Max(x => x.Width), l.Height);
        }
    }

    /// <summary>The picture last drawn (null until drawn, or for an empty text).</summary>
    public Texture? Texture => texture;

    private void EnsureLayout()
    {
        var width = wrap ? MathF.Max(1, LocalRect.Width) : 0;
        // With an outline the colours are in the picture: a new colour means a new layout and picture.
        var ink = HasOutline ? Color with { A = 1 } : Color.White;
        if (!layoutDirty && (!wrap || width == layoutWidth) && ink == layoutInk) return;
        layoutDirty = false;
        layoutWidth = width;
        layoutInk = ink;
        if (text.Length == 0 || GameObject.Engine is null)
        {
            layout = null;
            return;
        }
        var style = new TextStyle
        {
            Size = MathF.Max(1, fontSize),
            Color = ToRgba(ink),
            Alignment = alignment,
            MaxWidth = width,
            LineSpacing = lineSpacing,
            OutlineColor = HasOutline ? ToRgba(outlineColor!.Value) : null,
            OutlineWidth = HasOutline ? outlineWidth : 0,
            Bold = bold,
            FontFamily = fontFamily,
        };
        layout = TextRenderer(Engine).Layout(text, style, preShaped);
    }

    private static RgbaColor ToRgba(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>The layout box's top-left corner in the label's local space (y up).</summary>
    private Vector2 BoxTopLeft(TextLayout l)
    {
        var r = LocalRect;
        var x = alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.XMax - l.Width,
            _ => r.Center.X - l.Width / 2,
        };
        return new Vector2(x, r.Center.Y + l.Height / 2);
    }

    public override void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        EnsureLayout();
        if (layout is null) return;
        // The canvas's own scale, not this element's: a label popping in a scale tween is not drawn again.
        var scale = MathF.Sqrt(canvasToTarget.M11 * canvasToTarget.M11 + canvasToTarget.M12 * canvasToTarget.M12);
        if (scale <= 0) return;
        if (texture is null || !ReferenceEquals(textureLayout, layout) || textureScale != scale) Rebuild(scale);
        var img = image!;
        var box = BoxTopLeft(layout);
        var w = img.Width / scale;
        var h = img.Height / scale;
        var left = box.X + img.OriginX;
        var top = box.Y - img.OriginY;
        var m = LocalToCanvas * canvasToTarget;
        // Upright and unscaled on screen: put the picture on whole pixels so it stays sharp.
        if (MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && MathF.Abs(MathF.Abs(m.M11) - scale) < 1e-3f * scale && MathF.Abs(MathF.Abs(m.M22) - scale) < 1e-3f * scale)
        {
            var at = Vector2.Transform(new Vector2(left, top), m);
            var snapped = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            m *= Matrix3x2.CreateTranslation(snapped - at);
        }
        var tint = HasOutline ? new Color(1, 1, 1, Color.A) : Color;
        list.Add(texture!, new RectF(left, top - h, w, h), m, Vector2.Zero, Vector2.One, tint with { A = tint.A * alpha });
    }

    private void Rebuild(float scale)
    {
        texture?.ReleaseHostData();
        var renderer = TextRenderer(Engine);
        var l = layout!;
        image = renderer.Render(l, scale);
        var img = image;
        // Made again from the layout if the host lets go of the pixels and needs them once more.
        texture = new Texture($"label:{Abbreviate(text)}", img.Width, img.Height, () => renderer.Render(l, scale).Pixels);
        texture.SetPixels(img.Pixels);
        textureLayout = l;
        textureScale = scale;
    }

    private static string Abbreviate(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>
    /// Where a caret after the last character goes, in the label's local space: its centre line's x, its
    /// bottom and its height. After right-to-left letters that is to the left of the last one, after
    /// left-to-right ones to the right; after a space, at the line's end in the paragraph's direction.
    /// </summary>
    public (float x, float bottom, float height) EndCaret()
    {
        var l = Layout;
        var r = LocalRect;
        var h = fontSize * 1.2f;
        var gap = fontSize * 0.06f;
        if (l is null || l.Lines.Count == 0)
        {
            var x = alignment switch { TextAlignment.Left => r.X, TextAlignment.Right => r.XMax, _ => r.Center.X };
            return (x, r.Center.Y - h / 2, h);
        }
        var box = BoxTopLeft(l);
        var line = l.Lines[^1];
        var trailing = 0;
        while (trailing < text.Length && char.IsWhiteSpace(text[text.Length - 1 - trailing])) trailing++;
        float cx;
        (ShapedGlyph g, TextDirection d)? last = null;
        foreach (var run in line.Runs)
            foreach (var g in run.Glyphs)
                if (last is null || g.Cluster >= last.Value.g.Cluster) last = (g, run.Direction);
        if (trailing > 0 || last is null)
        {
            var space = fontSize * 0.25f * trailing + gap;
            cx = line.Direction == TextDirection.RightToLeft ? line.X - space : line.X + line.Width + space;
        }
        else
        {
            var (g, d) = last.Value;
            cx = d == TextDirection.RightToLeft ? g.X - gap : g.X + g.Advance + gap;
        }
        var lineMid = line.Top + l.Style.Size * l.Style.LineSpacing / 2;
        return (box.X + cx, box.Y - lineMid - h / 2, h);
    }

    // A copy lays out and draws its own picture; it must not share (and later free) the original's.
    protected internal override void OnCloned()
    {
        texture = null;
        image = null;
        textureLayout = null;
        layout = null;
        layoutDirty = true;
    }

    protected internal override void OnDestroy()
    {
        texture?.ReleaseHostData();
        texture = null;
    }
}
