/*
 * Starts the game directly in a play scene instead of by way of the menu, and checks that the
 * controller is there, the looping theme was played and the back button reaches the main menu.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class StartInSceneTests
{
    [Fact]
    public void Starting_in_a_play_scene_brings_the_controllers_so_music_plays_and_back_leads_to_the_menu()
    {
        using var game = new ShellGame();
        GameSetup.Start(game.Engine, "sib");
        game.Host.RunSeconds(1);

        Assert.NotNull(GameController.In(game.Engine));
        Assert.Contains(game.Audio.Plays, p => p.Clip == "music/theme" && p.Loop);

        var back = game.Engine.Scenes.Active.Find("BackButton")!.GetComponent<UiButton>()!;
        back.Click();
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.MainMenu, 10));
    }
}
