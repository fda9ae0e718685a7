using System.Collections.Concurrent;

namespace Lumo.Engine;

/// <summary>
/// Makes textures' pixels off the main thread, so a picture coming into view (a carousel cell, a part a
/// figure shows for the first time) never stalls the frame it first appears in: it is drawn from the
/// frame after its pixels are ready. A host may finish each texture on the worker too (the smaller
/// levels of a GPU texture); the result is handed over on the main thread, at the start of a draw list.
/// </summary>
public sealed class TextureWorker : IDisposable
{
    private readonly Func<Texture, object?>? finish;
    private readonly Action<Texture, object?>? deliver;
    private readonly bool synchronous;
    private readonly HashSet<Texture> requested = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentDictionary<Texture, bool> failed = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<(Texture texture, object? result)> done = new();
    private readonly BlockingCollection<Texture> queue = new();
    private readonly Thread[] threads;
    private readonly DebugLog? log;

    /// <param name="finish">Run on the worker after the pixels are made (the host's own preparation), its result goes to <paramref name="deliver"/>.</param>
    /// <param name="deliver">Run on the main thread when the texture is ready, before it is drawn.</param>
    /// <param name="threads">Worker threads; 0 makes every texture at once on the asking thread (deterministic runs).</param>
    public TextureWorker(Func<Texture, object?>? finish = null, Action<Texture, object?>? deliver = null, int threads = 1, DebugLog? log = null)
    {
        this.finish = finish;
        this.deliver = deliver;
        this.log = log;
        synchronous = threads <= 0;
        this.threads = new Thread[Math.Max(0, threads)];
        for (var i = 0; i < this.threads.Length; i++)
        {
            this.threads[i] = new Thread(Run) { IsBackground = true, Name = "Texture worker", Priority = ThreadPriority.BelowNormal };
            this.threads[i].Start();
        }
    }

    /// <summary>Textures asked for and not handed over yet (main thread).</summary>
    public int Pending => requested.Count;

    /// <summary>Whether the texture is being made (asked for, not handed over yet), or could not be made.</summary>
    public bool IsMaking(Texture t) => requested.Contains(t) || failed.ContainsKey(t);

    /// <summary>Asks for a texture's pixels; asking again while it is being made does nothing (main thread).</summary>
    public void Request(Texture t)
    {
        if (failed.ContainsKey(t) || !requested.Add(t)) return;
        if (synchronous) Make(t);
        else queue.Add(t);
    }

    /// <summary>Hands finished textures over (main thread); returns how many.</summary>
    public int Deliver()
    {
        var n = 0;
        while (done.TryDequeue(out var d))
        {
            requested.Remove(d.texture);
            deliver?.Invoke(d.texture, d.result);
            n++;
        }
        return n;
    }

    /// <summary>Waits until every texture asked for so far is made (tests, benchmarks); they are handed over by the next <see cref="Deliver"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (done.Count < requested.Count)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Run()
    {
        try
        {
            foreach (var t in queue.GetConsumingEnumerable()) Make(t);
        }
        catch (ObjectDisposedException) { }
    }

    private void Make(Texture t)
    {
        object? result = null;
        try
        {
            t.GetPixels();
            result = finish?.Invoke(t);
        }
        catch (Exception ex)
        {
            // A producer that throws must not end the worker: the texture draws as nothing.
            log?.Error($"Texture '{t.Name}' could not be made: {ex.Message}");
            failed[t] = true;
        }
        done.Enqueue((t, result));
    }

    public void Dispose() => queue.CompleteAdding();
}
