/*
 * Checks small scene pieces one at a time: the double back press that quits, the camera letterbox,
 * the covering backdrop, self-removing particle objects and objects kept across scenes. Each test
 * builds its piece in the callback given to ShellGame.Open, then moves time, window size or scene
 * by hand and reads the resulting state. Timed checks sit just before and just after a limit,
 * because time advances in whole steps. Every test makes its own ShellGame, so nothing carries
 * over between them.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class SceneComponentTests
{
    [Theory]
    [InlineData(2.9, true)]
    [InlineData(3.1, false)]
    public void A_second_back_press_within_3_s_quits_and_a_later_one_opens_the_hint_again(double after, bool quits)
    {
        using var game = new ShellGame();
        ClickAgainForExit? guard = null;
        game.Open("T", _ => guard = ClickAgainForExit.AddToScene(game.Engine));
        game.Host.RunFrames(1);
        var hint = guard!.quitobject!;
        Assert.False(hint.ActiveSelf);

        game.Host.PressKey(ClickAgainForExit.BackKey);
        var first = game.Time;
        Assert.True(hint.ActiveSelf);
        Assert.Equal(0, game.Host.Platform!.QuitCount);

        // Stops one step short so that the press lands at about first + after: 2.9 s falls inside
        // the 3 s window, 3.1 s outside it.
        game.RunTo(first + after - game.Step);
        game.Host.PressKey(ClickAgainForExit.BackKey);

        Assert.Equal(quits ? 1 : 0, game.Host.Platform.QuitCount);
        Assert.Equal(quits, game.Engine.QuitRequested);
        Assert.Equal(quits, game.Host.Logged("Back Button pressed for the second time. EXITING....."));
        Assert.Equal(!quits, game.Host.Logged("Timer finished...Back Button was NOT pressed for the second time within: '3' seconds"));
        // True in both cases for different reasons: quitting leaves the hint up, while a late
        // press finds the old window expired and opens a new one.
        Assert.True(hint.ActiveSelf);
        Assert.True(guard.IsWindowOpen);
    }

    [Fact]
    public void The_hint_hides_itself_once_the_window_has_passed()
    {
        using var game = new ShellGame();
        ClickAgainForExit? guard = null;
        game.Open("T", _ => guard = ClickAgainForExit.AddToScene(game.Engine));
        // Another key must not open the window, so the Escape press below is what starts the 3 s.
        game.Host.PressKey(Key.Enter);
        Assert.False(guard!.IsWindowOpen);
        game.Host.PressKey(Key.Escape);
        var first = game.Time;
        game.RunTo(first + 2.95);
        Assert.True(guard.quitobject!.ActiveSelf);
        game.RunTo(first + 3.05);
        Assert.False(guard.quitobject.ActiveSelf);
        Assert.False(guard.IsWindowOpen);
        Assert.Equal(0, game.Host.Platform!.QuitCount);
    }

    /// <summary>
    /// The expected height is the screen's aspect divided by 16:9, and the rest is split evenly
    /// above and below. For 1440x1080 that is 1.3333 / 1.7778 = 0.75, leaving (1 - 0.75) / 2 =
    /// 0.125 as y.
    /// </summary>
    [Theory]
    [InlineData(1440, 1080, 0f, 0.125f, 1f, 0.75f)] // 4:3
    [InlineData(2160, 1080, 0f, 0f, 1f, 1f)]        // 2:1 keeps its viewport
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]        // 16:9
    [InlineData(1000, 1000, 0f, 0.21875f, 1f, 0.5625f)]
    public void The_camera_is_letterboxed_on_screens_narrower_than_16_9(int w, int h, float x, float y, float vw, float vh)
    {
        using var game = new ShellGame(width: w, height: h);
        Camera? cam = null;
        game.Open("T", _ => cam = ShellUi.NewCamera(game.Engine));
        game.Host.RunFrames(1);
        var v = cam!.Viewport;
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
    }

    [Fact]
    public void The_letterbox_follows_a_resized_window_and_a_wide_window_gets_the_cameras_own_viewport_back()
    {
        using var game = new ShellGame(width: 1920, height: 1080);
        Camera? cam = null;
        game.Open("T", _ =>
        {
            cam = ShellUi.NewCamera(game.Engine);
            // A viewport other than the full screen, so that restoring the camera's own value can
            // be told apart from resetting to 0, 0, 1, 1.
            cam.Viewport = new RectF(0.1f, 0f, 0.8f, 1f);
        });
        game.Host.RunFrames(1);
        Assert.Equal(new RectF(0.1f, 0f, 0.8f, 1f), cam!.Viewport);

        // No frame runs between the resize and the checks, so the viewport has to be updated
        // within Resize itself.
        game.Engine.Screen.Resize(1440, 1080);
        Assert.Equal(0.125f, cam.Viewport.Y, 4);
        Assert.Equal(0.75f, cam.Viewport.Height, 4);

        game.Engine.Screen.Resize(2160, 1080);
        Assert.Equal(new RectF(0.1f, 0f, 0.8f, 1f), cam.Viewport);

        // A camera gone with its scene no longer listens.
        game.Open("U", _ => { });
        // A camera still listening would get y = 0.125 here, as it did at this size above.
        game.Engine.Screen.Resize(1440, 1080);
        Assert.Equal(new RectF(0.1f, 0f, 0.8f, 1f), cam.Viewport);
    }

    [Fact]
    public void A_backdrop_covers_the_window_at_any_shape_without_stretching()
    {
        using var game = new ShellGame(width: 1440, height: 1080);
        UiImage? backdrop = null;
        Canvas? canvas = null;
        game.Open("T", _ =>
        {
            canvas = ShellUi.NewCanvas(game.Engine, "C", 0);
            backdrop = ShellUi.Backdrop(canvas.Transform, "art/ui/bg-menu");
        });
        // Covers shapes narrower than, wider than and equal to 16:9, since the side that limits
        // the backdrop changes between them.
        foreach (var (w, h) in new[] { (1440, 1080), (2400, 1000), (1920, 1080), (800, 800) })
        {
            game.Engine.Screen.Resize(w, h);
            // Layout is called by hand because no frame runs after the resize.
            canvas!.Layout();
            var size = backdrop!.Rect!.Size;
            var view = canvas.Size;
            // Together the three checks demand the smallest 16:9 rectangle that covers the view:
            // right shape, no gap, and one side that fits exactly. In a 2400x1000 shape the width
            // fits and the height becomes 2400 * 9 / 16 = 1350, overflowing the view.
            Assert.Equal(16f / 9f, size.X / size.Y, 3);
            Assert.True(size.X >= view.X - 0.01f && size.Y >= view.Y - 0.01f, $"{w}x{h}: {size} does not cover {view}");
            Assert.True(Math.Abs(size.X - view.X) < 0.01f || Math.Abs(size.Y - view.Y) < 0.01f, $"{w}x{h}: {size} is larger than it needs");
        }
    }

    [Fact]
    public void A_particle_object_removes_itself_once_its_last_particle_is_gone()
    {
        using var game = new ShellGame();
        GameObject? timed = null, burst = null;
        game.Open("T", s =>
        {
            timed = new GameObject(s.Engine, "plain");
            // With no particle system beside it, the object goes by its duration alone.
            timed.AddComponent<AutoDestroyPartSys>(a => a.duration = 0.5f);
            burst = new GameObject(s.Engine, "confetti");
            burst.AddComponent<ParticleSystem>(p =>
            {
                p.Duration = 0.3f;
                p.PlayOnAwake = true;
                // Equal bounds fix the lifetime, so the 12 particles emitted at time 0 end
                // together at about 1.2 s.
                p.StartLifetime = new FloatRange(1.2f, 1.2f);
                p.Bursts.Add(new ParticleBurst(0f, 12));
            });
            burst.AddComponent<AutoDestroyPartSys>();
        });
        // Times count from the start of the run, which matches the age of the objects because the
        // test runs no frames before opening the scene.
        game.RunTo(0.5 - game.Step);
        Assert.False(timed!.IsDestroyed);
        game.RunTo(0.5 + 2 * game.Step);
        Assert.True(timed.IsDestroyed);

        // Emission ended at 0.3 s; the particles fly until about 1.2 s.
        game.RunTo(1.1);
        // Already past the end of emission, so an object that went by the 0.3 s duration would be
        // gone by now.
        Assert.False(burst!.IsDestroyed);
        Assert.True(burst.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        game.RunTo(1.4);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void An_object_marked_to_stay_survives_scene_changes()
    {
        using var game = new ShellGame();
        GameObject? kept = null, plain = null;
        game.Open("T", s =>
        {
            kept = new GameObject(s.Engine, "kept");
            kept.AddComponent<DontDestroy>();
            // The control: its destruction below proves that the scene change does clear ordinary
            // objects.
            plain = new GameObject(s.Engine, "plain");
        });
        game.Open("U", _ => { });
        Assert.False(kept!.IsDestroyed);
        Assert.True(kept.ActiveInHierarchy);
        Assert.True(plain!.IsDestroyed);
    }
}
