/*
 * Runs skeleton components inside a headless engine, using the loader tests' fixture rig where the
 * data matters. Time moves when the host runs frames, so a test sets up its objects, steps the
 * host and then reads track times, bone positions or the draw list. The placement test runs no
 * frames and compares points with positions worked out by hand.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class SkeletonComponentTests
{
    /// <summary>
    /// Yielding a track entry suspends the coroutine until that entry completes. DoneAt then takes
    /// the engine's time, and null means it is still waiting.
    /// </summary>
    private sealed class Waiter : Component
    {
        public double? DoneAt;
        public IEnumerator WaitFor(TrackEntry e)
        {
            yield return e;
            DoneAt = Engine.Clock.Time;
        }
    }

    private static SkeletonData Data(FixtureArt art) => RigLoader.Load("fig", FixtureArt.FigureRig, "fig.rig.json", null, art);

    [Fact]
    public void The_engine_advances_poses_and_completes_every_animation_without_making_pixels()
    {
        using var host = new HeadlessHost();
        var art = FixtureArt.Figure();
        var data = Data(art);
        var fig = new GameObject(host.Engine, "fig").AddComponent<SkeletonAnimation>(s => { s.SkeletonData = data; s.StartLook = "black"; s.StartAnimation = "hop"; });
        var waiter = fig.GameObject.AddComponent<Waiter>();
        host.RunFrames(1);
        foreach (var anim in data.Animations.Values)
        {
            var entry = fig.AnimationState.SetAnimation(0, anim.Name, loop: false);
            var start = host.Time;
            // Cleared before the routine starts, or the time left by the previous animation would
            // end the wait below at once.
            waiter.DoneAt = null;
            waiter.StartCoroutine(waiter.WaitFor(entry));
            Assert.True(host.RunUntil(() => waiter.DoneAt != null, 5), anim.Name);
            // Completion is raised in the animation step of the frame the pass ends; the routine goes on the frame after.
            Assert.InRange(waiter.DoneAt!.Value - start, anim.Duration, anim.Duration + 2.5 / 60);
        }
        var list = new DrawList();
        new GameObject(host.Engine, "cam").AddComponent<Camera>();
        RenderSystem.Of(host.Engine).Build(list);
        Assert.NotEmpty(list.Quads);
        // The fixture counts the pictures' pixels as they are made, so zero shows that posing and
        // building quads need sizes but no pixel data.
        Assert.Equal(0, art.PixelsMade);
    }

    [Fact]
    public void A_figure_named_by_its_rig_takes_it_from_its_own_engine_whichever_engine_ran_last_on_the_thread()
    {
        using var host = new HeadlessHost();
        var fig = new GameObject(host.Engine, "fig").AddComponent<SkeletonAnimation>(s => s.SkeletonName = "coin");
        var bare = new Engine(HeadlessHost.Defaults); // no rig library; it now runs on this thread
        bare.Tick(1 / 60f);

        // The new name is looked up after the bare engine has ticked, so a lookup through the
        // thread's latest engine would miss the host's library.
        fig.SkeletonName = "hand";

        Assert.Same(RigLibrary.Of(host.Engine).Get("hand"), fig.Skeleton.Data);
    }

    [Fact]
    public void A_disabled_figure_stands_still_and_a_copied_one_keeps_its_look_but_has_tracks_of_its_own()
    {
        using var host = new HeadlessHost();
        var data = Data(FixtureArt.Figure());
        var template = GameObject.CreateTemplate("fig");
        var t = template.AddComponent<SkeletonAnimation>(s => { s.SkeletonData = data; s.StartAnimation = "hop"; });
        t.Skeleton.SetLook("black");
        var a = GameObject.Instantiate(host.Engine, template).GetComponent<SkeletonAnimation>()!;
        var b = GameObject.Instantiate(host.Engine, template).GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(a.AnimationState, b.AnimationState);
        Assert.NotSame(a.Skeleton, t.Skeleton);
        Assert.Equal(Color.Black, a.Skeleton.FindPart("body")!.Tint);
        b.Enabled = false;
        host.RunSeconds(0.25);
        // The bound sits below the 0.25 s that was run, leaving room for a few frames.
        Assert.True(a.AnimationState.GetCurrent(0)!.TrackTime > 0.2f);
        Assert.Equal(0f, b.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.True(a.GetBoneWorldPosition("body").Y > 0.1f);           // 100 rig pixels per unit: 20 px up is 0.2
        Assert.Equal(0f, b.GetBoneWorldPosition("body").Y);
    }

    [Fact]
    public void World_and_interface_figures_place_the_rig_through_their_own_transform()
    {
        using var host = new HeadlessHost();
        var data = Data(FixtureArt.Figure());
        var world = new GameObject(host.Engine, "w").AddComponent<SkeletonAnimation>(s => { s.SkeletonData = data; s.PixelsPerUnit = 50; });
        world.Transform.Position = new Vector3(3, 1, 0);
        world.Transform.LocalScale = new Vector3(2, 2, 1);
        // The hat point is 190 rig pixels above the origin: 190 / 50 = 3.8 units, doubled by the
        // scale and raised by 1, gives 8.6.
        Assert.Equal(new Vector2(3, 1 + 2 * 190 / 50f), world.GetWorldPoint("hat"));

        var canvas = new GameObject(host.Engine, "canvas").AddComponent<Canvas>();
        var cell = new GameObject(host.Engine, "cell");
        cell.Transform.SetParent(canvas.Transform);
        cell.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100, 400), new Vector2(50, 200));
        var ui = cell.AddComponent<SkeletonGraphic>(s => { s.SkeletonData = data; });
        // No frame runs in this test, so the layout is done by hand before a point is read.
        canvas.Layout();
        // The 200×200 canvas fits the 100×400 rectangle at half size, centred at (50, 200).
        var ground = ui.GetCanvasPoint("ground");
        Assert.Equal(50, ground.X, 3);
        // The scale is the smaller of 100 / 200 and 400 / 200. Ground lies at canvas y 190, 90
        // below the middle, so it lands at 200 - 45 = 155.
        Assert.Equal(200 - 0.5f * 90, ground.Y, 3);
    }
}
