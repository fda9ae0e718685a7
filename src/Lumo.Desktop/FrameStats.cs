using System.Diagnostics;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// With LUMO_STATS=1, logs every five seconds how long the engine's own main-thread work took per frame
/// (Tick and building the draw list, not the GPU), the draw calls, the quads and the resident memory; and
/// every frame the child would see stall (the whole update and draw, uploads included, or the wall time
/// since the last frame, over <see cref="SlowMs"/>), with what it spent the time on.
/// </summary>
internal sealed class FrameStats(DebugLog log, bool enabled)
{
    /// <summary>Two refreshes at 60 Hz: a frame longer than this is a visible hitch.</summary>
    public const double SlowMs = 33.4;

    private readonly List<double> ms = new(512);
    private long lastReport = Stopwatch.GetTimestamp();
    private long lastFrame;
    private double worstWork, worstWall;
    private int calls, quads, still;
    private double paintedSum;

    public bool Enabled => enabled;

    /// <summary>A step whose picture was already on the screen, so nothing was drawn.</summary>
    public void Still(long mainThreadTicks)
    {
        if (!enabled) return;
        lastFrame = Stopwatch.GetTimestamp();
        ms.Add(mainThreadTicks * 1000.0 / Stopwatch.Frequency);
        still++;
    }

    /// <param name="mainThreadTicks">Tick and draw list.</param>
    /// <param name="drawTicks">Drawing the list: uploads and any pixels made for them.</param>
    public void Frame(long mainThreadTicks, long drawTicks, int uploads, int drawCalls, int quadCount, double painted, double gameTime)
    {
        if (!enabled) return;
        var now = Stopwatch.GetTimestamp();
        var main = mainThreadTicks * 1000.0 / Stopwatch.Frequency;
        var draw = drawTicks * 1000.0 / Stopwatch.Frequency;
        var wall = lastFrame == 0 ? 0 : (now - lastFrame) * 1000.0 / Stopwatch.Frequency;
        lastFrame = now;
        ms.Add(main);
        worstWork = Math.Max(worstWork, main + draw);
        worstWall = Math.Max(worstWall, wall);
        if (main + draw > SlowMs || wall > SlowMs)
            log.Info($"stats: slow frame at game time {gameTime:0.00} s: wall {wall:0.0} ms, tick+list {main:0.0} ms, draw {draw:0.0} ms ({uploads} uploads)");
        calls = drawCalls;
        paintedSum += painted;
        quads = quadCount;
        if (Stopwatch.GetElapsedTime(lastReport).TotalSeconds < 5) return;
        lastReport = Stopwatch.GetTimestamp();
        ms.Sort();
        var median = ms[ms.Count / 2];
        var p95 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.95))];
        var rss = Environment.WorkingSet / (1024.0 * 1024.0);
        var gc = GC.GetGCMemoryInfo();
        log.Info($"stats: {ms.Count} frames ({ms.Count - still} drawn), game time {gameTime:0.00} s at {Startup.Now:0.00} s since start, main thread ms median {median:0.000} p95 {p95:0.000}, " +
                 $"worst frame {worstWork:0.0} ms of work (draw included), {worstWall:0.0} ms wall; {calls} draw calls, {quads} quads, {100 * paintedSum / Math.Max(1, ms.Count - still):0} % of the window painted a drawn frame; " +
                 $"RSS {rss:0.0} MB, textures {QuadRenderer.TextureBytes / 1048576.0:0.0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB of {gc.TotalCommittedBytes / 1048576.0:0.0} MB committed");
        ms.Clear();
        still = 0;
        paintedSum = 0;
        worstWork = worstWall = 0;
    }
}
