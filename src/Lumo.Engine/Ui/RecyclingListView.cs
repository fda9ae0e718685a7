using System.Numerics;

namespace Lumo.Engine;

/// <summary>Set-up values of a <see cref="RecyclingListView"/>; take <see cref="Default"/> and change what differs.</summary>
public sealed class ListViewSettings
{
    /// <summary>Distance to the snap target (list units) below which a snap counts as finished.</summary>
    public float SnapFinishThreshold = 1f;

    /// <summary>Speed (list units per second) under which a coasting list starts to snap.</summary>
    public float SnapVelocityThreshold = 145f;

    /// <summary>Roughly the time a snap takes to close most of its distance.</summary>
    public float SnapSmoothTime = 0.12f;

    /// <summary>Share of its speed a coasting list keeps after one second.</summary>
    public float DecelerationRate = 0.135f;

    public static ListViewSettings Default => new();

    internal ListViewSettings Copy() => (ListViewSettings)MemberwiseClone();
}

/// <summary>The list view's part of an item object: which index it shows and where it stands.</summary>
public sealed class ListItem : Component
{
    public RecyclingListView? ParentListView { get; internal set; }

    /// <summary>Name of the template the object was made from (its pool).</summary>
    public string TemplateName { get; internal set; } = "";

    /// <summary>The index shown now; unbounded in both directions in an endless list.</summary>
    public int ItemIndex { get; internal set; }

    /// <summary>The program's one-time set-up of this object has run (set by the program, kept while pooled).</summary>
    public bool IsInitHandlerCalled { get; set; }

    /// <summary>Signed distance of the item's snap point from the viewport's, as of the last recompute; positive toward the trailing end.</summary>
    public float DistanceWithViewPortSnapCenter { get; internal set; }

    public UiRect? Rect => GameObject.GetComponent<UiRect>();
}

public enum ListSnapStatus
{
    /// <summary>Not snapped: the list snaps as soon as it is idle.</summary>
    None,
    /// <summary>Moving to a snap target.</summary>
    Moving,
    /// <summary>The target was reached (the event was raised); the list may still settle the last few units.</summary>
    Finished,
}

/// <summary>
/// A horizontal list that creates only the items it shows and reuses the objects of items that scroll out.
/// The program supplies the item of each index through a callback, making it from a named template with
/// <see cref="NewListItem"/>. With an item count of −1 the list is endless: indices run without bound both
/// ways. Dragged with mouse or finger, it coasts, then snaps the nearest item to the viewport's snap point.
/// The object needs a rectangle (the viewport) and a graphic that takes pointer hits, so drags reach it.
/// </summary>
public sealed class RecyclingListView : Component, IUiDragHandler
{
    /// <summary>The item templates, found by their object's name.</summary>
    public List<GameObject> ItemTemplates = new();

    /// <summary>Holds the item objects; made over the viewport when not set.</summary>
    public UiRect? Content;

    /// <summary>Item width along the list; 0 takes the first template's width.</summary>
    public float ItemSize;
    public float ItemSpacing;

    /// <summary>Where the snap point is: a fraction of the viewport from its leading (left) edge, and of an item from its own.</summary>
    public float ViewportSnapPivot = 0.5f;
    public float ItemSnapPivot = 0.5f;
    public bool SnapEnabled = true;

    /// <summary>List units beyond both ends of the viewport in which items are shown too (wide windows show past it).</summary>
    public float Overscan;

    /// <summary>When set, a position reset brings item 0 to the snap point instead of the leading edge.</summary>
    public bool ResetAtSnapPoint;

    private readonly List<ListItem> shown = new();
    private readonly Dictionary<string, Stack<ListItem>> pools = new(StringComparer.Ordinal);
    private Func<RecyclingListView, int, ListItem?>? onGetItemByIndex;
    private ListViewSettings settings = ListViewSettings.Default;
    private float position;
    private float velocity;
    private float lastDragPosition;
    private float snapVelocity;
    private float snapTarget;
    private int snapIndex;
    private bool dragging;
    private int? holdingPointer;
    private bool refreshing;

    public bool IsInitialized { get; private set; }

    /// <summary>−1 for an endless list.</summary>
    public int ItemTotalCount { get; private set; }
    public bool IsEndless => ItemTotalCount < 0;

    /// <summary>How far the items have scrolled: item i's leading edge stands at i × stride − position.</summary>
    public float ScrollPosition => position;
    public float Velocity => velocity;
    public bool IsDragging => dragging;
    public ListSnapStatus SnapStatus { get; private set; }

    /// <summary>Dragged, coasting, snapping or settling: false only once the list is at rest.</summary>
    public bool IsMoving => dragging || velocity != 0 || SnapStatus == ListSnapStatus.Moving
                            || (SnapStatus == ListSnapStatus.Finished && position != snapTarget);
    public ListViewSettings Settings => settings;

    public float ItemStride => ResolvedItemSize + ItemSpacing;

    public event Action<RecyclingListView>? BeginDragged;
    public event Action<RecyclingListView>? EndDragged;

    /// <summary>Raised once per snap, when it comes within the finish threshold, with the snapped item.</summary>
    public event Action<RecyclingListView, ListItem>? SnapFinished;

    public IReadOnlyList<ListItem> ShownItems => shown;
    public int ShownItemCount => shown.Count;
    public ListItem GetShownItemByPosition(int position) => shown[position];

    protected internal override void Awake() => EnsureContent();

    /// <summary>A hidden list misses the release of a finger that held it: it must not wait for one when shown again.</summary>
    protected internal override void OnDisable()
    {
        dragging = false;
        holdingPointer = null;
    }

    /// <summary>Sets the list up: item count (−1 endless), the callback that supplies the item of an index, and settings.</summary>
    public void Initialize(int itemTotalCount, Func<RecyclingListView, int, ListItem?> onGetItemByIndex, ListViewSettings? settings = null)
    {
        if (IsInitialized)
        {
            Engine.Log.Error($"List view '{Name}' is already set up; a full reset comes first.");
            return;
        }
        EnsureContent();
        this.onGetItemByIndex = onGetItemByIndex;
        this.settings = (settings ?? ListViewSettings.Default).Copy();
        IsInitialized = true;
        ItemTotalCount = itemTotalCount;
        position = ResetPosition;
        StopMotion();
        SnapStatus = ListSnapStatus.None;
        Refresh();
    }

    /// <summary>An item object of the named template: a pooled one when there is one, else a new copy.</summary>
    public ListItem? NewListItem(string templateName)
    {
        if (pools.TryGetValue(templateName, out var pool))
        {
            while (pool.Count > 0)
            {
                var pooled = pool.Pop();
                if (pooled.IsDestroyed || pooled.GameObject.IsDestroyed) continue;
                pooled.GameObject.SetActive(true);
                return pooled;
            }
        }
        var template = ItemTemplates.Find(t => t.Name == templateName);
        if (template is null)
        {
            Engine.Log.Error($"List view '{Name}' has no item template '{templateName}'.");
            return null;
        }
        EnsureContent();
        var go = GameObject.Instantiate(template, Content!.Transform);
        var item = go.GetComponent<ListItem>() ?? go.AddComponent<ListItem>();
        if (go.GetComponent<UiRect>() is null) go.AddComponent<UiRect>();
        item.TemplateName = templateName;
        item.ParentListView = this;
        return item;
    }

    /// <summary>Changes the item count (−1 endless); with <paramref name="resetPosition"/> the list goes back to its start.</summary>
    public void SetListItemCount(int itemCount, bool resetPosition = true)
    {
        ItemTotalCount = itemCount;
        if (resetPosition)
        {
            position = ResetPosition;
            StopMotion();
        }
        else ClampPosition();
        if (resetPosition) SnapStatus = ListSnapStatus.None;
        Refresh();
    }

    /// <summary>Gives every shown item back to its pool and asks for the items again.</summary>
    public void ResetListView(bool resetPosition = true)
    {
        RecycleAll();
        if (resetPosition)
        {
            position = ResetPosition;
            StopMotion();
        }
        Refresh();
    }

    /// <summary>Asks again for the items of the indices shown now (their data changed).</summary>
    public void RefreshAllShownItems() => ResetListView(resetPosition: false);

    /// <summary>Forgets the last snap: the list snaps again once it is idle.</summary>
    public void ClearSnapData()
    {
        SnapStatus = ListSnapStatus.None;
        snapVelocity = 0;
    }

    /// <summary>
    /// Back to not set up: the pools are emptied and every item object under the content is destroyed, so the
    /// list can be set up again with another callback. Subscribers of the events stay.
    /// </summary>
    public void FullReset()
    {
        IsInitialized = false;
        onGetItemByIndex = null;
        ItemTotalCount = 0;
        shown.Clear();
        pools.Clear();
        if (Content != null)
            foreach (var child in Content.Transform.Children.ToArray())
                child.GameObject.DestroyImmediate();
        position = ResetPosition;
        StopMotion();
        SnapStatus = ListSnapStatus.None;
    }

    /// <summary>Recomputes every shown item's signed distance from the snap point.</summary>
    public void UpdateAllShownItemSnapData()
    {
        var viewSnap = ViewportSnapPivot * ViewportLength;
        foreach (var item in shown) item.DistanceWithViewPortSnapCenter = ItemSnapX(item.ItemIndex) - viewSnap;
    }

    /// <summary>The index of the item nearest the snap point at the current position.</summary>
    public int CurSnapNearestItemIndex => NearestIndexAt(position);

    /// <summary>The shown item whose index is nearest to <paramref name="index"/>, or null when none is shown.</summary>
    public ListItem? GetShownItemNearestItemIndex(int index)
    {
        ListItem? best = null;
        var bestGap = long.MaxValue;
        foreach (var item in shown)
        {
            var gap = Math.Abs((long)item.ItemIndex - index);
            if (gap < bestGap) { best = item; bestGap = gap; }
        }
        return best;
    }

    public ListItem? GetShownItemByItemIndex(int index) => shown.Find(i => i.ItemIndex == index);

    /// <summary>
    /// Moves so that item <paramref name="index"/>'s leading edge stands <paramref name="offset"/> units from the
    /// viewport's leading edge, then snaps as after a drag. Glides there when <paramref name="animated"/>
    /// (the glide is the snap, and it finishes like one); jumps otherwise.
    /// </summary>
    public void MovePanelToItemIndex(int index, float offset, bool animated = false)
    {
        if (!IsInitialized) return;
        var to = ClampedPosition(index * ItemStride - offset);
        dragging = false;
        StopMotion();
        if (animated && SnapEnabled)
        {
            BeginSnap(NearestIndexAt(to));
            return;
        }
        position = to;
        SnapStatus = ListSnapStatus.None;
        Refresh();
    }

    protected internal override void Update()
    {
        if (!IsInitialized) return;
        WatchPointer();
        var dt = Engine.Clock.DeltaTime;
        if (dt > 0)
        {
            if (dragging)
            {
                var fresh = (position - lastDragPosition) / dt;
                velocity = Mathf.Lerp(velocity, fresh, dt * 10f);
                lastDragPosition = position;
            }
            else if (holdingPointer is null) Coast(dt);
        }
        Refresh();
    }

    // Drags come from the interface events once the pointer moved past their threshold.

    void IUiDragHandler.OnBeginDrag(Vector2 canvasPoint)
    {
        if (!IsInitialized) return;
        dragging = true;
        StopMotion();
        lastDragPosition = position;
        SnapStatus = ListSnapStatus.None;
        BeginDragged?.Invoke(this);
    }

    void IUiDragHandler.OnDrag(Vector2 canvasPoint, Vector2 delta)
    {
        if (!dragging) return;
        var scale = CanvasScale();
        position = ClampedPosition(position - delta.X / scale);
        Refresh();
    }

    void IUiDragHandler.OnEndDrag(Vector2 canvasPoint)
    {
        if (!dragging) return;
        var dt = Engine.Clock.DeltaTime;
        if (dt > 0) velocity = Mathf.Lerp(velocity, (position - lastDragPosition) / dt, dt * 10f);
        dragging = false;
        holdingPointer = null;
        SnapStatus = ListSnapStatus.None;
        EndDragged?.Invoke(this);
    }

    /// <summary>A press inside the viewport stops a coasting list and holds it until the pointer lifts.</summary>
    private void WatchPointer()
    {
        foreach (var ev in Engine.Input.PointerEvents)
        {
            if (ev.Pointers.Count == 0) continue;
            var p = ev.Pointers[0];
            if (ev.Phase == PointerPhase.Pressed && holdingPointer is null && PressIsInside(p.Position))
            {
                holdingPointer = p.Id;
                velocity = 0;
                snapVelocity = 0;
            }
            else if (ev.Phase == PointerPhase.Released && p.Id == holdingPointer) holdingPointer = null;
        }
    }

    private bool PressIsInside(Vector2 screen)
    {
        var rect = GetComponent<UiRect>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return rect != null && canvas != null && rect.ContainsCanvasPoint(canvas.ScreenToCanvas(screen));
    }

    private void Coast(float dt)
    {
        if (SnapStatus == ListSnapStatus.Moving || (SnapEnabled && SnapStatus == ListSnapStatus.Finished))
        {
            MoveToSnapTarget(dt);
            return;
        }
        var carried = velocity;
        if (velocity != 0)
        {
            var wanted = position + velocity * dt;
            position = ClampedPosition(wanted);
            if (position != wanted) velocity = 0; // stopped at an end
            velocity *= MathF.Pow(settings.DecelerationRate, dt);
            carried = velocity;
            if (MathF.Abs(velocity) < (SnapEnabled ? settings.SnapVelocityThreshold : 1f)) velocity = 0;
        }
        if (velocity == 0 && SnapEnabled && SnapStatus == ListSnapStatus.None && HasItems) BeginSnap(NearestIndexAt(position), carried);
    }

    /// <summary>Starts moving to an item's snap position, keeping the speed the list had so the motion has no kink.</summary>
    private void BeginSnap(int index, float speed = 0)
    {
        snapIndex = index;
        snapTarget = SnapPositionOf(index);
        snapVelocity = speed;
        SnapStatus = ListSnapStatus.Moving;
    }

    private void MoveToSnapTarget(float dt)
    {
        if (SnapStatus == ListSnapStatus.Finished && position == snapTarget) return;
        position = SmoothDamp(position, snapTarget, ref snapVelocity, settings.SnapSmoothTime, dt);
        var left = MathF.Abs(snapTarget - position);
        if (left < 0.05f)
        {
            position = snapTarget;
            snapVelocity = 0;
        }
        if (SnapStatus == ListSnapStatus.Moving && left < settings.SnapFinishThreshold)
        {
            SnapStatus = ListSnapStatus.Finished;
            Refresh();
            if (GetShownItemByItemIndex(snapIndex) is { } item) SnapFinished?.Invoke(this, item);
        }
    }

    /// <summary>The critically damped follow of game programming practice: no overshoot, smooth arrival.</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            speed = 0;
        }
        return output;
    }

    private void StopMotion()
    {
        velocity = 0;
        snapVelocity = 0;
    }

    private bool HasItems => IsEndless || ItemTotalCount > 0;

    private float ResolvedItemSize
    {
        get
        {
            if (ItemSize > 0) return ItemSize;
            var r = ItemTemplates.Count > 0 ? ItemTemplates[0].GetComponent<UiRect>() : null;
            return r is { SizeDelta.X: > 0 } ? r.SizeDelta.X : 100f;
        }
    }

    /// <summary>The viewport's width in list units.</summary>
    public float ViewportLength
    {
        get
        {
            var r = GetComponent<UiRect>();
            if (r is null) return 0;
            if (r.AnchorMin.X == r.AnchorMax.X) return r.SizeDelta.X;
            if (r.Size.X <= 0) GameObject.GetComponentInParent<Canvas>()?.Layout();
            return r.Size.X;
        }
    }

    private float ResetPosition => ResetAtSnapPoint && SnapEnabled ? SnapPositionOf(0) : 0f;

    private float ItemSnapX(int index) => index * ItemStride - position + ItemSnapPivot * ResolvedItemSize;

    /// <summary>The position at which item <paramref name="index"/> stands on the snap point.</summary>
    private float SnapPositionOf(int index) => index * ItemStride + ItemSnapPivot * ResolvedItemSize - ViewportSnapPivot * ViewportLength;

    private int NearestIndexAt(float pos)
    {
        var stride = ItemStride;
        if (stride <= 0) return 0;
        var exact = (pos + ViewportSnapPivot * ViewportLength - ItemSnapPivot * ResolvedItemSize) / stride;
        var i = (int)Math.Clamp(Math.Floor(exact + 0.5), int.MinValue / 2, int.MaxValue / 2);
        return IsEndless ? i : Math.Clamp(i, 0, Math.Max(0, ItemTotalCount - 1));
    }

    private void ClampPosition() => position = ClampedPosition(position);

    private float ClampedPosition(float pos)
    {
        if (IsEndless) return pos;
        if (ItemTotalCount <= 0) return ResetPosition;
        float min, max;
        if (SnapEnabled)
        {
            min = SnapPositionOf(0);
            max = SnapPositionOf(ItemTotalCount - 1);
        }
        else
        {
            min = 0;
            max = MathF.Max(0, ItemTotalCount * ItemStride - ItemSpacing - ViewportLength);
        }
        return Math.Clamp(pos, min, Math.Max(min, max));
    }

    private float CanvasScale()
    {
        var m = GetComponent<UiRect>()?.LocalToCanvas ?? Matrix3x2.Identity;
        var s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        return s > 1e-4f ? s : 1f;
    }

    private void EnsureContent()
    {
        if (Content != null || GameObject.IsTemplate) return;
        var go = new GameObject("Content", Transform);
        Content = go.AddComponent<UiRect>().Fill();
    }

    private void RecycleAll()
    {
        foreach (var item in shown.ToArray()) Recycle(item);
        shown.Clear();
    }

    private void Recycle(ListItem item)
    {
        shown.Remove(item);
        if (item.IsDestroyed || item.GameObject.IsDestroyed) return;
        item.GameObject.SetActive(false);
        if (!pools.TryGetValue(item.TemplateName, out var pool)) pools[item.TemplateName] = pool = new Stack<ListItem>();
        pool.Push(item);
    }

    /// <summary>Shows the items that the viewport (and its overscan) covers, reusing what scrolled out, and places them.</summary>
    private void Refresh()
    {
        if (!IsInitialized || refreshing) return;
        refreshing = true;
        try
        {
            var (first, last) = VisibleRange();
            foreach (var item in shown.ToArray())
                if (item.IsDestroyed || item.GameObject.IsDestroyed || item.ItemIndex < first || item.ItemIndex > last)
                    Recycle(item);
            for (long i = first; i <= last && IsInitialized; i++)
            {
                var index = (int)i;
                if (shown.Exists(s => s.ItemIndex == index)) continue;
                var item = onGetItemByIndex?.Invoke(this, index);
                if (item is null || !IsInitialized) continue;
                item.ItemIndex = index;
                item.ParentListView = this;
                if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
                var at = shown.FindIndex(s => s.ItemIndex > index);
                shown.Insert(at < 0 ? shown.Count : at, item);
            }
            foreach (var item in shown) Place(item);
        }
        finally
        {
            refreshing = false;
        }
    }

    private (long first, long last) VisibleRange()
    {
        if (!HasItems) return (0, -1);
        var stride = ItemStride;
        var size = ResolvedItemSize;
        if (stride <= 0) return (0, -1);
        long first = (long)Math.Floor((position - Overscan - size) / stride) + 1;
        long last = (long)Math.Ceiling((position + ViewportLength + Overscan) / stride) - 1;
        if (!IsEndless)
        {
            first = Math.Max(first, 0);
            last = Math.Min(last, ItemTotalCount - 1);
        }
        return (first, last);
    }

    private void Place(ListItem item)
    {
        var rect = item.Rect;
        if (rect is null) return;
        var size = ResolvedItemSize;
        rect.AnchorMin = rect.AnchorMin with { X = 0 };
        rect.AnchorMax = rect.AnchorMax with { X = 0 };
        rect.SizeDelta = rect.SizeDelta with { X = size };
        var lead = item.ItemIndex * ItemStride - position;
        var t = item.Transform;
        t.LocalPosition = t.LocalPosition with { X = lead + rect.Pivot.X * size };
    }
}
