using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>Builders for the menu's interface: layers, pictures, glossy round buttons, panels, switches.</summary>
internal static class MenuUi
{
    public static readonly Color Dim = new(0.08f, 0.06f, 0.12f, 0.55f);

    /// <summary>The brown of texts on panels and boards.</summary>
    public static readonly Color Ink = Palette.Ink;

    /// <summary>A text in a box of its own, centred on the options' offset from the parent's centre.</summary>
    public static UiLabel Label(Transform parent, string name, string text, LabelOptions o)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(Centre, o.Box, o.Offset);
        return go.AddComponent<UiLabel>(l =>
        {
            l.Text = text;
            l.FontSize = o.Size;
            l.Color = o.Color;
            l.Bold = o.Bold;
            l.Alignment = o.Align;
            l.PreShaped = o.PreShaped;
        });
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go;
    }

    /// <summary>An element stretched over its parent.</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Fill();
        return go;
    }

    public static UiImage Image(Transform parent, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset, Color? tint = null)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The game's one round button (menus, play scenes, developer pages): the neutral base tinted, the
    /// shine on top untinted, a white icon ("back" is art/ui/icon-back) on the face. The whole square takes
    /// taps (generous for small fingers); it pops in when shown (unless the options' PopIn is off) and sways
    /// by their Wobble in degrees.
    /// </summary>
    public static UiButton RoundButton(Transform parent, string name, RoundButtonOptions o)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(o.Anchor, new Vector2(o.Size, o.Size), o.Offset);
        go.AddComponent<UiImage>().Color = Color.Clear;
        RoundFace(go.Transform, o.Icon, o.Tint, o.Size);
        if (o.PopIn) go.AddComponent<PopIn>(p => p.delay = o.PopDelay);
        if (o.Wobble > 0) go.AddComponent<Wobble>(w => { w.degrees = o.Wobble; w.phase = o.PopDelay * 1.7f; });
        return go.AddComponent<UiButton>();
    }

    private static void RoundFace(Transform parent, string icon, Color tint, float size)
    {
        var scale = size / 256f;
        Image(parent, "Base", ShellArt.Layer(parent.Engine, "art/ui/button-round", "base", scale), Centre, new Vector2(size, size), Vector2.Zero, tint);
        Image(parent, "Shine", ShellArt.Layer(parent.Engine, "art/ui/button-round", "shine", scale), Centre, new Vector2(size, size), Vector2.Zero);
        // The face is centred 8 art pixels above the canvas centre.
        var iconSize = size * 0.52f;
        Image(parent, "Icon", ShellArt.Sprite(parent.Engine, $"art/ui/icon-{icon}", iconSize / 128f), Centre, new Vector2(iconSize, iconSize), new Vector2(0, 8 * scale));
    }

    /// <summary>
    /// A wide glossy button with a word on it (the round button's build on the pill art): for actions a
    /// parent reads, such as opening a store page. The label is returned to change its text.
    /// </summary>
    public static (UiButton button, UiLabel label) PillButton(Transform parent, string name, string text, Color tint, Vector2 offset, Vector2 size,
        float popDelay = 0f)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(Centre, size, offset);
        go.AddComponent<UiImage>().Color = Color.Clear;
        var scale = size.X / 512f;
        Image(go.Transform, "Base", ShellArt.Layer(go.Transform.Engine, "art/ui/button-pill", "base", scale), Centre, size, Vector2.Zero, tint);
        Image(go.Transform, "Shine", ShellArt.Layer(go.Transform.Engine, "art/ui/button-pill", "shine", scale), Centre, size, Vector2.Zero);
        // The face spans y 24-148 of the art's 192: its middle is 10 art pixels above the centre.
        var faceHeight = size.Y * 124f / 192f;
        var caption = Node(go.Transform, "Label");
        caption.AddComponent<UiRect>().Place(Centre, new Vector2(size.X * 0.84f, faceHeight), new Vector2(0, 10 * size.Y / 192f));
        var label = caption.AddComponent<UiLabel>(l =>
        {
            l.Text = text;
            l.FontSize = faceHeight * 0.46f;
            l.Bold = true;
            l.Color = Color.White;
            l.OutlineColor = tint * new Color(0.7f, 0.7f, 0.7f, 1f);
            l.OutlineWidth = 3f;
            l.Alignment = TextAlignment.Center;
        });
        go.AddComponent<PopIn>(p => p.delay = popDelay);
        var button = go.AddComponent<UiButton>();
        button.PressedScale = 0.95f;
        return (button, label);
    }

    /// <summary>A modal panel: a dimmed backdrop that swallows taps, and the panel that pops in over it.</summary>
    public static (GameObject root, GameObject panel) Panel(Transform parent, string name, Vector2 size)
    {
        var root = Layer(parent, name);
        var dim = Layer(root.Transform, "Dim");
        dim.AddComponent<UiImage>().Color = Dim;
        dim.AddComponent<CanvasGroup>();
        dim.AddComponent<FadeIn>();
        var panel = Image(root.Transform, "Panel", ShellArt.Sprite(root.Transform.Engine, "art/ui/panel", size.X / 1200f), Centre, size, Vector2.Zero);
        panel.RaycastTarget = true;
        panel.GameObject.AddComponent<PopIn>(p => p.duration = 0.4f);
        return (root, panel.GameObject);
    }

    /// <summary>An icon on a tinted disc (no button): says what a row of a panel is about, without words.</summary>
    public static GameObject Badge(Transform parent, string name, string icon, Color tint, Vector2 offset, float size)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(Centre, new Vector2(size, size), offset);
        RoundFace(go.Transform, icon, tint, size);
        return go;
    }

    /// <summary>
    /// An on/off switch: a tap area larger than the track, the tinted track with a check and a cross, and the
    /// handle that slides over one of them.
    /// </summary>
    public static ToggleController Switch(Transform parent, string name, Vector2 offset)
    {
        var trackSize = new Vector2(300, 150);
        var handleSize = 136f;
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(Centre, new Vector2(380, 210), offset);
        go.AddComponent<UiImage>().Color = Color.Clear;
        var button = go.AddComponent<UiButton>();
        button.PressedScale = 0.95f;
        var track = Image(go.Transform, "Track", ShellArt.Sprite(go.Transform.Engine, "art/ui/switch-bg", trackSize.X / 240f), Centre, trackSize, Vector2.Zero);
        GameObject Icon(string iconName, string art, float x)
        {
            var holder = Node(track.Transform, iconName);
            holder.AddComponent<UiRect>().Place(Centre, new Vector2(84, 84), new Vector2(x, 0));
            holder.AddComponent<CanvasGroup>();
            Image(holder.Transform, "Glyph", ShellArt.Sprite(holder.Transform.Engine, art, 84f / 64f), Centre, new Vector2(84, 84), Vector2.Zero);
            return holder;
        }
        // The check shows on the left while the handle sits right (on), the cross on the right (off).
        var on = Icon("OnIcon", "art/ui/switch-on", -trackSize.X * 0.25f);
        var off = Icon("OffIcon", "art/ui/switch-off", trackSize.X * 0.25f);
        var handle = Image(track.Transform, "Handle", ShellArt.Sprite(track.Transform.Engine, "art/ui/switch-handle", handleSize / 104f), Centre,
            new Vector2(handleSize, handleSize), Vector2.Zero);
        var toggle = go.AddComponent<ToggleController>(t =>
        {
            t.toggleBgImage = track;
            t.toggle = track.Rect;
            t.handle = handle.GameObject;
            t.SwitchButton = button;
            t.handleOffset = 8f;
            t.onIcon = on;
            t.offIcon = off;
        });
        button.OnClick.AddListener(toggle.Switching);
        return toggle;
    }

    /// <summary>A text field on the field art: brown ink, a faded placeholder, an orange caret.</summary>
    public static UiTextInput TextField(Transform parent, string name, string placeholder, int maxLength, Vector2 offset, Vector2 size,
        TextAlignment align, float fontSize = 40f, float padding = 36f)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(Centre, size, offset);
        go.AddComponent<UiImage>(i =>
        {
            i.Sprite = ShellArt.Sprite(parent.Engine, "art/ui/text-field", size.X / 640f);
            i.RaycastTarget = true;
        });
        return go.AddComponent<UiTextInput>(t =>
        {
            t.Placeholder = placeholder;
            t.MaxLength = maxLength;
            t.FontSize = fontSize;
            t.TextColor = Ink;
            t.PlaceholderColor = FieldHint with { A = 0.8f };
            t.CaretColor = Palette.Caret;
            t.Padding = padding;
            t.Alignment = align;
        });
    }

    private static readonly Color FieldHint = Palette.Hint;

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
}

/// <summary>How a menu label looks and where its box sits; the defaults are a panel's text: brown, regular, centred.</summary>
internal sealed record LabelOptions
{
    public required float Size { get; init; }
    /// <summary>The box's centre from the parent's centre.</summary>
    public Vector2 Offset { get; init; }
    public required Vector2 Box { get; init; }
    public Color Color { get; init; } = Palette.Ink;
    public bool Bold { get; init; }
    public TextAlignment Align { get; init; } = TextAlignment.Center;
    public bool PreShaped { get; init; }
}

/// <summary>A round button's face, place and motion; by default centred on its parent, popping in at once and swaying 2.5°.</summary>
internal sealed record RoundButtonOptions
{
    /// <summary>The icon's name: "back" is art/ui/icon-back.</summary>
    public required string Icon { get; init; }
    public required Color Tint { get; init; }
    /// <summary>The side of the square, in canvas units.</summary>
    public required float Size { get; init; }
    public Vector2 Anchor { get; init; } = MenuUi.Centre;
    /// <summary>From the anchor, in canvas units.</summary>
    public Vector2 Offset { get; init; }
    public float PopDelay { get; init; }
    public float Wobble { get; init; } = 2.5f;
    public bool PopIn { get; init; } = true;

    /// <summary>A panel's close button: in its top right corner, still, popping in just after the panel.</summary>
    public static RoundButtonOptions Close(Color tint, float size = 170) => new()
    {
        Icon = "no", Tint = tint, Size = size, Anchor = new Vector2(1, 1), Offset = new Vector2(-40, -40), PopDelay = 0.15f, Wobble = 0f,
    };
}
