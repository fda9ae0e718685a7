using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>A particle effect as far as its owner's lifetime goes.</summary>
public interface IParticleEffect
{
    /// <summary>True while it still emits or any particle is still on screen.</summary>
    bool IsAlive { get; }
}

/// <summary>Removes a particle effect's object once the effect has finished.</summary>
public sealed class AutoDestroyPartSys : Component
{
    public IParticleEffect? partSys;

    /// <summary>Used when the object has no effect that reports its own end.</summary>
    public float duration = 1f;

    protected override void Start() => StartCoroutine(RemoveWhenFinished());

    private IEnumerator RemoveWhenFinished()
    {
        partSys ??= GameObject.GetComponent<IParticleEffect>();
        if (partSys != null)
        {
            yield return null;
            yield return Wait.While(() => partSys.IsAlive);
        }
        else yield return Wait.Seconds(duration);
        GameObject.Destroy();
    }
}
