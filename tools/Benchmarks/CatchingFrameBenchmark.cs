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
/// game itself only lets out once the last item has gone. Also every section change of the play scene:
/// the frame of the chain's hand-over and the worst frame of the 1.5 s after it, and the way to the
/// menu. Headless: no window, no GPU, no sound card. A first scene is played through to warm up (art
/// drawn once, code compiled) before anything is timed. Each frame is timed twice: by the wall clock
/// and by the main thread's own processor time, which a busy machine that takes the processor away
/// from the thread does not inflate.
/// </summary>
internal static class CatchingFrameBenchmark
{
    private const float Step = 1f / 60f;
    private const double GoalMs = 1.0;

    /// <summary>The chain's hand-overs, by the section that was won.</summary>
    private static readonly string[] Changes = { "1 -> 2", "2 -> 3", "3 -> 4", "4 -> 5", "5 -> menu" };

    private readonly record struct Ms(double Wall, double Cpu)
    {
        public static Ms Max(Ms a, Ms b) => new(Math.Max(a.Wall, b.Wall), Math.Max(a.Cpu, b.Cpu));
        public override string ToString() => $"{Wall:0.000} ({Cpu:0.000})";
    }

    private sealed class Figures
    {
        public readonly List<Ms> Busy = new();
        public readonly Dictionary<string, List<(Ms frame, Ms after)>> Changes = new();
        public long MaxQuads;
    }

    public static int Run(string[] args)
    {
        var rounds = Program.Option(args, "rounds", 3);
        Console.WriteLine($"catching: the apple's play scene, {rounds} timed rounds after one warm-up round");

        var engine = GameSetup.Create(new GameOptions { Engine = new EngineOptions { Seed = 1 } });
        var render = RenderSystem.Of(engine);
        var list = new DrawList();
        GameSetup.Start(engine, SceneNames.MainMenu);
        for (var i = 0; i < 600; i++) engine.Tick(Step);

        var figures = new Figures();
        for (var round = 0; round <= rounds; round++)
            Round(engine, render, list, round == 0 ? new Figures() : figures);
        engine.Shutdown();

        var wall = figures.Busy.Select(b => b.Wall).Order().ToList();
        var cpu = figures.Busy.Select(b => b.Cpu).Order().ToList();
        static double At(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
        Console.WriteLine($"  busiest catching, main thread ms per frame over {figures.Busy.Count} frames, wall clock (thread processor time):");
        Console.WriteLine($"    median {At(wall, 0.5):0.000} ({At(cpu, 0.5):0.000})  p95 {At(wall, 0.95):0.000} ({At(cpu, 0.95):0.000})  max {wall[^1]:0.000} ({cpu[^1]:0.000})");
        Console.WriteLine($"  most quads in a frame: {figures.MaxQuads}");
        Console.WriteLine("  section changes, per round: the frame of the hand-over (to the menu: the worst frame of the win and the");
        Console.WriteLine("  loading); the worst frame of the 1.5 s after it");
        foreach (var change in Changes)
        {
            var r = figures.Changes[change];
            Console.WriteLine($"    {change,-10} {string.Join(" / ", r.Select(x => x.frame))}; {string.Join(" / ", r.Select(x => x.after))}");
        }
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

    /// <summary>
    /// One play of the scene: each of the first four mini-games is left to start, then reported won through
    /// the callback the chain gave it (the hand-over is what is timed, not the play); the catching game is
    /// played busy to its end and leads to the menu.
    /// </summary>
    private static void Round(Engine engine, RenderSystem render, DrawList list, Figures figures)
    {
        engine.Scenes.Load(PlayScene.TutorialFruit.ToString());
        for (var i = 0; i < 5; i++) engine.Tick(Step);
        var manager = engine.FindObjectOfType<GamePlayManager>()!;
        var section = (Section_5)manager.section_5;

        Ms Frame(Action? before = null)
        {
            var c0 = ThreadCpu.Milliseconds();
            var t0 = Stopwatch.GetTimestamp();
            before?.Invoke();
            engine.Tick(Step);
            render.Build(list);
            return new Ms(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, ThreadCpu.Milliseconds() - c0);
        }

        Ms Worst(int frames)
        {
            var worst = new Ms(0, 0);
            for (var i = 0; i < frames; i++) worst = Ms.Max(worst, Frame());
            return worst;
        }

        void Note(string change, Ms frame, Ms after)
        {
            if (!figures.Changes.TryGetValue(change, out var l)) figures.Changes[change] = l = new();
            l.Add((frame, after));
        }

        ISection[] sections = { manager.section_1, manager.section_2, manager.section_3, manager.section_4 };
        for (var k = 0; k < sections.Length; k++)
        {
            // Long enough for each game's entry (tools rising, fruits growing, cards flying out) to end.
            for (var i = 0; i < 360; i++) engine.Tick(Step);
            var won = sections[k].onSectionCompleted!;
            Note(Changes[k], Frame(won), Worst(90));
        }

        // A finger going back and forth across the middle of the picture, pressed the whole time, and
        // the win's confetti let out on top.
        var camera = Camera.MainIn(engine)!;
        Vector2 Finger(int i) => camera.WorldToScreenPoint(new Vector3(MathF.Sin(i * 0.09f) * 7f, MathF.Sin(i * 0.23f) * 2.5f + 0.5f, 0));
        engine.Input.QueuePress(0, Finger(0));
        var root = manager.section_5_RootGO.Transform;
        var rain = GameObject.Instantiate(engine, section.linearConfetti!.GameObject, section.topPosition4LinearPaticles!.Position, 0, root);
        rain.GetComponent<ParticleSystem>()!.Play();
        // Bursts are taken away once their pieces have fallen, so only those in the air count.
        var bursts = new Queue<(int frame, GameObject go)>();
        for (var i = 1; section.throwedShapesCount < section.throwingShapes.Count || section.createdObjectInScene.Count > 0; i++)
        {
            var frame = i;
            figures.Busy.Add(Frame(() =>
            {
                engine.Input.QueueMove(0, Finger(frame));
                if (frame % 24 == 0)
                {
                    var point = section.effectPositions[frame / 24 % section.effectPositions.Length];
                    var go = GameObject.Instantiate(engine, section.confettiExplosion!.GameObject, point.Position, 0, root);
                    go.GetComponent<ParticleSystem>()!.Play();
                    bursts.Enqueue((frame, go));
                }
                while (bursts.Count > 0 && frame - bursts.Peek().frame > 180) Component.Destroy(bursts.Dequeue().go);
            }));
            figures.MaxQuads = Math.Max(figures.MaxQuads, list.Quads.Count);
        }
        engine.Input.QueueRelease(0, Finger(0));
        Component.Destroy(rain);

        // The win, then the change to the menu behind the loading screen.
        var worst = new Ms(0, 0);
        for (var i = 0; i < 1200 && engine.Scenes.Active.Name != SceneNames.MainMenu; i++) worst = Ms.Max(worst, Frame());
        var menuFrame = Frame();
        Note(Changes[4], worst, Ms.Max(menuFrame, Worst(89)));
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
