/*
 * Checks easing curves as pure functions, and tweens by running them in a headless engine. A tween
 * test creates a host and an object, starts the tween, advances the clock with RunFrames or
 * RunSeconds, and then reads the value back. The expected numbers rest on 60 frames making one
 * second. Values part-way through are compared with a tolerance, while end values are mostly
 * compared exactly, because a finished tween must land on its target without rounding error.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Each row holds a curve, the input time and the expected output. InOutCubic at 0.75 is 1 - (2
    /// - 1.5)³ / 2 = 0.9375, and InCirc at 0.6 is 1 - √(1 - 0.36) = 0.2. The Back rows leave the 0
    /// to 1 range on purpose, so a clamp on the output would fail here.
    /// </summary>
    public static TheoryData<Ease, float, float> Curve => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.OutBounce, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Curve))]
    public void Easing_curves_have_their_standard_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Both the hyphenated lower-case form and the enum member's own spelling must parse to the
    /// same set of values.
    /// </summary>
    [Theory]
    [InlineData("out-back", Ease.OutBack)]
    [InlineData("in-out-back", Ease.InOutBack)]
    [InlineData("out-cubic", Ease.OutCubic)]
    [InlineData("in-circ", Ease.InCirc)]
    [InlineData("OutQuad", Ease.OutQuad)]
    public void Easing_names_parse(string name, Ease ease) => Assert.Equal(ease, Easing.Parse(name));

    [Fact]
    public void A_move_starts_next_frame_follows_its_curve_and_lands_exactly_with_a_callback()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "m");
        var done = 0;
        go.Transform.DoMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        // 30 frames are half of the one-second move, so a linear curve stands at 5. The next 30
        // finish it, fire the callback once and take the tween off the engine's list.
        host.RunFrames(30);
        Assert.Equal(5f, go.Transform.Position.X, 3);
        host.RunFrames(30);
        Assert.Equal(10f, go.Transform.Position.X);
        Assert.Equal(1, done);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_tween_runs_in_its_targets_engine_whichever_engine_ran_last_on_the_thread()
    {
        using var first = new HeadlessHost();
        var go = new GameObject(first.Engine, "m");
        using var second = new HeadlessHost();
        second.RunFrames(1); // the second engine now runs on this thread

        var move = go.Transform.DoMoveX(10f, 1f).SetEase(Ease.Linear);
        // The last argument ties the delayed call to the object, and so to the first engine,
        // although the second one ran last.
        var call = Tweens.DelayedCall(0.5f, () => go.Name = "called", go);

        Assert.Equal((2, 0), (first.Engine.Tweens.Count, second.Engine.Tweens.Count));
        // Two seconds outlast both tweens, so any change here would mean the wrong engine was
        // driving them.
        second.RunSeconds(2);
        Assert.Equal((0f, "m"), (go.Transform.Position.X, go.Name));
        first.RunSeconds(1.1);
        Assert.Equal((10f, "called"), (go.Transform.Position.X, go.Name));
        Assert.True(move.IsDone && call.IsDone);
        // Killing by target reaches the same engine.
        go.Transform.DoMoveX(0f, 1f);
        // Makes the second engine the last to run again, so DoKill has to find the tween through
        // its target. It returns the number of tweens it ended.
        second.RunFrames(1);
        Assert.Equal(1, go.Transform.DoKill());
    }

    [Fact]
    public void Default_curve_is_out_quad_and_delay_holds_the_start_value()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "m");
        go.Transform.DoMoveY(4f, 1f).SetDelay(0.5f);
        host.RunSeconds(0.5);
        go.Transform.Position = go.Transform.Position with { X = 1 }; // a change during the delay is kept
        Assert.Equal(0f, go.Transform.Position.Y);
        // Half a second of delay has passed, so this is the first half of the move itself: 1 - (1
        // - 0.5)² = 0.75, and 0.75 of 4 is 3.
        host.RunSeconds(0.5);
        Assert.Equal(3f, go.Transform.Position.Y, 3); // out-quad at half way: 0.75
    }

    [Fact]
    public void Endless_loops_restart_from_the_start_and_never_complete()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "m");
        var complete = 0;
        go.Transform.DoLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => complete++);
        // 1.25 seconds are two and a half loops of 0.5 seconds, which leaves the third loop half
        // done at 0.5.
        host.RunSeconds(1.25);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0, complete);
    }

    [Fact]
    public void Rotation_to_an_angle_goes_the_short_way_and_add_mode_adds()
    {
        using var host = new HeadlessHost();
        var a = new GameObject(host.Engine, "a");
        a.Transform.LocalRotation = 350f;
        // From 350 to 10 the short way is +20, so the angle passes 360 at half time and ends at
        // 370. It is not wrapped back to 10.
        a.Transform.DoLocalRotate(10f, 1f).SetEase(Ease.Linear);
        var b = new GameObject(host.Engine, "b");
        // Add mode takes 720 as an amount to turn and not as a target angle, so two whole turns
        // are really made instead of being shortened to none.
        b.Transform.DoLocalRotate(720f, 1f, RotateMode.Add).SetEase(Ease.Linear);
        host.RunSeconds(0.5);
        Assert.Equal(360f, a.Transform.LocalRotation, 3);
        Assert.Equal(360f, b.Transform.LocalRotation, 3);
        host.RunSeconds(0.5);
        Assert.Equal(370f, a.Transform.LocalRotation, 3);
        Assert.Equal(720f, b.Transform.LocalRotation, 3);
    }

    [Fact]
    public void Punch_swings_away_and_returns_exactly_to_the_start()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "p");
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        go.Transform.DoPunchScale(new Vector3(0.5f, 0.5f, 0), 0.6f, vibrato: 6, elasticity: 1);
        var max = 0f;
        // 36 frames are the whole 0.6 seconds. The scale is sampled after each frame because the
        // swing is over by the end and only its peak shows that it happened.
        for (var i = 0; i < 36; i++) { host.RunFrames(1); max = MathF.Max(max, go.Transform.LocalScale.X); }
        Assert.True(max > 2.2f, $"peak {max}");
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
    }

    [Fact]
    public void Kill_stops_where_it_is_kill_complete_jumps_to_the_end_and_calls_back()
    {
        using var host = new HeadlessHost();
        var a = new GameObject(host.Engine, "a");
        var b = new GameObject(host.Engine, "b");
        var calls = new List<string>();
        a.Transform.DoMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        b.Transform.DoMoveX(10, 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("b"));
        host.RunSeconds(0.5);
        a.Transform.DoKill();
        b.Transform.DoKill(complete: true);
        // Runs past the original end of both moves, to show that the killed one stays at 5 and the
        // completed one does not call back a second time.
        host.RunSeconds(1);
        Assert.Equal(5f, a.Transform.Position.X, 3);
        Assert.Equal(10f, b.Transform.Position.X);
        Assert.Equal(new[] { "b" }, calls);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_silently()
    {
        using var host = new HeadlessHost();
        var go = new GameObject(host.Engine, "gone");
        var called = false;
        go.Transform.DoMoveX(1, 1).OnComplete(() => called = true);
        host.RunFrames(5);
        go.Destroy();
        // The tween would have ended within this time. Its object is gone, so it must leave the
        // list without calling OnComplete.
        host.RunSeconds(2);
        Assert.False(called);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    /// <summary>
    /// Holds plain settable values behind the two target interfaces, so the test can read exactly
    /// what the tweens wrote without drawing anything.
    /// </summary>
    private sealed class Tinted : Component, IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = Color.White;
        public float FillAmount { get; set; }
    }

    [Fact]
    public void Colour_alpha_and_fill_tweens_reach_their_ends()
    {
        using var host = new HeadlessHost();
        var t = new GameObject(host.Engine, "t").AddComponent<Tinted>();
        t.DoColor(Color.Red, 0.5f);
        t.DoFillAmount(1f, 0.5f).SetEase(Ease.Linear);
        host.RunSeconds(0.25);
        Assert.Equal(0.5f, t.FillAmount, 3);
        host.RunSeconds(0.25);
        // Starts only after the colour tween has reached red, so the fade changes alpha alone and
        // the result is (1, 0, 0, 0).
        t.DoFade(0f, 0.5f);
        host.RunSeconds(0.5);
        Assert.Equal(new Color(1, 0, 0, 0), t.Color);
        Assert.Equal(1f, t.FillAmount);
    }
}
