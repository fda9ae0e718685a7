/*
 * Checks the order in which objects wake, start, update, switch off and die, and what a copy of a
 * template shares with it. Probe components write their calls to a journal, which is compared with
 * the exact expected list. Where only later calls matter, the journal is cleared after a first
 * frame has let Awake, OnEnable and Start pass. Frames advance only through the host, so each
 * expected entry can be tied to a frame.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_objects_wake_after_all_exist_and_start_before_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject? b = null;
        host.Engine.Scenes.Register("S", _ =>
        {
            new GameObject(host.Engine, "a").AddComponent<Probe>(p =>
            {
                p.Journal = journal; p.Label = "a";
                // The variable b is assigned after this object has been built. Finding it set
                // proves that waking waits until the whole scene function has run.
                p.OnAwake = _ => journal.Add(b is null ? "b missing" : "b exists");
            });
            b = new GameObject(host.Engine, "b");
            b.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "b"; });
        });
        host.Load("S");
        host.RunFrames(1);

        // Awake and OnEnable come in pairs, object by object, while Start, Update and LateUpdate
        // each pass over both objects before the next begins.
        Assert.Equal(new[]
        {
            "a.Awake", "b exists", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Singleton_copy_in_a_later_scene_removes_itself_at_once_and_the_first_survives()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe? instance = null;
        void Build(string label) => new GameObject(host.Engine, "single").AddComponent<Probe>(p =>
        {
            p.Journal = journal; p.Label = label;
            p.OnAwake = self =>
            {
                // The return keeps the copy from replacing the first instance. Because the object
                // dies inside its own Awake, the journal shows no OnEnable, Start or OnDisable for
                // it.
                if (instance != null && instance != self) { self.GameObject.DestroyImmediate(); return; }
                instance = self;
                self.GameObject.DontDestroyOnLoad();
            };
        });
        host.Engine.Scenes.Register("First", _ => Build("first"));
        host.Engine.Scenes.Register("Second", _ => Build("copy"));
        host.Load("First");
        host.RunFrames(1);
        // Leaves only calls caused by the second load, so "first.Update" below proves that the
        // first object still runs there.
        journal.Clear();

        host.Load("Second");
        host.RunFrames(2);

        Assert.Equal(new[] { "copy.Awake", "copy.OnDestroy" }, journal.Where(j => j.StartsWith("copy")));
        Assert.Contains("first.Update", journal);
        Assert.False(instance!.IsDestroyed);
        Assert.Single(host.Engine.Scenes.Persistent.Roots);
    }

    [Fact]
    public void Deactivating_calls_disable_down_the_tree_and_stops_routines_reactivating_enables()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject(host.Engine, "parent");
        var child = new GameObject(host.Engine, "child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "c"; });
        var log = new List<string>();
        // Three yields are more than the routine gets to use. One frame takes it past the first,
        // and the two left show whether it goes on after being stopped.
        probe.StartCoroutine(Routines.Steps(host.Engine, log, null, null, null));
        host.RunFrames(1);
        journal.Clear();

        parent.SetActive(false);
        host.RunFrames(3);
        parent.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, journal);
        Assert.Equal(new[] { "begin", "after null @1" }, log);
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_copy()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("tpl");
        var inner = GameObject.CreateTemplate("inner");
        inner.Transform.SetParent(template.Transform);
        inner.Transform.LocalPosition = new Vector3(1, 2, 0);
        var outside = new GameObject(host.Engine, "outside");
        var journal = new List<string>();
        // Both probes are given the same journal on purpose, so that sharing between template and
        // copies would show up.
        template.AddComponent(new Probe { Label = "T", Buddy = inner, Journal = journal });
        var other = new Probe { Label = "U", Buddy = outside, Journal = journal };
        inner.AddComponent(other);

        var copy = GameObject.Instantiate(host.Engine, template, new Vector3(10, 0, 0));
        var copyInner = copy.Transform.Find("inner")!.GameObject;
        var cp = copy.GetComponent<Probe>()!;

        // Buddy pointed inside the template and now points at the matching object in the copy. The
        // other probe's Buddy lies outside the copied tree and stays as it was.
        Assert.Same(copyInner, cp.Buddy);
        Assert.Same(outside, copyInner.GetComponent<Probe>()!.Buddy);
        Assert.NotSame(journal, cp.Journal); // lists are copied, never shared
        // The inner object keeps its local offset under the moved root: (10, 0, 0) + (1, 2, 0) =
        // (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), copyInner.Transform.Position);
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "U.Awake", "U.OnEnable" }, cp.Journal.Concat(copyInner.GetComponent<Probe>()!.Journal));
        Assert.Empty(journal); // the template itself never wakes
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var a = new GameObject(host.Engine, "a");
        a.AddComponent<Probe>(p => { p.Journal = journal; p.Label = "a"; });
        host.RunFrames(1);
        journal.Clear();

        // Posting makes Destroy run inside the frame. The object still gets that frame's Update
        // and LateUpdate, and only then OnDisable and OnDestroy.
        host.Engine.Post(() => a.Destroy());
        host.RunFrames(1);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(a.IsDestroyed);

        var b = new GameObject(host.Engine, "b");
        b.DestroyImmediate();
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(b, host.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Work_posted_during_a_frame_runs_in_the_next_frame_not_in_a_loop()
    {
        using var host = new HeadlessHost();
        var runs = 0;
        // Posts itself again on each run. If the engine emptied its queue until nothing was left,
        // the first frame would never finish; one run a frame gives 3.
        void Again() { runs++; host.Engine.Post(Again); }
        host.Engine.Post(Again);
        host.RunFrames(3);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Copies_of_a_button_keep_click_lists_of_their_own()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("cell");
        var shared = 0;
        template.AddComponent(new UiButton());
        template.GetComponent<UiButton>()!.OnClick.AddListener(() => shared++);
        // Both copies start with the template's listener. One adds to it and the other clears its
        // list first, so a click on each raises shared only once.
        var a = GameObject.Instantiate(host.Engine, template).GetComponent<UiButton>()!;
        var b = GameObject.Instantiate(host.Engine, template).GetComponent<UiButton>()!;
        var clicked = new List<string>();
        a.OnClick.AddListener(() => clicked.Add("a"));
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => clicked.Add("b"));
        a.Click();
        b.Click();
        Assert.Equal(new[] { "a", "b" }, clicked);
        Assert.Equal(1, shared); // a kept the template's action; b cleared its own list only
        // Neither adding to one copy nor clearing the other may reach back into the template,
        // which keeps its single listener.
        Assert.Equal(1, template.GetComponent<UiButton>()!.OnClick.Count);
    }
}
