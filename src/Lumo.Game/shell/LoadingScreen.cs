using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>An animated figure and a filling bar shown while the game controller changes scene.</summary>
public sealed class LoadingScreen : Component
{
    /// <summary>The show routine's waiting time: the bar fills over it, the screen hides itself 2.5 s after it.</summary>
    public const float WaitSeconds = 4f;
    public const string FigureAnimation = "animation2";

    public static LoadingScreen? In(Engine engine) => PerEngine<LoadingScreen>.Get(engine);

    public SkeletonGraphic? lumoAnimation;

    /// <summary>The whole loading screen; a child of this object, so hiding it leaves this routine running.</summary>
    public GameObject? loadingScreenObject;

    public UiImage? barImage;

    protected override void Awake()
    {
        // A copy hides what it was given too: a screen placed outside its own object outlives it.
        PerEngine<LoadingScreen>.Claim(this);
        HideLoadingScreen();
    }

    protected override void OnDestroy() => PerEngine<LoadingScreen>.Release(this);

    public void ShowLoadingScreen()
    {
        if (loadingScreenObject is { ActiveSelf: false }) loadingScreenObject.SetActive(true);
    }

    public void HideLoadingScreen()
    {
        if (barImage != null)
        {
            // A fill still running would refill the hidden bar, and the next show would start full.
            barImage.DoKill();
            barImage.FillAmount = 0f;
        }
        if (loadingScreenObject is { ActiveSelf: true }) loadingScreenObject.SetActive(false);
    }

    public void ShowLoadingScreen(Action? onComplete, Action? onHideComplete, float delay) =>
        StartCoroutine(ShowLoadingScreen_Co(onComplete, onHideComplete, delay));

    /// <summary>Shows the screen; with delay 0 it hides itself 6.5 s later unless hidden earlier.</summary>
    public IEnumerator ShowLoadingScreen_Co(Action? onComplete, Action? onHideComplete, float delay)
    {
        ShowLoadingScreen();
        if (lumoAnimation?.AnimationState is { } tracks)
        {
            tracks.ClearTracks();
            tracks.SetAnimation(0, FigureAnimation, true);
        }
        barImage?.DoFillAmount(1f, WaitSeconds + delay);
        yield return Wait.Seconds(WaitSeconds * 0.5f);
        onComplete?.Invoke();
        yield return Wait.Seconds(WaitSeconds + delay);
        onHideComplete?.Invoke();
        yield return Wait.Seconds(0.5f);
        HideLoadingScreen();
    }
}
