/*
 * Runs a settings switch through engine frames and checks its state, its look and its callbacks
 * together. Rig builds one switch; a test calls Initialize with a state and Rig's recorder, then
 * advances frames or seconds, because a flip lands in a later frame and the handle and icons need
 * time to settle. Calls is the evidence: Initialize must leave it empty and a flip adds the new
 * state once. The last test uses the whole menu to tie the toggles to saved settings and click
 * sounds.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

public class ToggleControllerTests
{
    /// <summary>A switch as the settings panel builds it, alone on a canvas, with a callback that records.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Just the host of the new TestGame is kept, and Dispose ends it, so a test holds its Rig
        /// in a using.
        /// </summary>
        public readonly HeadlessHost Host = new TestGame().Host;
        public readonly ToggleController Switch;
        public readonly List<bool> Calls = new();

        public Rig()
        {
            UiEvents.Of(Host.Engine);
            var canvas = new GameObject(Host.Engine, "Canvas").AddComponent<Canvas>();
            Switch = MenuUi.Switch(canvas.Transform, "Switch", Vector2.Zero);
            Host.RunFrames(1);
        }

        public Action<bool> Record => Calls.Add;
        public float HandleX => Switch.handle!.Transform.LocalPosition.X;
        /// <summary>
        /// An inactive icon counts as 0 whatever its CanvasGroup still holds, so this gives what is
        /// visible.
        /// </summary>
        public float Alpha(GameObject icon) => icon.ActiveSelf ? icon.GetComponent<CanvasGroup>()!.Alpha : 0f;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true, 300f)]
    [InlineData(false, 300f)]
    [InlineData(true, 420f)]
    public void Initializing_shows_the_state_at_the_measured_ends_and_never_calls_back(bool on, float trackWidth)
    {
        using var r = new Rig();
        r.Switch.toggle!.SizeDelta = r.Switch.toggle.SizeDelta with { X = trackWidth };
        r.Switch.Initialize(on, r.Record);
        // Repeating the call with the same state must neither move the switch nor call back.
        r.Switch.Initialize(on, r.Record);
        r.Host.RunSeconds(0.5);

        // The ends follow the track width set before Initialize: 300 gives 150 - 68 - 8 = 74, 420
        // gives 210 - 68 - 8 = 134, and off sits at the negative of the same distance.
        var travel = trackWidth / 2 - 136f / 2 - 8f;
        Assert.Equal(travel, r.Switch.onPosX, 3);
        Assert.Equal(on ? travel : -travel, r.HandleX, 3);
        Assert.Equal(on ? r.Switch.onColorBg : r.Switch.offColorBg, r.Switch.toggleBgImage!.Color);
        Assert.Equal(on ? 1f : 0f, r.Alpha(r.Switch.onIcon!), 3);
        Assert.Equal(on ? 0f : 1f, r.Alpha(r.Switch.offIcon!), 3);
        Assert.Empty(r.Calls);
    }

    /// <summary>The panel opens again after a flip: the icon of the stored state was faded out by the flip.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initializing_after_a_flip_fades_the_shown_icon_in_and_leaves_the_other_faded_out(bool stored)
    {
        using var r = new Rig();
        r.Switch.Initialize(stored, r.Record);
        r.Switch.SwitchButton!.Click();
        r.Host.RunSeconds(0.6);
        var (shown, hidden) = stored ? (r.Switch.onIcon!, r.Switch.offIcon!) : (r.Switch.offIcon!, r.Switch.onIcon!);
        // Unlike Rig's Alpha, this reads the group of an inactive icon too, so faded out can be
        // told from merely switched off.
        float Alpha(GameObject icon) => icon.GetComponent<CanvasGroup>()!.Alpha;
        Assert.Equal(0f, Alpha(shown), 3);

        r.Switch.Initialize(stored, r.Record);
        r.Host.RunSeconds(0.2);
        // A value between the ends at 0.2 seconds means a fade is running: a jump to 1 fails here,
        // a stuck fade fails 0.3 seconds later.
        Assert.InRange(Alpha(shown), 0.3f, 0.95f);
        r.Host.RunSeconds(0.3);
        Assert.Equal(1f, Alpha(shown), 3);
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(0f, Alpha(hidden), 3);

        // The next flip brings the other icon in from unseen, not at full strength over the shown one.
        r.Switch.SwitchButton.Click();
        r.Host.RunFrames(3);
        Assert.True(hidden.ActiveSelf);
        Assert.InRange(Alpha(hidden), 0f, 0.4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_taps_in_one_frame_flip_once_in_the_next_frame_and_animate_to_the_other_end(bool from)
    {
        using var r = new Rig();
        r.Switch.Initialize(from, r.Record);
        r.Host.RunSeconds(0.5);
        // Posting both clicks together puts them inside one engine frame. That frame must still
        // end with the old state, and the one after it brings the flip.
        r.Host.Engine.Post(() =>
        {
            r.Switch.SwitchButton!.Click();
            r.Switch.SwitchButton.Click();
        });
        r.Host.RunFrames(1);
        Assert.Equal(from, r.Switch.isOn);
        r.Host.RunFrames(1);
        Assert.Equal(!from, r.Switch.isOn);
        // Starting from false the list must be exactly one true; two flips would add a second
        // entry and end back at false.
        Assert.Equal(new[] { !from }, r.Calls);

        r.Host.RunSeconds(0.5);
        Assert.Equal(from ? r.Switch.offPosX : r.Switch.onPosX, r.HandleX, 3);
        Assert.Equal(from ? r.Switch.offColorBg : r.Switch.onColorBg, r.Switch.toggleBgImage!.Color);
        Assert.Equal(from ? 0f : 1f, r.Alpha(r.Switch.onIcon!), 3);
        Assert.Equal(from ? 1f : 0f, r.Alpha(r.Switch.offIcon!), 3);
        Assert.Equal(new[] { !from }, r.Calls);
    }

    [Fact]
    public void Opening_the_panel_again_while_a_flip_still_animates_shows_the_given_state_at_rest()
    {
        using var r = new Rig();
        r.Switch.Initialize(false, r.Record);
        r.Host.RunSeconds(0.5);
        r.Switch.SwitchButton!.Click();
        r.Host.RunFrames(3); // flipped, sliding towards on

        // The switch is on and its handle is moving here, so a slide that outlived this call would
        // end at the wrong side.
        r.Switch.Initialize(false, r.Record);
        r.Host.RunSeconds(0.5);

        Assert.Equal(r.Switch.offPosX, r.HandleX, 3);
        Assert.Equal(r.Switch.offColorBg, r.Switch.toggleBgImage!.Color);
        Assert.Equal(1f, r.Alpha(r.Switch.offIcon!), 3);
        Assert.Equal(0f, r.Alpha(r.Switch.onIcon!), 3);
    }

    [Fact]
    public void A_tap_left_pending_when_the_panel_closed_does_not_flip_the_switch_when_it_opens_again()
    {
        using var r = new Rig();
        r.Switch.Initialize(true, r.Record);
        // No frame runs between this call and the deactivation, so the flip is still waiting when
        // the switch goes inactive.
        r.Switch.Switching();
        r.Switch.GameObject.SetActive(false);
        r.Host.RunFrames(2);
        r.Switch.GameObject.SetActive(true);
        r.Switch.Initialize(true, r.Record);
        r.Host.RunFrames(3);
        Assert.True(r.Switch.isOn);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void A_disabled_switch_ignores_taps_and_shows_greyed_with_the_off_icon()
    {
        using var r = new Rig();
        r.Switch.Initialize(true, r.Record);
        r.Host.RunSeconds(0.5);
        r.Switch.isEnable = false;
        r.Host.RunSeconds(0.5); // past its pop-in, so the tap lands on it
        // The same point flips the switch further down once it is enabled, which shows that this
        // tap reached it and was ignored.
        r.Host.Tap(new Vector2(960, 540));
        r.Host.RunFrames(2);

        Assert.True(r.Switch.isOn);
        Assert.Empty(r.Calls);
        Assert.Equal(r.Switch.NoEnableBg, r.Switch.toggleBgImage!.Color);
        Assert.False(r.Switch.onIcon!.ActiveSelf);
        Assert.Equal(1f, r.Alpha(r.Switch.offIcon!), 3);

        r.Switch.isEnable = true;
        r.Host.Tap(new Vector2(960, 540));
        r.Host.RunFrames(1);
        // One entry only: the tap made while disabled was dropped, not kept for later.
        Assert.Equal(new[] { false }, r.Calls);
    }

    [Fact]
    public void The_click_of_a_tap_that_turns_sound_effects_off_is_not_heard_and_one_that_turns_them_on_is()
    {
        using var g = new MenuGame();
        g.Menu.OpenSettingsPanel();
        g.Host.RunSeconds(0.8);
        var sfx = g.Menu.sfxToggleButton!;

        g.Tap(sfx);
        g.Host.RunFrames(1);
        Assert.False(g.Saved.isMusicSFXOn);
        // The sound depends on the setting after the flip: turning effects off leaves the count at
        // 0, turning them on makes it 1, and the music toggle, tapped with effects on, makes it 2.
        Assert.Equal(0, g.Clicks);

        g.Tap(sfx);
        g.Host.RunFrames(1);
        Assert.True(g.Saved.isMusicSFXOn);
        Assert.Equal(1, g.Clicks);

        g.Tap(g.Menu.bgxToggleButton!);
        g.Host.RunFrames(1);
        Assert.False(g.Saved.isBGMusicOn);
        Assert.False(AudioController.In(g.Engine)!.bgIsPlaying);
        Assert.Equal(2, g.Clicks);
    }
}
