using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// A scene object: a name, a layer, a tag, an active flag, a transform and components.
/// Objects made while a scene builds belong to that scene; objects made as templates belong to none.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>A root object of the engine's scene that is being built (else its active scene).</summary>
    public GameObject(Engine engine, string name = "GameObject") : this(name, false, engine) { }

    /// <summary>An object under a parent, in the parent's engine, at the parent's origin.</summary>
    public GameObject(string name, Transform parent) : this(name, false, parent.Engine) =>
        Transform.SetParent(parent, worldPositionStays: false);

    /// <summary>Makes a template: an object kept outside every scene, never awakened, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true, null);

    private GameObject(string name, bool isTemplate, Engine? engine)
    {
        Name = name;
        Transform = new Transform(this);
        if (isTemplate)
        {
            IsTemplate = true;
            return;
        }
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Scene = Engine.Scenes.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    public string Name { get; set; }
    public string Layer { get; set; } = "Default";
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Engine? Engine { get; private set; }
    public Scene? Scene { get; internal set; }
    public bool IsTemplate { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up the parents on each read. An object whose own flag is on still reads false under a
    /// parent that is off, or in a scene that is not live.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return Scene is { IsLive: true };
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag changes. Turning on a child under an inactive parent gives
        // false before and after, so no callback runs; the child wakes when the parent does.
        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnParentChanged()
    {
        var root = Transform.Parent?.GameObject;
        if (root is null)
        {
            if (!IsTemplate && Scene != null && !Scene.ContainsRoot(this)) Scene.AddRoot(this);
            return;
        }
        // Leaves the old scene's root list before Scene is overwritten with the parent's scene,
        // which the whole subtree takes on.
        Scene?.RemoveRoot(this);
        SetSceneRecursive(root.Scene);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>Calls OnEnable/OnDisable (and the first Awake) on the subtree if its effective activity changed.</summary>
    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) PropagateActivate();
        else PropagateDeactivate(isRoot: true);
    }

    internal void PropagateActivate()
    {
        // An object with its flag off stops the walk for its whole branch, so the children below
        // it stay asleep.
        if (!activeSelf || IsDestroyed) return;
        // Iterates over a snapshot because Awake and OnEnable may add or remove components. One
        // added to an active object meanwhile is woken by AddComponent itself.
        foreach (var c in components.ToArray()) c.OnObjectActivated();
        foreach (var t in Transform.Children.ToArray()) t.GameObject.PropagateActivate();
    }

    /// <summary>The root of the change may already have its own flag off; below it, inactive objects were already off.</summary>
    internal void PropagateDeactivate(bool isRoot = false)
    {
        if (!isRoot && !activeSelf) return;
        foreach (var c in components.ToArray()) c.OnObjectDeactivated();
        foreach (var t in Transform.Children.ToArray()) t.GameObject.PropagateDeactivate();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already belongs to an object");
        c.Attach(this);
        components.Add(c);
        // On an active object, Awake and OnEnable run before this method returns; otherwise they
        // wait for activation.
        if (ActiveInHierarchy) c.OnObjectActivated();
        return c;
    }

    /// <summary>Adds a component with fields set before it wakes (the scene author's values).</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        // The component has no GameObject yet, so setup may set fields but must not use Transform,
        // Name or Engine.
        setup(c);
        return (T)AddComponent(c);
    }

    /// <summary>
    /// Returns the first live match in the order of attachment, or null. T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so adding or removing a component inside the caller's
    /// loop makes the enumeration throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>
    /// Searches depth first: this object, then each child's whole branch in turn. It tests
    /// activeSelf rather than ActiveInHierarchy, so it also finds components in templates and under
    /// inactive ancestors.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeSelf)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var t in Transform.Children)
        {
            if (!includeInactive && !t.GameObject.activeSelf) continue;
            var found = t.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go.activeSelf) return;
            list.AddRange(go.GetComponents<T>());
            foreach (var t in go.Transform.Children) Collect(t.GameObject, list, inactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Only drops the list entry and runs no callbacks; DestroySelf runs those first.
    /// </summary>
    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>
    /// Unlike AddComponent, this wakes nothing: Cloner attaches the whole set first and then
    /// activates the root.
    /// </summary>
    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    /// <summary>Keeps the object (and its children) alive when another scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // The topmost ancestor is what moves, so calling this on a child also keeps its parents
        // and siblings.
        var root = Transform;
        while (root.Parent != null) root = root.Parent;
        var e = Engine ?? throw new InvalidOperationException("Templates cannot survive scenes");
        e.Scenes.MoveToPersistent(root.GameObject);
    }

    /// <summary>Destroys the object at the end of the frame (at once when no frame runs).</summary>
    public void Destroy()
    {
        // A repeated call in the same frame is ignored. Until the queue is flushed the object
        // stays usable and IsDestroyed is false.
        if (IsDestroyed || DestroyPending) return;
        if (Engine is null || !Engine.InFrame) { DestroyImmediate(); return; }
        DestroyPending = true;
        Engine.QueueDestroy(this);
    }

    /// <summary>Destroys the object now: disable and destroy calls run before this returns.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        // Sends OnDisable from parent to children while the tree is still whole; DestroyTree then
        // sends OnDestroy from the children upwards.
        if (ActiveInHierarchy) PropagateDeactivate(isRoot: true);
        DestroyTree();
        Transform.Parent?.DetachChild(Transform);
        Scene?.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        foreach (var t in Transform.Children.ToArray()) t.GameObject.DestroyTree();
        // IsDestroyed is set only after this loop, so OnDestroy can still use its object.
        // Components that never woke get no OnDestroy.
        foreach (var c in components.ToArray()) c.DestroyFromObject();
        IsDestroyed = true;
        // Tweens may target the object or its transform, so both are stopped.
        Engine?.Tweens.KillTarget(this, complete: false);
        Engine?.Tweens.KillTarget(Transform, complete: false);
    }

    public override string ToString() => Name;

    /// <summary>
    /// Copies a template (or any object) with fresh components into the engine's scene that is being built
    /// (else its active one), under the parent when one is given.
    /// </summary>
    public static GameObject Instantiate(Engine engine, GameObject original, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        var copy = Instantiate(engine, original, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    public static GameObject Instantiate(Engine engine, GameObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, engine);

    /// <summary>A copy in the parent's engine, else the original's (a template without a parent names its engine).</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Instantiate(EngineFor(original, parent), original, position, rotation, parent);

    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Instantiate(EngineFor(original, parent), original, parent);

    private static Engine EngineFor(GameObject original, Transform? parent) =>
        parent?.GameObject.Engine ?? original.Engine
        ?? throw new InvalidOperationException($"'{original.Name}' is in no engine and has no parent: Instantiate(engine, …) names the engine of the copy");

    internal static GameObject NewForClone(string name, Engine engine) => new(name, false, engine);

    /// <summary>
    /// Sets the flag without callbacks, which suits Cloner because its copies have no components at
    /// that point.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;
}
