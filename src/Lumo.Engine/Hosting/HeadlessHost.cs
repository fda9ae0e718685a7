using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// Runs scenes without a window or sound card, frame by frame with a fixed step and exact time, and
/// plays pointer gestures and keys into them. Screen positions are pixels from the bottom-left corner.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? ownedFolder;

    /// <summary>What a host without options runs with: a fixed seed, and a component's exception thrown at the
    /// test instead of logged.</summary>
    public static EngineOptions Defaults { get; } = new() { Seed = 1234, RethrowExceptions = true };

    /// <param name="options">The engine's options, <see cref="Defaults"/> when null; without a data folder the
    /// host makes a fresh one and deletes it on dispose, without a seed it uses the default seed.</param>
    /// <param name="create">Makes the engine from the final options (an upper layer's composition root).</param>
    public HeadlessHost(EngineOptions? options = null, float step = 1f / 60f, Func<EngineOptions, Engine>? create = null)
    {
        options ??= Defaults;
        if (options.DataFolder is null)
        {
            ownedFolder = Path.Combine(Path.GetTempPath(), "lumo-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownedFolder);
            options = options with { DataFolder = ownedFolder };
        }
        options = options with { Seed = options.Seed ?? Defaults.Seed };
        Step = step;
        Engine = create?.Invoke(options) ?? Bare(options);
    }

    /// <summary>An engine of its own (no upper layer): silent, with the assets folder found beside the program.</summary>
    private static Engine Bare(EngineOptions options)
    {
        var engine = new Engine(options);
        engine.SetService(new AudioSystem(new SilentAudioDevice()));
        var assets = new AssetLibrary(AssetLibrary.FindRoot(), engine.Log);
        engine.SetService(assets);
        engine.SetService(RigLibrary.ForAssets(assets));
        return engine;
    }

    public Engine Engine { get; }
    public float Step { get; }
    public RecordingPlatform? Platform => Engine.Platform as RecordingPlatform;
    public IReadOnlyList<LogLine> LogLines => Engine.Log.Lines;
    public double Time => Engine.Clock.Time;
    public string DataFolder => Engine.DataFolder!;

    public void Load(string scene)
    {
        Engine.Scenes.Load(scene);
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Tick(Step);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Engine.Clock.Time + seconds - 1e-9;
        while (Engine.Clock.Time < end) Engine.Tick(Step);
    }

    /// <summary>Runs frames until the condition holds; false when the time-out (game seconds) passed first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var end = Engine.Clock.Time + timeoutSeconds;
        while (!condition())
        {
            if (Engine.Clock.Time >= end) return false;
            Engine.Tick(Step);
        }
        return true;
    }

    /// <summary>
    /// Runs frames, each a millisecond of real time after the last, until the condition holds or real time
    /// runs out: only for tests over a real network (loopback), whose answers other threads deliver; every
    /// other test answers through <see cref="FakeWeb"/> and runs in game time.
    /// </summary>
    public bool RunPaced(Func<bool> condition, double realSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RunUntil(() =>
        {
            if (condition() || clock.Elapsed.TotalSeconds > realSeconds) return true;
            Thread.Sleep(1);
            return false;
        }, timeoutSeconds: 3600);
        return condition();
    }

    /// <summary>Press and release at one point, one frame apart.</summary>
    public void Tap(Vector2 pos, int pointer = 0)
    {
        Engine.Input.QueuePress(pointer, pos);
        RunFrames(1);
        Engine.Input.QueueRelease(pointer, pos);
        RunFrames(1);
    }

    public void Press(Vector2 pos, int pointer = 0) { Engine.Input.QueuePress(pointer, pos); RunFrames(1); }
    public void MoveTo(Vector2 pos, int pointer = 0) { Engine.Input.QueueMove(pointer, pos); RunFrames(1); }
    public void Release(Vector2 pos, int pointer = 0) { Engine.Input.QueueRelease(pointer, pos); RunFrames(1); }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="frames"/> even steps, release at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true, int pointer = 0)
    {
        Swipe(Enumerable.Range(0, frames + 1).Select(i => Vector2.Lerp(from, to, i / (float)Math.Max(1, frames))).ToList(), release, pointer);
    }

    /// <summary>Press at the first point, one move a frame through the rest, release at the last.</summary>
    public void Swipe(IReadOnlyList<Vector2> path, bool release = true, int pointer = 0)
    {
        if (path.Count == 0) return;
        Press(path[0], pointer);
        for (var i = 1; i < path.Count; i++) MoveTo(path[i], pointer);
        if (release) Release(path[^1], pointer);
    }

    public void PressKey(Key key)
    {
        Engine.Input.QueueKeyDown(key);
        RunFrames(1);
        Engine.Input.QueueKeyUp(key);
    }

    public bool Logged(string text) => Engine.Log.Contains(text);

    public void Dispose()
    {
        Engine.Shutdown();
        if (ownedFolder != null)
            try { Directory.Delete(ownedFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
