namespace Lumo.Engine;

/// <summary>
/// A host's copies of pictures (GPU textures, pixels made ahead), each with its picture held weakly. After a
/// scene change the copies of pictures nothing holds any more, and of those used neither in this scene nor
/// in the one before (another item's figure), are handed back; a picture drawn again is simply made again.
/// </summary>
/// <param name="lastUsed">The <see cref="Scene"/> a copy was last used in (the host stamps it when drawing).</param>
/// <param name="gone">Whether the copy is no longer its picture's (replaced, freed); it is then forgotten without release.</param>
public sealed class UnusedCopies<TCopy>(Func<TCopy, int> lastUsed, Func<Texture?, TCopy, bool> gone) where TCopy : class
{
    private readonly List<(WeakReference<Texture> owner, TCopy copy)> copies = new();

    /// <summary>Scenes ended so far: the stamp for a copy used now.</summary>
    public int Scene { get; private set; }

    public int Count => copies.Count;

    public void Add(Texture owner, TCopy copy) => copies.Add((new WeakReference<Texture>(owner), copy));

    /// <summary>
    /// Ends the scene (after its first frame and a collection): hands each copy to give back to
    /// <paramref name="release"/>, with its picture when something still holds it; returns how many.
    /// </summary>
    public int EndScene(Action<Texture?, TCopy> release)
    {
        var keepFrom = Scene - 1;
        var n = 0;
        copies.RemoveAll(e =>
        {
            var owner = e.owner.TryGetTarget(out var t) ? t : null;
            if (gone(owner, e.copy)) return true;
            if (owner != null && lastUsed(e.copy) >= keepFrom) return false;
            release(owner, e.copy);
            n++;
            return true;
        });
        Scene++;
        return n;
    }
}
