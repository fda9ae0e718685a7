using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The intro: backdrop, the mascot's greeting, the play button, the back-key guard.</summary>
public static class IntroSceneBuilder
{
    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.Intro, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        UiEvents.Of(scene.Engine); // the play button needs pointer routing, whichever host runs the game
        ShellUi.NewCamera();
        var canvas = ShellUi.NewCanvas("IntroCanvas", 0);
        ShellUi.Backdrop(canvas.Transform, "art/ui/bg-menu");
        var mascot = ShellUi.Figure(canvas.Transform, "Lumo", "mascot", new Vector2(0.5f, 0.5f), new Vector2(600, 600), new Vector2(-360, 20));
        var playButton = ShellUi.Figure(canvas.Transform, "PlayButton", "playbutton", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(400, -40));
        playButton.RaycastTarget = true;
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
