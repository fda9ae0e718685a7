using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The whole game's mute (the desktop's Ctrl+M) seen on screen, in every scene: a small sound-off badge in the
/// top right corner while muted, and a sound-on one for a moment when the sound comes back. Tucked into the
/// corner clear of the round buttons' faces; it takes no touch, so nothing under it stops answering.
/// </summary>
public sealed class SoundBadge : Component
{
    public const float SoundOnSeconds = 1.5f;
    public const float Size = 110f;

    public static SoundBadge? In(Engine engine) => PerEngine<SoundBadge>.Get(engine);

    public GameObject? soundOff;
    public GameObject? soundOn;

    private bool shownMuted;
    private double soundOnUntil = double.NegativeInfinity;

    protected override void Awake()
    {
        if (!PerEngine<SoundBadge>.Claim(this)) return;
        soundOff?.SetActive(false);
        soundOn?.SetActive(false);
    }

    protected override void OnDestroy() => PerEngine<SoundBadge>.Release(this);

    // Read each frame: the host flips the engine's mute between frames, outside any scene.
    protected override void Update()
    {
        var muted = Engine.GetService<AudioSystem>()?.Muted ?? false;
        if (shownMuted && !muted) soundOnUntil = Engine.Clock.RealTime + SoundOnSeconds;
        shownMuted = muted;
        Show(soundOff, muted);
        Show(soundOn, !muted && Engine.Clock.RealTime < soundOnUntil);
    }

    private static void Show(GameObject? badge, bool on)
    {
        if (badge != null && badge.ActiveSelf != on) badge.SetActive(on);
    }

    internal static SoundBadge Build(Engine engine)
    {
        var canvas = ShellUi.NewCanvas(engine, "SoundBadge", ShellUi.SoundBadgeSortOrder);
        GameObject Badge(string name, string icon, Color tint)
        {
            var go = new GameObject(name, canvas.Transform);
            go.AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(Size, Size), new Vector2(-Size * 0.56f, -Size * 0.56f));
            var scale = Size / 256f;
            Part(go.Transform, "Base", ShellArt.Layer(engine, "art/ui/button-round", "base", scale), Size, Vector2.Zero, tint);
            Part(go.Transform, "Shine", ShellArt.Layer(engine, "art/ui/button-round", "shine", scale), Size, Vector2.Zero, Color.White);
            // The round face sits 8 art pixels above the art's centre.
            var iconSize = Size * 0.62f;
            Part(go.Transform, "Icon", ShellArt.Sprite(engine, $"art/ui/icon-{icon}", iconSize / 128f), iconSize, new Vector2(0, 8 * scale), Color.White);
            go.AddComponent<PopIn>(p => p.duration = 0.3f);
            return go;
        }
        var off = Badge("SoundOff", "sound-off", Palette.Red);
        var on = Badge("SoundOn", "sfx", Palette.Green);
        return canvas.GameObject.AddComponent<SoundBadge>(b =>
        {
            b.soundOff = off;
            b.soundOn = on;
        });
    }

    private static void Part(Transform parent, string name, Sprite sprite, float size, Vector2 offset, Color tint)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), offset);
        go.AddComponent<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Color = tint;
            i.RaycastTarget = false;
        });
    }
}
