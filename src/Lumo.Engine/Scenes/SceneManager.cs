using System.Collections;

namespace Lumo.Engine;

/// <summary>
/// Builds a scene's objects. A builder may yield progress fractions (0..1) to spread heavy work over
/// frames; loaded at once, every step runs in one go.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A background scene load: progress 0..0.9 while building, then held until activation is allowed.</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(string name, bool valid)
    {
        SceneName = name;
        IsValid = valid;
    }

    public string SceneName { get; }
    public bool IsValid { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Built, waiting only for activation (or activated).</summary>
    public bool IsBuilt => Built;

    /// <summary>While false the finished build waits at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal Scene? Staged;
    internal IEnumerator<float>? Steps;
    internal bool Built;
}

public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private SceneLoadOperation? pendingAsync;
    private Scene? building;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", persistent: true);
        Active = new Scene(engine, "Untitled") { IsLive = true };
    }

    public Scene Active { get; private set; }
    public Scene Persistent { get; }
    public IReadOnlyCollection<string> Registered => builders.Keys;

    /// <summary>Raised after a new scene became active and its objects were woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? Active;

    /// <summary>
    /// Whether a background load (<see cref="LoadAsync"/>) is under way and its scene not shown yet; readable
    /// from any thread (a build's helpers read ahead on their own).
    /// </summary>
    public bool LoadingInBackground => Volatile.Read(ref pendingAsync) != null;

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;

    public void Register(string name, Action<Scene> build) => builders[name] = s => BuildInOneStep(build, s);

    // An iterator, so the build runs when the load steps it (inside the new scene), not when it is asked for.
    private static IEnumerable<float> BuildInOneStep(Action<Scene> build, Scene s)
    {
        build(s);
        yield break;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Switches scene: at the end of the current frame, or at once outside a frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        if (engine.InFrame) pendingLoad = name;
        else Switch(BuildAtOnce(name));
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return new SceneLoadOperation(name, valid: false);
        }
        var op = new SceneLoadOperation(name, valid: true) { Staged = new Scene(engine, name) };
        op.Steps = builder(op.Staged).GetEnumerator();
        pendingAsync = op;
        return op;
    }

    private Scene BuildAtOnce(string name)
    {
        var scene = new Scene(engine, name);
        var prev = building;
        building = scene;
        try
        {
            foreach (var _ in builders[name](scene)) { }
        }
        finally { building = prev; }
        return scene;
    }

    /// <summary>One build step of the background load, once per frame.</summary>
    internal void StepAsync()
    {
        var op = pendingAsync;
        if (op is null || op.Built) return;
        var prev = building;
        building = op.Staged;
        try
        {
            if (op.Steps!.MoveNext())
            {
                op.Progress = 0.9f * Mathf.Clamp01(op.Steps.Current);
                return;
            }
        }
        finally { building = prev; }
        op.Built = true;
        op.Progress = 0.9f;
    }

    /// <summary>End of frame: carries out a requested switch.</summary>
    internal void ApplyPending()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            pendingAsync = null;
            Switch(BuildAtOnce(name));
            return;
        }
        var op = pendingAsync;
        if (op is { Built: true, AllowSceneActivation: true })
        {
            pendingAsync = null;
            Switch(op.Staged!);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    private void Switch(Scene next)
    {
        var old = Active;
        foreach (var go in old.Roots.ToArray()) go.DestroyImmediate();
        Active = next;
        next.IsLive = true;
        foreach (var go in next.Roots.ToArray())
            if (!go.IsDestroyed) go.PropagateActivate();
        engine.Log.Info($"Scene '{next.Name}' loaded.");
        SceneLoaded?.Invoke(next);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == Persistent) return;
        var wasActive = root.ActiveInHierarchy;
        root.Scene?.RemoveRoot(root);
        foreach (var go in Subtree(root)) go.Scene = Persistent;
        Persistent.AddRoot(root);
        root.OnHierarchyActivityMaybeChanged(wasActive);
    }

    private static IEnumerable<GameObject> Subtree(GameObject go)
    {
        yield return go;
        foreach (var t in go.Transform.Children)
            foreach (var g in Subtree(t.GameObject)) yield return g;
    }

    /// <summary>Every object of the active and the persistent scene.</summary>
    public IEnumerable<GameObject> AllLiveObjects() => Persistent.AllObjects().Concat(Active.AllObjects());
}
