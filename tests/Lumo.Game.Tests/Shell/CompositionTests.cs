/*
 * Checks how one game is put together by its setup: which links it hands to the platform, which
 * services belong to which engine, and what a repeated registration does. Each test builds its own
 * TestGame and disposes it, so nothing is shared between them.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class CompositionTests
{
    [Theory]
    [InlineData("https://lumofruits.example/", true)]
    [InlineData("bazaar://details?id=com.lumofruits.game", true)]
    [InlineData("myket://details?id=com.lumofruits.game", true)]
    [InlineData("market://details?id=com.lumofruits.game", true)]
    [InlineData("whatsapp://send?phone=989000000000", true)]
    [InlineData("tel:+989000000000", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    public void The_game_opens_web_addresses_and_its_own_app_links_only(string url, bool opened)
    {
        using var game = new TestGame();
        Assert.Equal(opened, game.Engine.Platform.OpenUrl(url));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_settings_and_services()
    {
        // Only the first game turns the keys on; settings held in static state would show up in
        // the second one too.
        using var a = new TestGame(settings: new GameSettings { DeveloperKeys = true });
        using var b = new TestGame();
        Assert.True(GameSettings.Of(a.Engine).DeveloperKeys);
        Assert.False(GameSettings.Of(b.Engine).DeveloperKeys);
        Assert.NotSame(AudioSystem.Of(a.Engine), AudioSystem.Of(b.Engine));
        Assert.NotSame(PlaySections.Of(a.Engine), PlaySections.Of(b.Engine));
    }

    [Fact]
    public void Registering_again_keeps_a_tests_own_stand_in_scene()
    {
        using var game = new TestGame();
        var built = 0;
        // This builder only counts its runs, so a count of 1 proves that the later
        // GameSetup.Register did not replace it.
        game.Engine.Scenes.Register(SceneNames.MainMenu, (Action<Scene>)(_ => built++));
        GameSetup.Register(game.Engine);
        game.Host.Load(SceneNames.MainMenu);
        game.Host.RunFrames(1);
        Assert.Equal(1, built);
    }
}
