using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Fills the letterbox bars of a window narrower than 16:9 with the scene's backdrop instead of black:
/// the backdrop goes on past the picture's top and bottom edges at the camera's scale, and where its art
/// ends its top row (sky) or bottom row (ground) is drawn on to the window's edge. Only the backdrop:
/// no prop shows there, and it takes no touch (the touch router ignores presses in the bars).
/// </summary>
public sealed class LetterboxBackdrop : UiGraphic
{
    public SpriteRenderer? backdrop;
    public Camera? camera;

    private const float EdgeTexels = 4f;

    public LetterboxBackdrop() => RaycastTarget = false;

    /// <summary>A full-window canvas under every other, holding the bars, for a scene's backdrop.</summary>
    public static LetterboxBackdrop Create(SpriteRenderer backdrop, Camera camera)
    {
        var canvasGo = new GameObject(camera.Engine, "LetterboxBars");
        canvasGo.AddComponent<Canvas>(c => c.SortOrder = -1000);
        var go = new GameObject("Bars", canvasGo.Transform);
        go.AddComponent<UiRect>().Fill();
        return go.AddComponent<LetterboxBackdrop>(b =>
        {
            b.backdrop = backdrop;
            b.camera = camera;
        });
    }

    public override void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (camera is not { IsDestroyed: false } cam || backdrop is not { IsDestroyed: false, Sprite: { } sprite } bg) return;
        var clip = cam.TargetClip;
        var height = Engine.Screen.Height;
        if (clip.Y <= 0.5f && clip.YMax >= height - 0.5f) return;

        // The backdrop's rectangle in target pixels (y down).
        var size = bg.WorldSize;
        var p = bg.Transform.Position;
        var m = cam.WorldToTarget();
        var topLeft = Vector2.Transform(new Vector2(p.X - sprite.Pivot.X * size.X, p.Y + (1 - sprite.Pivot.Y) * size.Y), m);
        var bottomRight = Vector2.Transform(new Vector2(p.X + (1 - sprite.Pivot.X) * size.X, p.Y - sprite.Pivot.Y * size.Y), m);
        var art = new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        if (art.Width <= 0 || art.Height <= 0) return;

        // A pixel into the picture at each edge: a fractional edge would leave a black seam.
        Bar(list, sprite, art, clip.X, clip.Width, 0, clip.Y + 1, alpha);
        Bar(list, sprite, art, clip.X, clip.Width, clip.YMax - 1, height, alpha);
        // A tutorial step's dim reaches the window's edges: bright bars above a dimmed sky would draw the eye away.
        if (OverlayDim.Shown(Engine) is not { } shown) return;
        var dim = shown.color with { A = shown.color.A * alpha };
        // Over the bars' row into the picture, unless the dim itself covers it: dimmed twice it shows as a dark seam, not at all a bright one.
        var edge = shown.overBars ? 0 : 1;
        Quad(list, Texture.WhitePixel, clip.X, clip.Width, 0, MathF.Round(clip.Y) + edge, 0, 1, 0, 1, dim);
        Quad(list, Texture.WhitePixel, clip.X, clip.Width, MathF.Round(clip.YMax) - edge, height, 0, 1, 0, 1, dim);
    }

    /// <summary>One bar from <paramref name="y0"/> to <paramref name="y1"/>: the art where it reaches, its edge row stretched beyond.</summary>
    private void Bar(DrawList list, Sprite sprite, RectF art, float x, float width, float y0, float y1, float alpha)
    {
        if (y1 - y0 < 0.5f) return;
        var t = sprite.Texture;
        var r = sprite.Region;
        float U(float px) => (r.X + (px - art.X) / art.Width * r.Width) / t.Width;
        float V(float py) => (r.Y + Math.Clamp((py - art.Y) / art.Height, 0, 1) * r.Height) / t.Height;
        var u0 = U(x);
        var u1 = U(x + width);
        var colour = Color with { A = Color.A * alpha };
        // The art's outermost rows are its antialiased border: the picture stops a few texels short of
        // them and the row there is stretched on.
        var edge = EdgeTexels * art.Height / r.Height;
        var top = art.Y + edge;
        var bottom = art.YMax - edge;
        var inside0 = Math.Clamp(y0, top, bottom);
        var inside1 = Math.Clamp(y1, top, bottom);
        if (y0 < inside0) Quad(list, t, x, width, y0, inside0, u0, u1, V(top), V(top), colour);
        if (inside1 > inside0) Quad(list, t, x, width, inside0, inside1, u0, u1, V(inside0), V(inside1), colour);
        if (y1 > inside1) Quad(list, t, x, width, inside1, y1, u0, u1, V(bottom), V(bottom), colour);
    }

    // Target rows y0 (top) to y1, given as the y-up local rectangle the draw list expects, flipped onto the target.
    private static readonly Matrix3x2 Flip = Matrix3x2.CreateScale(1, -1);

    private static void Quad(DrawList list, Texture t, float x, float width, float y0, float y1, float u0, float u1, float v0, float v1, Color colour) =>
        list.Add(t, new RectF(x, -y1, width, y1 - y0), Flip, new Vector2(u0, v0), new Vector2(u1, v1), colour);
}
