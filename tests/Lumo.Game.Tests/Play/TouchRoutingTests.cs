/*
 * Checks the way from a raw pointer event to the object it touches. TouchController takes the
 * events queued on the engine's input, follows one finger at a time and calls its pressed, updated
 * and released handlers with a screen position; TouchHits then turns such a position into a hit on
 * the layers asked for. Tests subscribe handlers that write down what they hear, send gestures
 * through the host and compare the two. The last ones join both halves, with an overlay in the way
 * and with a letterboxed window.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class TouchRoutingTests
{
    /// <summary>
    /// Builds a scene with a camera and one router, and runs a frame so that the router is live
    /// before a test sends anything. The caller owns the host and has to dispose it, which is what
    /// the discarded-looking "using var _" in the tests does.
    /// </summary>
    private static (HeadlessHost host, TouchController router) Router()
    {
        var host = new TestGame().Host;
        var cam = new GameObject(host.Engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var router = new GameObject(host.Engine, "TouchController").AddComponent<TouchController>();
        host.RunFrames(1);
        return (host, router);
    }

    private static Pointer P(int id, float x, float y) => new(id, new Vector2(x, y));

    [Theory]
    [InlineData(PointerPhase.Pressed)]
    [InlineData(PointerPhase.Updated)]
    [InlineData(PointerPhase.Released)]
    public void An_event_with_several_pointers_reaches_each_handler_once_with_the_first_pointer(PointerPhase phase)
    {
        var (host, router) = Router();
        using var _ = host;
        var calls = new List<string>();
        Action<Vector2> first = p => calls.Add($"first {p.X},{p.Y}");
        Action<Vector2> second = p => calls.Add($"second {p.X},{p.Y}");
        // Subscribed to the two lists that should stay silent, so an event sent to the wrong phase
        // leaves a "wrong list" line and fails the comparison.
        Action<Vector2> elsewhere = p => calls.Add($"wrong list {p.X},{p.Y}");
        router.onPressed += phase == PointerPhase.Pressed ? first : elsewhere;
        router.onUpdated += phase == PointerPhase.Updated ? first : elsewhere;
        router.onReleased += phase == PointerPhase.Released ? first : elsewhere;
        switch (phase)
        {
            case PointerPhase.Pressed: router.onPressed += second; break;
            case PointerPhase.Updated: router.onUpdated += second; break;
            default: router.onReleased += second; break;
        }

        // One event carries three pointers. Finger 7 stands first but has the highest id, so
        // picking by the lowest id would report 900,800 instead of 300,200.
        host.Engine.Input.QueueRaw(new PointerEvent(phase, new[] { P(7, 300, 200), P(2, 900, 800), P(4, 10, 10) }));
        host.RunFrames(1);

        // Exactly two lines: one call for each handler, not one for each pointer, in the order
        // they subscribed.
        Assert.Equal(new[] { "first 300,200", "second 300,200" }, calls);
    }

    /// <summary>
    /// In the third case finger 2 takes over after finger 1 has lifted, so the new press of finger
    /// 1 at 12 and its lift at 13 are now the ones ignored. Being followed depends on who pressed
    /// while no finger was held, not on the id.
    /// </summary>
    public static TheoryData<string, string, string> SecondFingers => new()
    {
        // what, the gestures (finger:action x), what the handlers heard
        { "a second finger's press, move and lift are ignored while the first is down",
            "1:press 10|2:press 20|2:move 21|1:move 11|2:lift 22|1:move 12|1:lift 13",
            "press 10|move 11|move 12|lift 13" },
        { "the first finger's lift ends the hold; a finger pressed meanwhile stays ignored until it lifts",
            "1:press 10|2:press 20|1:lift 11|2:move 21|2:lift 22|3:press 30|3:lift 31",
            "press 10|lift 11|press 30|lift 31" },
        { "a press after the lift is followed again",
            "1:press 10|1:lift 11|2:press 20|1:press 12|2:move 21|1:lift 13|2:lift 22",
            "press 10|lift 11|press 20|move 21|lift 22" },
        { "a tap of another finger in one frame is ignored",
            "1:press 10|2:tap 20|1:lift 11",
            "press 10|lift 11" },
    };

    [Theory]
    [MemberData(nameof(SecondFingers))]
    public void The_finger_that_pressed_first_is_followed_until_it_lifts(string what, string gestures, string expected)
    {
        var (host, router) = Router();
        using var _ = host;
        var heard = new List<string>();
        router.onPressed += p => heard.Add($"press {p.X}");
        router.onUpdated += p => heard.Add($"move {p.X}");
        router.onReleased += p => heard.Add($"lift {p.X}");

        foreach (var step in gestures.Split('|'))
        {
            // A step such as "2:move 21" splits into finger 2, the action "move" and x = 21. The
            // finger has to be a single digit, because the text is cut at fixed positions.
            var finger = int.Parse(step[..1]);
            var parts = step[2..].Split(' ');
            var at = new Vector2(float.Parse(parts[1]), 5);
            switch (parts[0])
            {
                case "press": host.Press(at, finger); break;
                case "move": host.MoveTo(at, finger); break;
                case "lift": host.Release(at, finger); break;
                default:
                    // Press and release are queued together before a single frame, so both arrive
                    // in the same one. The host's own Press and Release calls above need no
                    // RunFrames after them.
                    host.Engine.Input.QueuePress(finger, at);
                    host.Engine.Input.QueueRelease(finger, at);
                    host.RunFrames(1);
                    break;
            }
        }

        Assert.True(expected == string.Join("|", heard), $"{what}: {string.Join("|", heard)}");
    }

    [Fact]
    public void A_router_turned_off_while_a_finger_was_down_follows_the_next_press()
    {
        var (host, router) = Router();
        using var _ = host;
        var pressed = new List<float>();
        router.onPressed += p => pressed.Add(p.X);

        host.Press(new Vector2(10, 5), 1);
        router.Enabled = false;
        // The router is off and misses this lift. If it still waited for finger 1 after being
        // turned on again, the press of finger 2 at 20 would be ignored.
        host.Release(new Vector2(11, 5), 1);
        router.Enabled = true;
        host.Press(new Vector2(20, 5), 2);

        Assert.Equal([10f, 20f], pressed);
    }

    [Fact]
    public void Events_without_a_listener_or_without_pointers_are_dropped_and_not_replayed()
    {
        var (host, router) = Router();
        using var _ = host;
        var got = new List<Vector2>();
        Action<Vector2> handler = got.Add;

        // Pressed before anyone subscribes. If the router kept the event, the handler added after
        // this frame would receive (1, 1) later.
        host.Engine.Input.QueueRaw(new PointerEvent(PointerPhase.Pressed, new[] { P(0, 1, 1) }));
        host.RunFrames(1);
        router.onPressed += handler;
        // An event without pointers has no first position to pass on; it must be skipped without a
        // call.
        host.Engine.Input.QueueRaw(new PointerEvent(PointerPhase.Pressed, Array.Empty<Pointer>()));
        host.RunFrames(2);
        Assert.Empty(got);

        // Removing a handler twice, or one never added, leaves the others in place.
        Action<Vector2> stranger = _ => { };
        router.onPressed -= stranger;
        host.Press(new Vector2(5, 6));
        router.onPressed -= handler;
        router.onPressed -= handler;
        host.Release(new Vector2(5, 6));
        // Both removals are done by now, so this press must go unheard and (5, 6) stays the only
        // entry.
        host.Press(new Vector2(8, 9));
        Assert.Equal(new[] { new Vector2(5, 6) }, got);
    }

    [Fact]
    public void A_disabled_router_passes_nothing_on_and_the_first_live_router_of_a_scene_is_the_instance()
    {
        var (host, router) = Router();
        using var _ = host;
        var got = new List<Vector2>();
        router.onPressed += got.Add;
        Assert.Same(router, TouchController.In(host.Engine));

        // A router that arrives later must not take the place of the live one.
        var second = new GameObject(host.Engine, "another router").AddComponent<TouchController>();
        host.RunFrames(1);
        Assert.Same(router, TouchController.In(host.Engine));

        router.Enabled = false;
        host.Press(new Vector2(1, 2));
        Assert.Empty(got);
        router.Enabled = true;
        // The finger that pressed while the router was off lifts before the next press, so (3, 4)
        // begins a new touch that the router follows.
        host.Release(new Vector2(1, 2));
        host.Press(new Vector2(3, 4));
        Assert.Equal(new[] { new Vector2(3, 4) }, got);

        // When its scene ends the router is gone; the next scene's router takes over.
        host.Engine.Scenes.Register("next", _ => new GameObject(host.Engine, "router").AddComponent<TouchController>());
        host.Load("next");
        // Neither router of the old scene may be returned, not even the second one, which was next
        // in line there.
        Assert.NotNull(TouchController.In(host.Engine));
        Assert.NotSame(router, TouchController.In(host.Engine));
        Assert.NotSame(second, TouchController.In(host.Engine));
    }

    /// <summary>
    /// At 100 px a unit with the centre at x = 960, the press at 900 is 0.6 units left of centre,
    /// inside both the overlay and the fruit's radius of 1.5. The press at 1010 is 0.5 units to the
    /// right, on the fruit but past the overlay's edge.
    /// </summary>
    public static TheoryData<string, Vector2, string[], string?> PickCases => new()
    {
        // The fruit sits at the centre; the overlay covers the left half of the screen.
        { "overlay over the fruit", new Vector2(900, 540), new[] { "Fruit", TouchHits.BlockTouch }, null },
        { "overlay listed first", new Vector2(900, 540), new[] { TouchHits.BlockTouch, "Fruit" }, null },
        { "overlay alone", new Vector2(200, 540), new[] { "Fruit", TouchHits.BlockTouch }, null },
        { "fruit outside the overlay", new Vector2(1010, 540), new[] { "Fruit", TouchHits.BlockTouch }, "fruit" },
        { "nothing there", new Vector2(1800, 100), new[] { "Fruit", TouchHits.BlockTouch }, null },
        { "overlay not in the section's layers", new Vector2(900, 540), new[] { "Fruit" }, "fruit" },
    };

    [Theory]
    [MemberData(nameof(PickCases))]
    public void A_press_on_an_overlay_finds_nothing_to_act_on_whatever_lies_under_it(string what, Vector2 screen, string[] layers, string? expected)
    {
        var (host, router) = Router();
        using var _ = host;
        // The fruit's collider is made first, so registration order alone would report it.
        var fruit = new GameObject(host.Engine, "fruit") { Layer = "Fruit", Tag = "Fruit" };
        fruit.AddComponent<CircleCollider2D>(c => c.Radius = 1.5f);
        var overlay = new GameObject(host.Engine, "overlay") { Layer = TouchHits.BlockTouch };
        overlay.Transform.Position = new Vector3(-4.8f, 0, 0);
        overlay.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(9.6f, 10.8f));
        // Differs from null on purpose: null means that a press arrived and picked nothing, while
        // this text remains if the router never called the handler.
        string? picked = "no press";
        router.onPressed += p => picked = TouchHits.TryPick(host.Engine, p, out var hit, layers) ? hit.Name : null;
        host.RunFrames(1);

        host.Tap(screen);

        Assert.True(expected == picked, $"{what}: picked {picked ?? "nothing"}");
    }
    /// <summary>
    /// At 800×600 the 16:9 picture is 800×450 between bars of 75 px: 41.67 px a world unit, the centre at
    /// (400, 300). Where a full-window mapping would put the touch stands a decoy.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 650, 425, "prop")]
    [InlineData(800, 600, 400 - 4 * 125 / 3f, 300 - 125 / 3f, "low prop")]
    [InlineData(800, 600, 400, 40, "no press")] // on the bottom bar: the bars take no touch
    [InlineData(1920, 1080, 960 + 6 * 100, 540 + 3 * 100, "prop")]
    public void A_touch_on_a_letterboxed_window_lands_on_the_prop_drawn_under_it(int width, int height, float x, float y, string? expected)
    {
        // The window size is set before the scene is built; the other router tests use the default
        // size.
        using var game = new TestGame(TestGame.Options with { ScreenWidth = width, ScreenHeight = height });
        var cam = new GameObject(game.Engine, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        cam.AddComponent<DifferentAspectRatio>();
        var router = new GameObject(game.Engine, "TouchController").AddComponent<TouchController>();
        GameObject Prop(string name, float px, float py)
        {
            var go = new GameObject(game.Engine, name) { Layer = "Fruit" };
            go.Transform.Position = new Vector3(px, py, 0);
            go.AddComponent<CircleCollider2D>(c => c.Radius = 0.5f);
            return go;
        }
        // At 800×600 this prop is drawn at 400 + 6·41.67 = 650 and 300 + 3·41.67 = 425, the point
        // touched in the first row. At 1920×1080 there are no bars and a unit is 100 px.
        Prop("prop", 6, 3);
        Prop("decoy", 4.5f, 2.25f); // where (650, 425) lands when the bars are forgotten
        Prop("low prop", -4, -1);
        // Full-window mapping would use 600 / 10.8 = 55.56 px a unit, so the second row's touch,
        // 166.67 px left of the centre and 41.67 px below it, would land on (-3, -0.75). The two
        // low props are about 1.03 units apart and their radii add up to 1, so a touch cannot hit
        // both.
        Prop("low decoy", -3, -0.75f);
        string? picked = "no press";
        router.onPressed += p => picked = TouchHits.TryPick(router.Engine, p, out var hit, "Fruit") ? hit.Name : null;
        game.Host.RunFrames(1);

        game.Host.Tap(new Vector2(x, y));

        // For the bar row the handler must not run at all: y = 40 is below the picture, which
        // begins at 75, so the starting text is the expected result.
        Assert.Equal(expected, picked);
    }
}
