/*
 * Checks the two helpers that lead a player through a tutorial step: an overlay that blocks
 * touches outside its opening, and a hand that taps or slides over the place to press. The overlay
 * tests start from one scene, built by Shielded and handed back with the overlay still hidden; Hit
 * then asks the engine what a press at a world point would find. The hand tests create a
 * PointingHand, run the host for some frames or seconds, and read the hand's position and
 * animation.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class TutorialHintTests
{
    /// <summary>A target on "Word_Cloudy" under an overlay that leaves it open.</summary>
    private static (PlayGame game, GameObject overlay) Shielded(bool circle)
    {
        var game = new PlayGame();
        var root = new GameObject(game.Engine, "root");
        var target = new GameObject(game.Engine, "target") { Layer = "Word_Cloudy" };
        target.Transform.Position = new Vector3(2, 1, 0);
        // The target reaches 1.5 to each side of (2, 1), so x 0.5 to 3.5 and y -0.5 to 2.5. Both
        // openings, the circle of radius 1 and the rectangle from (1, 0) to (3, 2), lie inside it,
        // which leaves a rim where a press is on the target but must meet the overlay.
        target.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(3, 3));
        var overlay = circle
            ? TouchOverlay.AroundCircle(root.Transform, "overlay", new Vector2(2, 1), 1f)
            : TouchOverlay.AroundRect(root.Transform, "overlay", new RectF(1, 0, 2, 2));
        game.Host.RunFrames(1);
        return (game, overlay);
    }

    /// <summary>
    /// Names what a press finds: nothing, the overlay, or the object that owns the collider. The
    /// overlay arm has to come before the last one, which matches whatever is left and would report
    /// an overlay piece by its object's name.
    /// </summary>
    private static string Hit(Engine engine, Vector2 world) =>
        TouchHits.PointPickWorld(engine, world, "Word_Cloudy", TouchHits.BlockTouch) switch
        {
            null => "nothing",
            var c when TouchHits.IsOverlay(c) => "overlay",
            var c => c.GameObject.Name,
        };

    [Theory]
    // circle?, world point, what a press there finds
    [InlineData(true, 2f, 1f, "target")]
    [InlineData(true, 2.9f, 1f, "target")]
    [InlineData(true, 2.6f, 1.6f, "target")]      // inside the circle, near the diagonal
    [InlineData(true, 2.85f, 1.85f, "overlay")]   // in the square's corner, outside the circle
    [InlineData(true, 3.2f, 1f, "overlay")]       // on the target, past the opening
    [InlineData(true, -30f, 14f, "overlay")]      // far out beyond a wide window's side
    [InlineData(false, 1.1f, 0.1f, "target")]
    [InlineData(false, 2.9f, 1.9f, "target")]
    [InlineData(false, 3.1f, 1f, "overlay")]
    [InlineData(false, 2f, 2.1f, "overlay")]
    [InlineData(false, 2f, -0.1f, "overlay")]
    [InlineData(false, 0.9f, 1f, "overlay")]
    public void An_overlay_shields_all_but_its_opening_and_only_while_shown(bool circle, float x, float y, string found)
    {
        var (game, overlay) = Shielded(circle);
        using var _ = game;
        var p = new Vector2(x, y);
        // Repeats the target's box by hand as the answer expected without an overlay. (3.2, 1) is
        // 1.2 from the centre, so it reads target while the overlay is hidden and overlay while it
        // is shown; (-30, 14) is outside, so it goes from nothing to overlay and back.
        var onTarget = MathF.Abs(x - 2) <= 1.5f && MathF.Abs(y - 1) <= 1.5f;
        Assert.Equal(onTarget ? "target" : "nothing", Hit(game.Engine, p));

        overlay.SetActive(true);
        Assert.Equal(found, Hit(game.Engine, p));

        overlay.SetActive(false);
        Assert.Equal(onTarget ? "target" : "nothing", Hit(game.Engine, p));
    }

    [Fact]
    public void The_dim_pieces_of_an_overlay_the_frame_and_the_soft_hole_do_not_overlap_and_draw_under_the_hand()
    {
        var (game, overlay) = Shielded(circle: false);
        using var _ = game;
        // Inactive renderers are included because the overlay is never switched on in this test.
        // Each box is worked out from the renderer's centre and size: a width of 2 at x 2 spans 1
        // to 3.
        var boxes = overlay.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Select(r => new RectF(r.Transform.Position.X - r.Size.X / 2, r.Transform.Position.Y - r.Size.Y / 2, r.Size.X, r.Size.Y)).ToList();
        Assert.Equal(5, boxes.Count);
        // Boxes may share an edge: the 1e-4 margin lets touching sides and rounding pass, and only
        // an overlap in both x and y fails.
        foreach (var a in boxes)
        foreach (var b in boxes.Where(b => b != a))
            Assert.False(a.X < b.XMax - 1e-4f && b.X < a.XMax - 1e-4f && a.Y < b.YMax - 1e-4f && b.Y < a.YMax - 1e-4f, $"{a} overlaps {b}");
        Assert.True(TouchOverlay.SortingOrder < PointingHand.SortingOrder);
    }

    [Fact]
    public void A_step_record_carries_the_overlay_and_the_hands_points()
    {
        var (game, overlay) = Shielded(circle: true);
        using var _ = game;
        var tap = TouchOverlay.Step(overlay, new Vector2(2, 1));
        // The second point makes the step a drag; with one point endPoint stays null. Points given
        // in 2D come back as transforms at z = 0.
        var drag = TouchOverlay.Step(overlay, new Vector2(2, 1), new Vector2(-4, -3));
        Assert.Same(overlay, tap.blockScreen);
        Assert.Equal(new Vector3(2, 1, 0), tap.startPoint.Position);
        Assert.Null(tap.endPoint);
        Assert.Equal(new Vector3(-4, -3, 0), drag.endPoint!.Position);
    }

    [Fact]
    public void The_hand_taps_on_its_point_with_its_fingertip()
    {
        using var game = new PlayGame();
        var hand = PointingHand.Create(new GameObject(game.Engine, "root").Transform);
        game.Host.RunFrames(1);
        Assert.False(hand.IsShown);

        hand.ShowTap(new Vector2(-3, 2));
        // Two seconds of running show that the tap hint loops and stays on its point instead of
        // playing once or drifting.
        game.Host.RunSeconds(2);

        Assert.True(hand.IsShown);
        var entry = hand.handHandler.AnimationState.GetCurrent(0)!;
        Assert.Equal(("play", true), (entry.AnimationName, entry.Loop));
        Assert.Equal(new Vector3(-3, 2, 0), hand.Transform.Position);
        // The fingertip is a named point on an animated figure, so it is held to within 0.35 units
        // of the target and not to an exact place.
        var tip = hand.handHandler.GetWorldPoint("tip");
        Assert.True(Vector2.Distance(tip, new Vector2(-3, 2)) < 0.35f, $"fingertip at {tip}");
        Assert.Equal(PointingHand.SortingOrder, hand.handHandler.SortingOrder);
    }

    [Fact]
    public void A_drag_hint_slides_start_to_end_in_passes_each_starting_again_and_stops_when_hidden()
    {
        using var game = new PlayGame();
        var hand = PointingHand.Create(new GameObject(game.Engine, "root").Transform);
        game.Host.RunFrames(1);
        Vector2 from = new(-4, 0), to = new(4, 2);

        hand.ShowDrag(from, to);
        var entry = hand.handHandler.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle", true), (entry.AnimationName, entry.Loop));
        var path = new List<float>();
        // At 60 frames a second a 1.4 s pass takes 84 frames, so 200 frames hold two full passes
        // and part of a third, which gives two restarts.
        for (var i = 0; i < 200; i++)
        {
            game.Host.RunFrames(1);
            path.Add(hand.Transform.Position.X);
        }
        // Steady progress towards the end, then a jump back to the start: two jumps in 200 frames of 1.4 s passes.
        var jumps = path.Zip(path.Skip(1)).Count(p => p.Second < p.First - 4);
        // The slide covers 8 units in x, so a drop of more than 4 between neighbouring frames
        // marks a restart and not an ordinary step.
        Assert.Equal(2, jumps);
        Assert.True(path.Max() > 3.8f && path.Min() < -3.8f);

        hand.Hide();
        // Taken after Hide and compared a second later, so a slide that was still running would
        // show as a difference.
        var left = hand.Transform.Position;
        game.Host.RunSeconds(1);
        Assert.Equal(left, hand.Transform.Position);
        Assert.False(hand.IsShown);
        Assert.Null(hand.Drag);

        // A tap hint after a drag does not slide.
        hand.ShowTap(new Vector2(1, 1));
        game.Host.RunSeconds(1);
        Assert.Equal(new Vector3(1, 1, 0), hand.Transform.Position);
    }
}
