/*
 * Exercises the foam blobs and the hand-held washing tools on objects built by hand in a headless
 * engine. Tests trigger an action, take the current entry of animation track 0, run simulated time
 * until it is done, and check which animation follows. Blobs are also probed with TouchHits,
 * because a blob has to stop being touchable before its object goes away.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Play;

public class CleaningToolsTests
{
    private sealed class Props : IDisposable
    {
        public readonly HeadlessHost Host = new TestGame().Host;

        public Props()
        {
            Host.Engine.SetService(Lumo.Game.Tests.GameAssets.Library);
            Host.Engine.SetService(Lumo.Game.Tests.GameAssets.Rigs);
        }

        /// <summary>
        /// Waits on the entry itself, not on a fixed time, so a changed animation length does not
        /// break the tests. It fails after 30 simulated seconds.
        /// </summary>
        public void PlayThrough(TrackEntry entry) => Assert.True(Host.RunUntil(() => entry.IsDone, 30), $"{entry} never completed");

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds a blob with its references wired by hand, as no scene supplies them. The Kaf layer is
    /// the one the touch queries ask for, and the 0.4 radius is what their distances are chosen
    /// against.
    /// </summary>
    private static Kaf Blob(Engine e, string skeleton, Vector2 at)
    {
        var go = new GameObject(e, "foam") { Layer = "Kaf", Tag = "Kaf" };
        go.Transform.Position = new Vector3(at, 0);
        var skel = go.AddComponent<SkeletonAnimation>(s => s.SkeletonName = skeleton);
        var circle = go.AddComponent<CircleCollider2D>(c => c.Radius = 0.4f);
        return go.AddComponent<Kaf>(k =>
        {
            k.skelAnim = skel;
            k.circleCollider = circle;
        });
    }

    [Fact]
    public void A_vanishing_blob_is_no_longer_found_but_stays_until_play2_ends()
    {
        using var game = new Props();
        var blob = Blob(game.Host.Engine, "foam", new Vector2(1, 1));
        blob.PlayStart();
        game.Host.RunFrames(1);
        // The pick centre is 0.5 from the blob and the radii add up to 0.6 + 0.4 = 1.0, so the
        // circles overlap well clear of the edge.
        Assert.Same(blob.circleCollider, TouchHits.CirclePickWorld(game.Host.Engine, new Vector2(1.5f, 1), 0.6f, "Kaf"));

        blob.DestroyKaf();
        var play2 = blob.skelAnim.AnimationState.GetCurrent(0)!;
        // No frame has run since DestroyKaf, so the blob must drop out of picking within the call
        // itself.
        Assert.Null(TouchHits.CirclePickWorld(game.Host.Engine, new Vector2(1.5f, 1), 0.6f, "Kaf"));
        // A second call must leave the running entry alone; restarting it would delay the removal
        // of the object.
        blob.DestroyKaf();
        Assert.Same(play2, blob.skelAnim.AnimationState.GetCurrent(0));
        Assert.Equal(("play2", false), (play2.AnimationName, play2.Loop));

        game.Host.RunFrames(2);
        Assert.False(blob.GameObject.IsDestroyed);
        Assert.True(game.Host.RunUntil(() => blob.GameObject.IsDestroyed, 10));
        Assert.True(play2.IsDone);
    }

    [Fact]
    public void PlayStart_plays_once_then_idles_in_a_loop()
    {
        using var game = new Props();
        var blob = Blob(game.Host.Engine, "foam", Vector2.Zero);
        blob.PlayStart();
        var play = blob.skelAnim.AnimationState.GetCurrent(0)!;
        Assert.Equal(("play", false), (play.AnimationName, play.Loop));
        game.PlayThrough(play);
        // One more frame lets the blob react to the finished entry and put the idle loop on the
        // track.
        game.Host.RunFrames(1);
        var idle = blob.skelAnim.AnimationState.GetCurrent(0)!;
        Assert.Equal(("idle2", true), (idle.AnimationName, idle.Loop));
    }

    [Fact]
    public void PlayAnim_Co_without_a_callback_only_plays()
    {
        using var game = new Props();
        var blob = Blob(game.Host.Engine, "foam", Vector2.Zero);
        blob.PlayAnim("play2", true, null);
        var entry = blob.skelAnim.AnimationState.GetCurrent(0)!;
        game.PlayThrough(entry);
        game.Host.RunFrames(2);
        // DestroyKaf plays this same animation and the object then goes. Without a callback
        // nothing follows: the object stays and the finished entry remains on the track.
        Assert.False(blob.GameObject.IsDestroyed);
        Assert.Same(entry, blob.skelAnim.AnimationState.GetCurrent(0));
    }

    [Theory]
    [InlineData(typeof(DoosheAb))]
    [InlineData(typeof(Skach))]
    public void A_tool_starts_then_loops_play_while_held_and_idles_when_put_down(Type tool)
    {
        using var game = new Props();
        var go = new GameObject(game.Host.Engine, "tool");
        var skel = go.AddComponent<SkeletonAnimation>(s => s.SkeletonName = tool == typeof(DoosheAb) ? "shower" : "sponge");
        var prop = (AnimObjects)Activator.CreateInstance(tool)!;
        // The instance is created by type and given its skeleton before it is attached, so the
        // reference is already there when the component joins the object.
        prop.skelAnim = skel;
        go.AddComponent(prop);

        prop.StartDrag();
        prop.SetDragOptions();
        var start = skel.AnimationState.GetCurrent(0)!;
        Assert.Equal(("start", false), (start.AnimationName, start.Loop));
        game.PlayThrough(start);
        game.Host.RunFrames(1);
        Assert.Equal(("play", true), (skel.AnimationState.GetCurrent(0)!.AnimationName, skel.AnimationState.GetCurrent(0)!.Loop));

        prop.SetReleaseOptions();
        // The release is given 3 s to settle, so the check covers the loop the tool ends in and
        // not what plays directly after letting go.
        game.Host.RunSeconds(3);
        Assert.Equal(("idle", true), (skel.AnimationState.GetCurrent(0)!.AnimationName, skel.AnimationState.GetCurrent(0)!.Loop));
    }
}
