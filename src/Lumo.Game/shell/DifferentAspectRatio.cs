using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Keeps the camera's picture 16:9 on narrower screens with equal bars above and below. A desktop window
/// changes shape at run time, so the bars follow every resize; a screen that is 16:9 or wider gets the
/// camera's own viewport back.
/// </summary>
public sealed class DifferentAspectRatio : Component
{
    public const float TargetAspect = 1.7777778f;

    private Camera? cam;
    private RectF ownViewport;
    private ScreenInfo? screen;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam is null) return;
        ownViewport = cam.Viewport;
        screen = Engine.Screen;
        screen.Resized += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (screen != null) screen.Resized -= Apply;
        screen = null;
    }

    /// <summary>The viewport for a screen, or null when it is 16:9 or wider.</summary>
    public static RectF? Letterbox(int width, int height)
    {
        var a = (width / (float)height) / TargetAspect;
        if (a >= 1f) return null;
        return new RectF(0, (1 - a) / 2, 1, a);
    }

    private void Apply()
    {
        if (cam is null || cam.IsDestroyed || screen is null) return;
        cam.Viewport = Letterbox(screen.Width, screen.Height) ?? ownViewport;
    }
}
