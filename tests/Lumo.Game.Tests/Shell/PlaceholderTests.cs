/*
 * Checks that a player can leave the tutorial scene: one click on its HomeButton must make the
 * main menu active within the limit.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class PlaceholderTests
{
    [Fact]
    public void The_tutorial_stand_in_has_a_way_home()
    {
        using var game = new ShellGame();
        GameSetup.Start(game.Engine, SceneNames.Tutorial);
        game.Host.RunSeconds(1);

        game.Engine.Scenes.Active.Find("HomeButton")!.GetComponent<UiButton>()!.Click();
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.MainMenu, 10));
    }
}
