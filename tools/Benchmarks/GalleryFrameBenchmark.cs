using System.Diagnostics;
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace Benchmarks;

/// <summary>Moves a sprite on a small circle, as props and items do.</summary>
internal sealed class Circler : Component
{
    public float Phase, Radius = 0.3f, Speed = 1.5f;
    private Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        Phase += Engine.Clock.DeltaTime * Speed;
        Transform.LocalPosition = home + new Vector3(MathF.Cos(Phase), MathF.Sin(Phase), 0) * Radius;
        Transform.LocalRotation = Phase * 20f;
    }
}

/// <summary>
/// The engine's own main-thread work per frame in the gallery with 500 extra moving sprites: Engine.Tick
/// plus building the draw list (what the desktop host does on its main thread before the GPU gets the
/// quads). Headless: no window, no GPU, no sound card; the button is pressed every three seconds so
/// confetti bursts, the toast and the sounds are part of it.
/// </summary>
internal static class GalleryFrameBenchmark
{
    private const float Step = 1f / 60f;
    private const double GoalMs = 2.0;

    public static int Run(string[] args)
    {
        var frames = Program.Option(args, "frames", 3000);
        var warmup = Program.Option(args, "warmup", 3000);
        var sprites = Program.Option(args, "sprites", 500);
        Console.WriteLine($"gallery: {frames} frames of Tick + draw list, {sprites} extra sprites, after {warmup} warm-up frames");

        var engine = GameSetup.Create(new GameOptions { Engine = new EngineOptions { Seed = 1 } });
        RenderSystem.Of(engine);
        Toast.Of(engine);
        GameSetup.Start(engine, GalleryScene.Name);
        var props = new[] { "art/props/coin", "art/props/star", "art/props/sparkle", "art/props/bubble", "art/props/drop", "art/items/sib" };
        var assets = AssetLibrary.Of(engine);
        for (var i = 0; i < sprites; i++)
        {
            var go = new GameObject(engine, $"Extra {i}");
            go.Transform.Position = new Vector3(-9 + i % 25 * 0.75f, -5 + i / 25 * 0.5f, 0);
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = assets.Sprite(props[i % props.Length], 0.25f);
                r.SortingOrder = i % 7;
            });
            go.AddComponent<Circler>(c => c.Phase = i * 0.37f);
        }
        var button = engine.Scenes.Active.Find("Button")!.GetComponent<UiButton>()!;
        var list = new DrawList();
        var render = RenderSystem.Of(engine);

        void Frame(int i)
        {
            if (i % 180 == 0) button.Click();
            engine.Tick(Step);
            render.Build(list);
        }

        // Labels and art are drawn once, on first use: let that happen before timing.
        for (var i = 0; i < warmup; i++) Frame(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var quads = 0L;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var gcs = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Frame(warmup + i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            quads += list.Quads.Count;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gcs = GC.CollectionCount(0) - gcs;
        engine.Shutdown();

        Array.Sort(times);
        var median = times[frames / 2];
        var p95 = times[(int)(frames * 0.95)];
        Console.WriteLine($"  main thread ms per frame: median {median:0.000}  p95 {p95:0.000}  max {times[^1]:0.000}  mean {times.Average():0.000}");
        Console.WriteLine($"  quads per frame: {quads / frames}   bytes allocated per frame: {allocated / (double)frames:0}   gen-0 collections: {gcs}");
        Console.WriteLine($"goal: main thread under {GoalMs} ms per frame: {(median < GoalMs && p95 < GoalMs ? "met" : "MISSED")}");
        return 0;
    }
}
