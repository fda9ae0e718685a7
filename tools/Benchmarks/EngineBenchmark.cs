/*
 * Measures what one Engine.Tick costs on the calling thread, in time and in allocated bytes, for a
 * scene filled with moving objects and running tweens. Run calls Measure four times: the full load
 * first, then objects, tweens and an empty scene on their own. Each call builds its own engine, so
 * no scene state carries over between loads. Bobber supplies the per-object update work, and only
 * the full load is held against the goal.
 */
using System.Diagnostics;
using System.Numerics;
using Lumo.Engine;

namespace Benchmarks;

/// <summary>A little per-frame work of the kind game behaviours do: read the clock, move and turn.</summary>
internal sealed class Bobber : Component
{
    public float Speed = 1f;
    public float Phase;
    private Vector3 home;

    /// <summary>
    /// Update sets the position as an offset from this point instead of adding to the last one, so
    /// the bobbing never drifts.
    /// </summary>
    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        Phase += Engine.Clock.DeltaTime * Speed;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(Phase) * 0.2f, 0);
        Transform.LocalRotation = Phase * 10f;
    }
}

internal static class EngineBenchmark
{
    private const float Step = 1f / 60f;
    private const double GoalMs = 0.5;

    public static int Run(string[] args)
    {
        var frames = Program.Option(args, "frames", 3000);
        // Long enough for tiered compilation to settle on optimised code before the first timed frame.
        var warmup = Program.Option(args, "warmup", 3000);
        Console.WriteLine($"engine: {frames} frames of Engine.Tick(1/60) after {warmup} warm-up frames" +
                          $"{(Debugger.IsAttached ? " (debugger attached)" : "")}{(IsOptimized() ? "" : " (DEBUG BUILD: use -c Release)")}");

        var full = Measure(objects: 1000, tweens: 500, frames, warmup);
        Print("1000 objects + 500 tweens", full);
        // The parts on their own, to see where the time goes.
        Print("1000 objects only", Measure(objects: 1000, tweens: 0, frames, warmup));
        // Tweens need objects to act on, so 500 are still created, but without a Bobber.
        Print("500 tweens only", Measure(objects: 500, tweens: 500, frames, warmup, updating: false));
        Print("empty scene", Measure(objects: 0, tweens: 0, frames, warmup));

        // Both figures must be strictly under the goal; a miss only changes the printed word, as
        // Run returns 0 either way.
        var met = full.median < GoalMs && full.p95 < GoalMs;
        Console.WriteLine($"goal: under {GoalMs} ms per frame: {(met ? "met" : "MISSED")}");
        return 0;
    }

    private static void Print(string what, (double median, double p95, double mean, double bytes) r) =>
        Console.WriteLine($"  {what,-26} ms per frame: median {r.median:0.0000}  p95 {r.p95:0.0000}  mean {r.mean:0.0000}   bytes per frame: {r.bytes:0}");

    /// <summary>
    /// Needs objects &gt;= tweens, because tween i scales root i, and at least one frame.
    /// </summary>
    private static (double median, double p95, double mean, double bytes) Measure(int objects, int tweens, int frames, int warmup, bool updating = true)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        engine.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < objects; i++)
            {
                var go = new GameObject(engine, $"o{i}");
                // Integer division lays out rows of 40: object 85 stands at (5, 2).
                go.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0);
                if (updating) go.AddComponent<Bobber>(b => { b.Speed = 1 + i % 7; b.Phase = i * 0.1f; });
            }
        });
        engine.Scenes.Load("Bench");
        var eases = new[] { Ease.OutQuad, Ease.InOutSine, Ease.OutBack, Ease.Linear, Ease.OutBounce };
        var roots = engine.Scenes.Active.Roots;
        // Durations run from 0.4 to 0.8 s; tween 7 gets 0.6 s and OutBack. Endless loops keep the
        // load constant, which the count check after the run relies on.
        for (var i = 0; i < tweens; i++)
            roots[i].Transform.DoScale(1.2f, 0.4f + i % 5 * 0.1f).SetEase(eases[i % eases.Length]).SetLoops(-1);

        for (var i = 0; i < warmup; i++) engine.Tick(Step);
        // Clears garbage left by set-up and warm-up, so that the timed frames are less likely to
        // pay for collecting it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        // Read after the times array is created, so that array is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            engine.Tick(Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        engine.Shutdown();

        if (engine.Tweens.Count != tweens) throw new InvalidOperationException($"{engine.Tweens.Count} tweens running, {tweens} expected");
        Array.Sort(times);
        // With 3000 sorted frames these are entries 1500 and 2850.
        return (times[frames / 2], times[(int)(frames * 0.95)], times.Average(), allocated / (double)frames);
    }

    /// <summary>
    /// Looks at the engine's assembly, not this one; a missing attribute counts as optimised.
    /// </summary>
    private static bool IsOptimized() =>
        typeof(Engine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false) is not [DebuggableAttribute { IsJITOptimizerDisabled: true }];
}
