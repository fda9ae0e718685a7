/*
 * Checks the values Skeleton.Apply writes to bones and parts from the tracks of an AnimationState,
 * without an engine. Make builds both from the same loaded rig, and each frame is an Update
 * followed by an Apply, so the pose belongs to the time just reached. The tests cover what a look
 * and an animation each own, held one-shots, crossfades, stacked tracks, easing and the points and
 * boxes that follow the bones. Expected numbers come from the keys in FixtureArt.FigureRig.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class SkeletonPoseTests
{
    private static (Skeleton sk, AnimationState st) Make(string? rig = null)
    {
        var d = RigLoader.Load("fig", rig ?? FixtureArt.FigureRig, "fig.rig.json", null, FixtureArt.Figure());
        return (new Skeleton(d), new AnimationState(d));
    }

    /// <summary>
    /// Applies after every step rather than once at the end, because a later pose can depend on
    /// earlier ones, as with held values and crossfades.
    /// </summary>
    private static void Run(Skeleton sk, AnimationState st, float seconds)
    {
        var frames = (int)MathF.Round(seconds * 60);
        for (var i = 0; i < frames; i++) { st.Update(1 / 60f); sk.Apply(st); }
    }

    private static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_look_stays_through_an_animation_that_keys_only_bones()
    {
        var (sk, st) = Make();
        sk.SetLook("black");
        st.SetAnimation(0, "hop", loop: true);
        // Half a second is the middle key of "hop", where y peaks at 40.
        Run(sk, st, 0.5f);
        Near(40, sk.FindBone("body")!.Translation.Y, 1f);
        Assert.All(sk.Parts, p => Assert.Equal(Color.Black, p.Tint));
        Assert.True(sk.FindPart("mud")!.Visible);
        Assert.False(sk.FindPart("spark")!.Visible); // a look only sets what it names
    }

    [Fact]
    public void A_finished_one_shot_keeps_its_last_values_until_a_look_replaces_them()
    {
        var (sk, st) = Make();
        sk.SetLook("black");
        st.SetAnimation(0, "wash", loop: false);
        // Runs past the 1 s of "wash", so its last keys must stand: white tint, mud faded out,
        // spark shown.
        Run(sk, st, 1.2f);
        Assert.Equal(Color.White, sk.FindPart("body")!.Tint);
        Assert.Equal(0f, sk.FindPart("mud")!.Opacity);
        Assert.True(sk.FindPart("spark")!.Visible);
        // The held entry no longer moves, so it does not overwrite a look set now.
        sk.SetLook("black");
        Run(sk, st, 0.5f);
        Assert.Equal(Color.Black, sk.FindPart("body")!.Tint);
    }

    [Fact]
    public void Set_replaces_crossfading_the_bones_then_leaves_only_the_new_pose()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "lean", true);
        Run(sk, st, 0.5f);
        Near(20, sk.FindBone("body")!.Rotation);
        st.SetAnimation(0, "hop", true);
        var mix = sk.Data.MixDuration;
        // Half-way through the mix the old rotation is half gone and the new hop half in.
        for (var t = 0f; t < mix / 2 - 1e-4f; t += 1 / 120f) { st.Update(1 / 120f); sk.Apply(st); }
        // The share is read from the state, not taken as 0.5, since whole frames need not land on
        // the middle. The old 20 degrees must have faded by just that share.
        var half = st.MixTime(0) / mix;
        Near(20 * (1 - half), sk.FindBone("body")!.Rotation, 0.01f);
        Assert.InRange(half, 0.4f, 0.6f);
        // Another full mix time ends the crossfade. "hop" does not key rotation, so it must be
        // back at exactly 0.
        Run(sk, st, mix);
        Assert.Equal(0, sk.FindBone("body")!.Rotation);
        var y = sk.FindBone("body")!.Translation.Y;
        // "hop" climbs 40 in its first 0.5 s. The formula holds only on that climb, so one and a
        // half mix times must stay under 0.5 s.
        Near(40 * (st.GetCurrent(0)!.AnimationTime / 0.5f), y, 0.01f);
    }

    [Fact]
    public void An_entry_replaced_before_it_ever_played_leaves_nothing_to_blend_from()
    {
        // A figure made and at once told to grow must not flash its full-size idle pose first.
        var (sk, st) = Make();
        st.SetAnimation(0, "lean", true);
        st.SetAnimation(0, "hop", true);
        // No frame ran between the two Set calls, so "lean" was never posed. After one frame "hop"
        // must already count in full, 40 / 60 / 0.5 = 1.33, not faded in.
        st.Update(1 / 60f);
        sk.Apply(st);
        Assert.Equal(0, sk.FindBone("body")!.Rotation);
        Near(40 * (1 / 60f) / 0.5f, sk.FindBone("body")!.Translation.Y, 0.01f);
    }

    [Fact]
    public void A_higher_track_overrides_what_it_keys_and_lower_tracks_keep_the_rest()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "hop", true);
        st.SetAnimation(1, "lean", true);
        // After 0.25 s "hop" is half-way up, at 20, while "lean" holds 20 degrees; the two
        // expected values are equal only by chance.
        Run(sk, st, 0.25f);
        Near(20, sk.FindBone("body")!.Rotation);
        Near(20, sk.FindBone("body")!.Translation.Y, 0.5f);
        // One frame after the upper track is cleared its rotation is gone, since "hop" below does
        // not key it.
        st.ClearTrack(1);
        Run(sk, st, 1 / 60f);
        Assert.Equal(0, sk.FindBone("body")!.Rotation);
    }

    /// <summary>
    /// The number is the time since the key at 0.5 s. The next key is 1 s later, so it is also the
    /// fraction handed to the easing.
    /// </summary>
    public static TheoryData<string, float> Eases => new()
    {
        { "linear", 0.3f }, { "in-quad", 0.3f }, { "out-back", 0.3f }, { "in-out-sine", 0.7f }, { "out-bounce", 0.55f }, { "step", 0.9f },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void Keys_interpolate_with_the_ease_of_the_key_they_leave(string ease, float at)
    {
        // Swaps "lean" for three keys, 0, 10 and 110 degrees, with the ease on the middle one. It
        // must shape the way out of that key, from 0.5 to 1.5 s, not the way in.
        var rig = FixtureArt.FigureRig.Replace("\"lean\": { \"duration\": 1, \"bones\": { \"body\": { \"rotate\": [ { \"t\": 0, \"angle\": 20 } ] } } }",
            $"\"lean\": {{ \"duration\": 2, \"bones\": {{ \"body\": {{ \"rotate\": [ {{ \"t\": 0, \"angle\": 0 }}, {{ \"t\": 0.5, \"angle\": 10, \"ease\": \"{ease}\" }}, {{ \"t\": 1.5, \"angle\": 110 }} ] }} }} }}");
        var (sk, st) = Make(rig);
        st.SetAnimation(0, "lean", false);
        st.Update(0.5f + at);
        sk.Apply(st);
        // "step" holds 10 until the next key; the others cover the 100 degrees by the eased
        // fraction, so linear at 0.3 gives 40.
        var expected = ease == "step" ? 10 : 10 + 100 * Easing.Evaluate(Easing.Parse(ease), at);
        Near(expected, sk.FindBone("body")!.Rotation, 1e-2f);
    }

    [Fact]
    public void Children_points_and_part_boxes_follow_their_bones()
    {
        var (sk, st) = Make();
        st.SetAnimation(0, "turn", true);
        // "turn" has a single key of 90 degrees, so any time gives the full quarter turn.
        st.Update(0.1f);
        sk.Apply(st);
        // A quarter turn about the ground point: the hat (rig (0, 190)) goes to (-190, 0).
        var hat = sk.GetPoint("hat");
        Near(-190, hat.X, 0.01f);
        Near(0, hat.Y, 0.01f);
        var eyes = sk.GetPartBounds("eyes");           // 72 × 32 paint area, now lying on its side
        Near(32, eyes.Width, 0.01f);
        Near(72, eyes.Height, 0.01f);
        // The eyes' centre starts at rig (0, 80), and the quarter turn takes it to (-80, 0).
        Near(-(190 - 110), eyes.Center.X, 0.01f);
        st.SetAnimation(0, "blink", false);
        // At 0.25 s "blink" has squashed the eyes to a tenth, from 32 to 3.2 px. The looser bound
        // still requires the root to be upright again, since on its side the 72 px width would be
        // the height.
        Run(sk, st, 0.25f);
        Assert.True(sk.GetPartBounds("eyes").Height < 12);
    }
}
