using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Grows a world backdrop so it covers everything the main camera sees: a window wider than 16:9 shows
/// more world than the picture was drawn for, and would otherwise see bare sky colour at both sides.
/// Never smaller than the picture's own size; cropped top and bottom rather than stretched.
/// </summary>
public sealed class BackdropCover : Component
{
    /// <summary>
    /// How far (world units) the backdrop may slide up or down from the camera's centre and still cover
    /// the view: a scene that moves its backdrop sets it. The play backdrops carry that much art beyond
    /// the 16:9 picture, so at 16:9 this costs no zoom.
    /// </summary>
    public float Margin;

    private SpriteRenderer? backdrop;

    protected override void Start()
    {
        backdrop = GetComponent<SpriteRenderer>();
        Apply();
    }

    // Checked every frame: the viewport follows resizes in a handler whose order is not ours to know.
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (backdrop?.Sprite is not { } sprite || Camera.MainIn(Engine) is not { } cam) return;
        var own = sprite.WorldSize;
        if (own.X <= 0 || own.Y <= 0) return;
        var view = cam.WorldBounds;
        var scale = MathF.Max(1f, MathF.Max(view.Width / own.X, (view.Height + 2 * MathF.Max(0f, Margin)) / own.Y));
        var size = own * scale;
        if (backdrop.Size != size) backdrop.Size = size;
    }
}
