using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A cell of the menu carousel: the item's animated figure, and a tap area that opens the item's play
/// scene. When the carousel comes to rest on it, it plays "play3" and says the item's name.
/// </summary>
public sealed class CellMenu : Component
{
    public const string TemplateName = "CellMenu_";
    public const string IdleAnimation = "idle3";
    public const string PlayAnimation = "play3";

    /// <summary>Cells younger than this stay quiet when snapped: the carousel snaps once as soon as it is built.</summary>
    public const float QuietAge = 0.5f;

    /// <summary>How long "play3" lasts when the cell has no sound.</summary>
    public const float SilentPlaySeconds = 2f;

    /// <summary>The visual root: the carousel scales and sinks it, never the cell object itself.</summary>
    public GameObject? mContentRootObj;
    public SkeletonGraphic? skelGraph;

    /// <summary>A number label, never shown.</summary>
    public UiLabel? text;
    public UiButton? button;
    public CellData? cellData;

    /// <summary>The gold star on the figure of an item played to the end; hidden on the others.</summary>
    public GameObject? playedMark;

    /// <summary>Seconds since this object was made; never reset, also not when it is reused for another item.</summary>
    public float loadedTime;

    /// <summary>The carousel that shows the cell; it knows whether a scene change is already on its way.</summary>
    internal MenuScroll? owner;

    private Routine? playing;

    // Clock time up to which loadedTime has counted.
    private double agedTo = double.NaN;

    protected override void Update() => Age();

    // A pooled cell is inactive and misses its frames; it catches them up as soon as it is shown again.
    protected override void OnEnable()
    {
        if (!double.IsNaN(agedTo)) Age();
    }

    private void Age()
    {
        var now = Engine.Clock.Time;
        loadedTime += double.IsNaN(agedTo) ? Engine.Clock.DeltaTime : (float)(now - agedTo);
        agedTo = now;
    }

    public void SetCellData(CellData cellData, int index)
    {
        this.cellData = cellData;
        if (skelGraph != null)
        {
            skelGraph.SkeletonName = cellData.skelData;
            skelGraph.Color = cellData.skelMaterial;
            skelGraph.Initialize();
        }
        SetCellNumber(index);
        InitializeButton();
        ShowPlayedMark();
    }

    /// <summary>Whether the cell's item has been played to the end (read from the stored settings each time).</summary>
    public bool IsPlayed => cellData != null && PlayedItems.ItemOf(cellData.sceneName) is { } t && PlayedItems.IsPlayed(Engine, t);

    public void ShowPlayedMark()
    {
        if (playedMark is null) return;
        playedMark.DoKill();
        playedMark.Transform.DoKill();
        playedMark.Transform.LocalScale = Vector3.One;
        playedMark.SetActive(IsPlayed);
    }

    /// <summary>Hides the star until <see cref="PopInStar"/>: the reward is shown being given.</summary>
    public void HideStar()
    {
        if (playedMark is null) return;
        playedMark.Transform.DoKill();
        playedMark.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
    }

    /// <summary>The star grows in, then bursts with sparkles (a played item only).</summary>
    public void PopInStar()
    {
        if (playedMark is null || !IsPlayed) return;
        playedMark.SetActive(true);
        var star = playedMark.Transform;
        star.DoKill();
        star.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        star.DoScale(Vector3.One, StarGrowSeconds).SetEase(Ease.OutBack).OnComplete(() => PlayedSparkle.Play(star));
        AudioController.In(Engine)?.PlaySound(SoundType.CorrectMove);
    }

    public const float StarGrowSeconds = 0.45f;

    public void SetCellNumber(int index) => text?.GameObject.SetActive(false);

    public void InitializeButton()
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(LoadMyScene);
    }

    public void SetCellToPlayAnimForMenu()
    {
        if (loadedTime <= QuietAge) return;
        // A cell snapped again while it still plays starts over, so it goes idle after its latest name.
        StopCoroutine(playing);
        playing = StartCoroutine(PlayAndSpeak());
        if (IsPlayed && playedMark != null) PlayedSparkle.Play(playedMark.Transform);
    }

    public void SetCellToIdleAnimForMenu() => skelGraph?.AnimationState.SetAnimation(0, IdleAnimation, true);

    public void LoadMyScene()
    {
        if (cellData is null) return;
        // A second tap (a child's double tap, or another cell) while the fade runs would start a second change.
        if (owner != null)
        {
            if (!owner.Settled || Engine.Clock.Time < owner.sceneRequestedUntil) return;
            owner.sceneRequestedUntil = Engine.Clock.Time + MenuScroll.SceneChangeSeconds;
        }
        GameController.In(Engine)?.GoToCurrentScene(cellData.sceneName);
        AudioController.In(Engine)?.PlaySound(SoundType.Click);
    }

    private IEnumerator PlayAndSpeak()
    {
        var audio = cellData?.audio;
        var wait = audio != null ? audio.Length : SilentPlaySeconds;
        skelGraph?.AnimationState.SetAnimation(0, PlayAnimation, true);
        if (audio != null) AudioController.In(Engine)?.PlayOneShot(audio);
        yield return Wait.Seconds(wait);
        SetCellToIdleAnimForMenu();
        playing = null;
    }
}
