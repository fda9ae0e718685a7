/*
 * Starts the game at the tutorial scene and checks that it is a real play scene for the item sib:
 * its manager is in tutorial mode, the back button is off, and no object named Placeholder is
 * present.
 */
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Shell;

namespace LumoFruits.Tests.Scenes;

public class PlaceholderTests
{
    [Fact]
    public void The_tutorial_is_the_apples_play_scene_led_by_hints_with_the_back_button_hidden()
    {
        using var game = new ShellGame();
        GameSetup.Start(game.Engine, SceneNames.Tutorial);
        game.Host.RunFrames(2);

        Assert.Equal(SceneNames.Tutorial, game.ActiveScene);
        var manager = game.Engine.FindObjectOfType<GamePlayManager>()!;
        Assert.True(manager.isTutorialScene);
        Assert.Equal(FruitType.sib, manager.dirtyFuit.fruitType);
        Assert.False(game.Engine.Scenes.Active.Find("BackButton")!.ActiveSelf);
        Assert.Null(game.Engine.Scenes.Active.Find("Placeholder"));
    }
}
