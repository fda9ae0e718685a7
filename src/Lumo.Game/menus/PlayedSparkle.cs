using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The short happy moment of a played item's cell when the carousel centres it: its star pops and a
/// ring of sparkles bursts out of it, spins and fades. Everything it makes removes itself.
/// </summary>
public static class PlayedSparkle
{
    public const int Count = 6;
    public const float Seconds = 0.7f;

    public static void Play(Transform star)
    {
        star.DoKill(complete: true);
        star.DoPunchScale(new Vector3(0.45f, 0.45f, 0), 0.5f, 6, 0.6f);
        var rect = star.GameObject.GetComponent<UiRect>();
        var size = rect?.SizeDelta.X ?? 100f;
        var parent = star.Parent ?? star;
        var from = rect?.AnchoredPosition ?? Vector2.Zero;
        var sprite = ShellArt.Sprite(star.Engine, "art/props/sparkle", 0.5f);
        for (var i = 0; i < Count; i++)
        {
            var angle = MathF.Tau * i / Count + 0.3f;
            var go = MenuUi.Node(parent, "Sparkle");
            var r = go.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(size * 0.45f), from);
            var image = go.AddComponent<UiImage>(im =>
            {
                im.Sprite = sprite;
                im.RaycastTarget = false;
                im.Color = i % 2 == 0 ? Color.White : Color.FromHex("#fff2a8");
            });
            go.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1);
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.95f;
            Tweens.To(() => new Vector3(r.AnchoredPosition, 0), p => r.AnchoredPosition = new Vector2(p.X, p.Y), new Vector3(to, 0), Seconds, go).SetEase(Ease.OutCubic);
            go.Transform.DoScale(1f, Seconds * 0.45f).SetEase(Ease.OutBack);
            go.Transform.DoLocalRotate(180f, Seconds, RotateMode.Add);
            image.DoFade(0f, Seconds * 0.5f).SetDelay(Seconds * 0.5f).OnComplete(() => go.Destroy());
        }
    }
}
