using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// An orthographic camera: half-height <see cref="OrthographicSize"/> world units (5.4 shows the 1920×1080
/// reference as 19.2 × 10.8 units) and a viewport rectangle in screen fractions (bottom-left origin),
/// outside which the screen stays black.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5.4f;
    public RectF Viewport = new(0, 0, 1, 1);
    public Color BackgroundColor = new(0.53f, 0.81f, 0.98f);
    public int Depth;

    /// <summary>The engine's first enabled camera tagged "MainCamera", else its first enabled camera.</summary>
    public static Camera? MainIn(Engine engine)
    {
        Camera? first = null;
        foreach (var c in engine.FindObjectsOfType<Camera>())
        {
            if (!c.Enabled) continue;
            if (c.GameObject.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    private ScreenInfo Screen => Engine.Screen;

    /// <summary>The viewport in screen pixels, bottom-left origin.</summary>
    public RectF PixelRect => new(Viewport.X * Screen.Width, Viewport.Y * Screen.Height, Viewport.Width * Screen.Width, Viewport.Height * Screen.Height);

    public float Aspect => PixelRect.Height <= 0 ? 1 : PixelRect.Width / PixelRect.Height;

    public float PixelsPerUnit => PixelRect.Height / (2 * OrthographicSize);

    /// <summary>Screen pixels (bottom-left origin) to world units; z is kept from the input.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector3(p.X + (screen.X - r.Center.X) / ppu, p.Y + (screen.Y - r.Center.Y) / ppu, screen.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector2(r.Center.X + (world.X - p.X) * ppu, r.Center.Y + (world.Y - p.Y) * ppu);
    }

    /// <summary>World units to target pixels with a top-left origin.</summary>
    public Matrix3x2 WorldToTarget()
    {
        var r = PixelRect;
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        var cx = r.Center.X;
        var cyTop = Screen.Height - r.Center.Y;
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(ppu, -ppu) * Matrix3x2.CreateTranslation(cx, cyTop);
    }

    /// <summary>The viewport in target pixels with a top-left origin (the clip of everything it draws).</summary>
    public RectF TargetClip
    {
        get
        {
            var r = PixelRect;
            return new RectF(r.X, Screen.Height - r.YMax, r.Width, r.Height);
        }
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF WorldBounds
    {
        get
        {
            var h = OrthographicSize;
            var w = h * Aspect;
            var p = Transform.Position;
            return new RectF(p.X - w, p.Y - h, 2 * w, 2 * h);
        }
    }
}
