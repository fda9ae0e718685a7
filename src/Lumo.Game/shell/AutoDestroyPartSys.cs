using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>Removes a particle effect's object once the effect has finished.</summary>
public sealed class AutoDestroyPartSys : Component
{
    /// <summary>The effect of this object; found on it when not set.</summary>
    public ParticleSystem? partSys;

    /// <summary>How long to wait when the object has no effect.</summary>
    public float duration = 1f;

    protected override void Start() => StartCoroutine(RemoveWhenFinished());

    private IEnumerator RemoveWhenFinished()
    {
        partSys ??= GetComponent<ParticleSystem>();
        if (partSys is null) yield return Wait.Seconds(duration);
        else if (partSys.Looping) yield return Wait.Seconds(partSys.Duration);
        else
        {
            // Waiting for the last particle, not only the end of emission: nothing is cut off mid-flight.
            yield return null;
            yield return Wait.While(() => partSys.IsAlive());
        }
        GameObject.Destroy();
    }
}
