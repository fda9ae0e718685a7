using Lumo.Engine;

namespace Lumo.Game.Tests;

/// <summary>The game's own assets folder and rigs, shared by the content tests (measured once per run).</summary>
internal static class GameAssets
{
    public static AssetLibrary Library => LumoFruits.Tests.SharedArt.Library;
    public static RigLibrary Rigs => LumoFruits.Tests.SharedArt.Rigs;

    /// <summary>Plays an animation once, in frame steps, posing each frame.</summary>
    public static (Skeleton skeleton, AnimationState state, TrackEntry entry) Play(SkeletonData data, string animation, string? look = null, float extra = 0.2f)
    {
        var sk = new Skeleton(data);
        if (look != null) sk.SetLook(look);
        var st = new AnimationState(data);
        var e = st.SetAnimation(0, animation, loop: false);
        var frames = (int)MathF.Ceiling((e.Duration + extra) * 60);
        for (var i = 0; i < frames; i++) { st.Update(1 / 60f); sk.Apply(st); }
        return (sk, st, e);
    }
}
