using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>Small builders for the shell's interface: canvases, pictures, texts.</summary>
internal static class ShellUi
{
    // Canvases of the shell over the scenes' own (which use 0 to 99).
    public const int ExitHintSortOrder = 800;
    public const int LoadingSortOrder = 900;
    public const int FadeSortOrder = 1000;
    public const int SoundBadgeSortOrder = 1100;

    public static readonly Color FadeColor = Color.FromHex("#fff4dc");
    public static readonly Color SkyColor = Palette.Sky;
    public static readonly Color ExitBadgeTint = Color.FromHex("#ff9a52");
    public static readonly Color TextColor = Color.FromHex("#7a4420");

    public static Canvas NewCanvas(Engine engine, string name, int sortOrder)
    {
        var canvas = new GameObject(engine, name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element stretched over its parent, drawing nothing itself.</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Fill();
        return go;
    }

    /// <summary>A picture (or, with none, a plain colour) stretched over its parent.</summary>
    public static UiImage FullScreen(Transform parent, string name, Sprite? sprite, Color tint)
    {
        var go = Layer(parent, name);
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = tint;
        return image;
    }

    /// <summary>A backdrop picture covering the whole window at any shape, cropped rather than stretched.</summary>
    public static UiImage Backdrop(Transform parent, string sprite)
    {
        var image = FullScreen(parent, "Backdrop", ShellArt.Sprite(parent.Engine, sprite), Color.White);
        image.GameObject.AddComponent<CoverScreen>();
        return image;
    }

    /// <summary>A picture of a fixed size at an anchor of its parent (fractions), moved by an offset (canvas units).</summary>
    public static GameObject Image(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset, Color tint)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = tint;
        image.PreserveAspect = true;
        return go;
    }

    /// <summary>A text centred in the given box, shaped right to left when Persian.</summary>
    public static UiLabel Text(Transform parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        var label = go.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Wrap = true;
        label.Bold = true;
        label.Color = TextColor;
        return label;
    }

    /// <summary>A horizontal bar: track, and a fill image cropped from the left by its fill amount.</summary>
    public static UiImage Bar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var track = Image(parent, name, ShellArt.Sprite(parent.Engine, "art/ui/bar-frame"), anchor, size, offset, Color.White);
        track.GetComponent<UiImage>()!.PreserveAspect = false;
        var fillGo = Layer(track.Transform, "fill");
        var fill = fillGo.AddComponent<UiImage>();
        fill.Sprite = ShellArt.Sprite(parent.Engine, "art/ui/bar-fill");
        fill.Color = Color.White;
        fill.Filled = true;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>A rigged figure ("mascot", "playbutton") fitted into a box, optionally starting an animation.</summary>
    public static SkeletonGraphic Figure(Transform parent, string name, string skeleton, Vector2 anchor, Vector2 size, Vector2 offset, string? startAnimation = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        return go.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = skeleton;
            g.StartAnimation = startAnimation;
            g.StartLoop = true;
        });
    }

    public static Camera NewCamera(Engine engine, string name = "Main Camera")
    {
        var go = new GameObject(engine, name) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = SkyColor;
        go.AddComponent<DifferentAspectRatio>();
        return cam;
    }
}

/// <summary>Sizes a full-window picture to cover its canvas keeping the picture's shape; follows window resizes.</summary>
public sealed class CoverScreen : Component
{
    private ScreenInfo? screen;

    protected override void OnEnable()
    {
        screen = Engine.Screen;
        screen.Resized += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        if (screen != null) screen.Resized -= Apply;
        screen = null;
    }

    private void Apply()
    {
        var rect = GetComponent<UiRect>();
        var sprite = GetComponent<UiImage>()?.Sprite;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (rect is null || sprite is null || sprite.Height <= 0 || canvas is null) return;
        var aspect = sprite.Width / sprite.Height;
        var size = canvas.Size;
        var cover = size.X / size.Y > aspect ? new Vector2(size.X, size.X / aspect) : new Vector2(size.Y * aspect, size.Y);
        rect.Place(new Vector2(0.5f, 0.5f), cover, Vector2.Zero);
    }
}
