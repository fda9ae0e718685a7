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

    public void Frame(long mainThreadTicks, int drawCalls, int quadCount)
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
        log.Info($"stats: {ms.Count} frames, main thread ms median {median:0.000} p95 {p95:0.000}; {calls} draw calls, {quads} quads; RSS {rss:0.0} MB");
        ms.Clear();
    }
}

/// <summary>Seconds since the process started, for the start-up figures.</summary>
internal static class Startup
{
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string what, double at)> Marks = new();

    public static double Now => (DateTime.Now - Started).TotalSeconds;

    public static void Mark(string what) => Marks.Add((what, Now));

    /// <summary>Loads the SVG renderer with a small picture of the kinds the art uses, on another thread.</summary>
    public static Task Renderers { get; private set; } = Task.CompletedTask;

    public static void WarmRenderers() => Renderers = Task.Run(() => Lumo.Engine.Imaging.SvgArt.Parse(WarmUpSvg).RenderFull(1f));

    private const string WarmUpSvg =
        "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 8 8' width='8' height='8'><defs><linearGradient id='g'><stop offset='0' stop-color='#fff'/>" +
        "<stop offset='1' stop-color='#000'/></linearGradient></defs><g id='a'><path d='M1 1 L7 1 Q7 7 1 7 Z' fill='url(#g)' stroke='#000' " +
        "stroke-width='0.5' opacity='0.8'/><circle cx='4' cy='4' r='2' fill='#f80'/></g></svg>";

    public static string Timeline => string.Join(", ", Marks.Select(m => $"{m.what} {m.at:0.000}"));
}
