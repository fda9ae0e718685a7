using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The endless carousel of menu cells on the list page. It fills a recycling list view from a
/// <see cref="MenuData"/>, wrapping indices around the list; after everything else each frame, cells
/// shrink and sink with their distance from the snap point. The snapped cell plays and says its name.
/// </summary>
public sealed class MenuScroll : Component
{
    public RecyclingListView? mListView;
    public float snapFinn = 20f;
    public UiButton? previousButton;
    public UiButton? nextButton;
    public MenuData? menuData;
    public bool initialized;
    public float yPosOffsetCoefficient = 6f;
    public int scaleOffsetCoefficient = 420;

    public const float LargestScale = 0.5f;
    public const float SmallestScale = 0.24f;

    /// <summary>
    /// Until then a cell's request for its play scene is on its way and further taps are ignored. Bounded in
    /// time, so a scene that never comes (not built) leaves the cells working once the fade has lifted.
    /// </summary>
    internal double sceneRequestedUntil = double.NegativeInfinity;

    /// <summary>The fade's cover, hold and uncover.</summary>
    public const float SceneChangeSeconds = 3.4f;

    private bool handlersAdded;

    // Until then the carousel is still flying in: the second tap of the double tap that opened the list
    // would land on a cell on its way and open an item the child never chose.
    private double settledAt = double.NegativeInfinity;

    /// <summary>The carousel has come to rest after its page opened; cells take taps from then on.</summary>
    internal bool Settled => Engine.Clock.Time >= settledAt;

    public void InitializeMenu(MenuData menuData)
    {
        var popIn = mListView?.GetComponent<PopIn>();
        settledAt = Engine.Clock.Time + (popIn is null ? 0 : popIn.delay + popIn.duration);
        if (initialized) ResetMenu();
        this.menuData = menuData;
        if (mListView is null) return;
        var settings = ListViewSettings.Default;
        settings.SnapFinishThreshold = snapFinn;
        mListView.Initialize(-1, OnGetItemByIndex, settings);
        initialized = true;
        if (!handlersAdded)
        {
            mListView.BeginDragged += OnBeginDrag;
            mListView.SnapFinished += OnSnapFinished;
            handlersAdded = true;
        }
        if (previousButton != null)
        {
            previousButton.OnClick.RemoveAllListeners();
            previousButton.OnClick.AddListener(() => JumpToCell(-1));
        }
        if (nextButton != null)
        {
            nextButton.OnClick.RemoveAllListeners();
            nextButton.OnClick.AddListener(() => JumpToCell(1));
        }
    }

    public void ResetMenu()
    {
        if (mListView is null) return;
        mListView.SetListItemCount(0, resetPosition: true);
        mListView.FullReset();
        mListView.ResetListView(resetPosition: true);
        mListView.ClearSnapData();
    }

    /// <summary>Moves by <paramref name="i"/> cells; the snapped cell is the third from the viewport's leading edge.</summary>
    public void JumpToCell(int i)
    {
        if (mListView is null || !mListView.IsInitialized) return;
        mListView.MovePanelToItemIndex(mListView.CurSnapNearestItemIndex + i - 2, 0, animated: true);
    }

    /// <summary>
    /// Jumps so that the item stands at the snap point, when the list holds it; with <paramref name="popStar"/>
    /// its star grows in once the carousel has come to rest, so the child sees the reward given.
    /// </summary>
    public void CentreOn(FruitType type, bool popStar)
    {
        var list = menuData?.cellDataList;
        var index = -1;
        for (var i = 0; list != null && i < list.Count && index < 0; i++)
            if (list[i] is { } c && PlayedItems.ItemOf(c.sceneName) == type) index = i;
        if (index < 0 || mListView is null || !mListView.IsInitialized) return;
        mListView.MovePanelToItemIndex(index - 2, 0);
        if (!popStar) return;
        StopCoroutine(poppingStar);
        poppingStar = StartCoroutine(PopStar(index));
    }

    private Routine? poppingStar;

    private IEnumerator PopStar(int index)
    {
        mListView?.GetShownItemByItemIndex(index)?.GetComponent<CellMenu>()?.HideStar();
        yield return Wait.Until(() => Settled && mListView is { IsMoving: false });
        yield return Wait.Seconds(StarPopDelay);
        mListView?.GetShownItemByItemIndex(index)?.GetComponent<CellMenu>()?.PopInStar();
    }

    /// <summary>How long after the carousel has settled the won item's star pops in.</summary>
    public const float StarPopDelay = 0.3f;

    /// <summary>Folds any index into 0 … n−1 so the list wraps both ways (−1 is the last cell).</summary>
    public static int WrapIndex(int index, int n) => index >= 0 ? index % n : n + (index + 1) % n - 1;

    public ListItem? OnGetItemByIndex(RecyclingListView listView, int index)
    {
        var list = menuData?.cellDataList;
        var n = list?.Count ?? 0;
        if (n == 0) return null;
        var wrapped = WrapIndex(index, n);
        var cellData = list![wrapped];
        if (cellData is null) return null;
        var item = listView.NewListItem(CellMenu.TemplateName);
        var cell = item?.GetComponent<CellMenu>();
        if (item is null || cell is null) return null;
        if (!item.IsInitHandlerCalled) item.IsInitHandlerCalled = true;
        cell.owner = this;
        cell.SetCellData(cellData, wrapped);
        return item;
    }

    private void OnBeginDrag(RecyclingListView listView)
    {
        foreach (var item in listView.ShownItems.ToArray())
            item.GetComponent<CellMenu>()?.SetCellToIdleAnimForMenu();
    }

    private void OnSnapFinished(RecyclingListView listView, ListItem snapped) =>
        listView.GetShownItemNearestItemIndex(listView.CurSnapNearestItemIndex)?.GetComponent<CellMenu>()?.SetCellToPlayAnimForMenu();

    /// <summary>After the list view placed its items this frame: shrink and sink each cell by its distance from the snap point.</summary>
    protected override void LateUpdate()
    {
        if (mListView is null || !mListView.IsInitialized) return;
        mListView.UpdateAllShownItemSnapData();
        var count = mListView.ShownItemCount;
        for (var i = 0; i < count; i++)
        {
            var item = mListView.GetShownItemByPosition(i);
            var root = item.GetComponent<CellMenu>()?.mContentRootObj;
            if (root is null) continue;
            var d = MathF.Abs(item.DistanceWithViewPortSnapCenter);
            var s = Mathf.Clamp(1f - d / scaleOffsetCoefficient, SmallestScale, LargestScale);
            root.Transform.LocalScale = new Vector3(s, s, 1f);
            var c = yPosOffsetCoefficient == 0 ? 0.01f : yPosOffsetCoefficient;
            var y = 1f - d / c;
            var own = item.Transform.LocalPosition.Y;
            if (own < y) y = own;
            var p = root.Transform.LocalPosition;
            root.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }
}
