using System.Collections;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class RoutineTests
{
    private static (HeadlessHost host, Owner owner) Setup()
    {
        var host = new HeadlessHost();
        var owner = new GameObject(host.Engine, "owner").AddComponent<Owner>();
        return (host, owner);
    }

    public static TheoryData<string, Func<Component, object?>, double> Waits => new()
    {
        // what the owner yields, and the game time (60 steps a second) at which the routine goes on
        { "next frame", _ => null, 1 / 60.0 },
        { "half a second", _ => Wait.Seconds(0.5f), 0.5 },
        { "zero seconds", _ => Wait.Seconds(0f), 1 / 60.0 },
        { "condition true at frame 10", o => Wait.Until(() => o.Engine.Clock.FrameCount >= 10), 10 / 60.0 },
        { "while before frame 5", o => Wait.While(() => o.Engine.Clock.FrameCount < 5), 5 / 60.0 },
        { "a tween's end", o => Tweens.DelayedCall(0.25f, () => { }, o), 0.25 + 1 / 60.0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_at_the_right_time(string what, Func<Component, object?> yielded, double expected)
    {
        var (host, owner) = Setup();
        using var _ = host;
        double? resumed = null;
        IEnumerator Body()
        {
            yield return yielded(owner);
            resumed = host.Engine.Clock.Time;
        }
        owner.StartCoroutine(Body());
        host.RunSeconds(2);
        Assert.True(resumed.HasValue, what);
        Assert.Equal(expected, resumed!.Value, 6);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_nested_routines_run_inline()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return Wait.Seconds(0.1f); log.Add("inner done"); }
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer done"); }
        owner.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.RunSeconds(0.2);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        var (host, _) = Setup();
        using var __ = host;
        var journal = new List<string>();
        var probe = new GameObject(host.Engine, "p").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "p"; });
        host.RunFrames(1);
        journal.Clear();
        IEnumerator Body() { yield return Wait.EndOfFrame; journal.Add("end of frame"); }
        host.Engine.Post(() => probe.StartCoroutine(Body()));
        host.RunFrames(1);
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "end of frame" }, journal);
    }

    [Fact]
    public void Stopping_by_handle_or_destroying_the_owner_ends_the_routine()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var a = new List<string>();
        var b = new List<string>();
        var ra = owner.StartCoroutine(Routines.Steps(host.Engine, a, null, null, null));
        var other = new GameObject(host.Engine, "other").AddComponent<Owner>();
        other.StartCoroutine(Routines.Steps(host.Engine, b, null, null, null));
        host.RunFrames(1);
        owner.StopCoroutine(ra);
        other.GameObject.Destroy();
        host.RunFrames(5);
        Assert.Equal(new[] { "begin", "after null @1" }, a);
        Assert.Equal(new[] { "begin", "after null @1" }, b);
        Assert.True(ra.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended_when_the_game_is_not_rethrowing()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false });
        var owner = new GameObject(host.Engine, "o").AddComponent<Owner>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = owner.StartCoroutine(Bad());
        host.RunFrames(3);
        Assert.True(r.IsDone);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
    public static TheoryData<string, Action<Component, Routine>> Stops => new()
    {
        { "stopped by its handle", (o, r) => o.StopCoroutine(r) },
        { "all of its owner's stopped", (o, _) => o.StopAllCoroutines() },
        { "owner's object deactivated", (o, _) => o.GameObject.SetActive(false) },
        { "a parent deactivated", (o, _) => o.Transform.Parent!.GameObject.SetActive(false) },
        { "owner destroyed", (o, _) => o.GameObject.Destroy() },
        { "owner's scene left", (o, _) => o.Engine.Scenes.Load("elsewhere") },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stopped_routine_runs_its_clean_up_innermost_first_and_only_once(string how, Action<Component, Routine> stop)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("start", (Action<Scene>)(_ => { }));
        host.Engine.Scenes.Register("elsewhere", (Action<Scene>)(_ => { }));
        host.Load("start");
        host.RunFrames(1);
        var parent = new GameObject(host.Engine, "parent");
        var owner = new GameObject(host.Engine, "owner").AddComponent<Owner>();
        owner.Transform.SetParent(parent.Transform);
        var log = new List<string>();
        IEnumerator Inner()
        {
            try { yield return Wait.Seconds(10); }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); log.Add("outer went on"); }
            finally { log.Add("outer finally"); }
        }
        var r = owner.StartCoroutine(Outer());
        host.RunFrames(2);
        stop(owner, r);
        host.RunFrames(2);
        owner.StopAllCoroutines();
        host.RunFrames(1);
        Assert.True(r.IsDone, how);
        Assert.Equal(new[] { "inner finally", "outer finally" }, log);
    }

    [Fact]
    public void Clean_up_that_starts_a_routine_while_its_owner_stops_all_of_them_does_not_break_the_stop()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject(host.Engine, "o").AddComponent<Owner>();
        var other = new GameObject(host.Engine, "p").AddComponent<Owner>();
        var log = new List<string>();
        IEnumerator After() { log.Add("after began"); yield return null; log.Add("after went on"); }
        IEnumerator Held(string name)
        {
            try { yield return Wait.Seconds(10); }
            finally { log.Add(name + " let go"); other.StartCoroutine(After()); }
        }
        owner.StartCoroutine(Held("a"));
        owner.StartCoroutine(Held("b"));
        host.RunFrames(1);
        owner.StopAllCoroutines();
        host.RunFrames(2);
        Assert.Equal(new[] { "a let go", "after began", "b let go", "after began", "after went on", "after went on" }, log);
    }
}
