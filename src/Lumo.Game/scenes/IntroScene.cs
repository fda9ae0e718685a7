/*
 * Registers a builder under the intro scene's name; enumerating that builder creates the camera
 * and canvas, places two figures on the canvas and passes both to an IntroScene component through
 * its fields.
 */
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The intro: backdrop, the mascot's greeting, the play button, the back-key guard.</summary>
public static class IntroSceneBuilder
{
    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.Intro, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        var engine = scene.Engine;
        UiEvents.Of(engine); // the play button needs pointer routing, whichever host runs the game
        ShellUi.NewCamera(engine);
        var canvas = ShellUi.NewCanvas(engine, "IntroCanvas", 0);
        ShellUi.Backdrop(canvas.Transform, "art/ui/bg-menu");
        var mascot = ShellUi.Figure(canvas.Transform, "Lumo", "mascot", new Vector2(0.5f, 0.5f), new Vector2(600, 600), new Vector2(-360, 20));
        var playButton = ShellUi.Figure(canvas.Transform, "PlayButton", "playbutton", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(400, -40));
        playButton.RaycastTarget = true;
        playButton.GameObject.AddComponent<UiButton>();
        // The component finds neither figure by name here: it gets direct references, so both must
        // be created before this point.
        new GameObject(engine, "IntroScene").AddComponent<IntroScene>(i =>
        {
            i.skeletonAnim = mascot;
            i.playButtonSkeleton = playButton;
        });
        ClickAgainForExit.AddToScene(engine);
        // Yields no values, but makes the method an iterator: calling Build only returns a
        // sequence, and the statements above run when that sequence is first advanced.
        yield break;
    }
}
