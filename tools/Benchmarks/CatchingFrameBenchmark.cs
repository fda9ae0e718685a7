using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Lumo.Engine;
using LumoFruits;

namespace Benchmarks;

/// <summary>
/// The engine's main-thread work per frame (Engine.Tick plus the draw list) in the catching game at its
/// busiest: the whole throwing phase with a finger swiping back and forth all the time (trail, hit tests,
/// reactions and their sounds) and, on top, the win's confetti rain and a burst every 0.4 s, which the
/// game itself only lets out once the last item has gone. Also the frames of the hand-over into the
/// catching game: the hand-over frame itself and the worst frame of the 1.5 s after it (bubble, first
/// throws). Headless: no window, no GPU, no sound card. A first scene is played through to warm up
/// (art drawn once, code compiled) before anything is timed. Each frame is timed twice: by the wall clock
/// and by the main thread's own processor time, which a busy machine that takes the processor away
/// from the thread does not inflate.
/// </summary>
internal static class CatchingFrameBenchmark
{
    private const float Step = 1f / 60f;
    private const double GoalMs = 1.0;

    public static int Run(string[] args)
    {
        var rounds = Program.Option(args, "rounds", 3);
        Console.WriteLine($"catching: the apple's catching game, {rounds} timed rounds after one warm-up round");

        var engine = GameSetup.Create(new GameOptions { Engine = new EngineOptions { Seed = 1 } });
        var render = RenderSystem.Of(engine);
        var list = new DrawList();
        GameSetup.Start(engine, SceneNames.MainMenu);
        for (var i = 0; i < 600; i++) engine.Tick(Step);

        var busy = new List<(double wall, double cpu)>();
        var handOver = new List<(double wall, double cpu)>();
        var afterHandOver = new List<(double wall, double cpu)>();
        var quads = 0L;
        for (var round = 0; round <= rounds; round++)
        {
            var r = Round(engine, render, list);
            if (round == 0) continue;
            busy.AddRange(r.busy);
            handOver.Add(r.handOver);
            afterHandOver.Add(r.worstAfter);
            quads = Math.Max(quads, r.maxQuads);
        }
        engine.Shutdown();

        var wall = busy.Select(b => b.wall).Order().ToList();
        var cpu = busy.Select(b => b.cpu).Order().ToList();
        static double At(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
        string Both(IEnumerable<(double wall, double cpu)> t) => string.Join(" / ", t.Select(x => $"{x.wall:0.000} ({x.cpu:0.000})"));
        Console.WriteLine($"  busiest catching, main thread ms per frame over {busy.Count} frames, wall clock (thread processor time):");
        Console.WriteLine($"    median {At(wall, 0.5):0.000} ({At(cpu, 0.5):0.000})  p95 {At(wall, 0.95):0.000} ({At(cpu, 0.95):0.000})  max {wall[^1]:0.000} ({cpu[^1]:0.000})");
        Console.WriteLine($"  most quads in a frame: {quads}");
        Console.WriteLine($"  section change into the catching game, per round: hand-over frame {Both(handOver)} ms");
        Console.WriteLine($"    worst frame of the 1.5 s after it {Both(afterHandOver)} ms");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} processors, load average {LoadAverage()}");
        var met = At(cpu, 0.5) <= GoalMs && At(cpu, 0.95) <= GoalMs;
        Console.WriteLine($"goal: busiest catching under {GoalMs} ms of main-thread time per frame (median and p95): {(met ? "met" : "MISSED")}");
        return 0;
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static (List<(double wall, double cpu)> busy, (double wall, double cpu) handOver, (double wall, double cpu) worstAfter, long maxQuads) Round(Engine engine, RenderSystem render, DrawList list)
    {
        engine.Scenes.Load(PlayScene.TutorialFruit.ToString());
        for (var i = 0; i < 5; i++) engine.Tick(Step);
        var manager = engine.FindObjectOfType<GamePlayManager>()!;
        var section = (Section_5)manager.section_5;

        (double wall, double cpu) Frame(Action? before = null)
        {
            var c0 = ThreadCpu.Milliseconds();
            var t0 = Stopwatch.GetTimestamp();
            before?.Invoke();
            engine.Tick(Step);
            render.Build(list);
            return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, ThreadCpu.Milliseconds() - c0);
        }

        // The chain's hand-over after the fourth win, in one frame, as the win callback does it.
        var handOver = Frame(() =>
        {
            manager.section_4.DisableSection();
            manager.section_4_RootGO.SetActive(false);
            manager.section_1_RootGO.SetActive(false);
            manager.section_5_RootGO.SetActive(true);
            manager.dirtyFuit.GameObject.SetActive(false);
            section.InitilizeSection(manager.dirtyFuit.fruitType);
            section.EnableSection(null);
        });
        var worstAfter = (wall: 0.0, cpu: 0.0);
        for (var i = 0; i < 90; i++)
        {
            var f = Frame();
            worstAfter = (Math.Max(worstAfter.wall, f.wall), Math.Max(worstAfter.cpu, f.cpu));
        }

        // A finger going back and forth across the middle of the picture, pressed the whole time.
        var camera = Camera.Main!;
        Vector2 Finger(int i) => camera.WorldToScreenPoint(new Vector3(MathF.Sin(i * 0.09f) * 7f, MathF.Sin(i * 0.23f) * 2.5f + 0.5f, 0));
        engine.Input.QueuePress(0, Finger(0));
        var root = manager.section_5_RootGO.Transform;
        var rain = Component.Instantiate(section.linearConfetti!.GameObject, section.topPosition4LinearPaticles!.Position, 0, root);
        rain.GetComponent<ParticleSystem>()!.Play();
        var busy = new List<(double wall, double cpu)>();
        var maxQuads = 0L;
        // Bursts are taken away once their pieces have fallen, so only those in the air count.
        var bursts = new Queue<(int frame, GameObject go)>();
        for (var i = 1; section.throwedShapesCount < section.throwingShapes.Count || section.createdObjectInScene.Count > 0; i++)
        {
            var frame = i;
            busy.Add(Frame(() =>
            {
                engine.Input.QueueMove(0, Finger(frame));
                if (frame % 24 == 0)
                {
                    var point = section.effectPositions[frame / 24 % section.effectPositions.Length];
                    var go = Component.Instantiate(section.confettiExplosion!.GameObject, point.Position, 0, root);
                    go.GetComponent<ParticleSystem>()!.Play();
                    bursts.Enqueue((frame, go));
                }
                while (bursts.Count > 0 && frame - bursts.Peek().frame > 180) Component.Destroy(bursts.Dequeue().go);
            }));
            maxQuads = Math.Max(maxQuads, list.Quads.Count);
        }
        engine.Input.QueueRelease(0, Finger(0));
        for (var i = 0; i < 10; i++) engine.Tick(Step);
        return (busy, handOver, worstAfter, maxQuads);
    }
}

/// <summary>The calling thread's own processor time (Linux); the wall clock where it cannot be read.</summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static double Milliseconds()
    {
        if (!Available) return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        ClockGetTime(ClockThreadCpuTime, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
