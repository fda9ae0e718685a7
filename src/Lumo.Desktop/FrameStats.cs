using System.Diagnostics;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// With LUMO_STATS=1, logs every five seconds how long the engine's own main-thread work took per frame
/// (Tick and building the draw list, not the GPU), the draw calls, the quads and the resident memory; and
/// every frame the child would see stall (the whole update and draw, uploads included, or the wall time
/// since the last frame, over <see cref="SlowMs"/>), with what it spent the time on. Per scene, its first
/// frame's work and, when it is left, the worst frame outside a fade; per mini-game hand-over, that frame's
/// work and the worst frame of the second after it.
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

    private string? scene;
    private bool sceneFirst;
    private double sceneWorst, sceneWorstAt;
    private int sceneFrames;
    private object? playing;
    private string? handOver;
    private int handOverFrames;
    private double handOverWork, handOverWorst;
    private bool covered;

    /// <summary>A scene became active in this frame: its first frame is the one being made.</summary>
    public void SceneLoaded(string name, double gameTime)
    {
        if (!enabled) return;
        ReportScene(gameTime);
        scene = name;
        sceneFirst = true;
        playing = null;
        handOver = null;
    }

    /// <summary>
    /// The frame's state after its steps: whether a fade or loading screen covers the scene, and the mini-game
    /// that plays (a change is a hand-over).
    /// </summary>
    public void Watch(bool fading, object? game)
    {
        if (!enabled) return;
        covered = fading;
        if (Equals(game, playing)) return;
        if (playing != null && game != null) handOver = $"{playing} -> {game}";
        playing = game;
        handOverFrames = 0;
        handOverWork = handOverWorst = 0;
    }

    /// <summary>The scene's worst frame outside a fade, once it is left.</summary>
    private void ReportScene(double gameTime)
    {
        if (scene != null && sceneFrames > 0)
            log.Info($"stats: scene '{scene}' worst frame outside a fade {sceneWorst:0.0} ms of work at game time {sceneWorstAt:0.00} s ({sceneFrames} frames, left at {gameTime:0.00} s)");
        sceneFrames = 0;
        sceneWorst = 0;
    }

    private void Attribute(double work, double main, double draw, int uploads, double gameTime)
    {
        if (sceneFirst)
        {
            sceneFirst = false;
            log.Info($"stats: scene '{scene}' first frame {work:0.0} ms of work (tick+list {main:0.0} ms, draw {draw:0.0} ms, {uploads} uploads){(covered ? ", under a fade" : "")}");
        }
        else if (!covered)
        {
            sceneFrames++;
            if (work > sceneWorst) (sceneWorst, sceneWorstAt) = (work, gameTime);
        }
        if (handOver is null) return;
        if (handOverFrames++ == 0) handOverWork = work;
        else handOverWorst = Math.Max(handOverWorst, work);
        if (handOverFrames < 61) return;
        log.Info($"stats: hand-over {handOver} in '{scene}' at game time {gameTime - 1:0.00} s: {handOverWork:0.0} ms of work, worst frame of the second after it {handOverWorst:0.0} ms");
        handOver = null;
    }

    /// <summary>A step whose picture was already on the screen, so nothing was drawn.</summary>
    public void Still(long mainThreadTicks, double gameTime)
    {
        if (!enabled) return;
        lastFrame = Stopwatch.GetTimestamp();
        var main = mainThreadTicks * 1000.0 / Stopwatch.Frequency;
        ms.Add(main);
        still++;
        Attribute(main, main, 0, 0, gameTime);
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
        Attribute(main + draw, main, draw, uploads, gameTime);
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
