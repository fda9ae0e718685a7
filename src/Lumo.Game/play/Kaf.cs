using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>One blob of soap foam: grows where the sponge rubs, vanishes when the shower reaches it.</summary>
public sealed class Kaf : Component
{
    public const string LayerName = "Kaf";

    public SkeletonAnimation skelAnim = null!;
    /// <summary>How the shower finds the blob; switched off the moment it starts to vanish.</summary>
    public CircleCollider2D circleCollider = null!;

    public bool inDestroying { get; private set; }

    public void PlayStart()
    {
        skelAnim.AnimationState.SetAnimation(0, "play", false);
        skelAnim.AnimationState.AddAnimation(0, "idle2", true, 0f);
    }

    /// <summary>Vanishes once: no search finds the blob from now on, and it is gone when "play2" ends.</summary>
    public void DestroyKaf()
    {
        if (inDestroying) return;
        inDestroying = true;
        circleCollider.Enabled = false;
        PlayAnim("play2", false, () => Destroy(GameObject));
    }

    public void PlayAnim(string animLayer, bool loop, Action? onComplete) => StartCoroutine(PlayAnim_Co(animLayer, loop, onComplete));

    public IEnumerator PlayAnim_Co(string animLayer, bool loop, Action? onComplete)
    {
        var entry = skelAnim.AnimationState.SetAnimation(0, animLayer, loop);
        yield return Wait.Until(() => entry.IsDone || entry.IsEnded);
        if (entry.IsDone) onComplete?.Invoke();
    }
}
