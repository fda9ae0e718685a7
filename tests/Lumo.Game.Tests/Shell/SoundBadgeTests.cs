using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class SoundBadgeTests
{
    /// <summary>
    /// The host's mute (Ctrl+M on the desktop) shows a sound-off badge for as long as it lasts, in the menu and
    /// in a play scene, and on through a change of scene; unmuting shows the sound-on badge for a moment. The
    /// badge never takes a tap from what lies under it.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData("sib")]
    public void Muting_shows_the_sound_off_badge_until_the_sound_comes_back_with_a_brief_sound_on_badge(string scene)
    {
        using var game = new TestGame();
        game.Start(scene);
        game.Host.RunSeconds(1);
        Assert.Equal(scene, game.ActiveScene);
        var badge = SoundBadge.In(game.Engine)!;
        string Showing() => (badge.soundOff!.ActiveInHierarchy, badge.soundOn!.ActiveInHierarchy) switch
        {
            (true, false) => "off",
            (false, true) => "on",
            (false, false) => "",
            _ => "both",
        };
        Assert.Equal("", Showing());

        AudioSystem.Of(game.Engine).Muted = true;
        game.Host.RunFrames(1);
        Assert.Equal("off", Showing());
        var spot = badge.soundOff!.GetComponent<UiRect>()!;
        spot.GameObject.GetComponentInParent<Canvas>()!.Layout();
        var under = UiEvents.Of(game.Engine).Raycast(spot.CanvasPosition, out _);
        Assert.True(under is null || !under.Transform.IsChildOf(badge.Transform), $"the badge took the tap ({under?.GameObject.Name})");

        // Muted through a scene change: the next scene shows it too.
        GameController.In(game.Engine)!.GoToMainMenuScene();
        game.Host.RunSeconds(4);
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        Assert.Equal("off", Showing());

        AudioSystem.Of(game.Engine).Muted = false;
        game.Host.RunFrames(1);
        Assert.Equal("on", Showing());
        game.Host.RunSeconds(SoundBadge.SoundOnSeconds + 0.1);
        Assert.Equal("", Showing());
    }
}
