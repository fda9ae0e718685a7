/*
 * Runs bodies and colliders in a headless engine and checks flight, point and circle queries, and
 * layer numbering. Most scenes are built from one circle helper, then advanced by a frame before
 * the world is queried. Queries see only the layers in their mask, and the mask comes from the
 * same world that is asked.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class PhysicsTests
{
    private static GameObject Circle(Engine e, string name, string layer, Vector2 at, float radius = 0.5f)
    {
        var go = new GameObject(e, name) { Layer = layer };
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<CircleCollider2D>(c => c.Radius = radius);
        return go;
    }

    [Fact]
    public void A_thrown_body_rises_as_the_impulse_says_and_falls_back()
    {
        using var host = new HeadlessHost();
        var go = Circle(host.Engine, "fruit", "Fruit", Vector2.Zero);
        var rb = go.AddComponent<Rigidbody2D>();
        host.RunFrames(1);
        rb.BodyType = BodyType2D.Dynamic;
        rb.AddImpulse(new Vector2(0, 15));
        var peak = 0f;
        for (var i = 0; i < 240; i++)
        {
            host.RunFrames(1);
            // The height is sampled after each frame, so the peak found can lie slightly under the
            // true top of the arc.
            peak = MathF.Max(peak, go.Transform.Position.Y);
        }
        Assert.InRange(peak, 11.0f, 12.0f); // v²/2g = 225 / 19.62 ≈ 11.5
        // From a start at 15 units a second, falling to -5 takes about 3.4 seconds, so the 240
        // frames must cover more than that.
        Assert.True(go.Transform.Position.Y < -5, $"still at {go.Transform.Position.Y}");
    }

    /// <summary>
    /// The fruit covers x from -0.5 to 0.5 and the overlay covers x from -2 to 0. So 0.2 lies on
    /// the fruit alone, while -0.3 lies on both and the mask decides which is hit.
    /// </summary>
    public static TheoryData<string, Vector2, string[], string?> PointCases => new()
    {
        { "on the fruit", new Vector2(0.2f, 0), new[] { "Fruit" }, "fruit" },
        { "layer not asked for", new Vector2(0.2f, 0), new[] { "Kaf" }, null },
        { "nothing there", new Vector2(5, 5), new[] { "Fruit", "Kaf" }, null },
        { "overlay over the fruit wins", new Vector2(-0.3f, 0), new[] { "Fruit", Physics2D.BlockTouchLayer }, "overlay" },
        { "overlay not in the mask", new Vector2(-0.3f, 0), new[] { "Fruit" }, "fruit" },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void Point_queries_honour_layers_and_overlays(string what, Vector2 at, string[] layers, string? expected)
    {
        using var host = new HeadlessHost();
        Circle(host.Engine, "fruit", "Fruit", Vector2.Zero);
        var overlay = new GameObject(host.Engine, "overlay") { Layer = Physics2D.BlockTouchLayer };
        overlay.Transform.Position = new Vector3(-1, 0, 0);
        overlay.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(2, 2));
        host.RunFrames(1);
        var physics = Physics2D.Of(host.Engine);
        // A zero direction turns the ray into a test of the single point.
        var hit = physics.Raycast(at, Vector2.Zero, 100, physics.Layers.Mask(layers));
        Assert.True(expected == hit?.Name, $"{what}: got {hit?.Name ?? "nothing"}");
    }

    [Fact]
    public void Circle_queries_reach_by_radius_and_follow_moved_disabled_and_scaled_colliders()
    {
        using var host = new HeadlessHost();
        var foam = Circle(host.Engine, "foam", "Kaf", new Vector2(0, 0), 0.3f);
        host.RunFrames(1);
        var phys = Physics2D.Of(host.Engine);
        var mask = phys.Layers.Mask("Kaf");

        // The radii add up to 0.3 + 0.5 = 0.8, so centres 0.7 apart touch and centres 0.9 apart do
        // not.
        Assert.NotNull(phys.OverlapCircle(new Vector2(0.7f, 0), 0.5f, mask));
        Assert.Null(phys.OverlapCircle(new Vector2(0.9f, 0), 0.5f, mask));

        foam.Transform.Position = new Vector3(3, 0, 0);
        // No frame runs between the move and the query, so the query itself has to take account of
        // the new position. The same holds for the scale and the disabling below.
        Assert.Null(phys.OverlapPoint(Vector2.Zero, mask));
        Assert.NotNull(phys.OverlapPoint(new Vector2(3.2f, 0), mask));

        foam.Transform.LocalScale = new Vector3(3, 3, 1);
        // The scale makes the radius 0.3 * 3 = 0.9, which reaches x = 3.9; unscaled it would end
        // at 3.3.
        Assert.NotNull(phys.OverlapPoint(new Vector2(3.8f, 0), mask));

        foam.GetComponent<CircleCollider2D>()!.Enabled = false;
        Assert.Null(phys.OverlapPoint(new Vector2(3f, 0), mask));
    }

    [Fact]
    public void Each_world_numbers_its_own_layers_so_one_engine_using_many_leaves_the_next_its_full_set()
    {
        using var one = new HeadlessHost();
        var first = Physics2D.Of(one.Engine);
        // Asking for the bit of a new name uses up a number, and after these 30 the next name
        // throws.
        for (var i = 1; i <= 30; i++) first.Layers.Bit("layer" + i);
        Assert.Throws<InvalidOperationException>(() => first.Layers.Bit("one too many"));

        using var two = new HeadlessHost();
        var second = Physics2D.Of(two.Engine);
        var fresh = Circle(two.Engine, "fresh", "fresh", Vector2.Zero);
        two.RunFrames(1);
        // Numbering shared between engines would have no room left for this name; here it gets
        // index 1.
        Assert.Equal(1, second.Layers.IndexOf("fresh"));
        Assert.Same(fresh, second.OverlapCircle(Vector2.Zero, 0.1f, second.Layers.Mask("fresh"))?.GameObject);
    }
}
