using System.Collections;
using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// A behaviour attached to an object. Life cycle: Awake and OnEnable when the object first becomes active
/// (after every object of a loading scene exists), Start before the first Update, then Update and
/// LateUpdate every frame while enabled and active; OnDisable when disabled or deactivated; OnDestroy last.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{GameObject.Name}' is a template");

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; private set; }
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled, awake and on an active object: the component takes part in the frame.</summary>
    public bool IsActiveAndEnabled => enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject go) => GameObject = go;

    /// <summary>A copy of the scene author's field values, with none of this instance's life-cycle state.</summary>
    internal Component ShallowCopyForClone()
    {
        var c = (Component)MemberwiseClone();
        c.GameObject = null!;
        c.Awoken = false;
        c.Started = false;
        c.EnabledCalled = false;
        c.IsDestroyed = false;
        return c;
    }

    internal void OnObjectActivated()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            GameObject.Engine!.Register(this);
            Guarded(Awake, "Awake");
            if (IsDestroyed || GameObject.IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled) CallEnable();
    }

    internal void OnObjectDeactivated()
    {
        if (!Awoken || IsDestroyed) return;
        Engine.Routines.StopAllOwnedBy(this);
        if (enabled) CallDisable();
    }

    private void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        Guarded(OnEnable, "OnEnable");
    }

    private void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Guarded(OnDisable, "OnDisable");
    }

    internal void DestroyFromObject()
    {
        if (IsDestroyed) return;
        if (Awoken)
        {
            GameObject.Engine!.Routines.StopAllOwnedBy(this);
            GameObject.Engine.Tweens.KillTarget(this, complete: false);
            if (EnabledCalled) CallDisable();
            IsDestroyed = true;
            Guarded(OnDestroy, "OnDestroy");
            GameObject.Engine.Unregister(this);
        }
        IsDestroyed = true;
    }

    /// <summary>Removes this component alone, at once.</summary>
    public void DestroySelf()
    {
        DestroyFromObject();
        GameObject.RemoveComponent(this);
    }

    /// <summary>A throwing life-cycle call is logged like a throwing Update; the rest of the scene goes on.</summary>
    private void Guarded(Action call, string what)
    {
        try { call(); }
        catch (Exception ex) { GameObject.Engine!.ReportException(ex, $"{this}.{what}"); }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after Instantiate copied this component's fields.</summary>
    protected internal virtual void OnCloned() { }

    // Conveniences in the style game code is written in.

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component; it runs to its first yield before this returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Routines.StopAllOwnedBy(this);

    /// <summary>A copy of a template in this component's engine.</summary>
    protected GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        GameObject.Instantiate(Engine, template, position, rotation, parent);

    protected GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(Engine, template, parent);

    public static void Destroy(GameObject? go) => go?.Destroy();

    public static void DestroyImmediate(GameObject? go) => go?.DestroyImmediate();

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
