using System.Numerics;

namespace Lumo.Engine;

/// <summary>What the animation system drives: a skeleton with its tracks.</summary>
public interface ISkeletonComponent
{
    string? SkeletonName { get; }
    Skeleton Skeleton { get; }
    AnimationState AnimationState { get; }
}

/// <summary>
/// Advances every enabled skeleton's tracks in the frame's animation step (raising completions there) and
/// poses it from them.
/// </summary>
public sealed class SkeletonSystem : IEngineSystem
{
    private readonly List<SkeletonCore> live = new();
    private readonly HashSet<SkeletonCore> members = new();
    private readonly List<SkeletonCore> buffer = new();

    public static SkeletonSystem Of(Engine e) => e.GetSystem<SkeletonSystem>() ?? Install(e);

    private static SkeletonSystem Install(Engine e)
    {
        var s = new SkeletonSystem();
        e.AddSystem(s);
        return s;
    }

    public int Count => live.Count;

    internal void Add(SkeletonCore c) { if (members.Add(c)) live.Add(c); }
    internal void Remove(SkeletonCore c) { if (members.Remove(c)) live.Remove(c); }

    void IEngineSystem.Animate(float dt)
    {
        // A completion handler may enable or disable skeletons: walk a copy, skip those gone meanwhile.
        buffer.Clear();
        buffer.AddRange(live);
        foreach (var c in buffer)
            if (members.Contains(c)) c.Advance(dt);
    }
}

/// <summary>The part both skeleton components share: which rig, its skeleton and tracks, the start animation.</summary>
internal sealed class SkeletonCore(Component owner)
{
    private Skeleton? skeleton;
    private AnimationState? state;
    private SkeletonData? data;

    public string? Name;
    /// <summary>The rig's pictures baked at this share of their size (read when the skeleton is first built).</summary>
    public float Density = 1f;
    public float TimeScale = 1f;

    public SkeletonData? Data
    {
        get => data;
        set { data = value; Name = value?.Name ?? Name; }
    }

    public bool IsReady => skeleton != null;

    /// <summary>Takes a rig by asset name; the current skeleton is dropped unless it is that rig already.</summary>
    public void UseName(string? name)
    {
        if (name == Name && data?.Name == name) return;
        Reset();
        Data = null;
        Name = name;
    }

    public void UseData(SkeletonData? value)
    {
        Reset();
        Data = value;
    }

    /// <summary>The start look and animation were applied (once per wake or re-initialisation).</summary>
    public bool Started { get; private set; }

    public Skeleton Skeleton => skeleton ?? Build();
    public AnimationState State
    {
        get
        {
            if (state is null) Build();
            return state!;
        }
    }

    private Skeleton Build()
    {
        if (data is null)
        {
            if (Name is null) throw new InvalidOperationException("A skeleton component needs a skeleton name or data before it is used");
            var engine = owner.GameObject?.Engine
                ?? throw new InvalidOperationException($"Skeleton '{Name}' cannot be loaded outside an engine (a template's figure is loaded in its copies)");
            data = RigLibrary.Of(engine).Get(Name, Density);
        }
        skeleton = new Skeleton(data);
        state = new AnimationState(data) { Log = owner.GameObject?.Engine?.Log };
        return skeleton;
    }

    /// <summary>Drops the skeleton and its tracks (ending the entries) so the next use builds afresh.</summary>
    public void Reset()
    {
        state?.ClearTracks();
        skeleton = null;
        state = null;
        Started = false;
    }

    /// <summary>A copy for a copied object: the same rig and look, tracks of its own.</summary>
    public SkeletonCore CloneFresh(Component copy)
    {
        var c = new SkeletonCore(copy) { Name = Name, Density = Density, data = data, TimeScale = TimeScale };
        if (skeleton != null) c.Skeleton.CopyPartValues(skeleton);
        return c;
    }

    public void Start(string? look, string? animation, bool loop)
    {
        Started = true;
        if (look != null) Skeleton.SetLook(look);
        if (animation != null) State.SetAnimation(0, animation, loop);
        Skeleton.Apply(State);
    }

    public void Advance(float dt)
    {
        if (skeleton is null) return;
        state!.Update(dt * TimeScale);
        // A completion handler may have rebuilt the skeleton.
        if (skeleton != null) skeleton.Apply(state!);
    }
}

/// <summary>
/// A rigged figure in the world. Rig pixels become world units through <see cref="PixelsPerUnit"/>; the
/// renderer's colour multiplies every part; sorting order and depth work as for sprites.
/// </summary>
public sealed class SkeletonAnimation : Renderer, ISkeletonComponent
{
    private SkeletonCore core;

    public SkeletonAnimation() => core = new SkeletonCore(this);

    /// <summary>Asset name of the rig ("item:sib", "hand"); setting it drops the current skeleton.</summary>
    public string? SkeletonName
    {
        get => core.Name;
        set => core.UseName(value);
    }

    public SkeletonData? SkeletonData
    {
        get => core.Data;
        set => core.UseData(value);
    }

    public Skeleton Skeleton => core.Skeleton;
    public AnimationState AnimationState => core.State;

    /// <summary>Played on track 0 when the component wakes (and when re-initialised).</summary>
    public string? StartAnimation;
    public bool StartLoop = true;
    public string? StartLook;

    /// <summary>Rig pixels per world unit.</summary>
    public float PixelsPerUnit = 100f;

    /// <summary>Draw only these parts (the back or the front layer of a basket); null draws all.</summary>
    public HashSet<string>? OnlyParts;

    public float TimeScale { get => core.TimeScale; set => core.TimeScale = value; }

    /// <summary>Builds the skeleton afresh from its name or data: setup pose, start look and animation.</summary>
    public void Initialize()
    {
        core.Reset();
        core.Start(StartLook, StartAnimation, StartLoop);
    }

    protected internal override void Awake()
    {
        if (!core.Started) core.Start(StartLook, StartAnimation, StartLoop);
    }

    protected internal override void OnEnable() => SkeletonSystem.Of(Engine).Add(core);
    protected internal override void OnDisable() => SkeletonSystem.Of(Engine).Remove(core);

    protected internal override void OnCloned()
    {
        core = core.CloneFresh(this);
    }

    public override bool Visible => base.Visible && core.IsReady;

    /// <summary>Rig space to the object's local space.</summary>
    public Matrix3x2 RigToLocal => Matrix3x2.CreateScale(1f / PixelsPerUnit);

    public Matrix3x2 RigToWorld => RigToLocal * Transform.WorldMatrix;

    public override void Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip) =>
        Skeleton.Draw(list, RigToWorld * worldToTarget, Color, clip, OnlyParts);

    public Vector2 GetWorldPoint(string point) => Vector2.Transform(Skeleton.GetPoint(point), RigToWorld);

    public Vector2 GetBoneWorldPosition(string bone) =>
        Vector2.Transform((Skeleton.FindBone(bone) ?? throw new KeyNotFoundException($"Skeleton '{SkeletonName}' has no bone '{bone}'")).WorldPivot, RigToWorld);

    /// <summary>World box of one part as posed now.</summary>
    public RectF GetPartWorldBounds(string part) =>
        (Skeleton.FindPart(part) ?? throw new KeyNotFoundException($"Skeleton '{SkeletonName}' has no part '{part}'")).Bounds(RigToWorld);

    /// <summary>World box of every shown part as posed now.</summary>
    public RectF WorldBounds => Skeleton.BoundsThrough(RigToWorld);
}

/// <summary>
/// A rigged figure on an interface (menu cells, loading figure, intro figure, hand). The rig's canvas is
/// fitted into the element's rectangle, centred, keeping its proportions, times <see cref="FigureScale"/>.
/// </summary>
public sealed class SkeletonGraphic : UiGraphic, ISkeletonComponent
{
    private SkeletonCore core;

    public SkeletonGraphic()
    {
        core = new SkeletonCore(this);
        RaycastTarget = false;
    }

    public string? SkeletonName
    {
        get => core.Name;
        set => core.UseName(value);
    }

    public SkeletonData? SkeletonData
    {
        get => core.Data;
        set => core.UseData(value);
    }

    public Skeleton Skeleton => core.Skeleton;
    public AnimationState AnimationState => core.State;

    /// <summary>For a figure always drawn small: its pictures baked at this share of their size. Set before first use.</summary>
    public float Density { get => core.Density; set => core.Density = value; }

    public string? StartAnimation;
    public bool StartLoop = true;
    public string? StartLook;
    public float FigureScale = 1f;
    public HashSet<string>? OnlyParts;

    public float TimeScale { get => core.TimeScale; set => core.TimeScale = value; }

    public void Initialize()
    {
        core.Reset();
        core.Start(StartLook, StartAnimation, StartLoop);
    }

    protected internal override void Awake()
    {
        if (!core.Started) core.Start(StartLook, StartAnimation, StartLoop);
    }

    protected internal override void OnEnable() => SkeletonSystem.Of(Engine).Add(core);
    protected internal override void OnDisable() => SkeletonSystem.Of(Engine).Remove(core);
    protected internal override void OnCloned() => core = core.CloneFresh(this);

    /// <summary>Rig space to the element's local space (canvas units around its pivot).</summary>
    public Matrix3x2 RigToLocal
    {
        get
        {
            var r = LocalRect;
            var size = Skeleton.Data.CanvasSize;
            var s = (size.X <= 0 || size.Y <= 0 ? 1 : MathF.Min(r.Width / size.X, r.Height / size.Y)) * FigureScale;
            var rig = Skeleton.Data.CanvasRect;
            // The canvas's centre goes to the rectangle's centre.
            var centre = rig.Center;
            return Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(r.Center);
        }
    }

    public Matrix3x2 RigToCanvas => RigToLocal * LocalToCanvas;

    public override void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (!core.IsReady) return;
        Skeleton.Draw(list, RigToCanvas * canvasToTarget, Color with { A = Color.A * alpha }, null, OnlyParts);
    }

    public Vector2 GetCanvasPoint(string point) => Vector2.Transform(Skeleton.GetPoint(point), RigToCanvas);

    public RectF GetPartCanvasBounds(string part) =>
        (Skeleton.FindPart(part) ?? throw new KeyNotFoundException($"Skeleton '{SkeletonName}' has no part '{part}'")).Bounds(RigToCanvas);

    public RectF CanvasBounds => Skeleton.BoundsThrough(RigToCanvas);
}
