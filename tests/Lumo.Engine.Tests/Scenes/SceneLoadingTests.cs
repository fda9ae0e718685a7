/*
 * Checks when a scene switch takes effect and which lifecycle calls objects get around it, by
 * running a headless engine frame by frame. Tests register builders by name, load through the
 * host, through a posted action or in the background, then run a fixed number of frames and
 * inspect the active scene, the load operation and the log. Where call order matters, Probe
 * components write label and method name into a shared journal list. A builder is either a plain
 * action, run in one step, or an iterator that yields its progress. Frame counts are part of what
 * is asserted, so changing one changes the meaning of the test.
 */
using Lumo.Engine;

namespace Lumo.Engine.Tests;

/// <summary>Scenes switched by name: at the end of the frame, built over frames, held at 0.9, unknown names, throwing builders.</summary>
public class SceneLoadingTests
{
    [Fact]
    public void Loading_a_scene_destroys_the_old_one_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("Old", _ => new GameObject(host.Engine, "o").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "old"; }));
        host.Engine.Scenes.Register("New", _ => new GameObject(host.Engine, "n").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "new"; }));
        host.Load("Old");
        host.RunFrames(1);
        // Drops the calls from loading Old and its first frame, so the journal holds nothing but
        // the frame of the switch.
        journal.Clear();

        host.Engine.Scenes.Active.Roots[0].GetComponent<Probe>()!.OnAwake = null;
        host.Engine.Post(() => host.Engine.Scenes.Load("New"));
        host.RunFrames(1);

        // The old scene still finished its frame before it went.
        Assert.Equal(new[] { "old.Update", "old.LateUpdate", "old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable" }, journal);
        Assert.Equal("New", host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Here", _ => new GameObject(host.Engine, "x"));
        host.Load("Here");
        host.Load("Nowhere");
        // An unknown name still returns an operation instead of null or an exception; it is marked
        // invalid, and three frames do not make it done.
        var op = host.Engine.Scenes.LoadAsync("Nowhere");
        host.RunFrames(3);

        Assert.Equal("Here", host.Engine.Scenes.Active.Name);
        Assert.False(op.IsValid);
        Assert.False(op.IsDone);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("Nowhere"));
    }

    [Fact]
    public void Async_load_reports_progress_and_waits_at_point_nine_while_held()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Heavy", Heavy);
        static IEnumerable<float> Heavy(Scene s)
        {
            for (var i = 1; i <= 4; i++)
            {
                // No parent or scene is passed, yet each piece must land in the scene being built:
                // the four of them are counted as its roots after activation.
                new GameObject(s.Engine, "piece" + i);
                yield return i / 4f;
            }
        }
        Assert.False(host.Engine.Scenes.LoadingInBackground);
        var op = host.Engine.Scenes.LoadAsync("Heavy");
        // Must be set before the first frame runs, or the scene could go live as soon as it is
        // built.
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 8; i++) { host.RunFrames(1); seen.Add(op.Progress); }
        // Built and held is still under way: the scene is not shown yet.
        Assert.True(host.Engine.Scenes.LoadingInBackground);

        // Building fills the first nine tenths, one builder step a frame: step 1 yields 1/4, shown
        // as 0.25 * 0.9 = 0.225, and step 4 yields 1, shown as 0.9. The other four frames stay
        // there because activation is held.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, seen.Select(p => MathF.Round(p, 4)));
        Assert.False(op.IsDone);
        Assert.NotEqual("Heavy", host.Engine.Scenes.Active.Name);

        op.AllowSceneActivation = true;
        // One frame is enough to activate a scene that is already built; progress then jumps from
        // 0.9 to 1.
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(4, host.Engine.Scenes.Active.Roots.Count);
        Assert.False(host.Engine.Scenes.LoadingInBackground);

        // A load at once drops the background one.
        host.Engine.Scenes.LoadAsync("Heavy").AllowSceneActivation = false;
        host.Engine.Post(() => host.Engine.Scenes.Load("Heavy"));
        host.RunFrames(1);
        Assert.False(host.Engine.Scenes.LoadingInBackground);
    }

    [Fact]
    public void Objects_of_a_scene_being_built_get_no_calls_until_it_is_active()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("Slow", Slow);
        IEnumerable<float> Slow(Scene s)
        {
            new GameObject(host.Engine, "p").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "p"; });
            yield return 0.5f;
        }
        var op = host.Engine.Scenes.LoadAsync("Slow");
        op.AllowSceneActivation = false;
        // Five frames are more than this single-yield builder needs, so the empty journal is due
        // to the hold and not to unfinished building.
        host.RunFrames(5);
        Assert.Empty(journal);
        op.AllowSceneActivation = true;
        host.RunFrames(2);
        // Two frames give one Update: the switch ends the first frame with Awake and OnEnable, and
        // Start and the updates follow in the second.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void A_one_step_builder_loaded_in_the_background_builds_into_the_new_scene()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Old", _ => new GameObject(host.Engine, "old"));
        host.Engine.Scenes.Register("New", _ => new GameObject(host.Engine, "made"));
        host.Load("Old");
        var op = host.Engine.Scenes.LoadAsync("New");
        host.RunUntil(() => op.IsDone, 1);
        // Old is still active while New is built, so an object put in the wrong scene would be
        // missing here.
        Assert.Equal(new[] { "made" }, host.Engine.Scenes.Active.Roots.Select(r => r.Name));
    }

    private sealed class Throws : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("bad art name");
    }

    [Fact]
    public void A_throwing_awake_during_a_scene_switch_is_logged_and_the_scene_still_loads()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = false });
        var journal = new List<string>();
        host.Engine.Scenes.Register("S", _ =>
        {
            // The throwing object is created before the good one, so good.Update in the journal
            // shows that the failure did not stop the objects after it.
            new GameObject(host.Engine, "bad").AddComponent<Throws>();
            new GameObject(host.Engine, "good").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "good"; });
        });
        host.Engine.Post(() => host.Engine.Scenes.Load("S"));
        // The first frame ends with the switch; the second is needed for good to get its Update.
        host.RunFrames(2);
        Assert.Equal("S", host.Engine.Scenes.Active.Name);
        Assert.Contains("good.Update", journal);
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("bad art name"));
    }
}
