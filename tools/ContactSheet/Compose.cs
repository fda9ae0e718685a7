using System.Numerics;
using Lumo.Engine;
using SkiaSharp;

namespace Lumo.Tools.ContactSheet;

/// <summary>Draws posed skeletons onto a Skia canvas through the engine's own draw list, as the host would.</summary>
internal sealed class Composer
{
    private readonly Dictionary<Texture, SKImage> images = new();

    public void Draw(SKCanvas canvas, Skeleton skeleton, SKRect cell, float scale, Color tint)
    {
        // Rig space is y up around the rig's origin: place the canvas of the art in the cell, centred.
        var rect = skeleton.Data.CanvasRect;
        var s = scale;
        var m = Matrix3x2.CreateTranslation(-rect.Center) * Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(cell.MidX, cell.MidY);
        var list = new DrawList();
        skeleton.Draw(list, m, tint, null);
        foreach (var q in list.Quads) DrawQuad(canvas, q);
    }

    /// <summary>A whole frame as the host gets it.</summary>
    public void Draw(SKCanvas canvas, DrawList list)
    {
        canvas.Clear(new SKColor(B(list.ClearColor.R), B(list.ClearColor.G), B(list.ClearColor.B)));
        foreach (var q in list.Quads) DrawQuad(canvas, q);
    }

    private void DrawQuad(SKCanvas canvas, DrawQuad q)
    {
        var tex = q.Texture;
        if (!images.TryGetValue(tex, out var img))
        {
            var info = new SKImageInfo(tex.Width, tex.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            img = SKImage.FromPixelCopy(info, tex.GetPixels());
            images[tex] = img;
        }
        var w = (float)tex.Width;
        var h = (float)tex.Height;
        // The affine map that takes the texture's corners to the quad's.
        var ax = (q.TR - q.TL) / w;
        var ay = (q.BL - q.TL) / h;
        var matrix = new SKMatrix(ax.X, ay.X, q.TL.X, ax.Y, ay.Y, q.TL.Y, 0, 0, 1);
        canvas.Save();
        canvas.Concat(in matrix);
        var c = q.Color;
        var color = new SKColor(B(c.R), B(c.G), B(c.B), B(c.A));
        using var paint = new SKPaint { IsAntialias = true };
        paint.ColorFilter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
        canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        canvas.Restore();
    }

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
