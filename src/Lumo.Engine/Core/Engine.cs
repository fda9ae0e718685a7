using System.Collections.Concurrent;

namespace Lumo.Engine;

/// <summary>A part of the frame that is not a component: tweens, animation, physics, drawing.</summary>
public interface IEngineSystem
{
    /// <summary>Right after input arrived, before Start and Update (interface pointer routing).</summary>
    void EarlyUpdate() { }
    /// <summary>After routines resumed: value animations and skeletal animations advance.</summary>
    void Animate(float dt) { }
    /// <summary>Physics, stepped by the system at its own fixed rate.</summary>
    void Simulate(float dt) { }
    /// <summary>After LateUpdate: the frame's state is final.</summary>
    void EndFrame() { }
}

/// <summary>How an engine is made; a record, so a host copies it whole and changes a part (<c>with</c>).</summary>
public sealed record EngineOptions
{
    public string? DataFolder { get; init; }
    public int? Seed { get; init; }
    public IPlatform? Platform { get; init; }
    /// <summary>Makes the platform once the engine exists (a desktop platform writes to the engine's log).</summary>
    public Func<Engine, IPlatform>? PlatformFactory { get; init; }
    public BuildSettings? Settings { get; init; }
    /// <summary>Reads the settings once the engine exists (a broken settings file is reported in the engine's log).</summary>
    public Func<Engine, BuildSettings>? SettingsFactory { get; init; }
    /// <summary>Tests want exceptions thrown at them; the game logs them and goes on.</summary>
    public bool RethrowExceptions { get; init; }
    public bool EchoLog { get; init; }
    public bool LogToFile { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
}

/// <summary>
/// The main loop's owner. One frame (<see cref="Tick"/>): main-thread work from other threads, input,
/// Start of new components, Update, routines, animation (tweens, skeletons), physics, LateUpdate,
/// end-of-frame routines, destruction and scene switches.
/// </summary>
public sealed class Engine
{
    private readonly List<Component?> components = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly List<IEngineSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly ConcurrentDictionary<object, Lazy<object>> made = new();
    private bool compact;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Clock = new Clock();
        Log = new DebugLog(() => Clock.FrameCount) { EchoToStderr = options.EchoLog };
        Random = new RandomSource(options.Seed);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenManager(this);
        Input = new InputState();
        Resources = new Resources();
        Web = new WebClient(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        DataFolder = options.DataFolder;
        if (DataFolder != null && options.LogToFile) Log.OpenFile(Path.Combine(DataFolder, "lumo.log"));
        if (DataFolder != null) AtomicFile.RemoveStaleTemps(DataFolder, Log);
        Prefs = DataFolder != null ? new KeyValueStore(Path.Combine(DataFolder, "prefs.json"), Log) : new KeyValueStore();
        Settings = options.Settings ?? options.SettingsFactory?.Invoke(this) ?? new BuildSettings();
        Platform = options.Platform ?? options.PlatformFactory?.Invoke(this) ?? new RecordingPlatform();
    }

    public EngineOptions Options { get; }
    public Clock Clock { get; }
    public DebugLog Log { get; }
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenManager Tweens { get; }
    public InputState Input { get; }
    public Resources Resources { get; }
    public WebClient Web { get; }
    public ScreenInfo Screen { get; }
    public KeyValueStore Prefs { get; }
    public BuildSettings Settings { get; }
    public IPlatform Platform { get; }

    /// <summary>The persistent data folder; null for a purely in-memory run.</summary>
    public string? DataFolder { get; }

    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the run: the host closes after this frame.</summary>
    public void Quit()
    {
        QuitRequested = true;
        Platform.Quit();
    }

    /// <summary>Adds a system; one added during a frame (a toast shown by a click) takes part from its next step on.</summary>
    public void AddSystem(IEngineSystem system) => systems.Add(system);
    public T? GetSystem<T>() where T : class => systems.OfType<T>().FirstOrDefault();

    /// <summary>Engine-wide services other layers add (audio device, texture cache, physics world).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>A service the composition root must have installed: its absence is a mistake there, named here.</summary>
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in this engine: its host installs one (SetService) before anything uses it");

    /// <summary>
    /// A value made once for this engine under a key (a picture drawn by code, a mask), however many threads
    /// ask at once; another engine in the process makes its own, so nothing of one run leaks into the next.
    /// </summary>
    public T Once<T>(object key, Func<T> make) where T : class =>
        (T)made.GetOrAdd(key, _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Runs an action on the main thread at the start of the next frame (safe from any thread).</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    internal void Register(Component c) => components.Add(c);

    internal void Unregister(Component c)
    {
        var i = components.IndexOf(c);
        if (i >= 0) { components[i] = null; compact = true; }
    }

    internal void QueueDestroy(GameObject go) => destroyQueue.Add(go);

    public int ComponentCount => components.Count(c => c != null);

    public void Tick(float dt)
    {
        InFrame = true;
        try
        {
            Clock.Advance(dt);
            // Only what was queued before this frame: work posted now waits for the next one.
            for (var queued = mainThread.Count; queued > 0 && mainThread.TryDequeue(out var a); queued--) Guard(a, "main-thread work");
            Input.BeginFrame();
            for (var si = 0; si < systems.Count; si++) systems[si].EarlyUpdate();

            RunStarts();
            var n = components.Count;
            for (var i = 0; i < n; i++)
            {
                var c = components[i];
                if (c is not { Started: true } || !c.IsActiveAndEnabled) continue;
                // Called directly, not through Guard: a method-group delegate per call was most of a frame's garbage.
                try { c.Update(); }
                catch (Exception ex) { ReportException(ex, c); }
            }
            Routines.Resume(endOfFrame: false);
            Scenes.StepAsync();
            Tweens.Advance(Clock.DeltaTime);
            for (var si = 0; si < systems.Count; si++) systems[si].Animate(Clock.DeltaTime);
            for (var si = 0; si < systems.Count; si++) systems[si].Simulate(Clock.DeltaTime);
            n = components.Count;
            for (var i = 0; i < n; i++)
            {
                var c = components[i];
                if (c is not { Started: true } || !c.IsActiveAndEnabled) continue;
                try { c.LateUpdate(); }
                catch (Exception ex) { ReportException(ex, c); }
            }
            Routines.Resume(endOfFrame: true);
            for (var si = 0; si < systems.Count; si++) systems[si].EndFrame();
            FlushDestroys();
            Scenes.ApplyPending();
            FlushDestroys();
            if (compact) { components.RemoveAll(c => c is null); compact = false; }
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunStarts()
    {
        // Components woken during a Start also start in this frame, before any Update.
        for (var pass = 0; pass < 8; pass++)
        {
            var any = false;
            var n = components.Count;
            for (var i = 0; i < n; i++)
            {
                var c = components[i];
                if (c is null || c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                any = true;
                Guard(c.Start, c);
            }
            if (!any) return;
        }
    }

    private void FlushDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in batch) go.DestroyImmediate();
        }
    }

    private void Guard(Action a, object where)
    {
        try { a(); }
        catch (Exception ex) { ReportException(ex, where); }
    }

    internal void ReportException(Exception ex, object where)
    {
        Log.Error($"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        if (Options.RethrowExceptions) throw new InvalidOperationException($"Unhandled exception in {where}", ex);
    }

    /// <summary>Every live component of type T in the loaded scenes.</summary>
    public IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) yield return t;
    }

    public T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();

    public void Shutdown() => Log.Close();
}

/// <summary>The window's size in pixels (what screen positions are measured in).</summary>
public sealed class ScreenInfo
{
    internal ScreenInfo(int w, int h) { Width = w; Height = h; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public event Action? Resized;

    public void Resize(int w, int h)
    {
        if (w == Width && h == Height) return;
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        Resized?.Invoke();
    }
}
