using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The intro: the figure plays, then the play button appears; it leads to the tutorial until the
/// tutorial was finished once, and to the main menu afterwards.
/// </summary>
public sealed class IntroScene : Component
{
    public const float ButtonWireDelaySeconds = 0.5f;

    public SkeletonGraphic? skeletonAnim;
    public SkeletonGraphic? playButtonSkeleton;

    /// <summary>The button on the play button's object; looked up when the intro starts.</summary>
    public UiButton? playButton;

    protected override void Start() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        if (playButtonSkeleton != null)
        {
            playButton = playButtonSkeleton.GameObject.GetComponent<UiButton>();
            playButtonSkeleton.GameObject.SetActive(false);
        }
        yield return Wait.Seconds(0.1f);
        StartCoroutine(PlayIntro());
        AudioController.In(Engine)?.PlayBGMusic(0);
    }

    private IEnumerator PlayIntro()
    {
        if (skeletonAnim?.AnimationState is { } figure)
        {
            figure.ClearTracks();
            yield return figure.SetAnimation(0, "play", false);
            // Track 0 holds the greeting's last pose; a gentle idle on the track above keeps the figure alive.
            if (figure.HasAnimation("idle")) figure.SetAnimation(1, "idle", true);
        }
        if (playButtonSkeleton != null)
        {
            playButtonSkeleton.GameObject.SetActive(true);
            playButtonSkeleton.AnimationState.SetAnimation(0, "play", false);
            playButtonSkeleton.AnimationState.AddAnimation(0, "play2", true, 0f);
        }
        yield return Wait.Seconds(ButtonWireDelaySeconds);
        if (playButton != null)
        {
            playButton.OnClick.RemoveAllListeners();
            playButton.OnClick.AddListener(() => StartCoroutine(LoadMainMenu()));
        }
    }

    public void GoToTutorialScene() => GameController.In(Engine)?.GoToCurrentScene(SceneNames.Tutorial);

    private IEnumerator LoadMainMenu()
    {
        if (GameController.In(Engine) is not { } game || !game.IsTutorialShowed())
        {
            GoToTutorialScene();
            yield break;
        }
        var op = Engine.Scenes.LoadAsync(SceneNames.MainMenu);
        op.AllowSceneActivation = false;
        yield return Wait.Until(() => op.Progress >= 0.9f || !op.IsValid);
        op.AllowSceneActivation = true;
    }
}
