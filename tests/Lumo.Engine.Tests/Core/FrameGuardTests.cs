/*
 * Checks what the frame loop does when a component throws, under both settings of
 * RethrowExceptions. When it is off, the error is logged and the other components carry on; when
 * it is on, the exception reaches whoever runs the frames. Thrower fails in the call its flags
 * select, and a Probe beside it records whether its own calls still came.
 */
namespace Lumo.Engine.Tests.Services;

/// <summary>Throws from the frame calls it is told to.</summary>
internal sealed class Thrower : Component
{
    public bool InUpdate, InLateUpdate;
    protected internal override void Update() { if (InUpdate) throw new InvalidOperationException("update boom"); }
    protected internal override void LateUpdate() { if (InLateUpdate) throw new InvalidOperationException("late boom"); }
}

public class FrameGuardTests
{
    [Theory]
    [InlineData(true, false, "update boom")]
    [InlineData(false, true, "late boom")]
    public void A_throwing_component_is_logged_and_the_others_still_run(bool inUpdate, bool inLate, string message)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false });
        var journal = new List<string>();
        // Created before the good object, so a loop that stopped at the first exception would
        // never reach the probe.
        new GameObject(host.Engine, "bad").AddComponent<Thrower>(t => { t.InUpdate = inUpdate; t.InLateUpdate = inLate; });
        new GameObject(host.Engine, "good").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "good"; });

        host.RunFrames(2);

        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, journal.Count(j => j == "good.LateUpdate"));
        // Two frames give two errors, so a component that threw is called again in the next frame.
        // Each line starts with the object's name and the component's type.
        Assert.Equal(2, host.LogLines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("bad:Thrower") && l.Text.Contains(message)));
    }

    [Fact]
    public void Tests_that_ask_for_it_get_the_exception_thrown_at_them()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        new GameObject(host.Engine, "bad").AddComponent<Thrower>(t => t.InUpdate = true);

        var ex = Assert.Throws<InvalidOperationException>(() => host.RunFrames(1));
        // The engine wraps the exception in another of the same type, so the component's own
        // message is found on the inner one.
        Assert.Equal("update boom", ex.InnerException?.Message);
    }
}
