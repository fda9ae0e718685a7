using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The intro: backdrop, the mascot's greeting, the play button, the back-key guard.</summary>
public static class IntroSceneBuilder
{
    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.Intro, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        UiEvents.Of(Engine.Current); // the play button needs pointer routing, whichever host runs the game
        ShellUi.NewCamera();
        var canvas = ShellUi.NewCanvas("IntroCanvas", 0);
        ShellUi.FullScreen(canvas.Transform, "Backdrop", ShellArt.Sprite("art/ui/bg-menu"), Color.White);
        var mascot = ShellUi.Figure(canvas.Transform, "Lumo", "art/props/mascot", new Vector2(0.5f, 0.5f), new Vector2(600, 600), new Vector2(-360, 20), ("play", 2f));
        var playButton = ShellUi.Figure(canvas.Transform, "PlayButton", "art/props/playbutton", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(400, -40), ("play", 0.6f), ("play2", 1.2f));
        playButton.bob = 0f;
        playButton.GameObject.GetComponent<UiImage>()!.RaycastTarget = true;
        playButton.GameObject.AddComponent<UiButton>();
        new GameObject("IntroScene").AddComponent<IntroScene>(i =>
        {
            i.skeletonAnim = mascot;
            i.playButtonSkeleton = playButton;
        });
        ClickAgainForExit.AddToScene();
        yield break;
    }
}
