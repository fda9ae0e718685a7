/*
 * Checks AnimationState by itself: which entry holds a track, when queued entries take over and
 * which events fire. Make gives each test a fresh state over three fixed durations and a log that
 * gains "name#pass" on each Complete event; Run then steps the state in frames of a sixtieth of a
 * second. Tests compare the log for the order of completions and GetCurrent for the entry in
 * charge.
 */
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class AnimationStateTests
{
    private sealed class Durations : IAnimationSource
    {
        public float? Duration(string animation) => animation switch
        {
            "one" => 1f,
            "half" => 0.5f,
            "quarter" => 0.25f,
            _ => null,
        };
    }

    private static (AnimationState state, List<string> log) Make()
    {
        var state = new AnimationState(new Durations());
        var log = new List<string>();
        state.Complete += e => log.Add($"{e.AnimationName}#{e.CompletedPasses}");
        return (state, log);
    }

    /// <summary>
    /// Time is rounded to whole frames, so 0.49 s runs 29 frames, or about 0.483 s. Pick times that
    /// stay clear of a boundary by more than that rounding.
    /// </summary>
    private static void Run(AnimationState s, float seconds, float step = 1 / 60f)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++) s.Update(step);
    }

    [Fact]
    public void A_looping_entry_completes_at_the_end_of_every_pass()
    {
        var (s, log) = Make();
        var e = s.SetAnimation(0, "half", loop: true);
        // 29 frames stop just short of the 0.5 s pass; the 61 that follow make 90 frames, 1.5 s,
        // which is three passes.
        Run(s, 0.49f);
        Assert.False(e.IsDone);
        Run(s, 1.02f);
        Assert.Equal(new[] { "half#1", "half#2", "half#3" }, log);
        Assert.True(e.IsDone);
        Assert.Same(e, s.GetCurrent(0));
    }

    [Fact]
    public void A_queued_entry_starts_after_the_pass_plus_its_delay_and_a_non_looping_one_holds()
    {
        var (s, log) = Make();
        s.SetAnimation(0, "half", loop: false);
        // Due at 0.5 + 0.25 = 0.75 s, so the old entry must still be current at 0.7 s and the new
        // one at 0.8 s.
        var next = s.AddAnimation(0, "quarter", loop: false, delay: 0.25f);
        Run(s, 0.7f);
        Assert.Equal("half", s.GetCurrent(0)!.AnimationName);
        Run(s, 0.1f);
        Assert.Same(next, s.GetCurrent(0));
        Run(s, 1f);
        Assert.Equal(new[] { "half#1", "quarter#1" }, log);
        Assert.Same(next, s.GetCurrent(0)); // holds its last pose
        Assert.Equal(0.25f, next.AnimationTime);
    }

    [Fact]
    public void Queued_with_no_delay_follows_at_once_and_loops_after()
    {
        var (s, log) = Make();
        s.SetAnimation(0, "quarter", false);
        s.AddAnimation(0, "half", true, 0);
        Run(s, 1.25f);
        Assert.Equal(new[] { "quarter#1", "half#1", "half#2" }, log);
    }

    [Theory]
    // seconds after the one-shot's pass ended that the entry is queued, its delay, and when (seconds after
    // queuing) it is current
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0f)]
    [InlineData(0.1f, 0.3f, 0.2f)]
    public void An_entry_queued_behind_a_finished_one_shot_starts_when_its_delay_after_that_end_is_over(float after, float delay, float startsIn)
    {
        var (s, log) = Make();
        s.SetAnimation(0, "quarter", loop: false);
        Run(s, 0.25f + after);
        var next = s.AddAnimation(0, "half", loop: false, delay);
        // With 0.1 s gone since the end and a delay of 0.3 s, 0.2 s remain: one frame short of
        // that the one-shot still holds, one frame past it the new entry does. Where the delay has
        // already run out, the entry must be current straight from AddAnimation, with no Update
        // between.
        if (startsIn > 0)
        {
            Run(s, startsIn - 1 / 60f);
            Assert.Equal("quarter", s.GetCurrent(0)!.AnimationName);
            Run(s, 2 / 60f);
        }
        Assert.Same(next, s.GetCurrent(0));
        Run(s, 0.5f + 1 / 60f);
        Assert.Equal(new[] { "quarter#1", "half#1" }, log);
    }

    [Fact]
    public void Set_replaces_and_clear_stops_without_completion()
    {
        var (s, log) = Make();
        var first = s.SetAnimation(0, "one", false);
        var ended = 0;
        first.End += _ => ended++;
        Run(s, 0.5f);
        var second = s.SetAnimation(0, "half", false);
        Assert.True(first.IsEnded);
        Assert.Equal(1, ended);
        Run(s, 0.25f);
        s.ClearTrack(0);
        Run(s, 2f);
        Assert.Empty(log);
        Assert.Null(s.GetCurrent(0));
        Assert.False(second.IsDone);
    }

    [Fact]
    public void A_completion_callback_may_set_the_next_animation()
    {
        var (s, log) = Make();
        var e = s.SetAnimation(0, "quarter", false);
        // Replaces the track from inside the event that Update is raising. One second leaves room
        // for both passes, 0.25 + 0.5 s.
        e.Complete += _ => s.SetAnimation(0, "half", false);
        Run(s, 1f);
        Assert.Equal(new[] { "quarter#1", "half#1" }, log);
    }
}
