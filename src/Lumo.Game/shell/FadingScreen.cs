using Lumo.Engine;

namespace LumoFruits;

/// <summary>A full-screen colour faded in and out around a scene change, over everything else.</summary>
public sealed class FadingScreen : Component
{
    public const float FadeSeconds = 0.5f;

    public static FadingScreen? In(Engine engine) => PerEngine<FadingScreen>.Get(engine);

    /// <summary>The layer holding the fade; shown only while a fade runs.</summary>
    public GameObject? fadingCanvasObject;

    /// <summary>The full-screen image; its colour is the scene's, its opacity is animated.</summary>
    public UiImage? fadingScreen;

    protected override void Awake()
    {
        // A copy hides what it was given too: a layer placed outside its own object outlives it.
        PerEngine<FadingScreen>.Claim(this);
        fadingCanvasObject?.SetActive(false);
        fadingScreen?.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => PerEngine<FadingScreen>.Release(this);

    /// <summary>
    /// Fades in (0.5 s), calls <paramref name="onShowComplete"/>, holds <paramref name="delay"/> s, fades out (0.5 s), calls
    /// <paramref name="onHideComplete"/>. Taps are held off until it starts to fade out.
    /// </summary>
    public void LoadFadingScreen(Action? onShowComplete, Action? onHideComplete, float delay)
    {
        fadingCanvasObject?.SetActive(true);
        var image = fadingScreen;
        if (image is null)
        {
            // Nothing to fade: the change still happens and the layer does not stay up.
            onShowComplete?.Invoke();
            fadingCanvasObject?.SetActive(false);
            onHideComplete?.Invoke();
            return;
        }
        var c = image.Color;
        image.Color = c with { A = 0f };
        image.RaycastTarget = true;
        if (!image.GameObject.ActiveSelf) image.GameObject.SetActive(true);
        image.DoColor(c with { A = 1f }, FadeSeconds).OnComplete(() =>
        {
            onShowComplete?.Invoke();
            // What lies under the lifting fade is already in place and seen: a child's tap on it is answered.
            Tweens.To(() => image.Color, v =>
            {
                image.RaycastTarget = false;
                image.Color = v;
            }, c with { A = 0f }, FadeSeconds, image).SetDelay(delay).OnComplete(() =>
            {
                fadingCanvasObject?.SetActive(false);
                onHideComplete?.Invoke();
            });
        });
    }
}
