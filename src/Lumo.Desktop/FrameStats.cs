using System.Diagnostics;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// With LUMO_STATS=1, logs every five seconds how long the engine's own main-thread work took per frame
/// (Tick and building the draw list, not the GPU), the draw calls, the quads and the resident memory.
/// </summary>
internal sealed class FrameStats(DebugLog log, bool enabled)
{
    private readonly List<double> ms = new(512);
    private long lastReport = Stopwatch.GetTimestamp();
    private int calls, quads;

    public bool Enabled => enabled;

    public void Frame(long mainThreadTicks, int drawCalls, int quadCount, double gameTime)
    {
        if (!enabled) return;
        ms.Add(mainThreadTicks * 1000.0 / Stopwatch.Frequency);
        calls = drawCalls;
        quads = quadCount;
        if (Stopwatch.GetElapsedTime(lastReport).TotalSeconds < 5) return;
        lastReport = Stopwatch.GetTimestamp();
        ms.Sort();
        var median = ms[ms.Count / 2];
        var p95 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.95))];
        var rss = Environment.WorkingSet / (1024.0 * 1024.0);
        var gc = GC.GetGCMemoryInfo();
        log.Info($"stats: {ms.Count} frames, game time {gameTime:0.00} s at {Startup.Now:0.00} s since start, main thread ms median {median:0.000} p95 {p95:0.000}; {calls} draw calls, {quads} quads; " +
                 $"RSS {rss:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB of {gc.TotalCommittedBytes / 1048576.0:0.0} MB committed");
        ms.Clear();
    }
}
