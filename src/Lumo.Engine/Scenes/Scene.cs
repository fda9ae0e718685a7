namespace Lumo.Engine;

/// <summary>The root objects of one loaded (or loading) scene.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Engine engine, string name, bool persistent = false)
    {
        Engine = engine;
        Name = name;
        IsPersistent = persistent;
        IsLive = persistent;
    }

    /// <summary>The engine the scene belongs to: what its builder makes objects, services and tweens in.</summary>
    public Engine Engine { get; }
    public string Name { get; }
    public bool IsPersistent { get; }

    /// <summary>False while the scene is being built: its objects exist but get no calls yet.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal bool ContainsRoot(GameObject go) => roots.Contains(go);
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    /// <summary>Every object of the scene, depth first, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            for (var i = go.Transform.ChildCount - 1; i >= 0; i--) stack.Push(go.Transform.GetChild(i).GameObject);
        }
    }

    public GameObject? Find(string name) => AllObjects().FirstOrDefault(g => g.Name == name);

    public override string ToString() => Name;
}
