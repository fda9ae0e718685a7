/*
 * Queues raw presses, moves and releases by pointer id, runs a frame, and checks the pointer
 * events that frame exposes. Short scripts cover event order and ignored pointers, while a
 * separate test covers positions and how long events last. Queued input becomes visible only when
 * a frame runs.
 */
using System.Numerics;

namespace Lumo.Engine.Tests.Services;

public class InputStateTests
{
    /// <summary>
    /// Plays "press 0; move 1; release 0" (pointer ids) into one frame and describes the events that frame
    /// saw as "Pressed 0; Released 0": the phase, then the ids of the event's pointers in their order.
    /// </summary>
    private static string Play(string script)
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        var n = 0;
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var (verb, id) = (step.Split(' ')[0], int.Parse(step.Split(' ')[1]));
            // Gives each step its own position: the first is at (100, 50), the second at (110,
            // 51). The increment comes last because both coordinates use the same n.
            var pos = new Vector2(100 + 10 * n, 50 + n++);
            switch (verb)
            {
                case "press": input.QueuePress(id, pos); break;
                case "move": input.QueueMove(id, pos); break;
                case "release": input.QueueRelease(id, pos); break;
                default: throw new ArgumentException(step);
            }
        }
        // A single frame takes in the whole script, so the events keep the order of the queue.
        host.RunFrames(1);
        return string.Join("; ", input.PointerEvents.Select(e => $"{e.Phase} {string.Join(" ", e.Pointers.Select(p => p.Id))}"));
    }

    /// <summary>
    /// In the third case both pointers are down, so "move 0" gives "Updated 0 1" although 1 was
    /// pressed last. A released pointer is still listed in its own Released event and is gone from
    /// the next. Moves and releases of a pointer that is not down give no event.
    /// </summary>
    [Theory]
    [InlineData("press 0; press 1", "Pressed 0; Pressed 1 0")]
    [InlineData("press 2; press 0; press 1", "Pressed 2; Pressed 0 2; Pressed 1 0 2")]
    [InlineData("press 0; press 1; move 1; move 0", "Pressed 0; Pressed 1 0; Updated 1 0; Updated 0 1")]
    [InlineData("press 0; press 1; release 0; move 1", "Pressed 0; Pressed 1 0; Released 0 1; Updated 1")]
    [InlineData("move 0; move 3", "")]
    [InlineData("press 0; release 0; move 0", "Pressed 0; Released 0")]
    [InlineData("press 0; move 5; release 5", "Pressed 0")]
    public void Events_put_the_acting_pointer_first_and_drop_pointers_that_are_not_down(string script, string events) =>
        Assert.Equal(events, Play(script));

    [Fact]
    public void Events_carry_each_pointer_at_its_latest_position_and_last_one_frame()
    {
        using var host = new HeadlessHost();
        var input = host.Engine.Input;
        input.QueuePress(0, new Vector2(10, 20));
        input.QueuePress(1, new Vector2(300, 400));
        input.QueueMove(0, new Vector2(15, 25));

        host.RunFrames(1);

        var move = input.PointerEvents[^1];
        Assert.Equal(PointerPhase.Updated, move.Phase);
        // Pointer 0 leads because it moved, and pointer 1 comes along at the position of its
        // press.
        Assert.Equal(new[] { new Pointer(0, new Vector2(15, 25)), new Pointer(1, new Vector2(300, 400)) }, move.Pointers);
        Assert.Equal(2, input.PointersDown.Count);

        host.RunFrames(1);
        Assert.Empty(input.PointerEvents);
        // A held pointer outlasts its events: this frame has none, but the pointer stays down
        // where it last moved.
        Assert.Equal(new Vector2(15, 25), input.PointersDown[0]);
    }
}
