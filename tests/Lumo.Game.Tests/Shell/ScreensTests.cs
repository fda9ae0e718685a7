/*
 * Checks the timing of the two covers used while scenes change: the fading screen behind
 * GoToCurrentScene and the loading screen behind GoToMainMenuScene. Boot registers the destination
 * scenes, builds the controller and both screens in scene T and runs a frame, so tests start with
 * both layers hidden. They then note the time, start a change or call a screen directly, and look
 * at the state around each deadline. Deadlines are measured from that call, usually with one step
 * of slack on either side.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class ScreensTests
{
    /// <summary>The game controller with both screens, as the first scene has them, and a scene to go to.</summary>
    private static (GameController gc, FadingScreen fade, LoadingScreen loading) Boot(ShellGame game, Func<Scene, IEnumerable<float>>? target = null)
    {
        GameController? gc = null;
        FadingScreen? fade = null;
        LoadingScreen? loading = null;
        // Without a target the destinations yield no steps and are ready at once; with one, the
        // same slow build serves either name.
        game.Engine.Scenes.Register("Next", target is null ? s => Array.Empty<float>() : new SceneBuilder(target));
        game.Engine.Scenes.Register(SceneNames.MainMenu, target is null ? s => Array.Empty<float>() : new SceneBuilder(target));
        game.Open("T", s =>
        {
            gc = new GameObject(s.Engine, "GameController").AddComponent<GameController>();
            fade = BootScene.BuildFadingScreen(game.Engine);
            loading = BootScene.BuildLoadingScreen(game.Engine);
        });
        game.Host.RunFrames(1);
        return (gc!, fade!, loading!);
    }

    [Fact]
    public void Going_to_a_scene_covers_the_screen_from_half_a_second_to_2_9_s_loads_while_covered_and_ends_at_3_4_s()
    {
        using var game = new ShellGame();
        var (gc, fade, _) = Boot(game);
        var image = fade.fadingScreen!;
        Assert.False(fade.fadingCanvasObject!.ActiveSelf);

        var t0 = game.Time;
        gc.GoToCurrentScene("Next");
        var samples = new List<(double t, float alpha, bool shown, string scene)>();
        // Runs past the expected end at 3.4 s so that the samples include the frame where the
        // layer goes away.
        while (game.Time < t0 + 3.6)
        {
            game.Host.RunFrames(1);
            samples.Add((game.Time - t0, image.Color.A, fade.fadingCanvasObject.ActiveSelf, game.ActiveScene));
        }
        // At returns the first sample not earlier than t; the 1e-4 absorbs rounding in the summed
        // step times.
        var dt = game.Step;
        (float alpha, bool shown, string scene) At(double t) { var s = samples.First(x => x.t >= t - 1e-4); return (s.alpha, s.shown, s.scene); }

        // One frame early the cover must be nearly but not fully opaque, which rules out both a
        // late fade and a jump to full.
        Assert.InRange(At(0.5 - dt).alpha, 0.9f, 0.9999f);
        // Covered on every frame from 0.5 s to 2.9 s, and not a frame longer.
        Assert.All(samples.Where(s => s.t >= 0.5 - 1e-4 && s.t <= 2.9 + 1e-4), s => Assert.True(s.alpha > 0.9999f, $"alpha {s.alpha} at {s.t:0.000}"));
        Assert.True(At(2.9 + dt).alpha < 0.999f);
        // The phases add up to 0.5 s fading in, 2.4 s covered and 0.5 s fading out, so the layer
        // is still active one frame before 3.4 s and off at 3.4 s.
        Assert.True(At(3.4 - dt).shown);
        Assert.False(At(3.4).shown);
        Assert.Equal(0f, At(3.4).alpha);

        // Nothing loads before the screen is covered; the new scene is there well before the fade lifts.
        Assert.All(samples.Where(s => s.t < 0.5 - 1e-4), s => Assert.Equal("T", s.scene));
        Assert.Equal("Next", At(0.5 + 2 * dt).scene);
        // The change of scene must not have replaced the fading screen, or the fade out would have
        // been cut short.
        Assert.Same(fade, FadingScreen.In(game.Engine));
    }

    [Fact]
    public void A_fading_screen_without_its_image_still_changes_scene_and_takes_its_layer_down()
    {
        using var game = new ShellGame();
        var (gc, fade, _) = Boot(game);
        fade.fadingScreen = null;

        gc.GoToCurrentScene("Next");
        // Two frames are enough here because without an image there is nothing to fade, so the
        // usual 3.4 s do not apply.
        game.Host.RunFrames(2);

        Assert.False(fade.fadingCanvasObject!.ActiveSelf);
        Assert.Equal("Next", game.ActiveScene);

        // Both callbacks still come, in order: the menu waits for the second to take back presses again.
        var calls = new List<string>();
        // No frame runs before the assertion, so both callbacks have to come before the call
        // returns.
        fade.LoadFadingScreen(() => calls.Add("shown"), () => calls.Add("hidden"), 0f);
        Assert.Equal(new[] { "shown", "hidden" }, calls);
    }

    [Fact]
    public void Going_to_the_main_menu_keeps_the_loading_screen_up_2_2_s_even_when_the_menu_is_ready_at_once()
    {
        using var game = new ShellGame();
        var (gc, _, loading) = Boot(game);
        var screen = loading.loadingScreenObject!;
        Assert.False(screen.ActiveSelf);

        var t0 = game.Time;
        gc.GoToMainMenuScene();
        // Checked without running a frame: the screen must be up as soon as the call returns.
        Assert.True(screen.ActiveSelf);
        Assert.Equal("animation2", loading.lumoAnimation!.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.True(loading.lumoAnimation.AnimationState.GetCurrent(0)!.Loop);

        game.RunTo(t0 + 2.2 - game.Step);
        Assert.True(screen.ActiveSelf);
        // The menu is already active beneath the cover, so what holds the screen up is the minimum
        // time, not the load.
        Assert.Equal(SceneNames.MainMenu, game.ActiveScene);
        // Shows that the bar had filled visibly, which gives meaning to the zero expected after
        // the hide.
        Assert.True(loading.barImage!.FillAmount > 0.3f);
        game.RunTo(t0 + 2.2 + game.Step);
        Assert.False(screen.ActiveSelf);

        // The bar stays empty once hidden, also after the routine's own hide at 6.5 s.
        Assert.Equal(0f, loading.barImage.FillAmount);
        // Goes past 6.5 s because a bar animation left running after the early hide would show up
        // here as a fill above zero.
        game.RunTo(t0 + 7);
        Assert.Equal(0f, loading.barImage.FillAmount);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void A_load_longer_than_6_5_s_finds_the_loading_screen_already_hidden_by_its_own_routine()
    {
        using var game = new ShellGame();
        // A menu whose build takes 8 s of frames.
        var (gc, _, loading) = Boot(game, SlowBuild);
        static IEnumerable<float> SlowBuild(Scene s)
        {
            // Yields 480 times, one step per frame, which makes 8 s at 60 frames a second; the
            // value climbs from 0 to 479/480.
            for (var i = 0; i < 8 * 60; i++) yield return i / 480f;
        }
        var screen = loading.loadingScreenObject!;

        var t0 = game.Time;
        gc.GoToMainMenuScene();
        game.RunTo(t0 + 6.5 - game.Step);
        Assert.True(screen.ActiveSelf);
        game.RunTo(t0 + 6.5 + game.Step);
        Assert.False(screen.ActiveSelf);
        // At this point about 1.5 s of the build remain, so the old scene is on view without a
        // cover.
        Assert.NotEqual(SceneNames.MainMenu, game.ActiveScene);

        Assert.True(game.Host.RunUntil(() => game.ActiveScene == SceneNames.MainMenu, 5));
        // Gives the controller time to react to the finished load, which must not bring the hidden
        // screen back.
        game.Host.RunFrames(2);
        Assert.False(screen.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void The_loading_screen_calls_back_at_2_s_and_at_6_s_plus_the_delay_then_hides_half_a_second_later(float delay)
    {
        using var game = new ShellGame();
        var (_, _, loading) = Boot(game);
        var screen = loading.loadingScreenObject!;
        var t0 = game.Time;
        double? completed = null, hideCompleted = null;

        // The delay moves the later deadlines but not the first callback. With 1.5 s the bar is
        // full at 5.5 s, the second callback comes at 7.5 s and the layer hides at 8 s, while the
        // first callback stays at 2 s.
        loading.ShowLoadingScreen(() => completed = game.Time - t0, () => hideCompleted = game.Time - t0, delay);
        // The bar fills over 4 s plus the delay, easing out: three quarters at half time.
        game.RunTo(t0 + (4 + delay) / 2);
        // A quadratic ease-out gives 1 - (1 - 0.5)² = 0.75 at half time, where a linear fill would
        // give 0.5.
        Assert.InRange(loading.barImage!.FillAmount, 0.72f, 0.78f);
        game.RunTo(t0 + 4 + delay + game.Step);
        Assert.Equal(1f, loading.barImage.FillAmount);
        game.RunTo(t0 + 6.5 + delay - game.Step);
        Assert.True(screen.ActiveSelf);
        game.RunTo(t0 + 6.5 + delay + game.Step);

        // Compared at two decimals, so a callback one 60th of a second late (2.02) fails.
        Assert.Equal(2.0, completed!.Value, 2);
        Assert.Equal(6.0 + delay, hideCompleted!.Value, 2);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void Hiding_a_hidden_loading_screen_still_empties_the_bar()
    {
        using var game = new ShellGame();
        var (_, _, loading) = Boot(game);
        // Set by hand on a hidden screen, so a hide that returned early because the layer is
        // already off would leave 0.6 behind.
        loading.barImage!.FillAmount = 0.6f;
        loading.HideLoadingScreen();
        Assert.Equal(0f, loading.barImage.FillAmount);
        Assert.False(loading.loadingScreenObject!.ActiveSelf);
    }
}
