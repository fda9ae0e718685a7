/*
 * Moves an object with a trail at a set velocity, then checks how many points the trail holds and
 * how its strips are drawn. Each test takes the stage, trail and mover from one factory and owns
 * the stage, which it must dispose. The expected counts follow from the speed, the half-second
 * point lifetime and the minimum distance set in that factory.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class TrailTests
{
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Scaling by the frame's time makes the distance covered depend on seconds run, not on the
        /// number of frames.
        /// </summary>
        protected internal override void Update() => Transform.Position += Velocity * Engine.Clock.DeltaTime;
    }

    private static (Stage, TrailRenderer, Mover) Make()
    {
        TrailRenderer? trail = null;
        Mover? mover = null;
        var stage = new Stage(build: e =>
        {
            new GameObject(e, "Camera").AddComponent<Camera>();
            var go = new GameObject(e, "Finger");
            trail = go.AddComponent<TrailRenderer>(t =>
            {
                t.Time = 0.5f;
                t.StartWidth = 0.4f;
                t.EndWidth = 0.1f;
                t.MinVertexDistance = 0.05f;
                t.GlowAlpha = 0;
                t.HeadSpot = 0;
            });
            mover = go.AddComponent<Mover>();
        });
        return (stage, trail!, mover!);
    }

    [Fact]
    public void Points_follow_the_object_fade_towards_the_tail_and_are_dropped_after_their_time()
    {
        var (stage, trail, mover) = Make();
        using var _ = stage;
        mover.Velocity = new Vector3(4, 0, 0);
        stage.Host.RunSeconds(0.4);
        // The object has covered 1.6 units, and no point has yet reached its 0.5 second lifetime,
        // so none is missing.
        Assert.InRange(trail.PointCount, 15, 30);
        var quads = stage.Draw().Quads.Where(q => q.Texture == EffectTextures.SoftStrip).ToList();
        // A strip joins two neighbouring points, so n points need at least n - 1 quads.
        Assert.True(quads.Count >= trail.PointCount - 1);
        // Oldest first: dimmer and thinner at the tail, bright and wide at the head.
        Assert.True(quads[0].Color.A < quads[^1].Color.A);
        float Width(DrawQuad q) => Vector2.Distance(q.TL, q.BL);
        Assert.True(Width(quads[0]) < Width(quads[^1]));
        // The head is where the object is now.
        var head = stage.Engine.FindObjectOfType<Camera>()!.WorldToScreenPoint(trail.Transform.Position);
        // Screen points count Y up from the bottom and quads count it down from the top, hence the
        // flip over the 1080 height.
        var headOnTarget = new Vector2(head.X, 1080 - head.Y);
        Assert.True(Vector2.Distance((quads[^1].TR + quads[^1].BR) / 2, headOnTarget) < 1f);

        // With no new points the old ones only age: at 0.65 seconds those laid before 0.15 are
        // over the limit.
        trail.Emitting = false;
        stage.Host.RunSeconds(0.25);
        // Those of the last quarter second are left.
        Assert.InRange(trail.PointCount, 10, 17);
        // Now 0.55 seconds have passed since the last point was laid, so even that one has
        // expired.
        stage.Host.RunSeconds(0.3);
        Assert.Equal(0, trail.PointCount);
        Assert.DoesNotContain(stage.Draw().Quads, q => q.Texture == EffectTextures.SoftStrip);
    }

    [Fact]
    public void A_still_object_keeps_a_new_point_only_once_it_moved_far_enough()
    {
        var (stage, trail, mover) = Make();
        using var _ = stage;
        stage.Host.RunSeconds(1);
        // The run is twice the point lifetime, yet the point at a resting object remains.
        Assert.Equal(1, trail.PointCount);
        mover.Velocity = new Vector3(0.6f, 0, 0);
        stage.Host.RunSeconds(0.5);
        // 0.3 units in steps of at least 0.05: a handful of points, not one per frame.
        Assert.InRange(trail.PointCount, 4, 8);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
