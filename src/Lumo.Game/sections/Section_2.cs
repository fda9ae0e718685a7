using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The washing game: the child scrubs the dirty fruit with the sponge until it is foamy (more than 12
/// blobs), then rinses the foam away with the shower, one blob per pointer move under the spray. When the
/// last blob is gone the fruit turns clean, the tools sink away and the section reports its win.
/// </summary>
public sealed partial class Section_2 : Component, IWashingSection
{
    public enum GrabbedObject { DoosheAb = 0, Skach = 1, None = 2 }

    /// <summary>The shower can be picked up once the list holds this many blobs.</summary>
    public const int BlobsForShower = 13;
    /// <summary>A release of the sponge with this many blobs already points the tutorial at the shower.</summary>
    public const int BlobsForShowerHint = 12;
    /// <summary>A stroke makes its next blob only once the pointer is further than this from the last one.</summary>
    public const float BlobSpacing = 0.05f;
    public const float FoamSearchRadius = 0.6f;
    /// <summary>How far round the finger holding the shower foam is rinsed as well.</summary>
    public const float FingerRinseRadius = 0.35f;
    public const float RiseTime = 0.5f;
    public const float ShowerDelay = 0.2f;
    public const float SinkDistance = 10f;
    public const float ReturnTime = 0.4f;
    public const float WinDelay = 0.6f;
    public const float ClosingWait = 2f;
    public const float AfterSinkWait = 0.6f;
    public const float ShakeTime = 0.6f;
    public const float HandPassTime = 1.4f;
    public const int Reward = 3;

    // Set in the scene.
    public bool isTutorialScene;
    public List<TutorialData_2> tutorials = new();
    /// <summary>The pointing hand of the hints; its skeleton is <see cref="handHandler"/>.</summary>
    public PointingHand? hand;
    public bool tutorialFinnished;
    public SkeletonAnimation? handHandler => hand?.handHandler;
    public Transform kafListTransform = null!;
    public Kaf kafTemplate = null!;
    public GameObject doosheabGO = null!;
    public GameObject skachGO = null!;
    public AudioClip? badChoiceAudio;
    public AudioClip? kafSpawnSound;
    public AudioClip? doosheAbSound;
    public AudioClip? winSound;
    /// <summary>Where the fruit's body is drawn: the sponge foams only there, not in the air its collider takes in.</summary>
    public ScrubArea? scrubArea;
    /// <summary>The fruit's mud, fading under the foam and gone where it is rinsed.</summary>
    public MudWash? mud;
    /// <summary>The drawn radius of one blob, in world units: how much mud it covers.</summary>
    public float foamRadius;

    // Run-time state.
    public Action? onSectionCompleted { get; set; }
    public Fruit? dirtyFruit { get; set; }
    public bool canDrag;
    public bool winned;
    public readonly List<Kaf> kafHaList = new();
    public bool canDragDoosheAb;
    public GrabbedObject grabbedObject = GrabbedObject.None;
    public GameObject? grabbedToolObject;
    public Vector3? grabbedGOPosition;
    public Vector2? shiftAmount;
    public Transform? dooshabRayPointTransform;
    public AudioSource? doosheAbAudioSource;
    public Vector2 endPosition;
    public bool objectIsInStartPoint = true;
    public Routine? progressingTutorial;

    // Where each tool rests: its home, whatever happens to it on the way back.
    private readonly Dictionary<GameObject, Vector3> homes = new();
    private Tween? returning;
    private Vector2 lastInside;
    private bool subscribed;

    public void EnableSection(Action? onSectionComplete) => StartCoroutine(EnableSection_Co(onSectionComplete));

    private IEnumerator EnableSection_Co(Action? onSectionComplete)
    {
        objectIsInStartPoint = false;
        onSectionCompleted = onSectionComplete;

        var sponge = skachGO.Transform;
        var shower = doosheabGO.Transform;
        homes[skachGO] = sponge.Position;
        homes[doosheabGO] = shower.Position;
        var spongeRest = sponge.Position.Y;
        var showerRest = shower.Position.Y;
        sponge.Position -= new Vector3(0, SinkDistance, 0);
        shower.Position -= new Vector3(0, SinkDistance, 0);
        sponge.DoMoveY(spongeRest, RiseTime).SetEase("out-back");
        shower.DoMoveY(showerRest, RiseTime).SetEase("out-back").SetDelay(ShowerDelay).OnComplete(() => objectIsInStartPoint = true);
        if (isTutorialScene) HideTutorialTools();

        yield return Wait.Until(() => objectIsInStartPoint);

        // The fruit came from its dirtying with its last pose held; it breathes while it is washed.
        if (dirtyFruit?.skelAnim.AnimationState.GetCurrent(0) is not { Loop: true })
            dirtyFruit?.PlayAnim(FruitAnimType.Idle_1, true, null);
        if (isTutorialScene) StartCoroutine(SetTutorial(0));
        Subscribe();
    }

    public void DisableSection()
    {
        if (TouchController.In(Engine) is not { } touch) return;
        touch.onPressed -= OnPressed;
        touch.onUpdated -= OnUpdated;
        touch.onReleased -= OnReleased;
        subscribed = false;
    }

    private void Subscribe()
    {
        if (subscribed || TouchController.In(Engine) is not { } touch) return;
        touch.onPressed += OnPressed;
        touch.onUpdated += OnUpdated;
        touch.onReleased += OnReleased;
        subscribed = true;
    }

    public void SeDirtytFruitObject(Fruit fruit) => dirtyFruit = fruit;

    public void OnPressed(Vector2 position)
    {
        if (winned) return;
        canDrag = true;
        lastInside = position;
        // A second finger must not take the other tool and strand the first one away from home.
        if (grabbedObject != GrabbedObject.None) return;

        var world = MyUtilities.GetWorldPosition(Engine, position);
        var hit = TouchHits.PointPickWorld(Engine, world, DoosheAb.LayerName, Skach.LayerName, TouchHits.BlockTouch);
        if (hit is null) return;
        if (isTutorialScene && TouchHits.IsOverlay(hit)) return;

        var found = hit.GameObject;
        var held = false;
        switch (found.Tag)
        {
            case ShowerTag when canDragDoosheAb:
                Hold(GrabbedObject.DoosheAb, found);
                var shower = found.GetComponent<DoosheAb>()!;
                dooshabRayPointTransform = shower.rayPointPosition;
                shower.StartDrag();
                doosheAbAudioSource = AudioController.In(Engine)?.PlaySound(doosheAbSound, true);
                held = true;
                break;
            case ShowerTag:
                PlayBadChoiceAnim(found.Transform);
                AudioController.In(Engine)?.PlaySound(badChoiceAudio, 0);
                // The tutorial may have pointed at the shower one blob early: lead back to the sponge.
                if (isTutorialScene && !tutorialFinnished) StartCoroutine(SetTutorial(0));
                break;
            case SpongeTag:
                Hold(GrabbedObject.Skach, found);
                found.GetComponent<Skach>()!.StartDrag();
                held = true;
                break;
        }

        objectIsInStartPoint = false;
        var p = found.Transform.Position;
        shiftAmount = new Vector2(p.X, p.Y) - world;
        // A shaken tool never leaves home: it counts as back once its shake has ended.
        if (!held) Tweens.DelayedCall(ShakeTime, () =>
        {
            if (grabbedObject == GrabbedObject.None && returning is not { IsDone: false }) objectIsInStartPoint = true;
        }, this);
    }

    private void Hold(GrabbedObject what, GameObject tool)
    {
        // Taken again on its way home: it stops there and keeps its real home.
        tool.Transform.DoKill();
        grabbedObject = what;
        grabbedToolObject = tool;
        grabbedGOPosition = homes.TryGetValue(tool, out var home) ? home : tool.Transform.Position;
    }

    public void OnUpdated(Vector2 position)
    {
        if (!InsideScreen(position))
        {
            // A finger that left the window lets go where it last was; nothing stays stuck to it.
            if (canDrag) OnReleased(lastInside);
            return;
        }
        lastInside = position;
        if (!canDrag || grabbedToolObject is null) return;

        var world = MyUtilities.GetWorldPosition(Engine, position);
        grabbedToolObject.Transform.Position = new Vector3(world + (shiftAmount ?? Vector2.Zero), 0);
        if (winned) return;

        if (grabbedObject == GrabbedObject.Skach)
        {
            // Foam first: a point already foamy makes nothing, so blobs do not pile up.
            if (TouchHits.PointPickWorld(Engine, world, Kaf.LayerName) != null) return;
            var hit = TouchHits.PointPickWorld(Engine, world, Fruit.LayerName);
            if (hit is null || hit.GameObject.Tag != Fruit.TagName) return;
            if (scrubArea != null && hit.GetComponent<Fruit>() is { } fruit && !scrubArea.Contains(fruit, world)) return;
            if (Vector2.Distance(world, endPosition) <= BlobSpacing) return;
            endPosition = world;
            SpawnKaf(new Vector3(world, 0));
        }
        else if (grabbedObject == GrabbedObject.DoosheAb && dooshabRayPointTransform is { } spray)
        {
            var at = spray.Position;
            // Under the drawn water, and under the finger too: a child rinses where they touch as well.
            Rinse(TouchHits.CirclePickWorld(Engine, new Vector2(at.X, at.Y), FoamSearchRadius, Kaf.LayerName));
            Rinse(TouchHits.CirclePickWorld(Engine, world, FingerRinseRadius, Kaf.LayerName));
        }
    }

    private void Rinse(Collider2D? hit)
    {
        if (winned || hit?.GetComponent<Kaf>() is not { } blob) return;
        mud?.Rinse(FoamCentre(blob), foamRadius);
        blob.DestroyKaf();
        kafHaList.Remove(blob);
        CheckKafHaList();
    }

    private static Vector2 FoamCentre(Kaf blob)
    {
        var c = blob.Transform.TransformPoint(new Vector3(blob.circleCollider.Offset, 0));
        return new Vector2(c.X, c.Y);
    }

    private bool InsideScreen(Vector2 p) =>
        p.X >= 0 && p.Y >= 0 && p.X <= Engine.Screen.Width && p.Y <= Engine.Screen.Height;

    public void SpawnKaf(Vector3 position)
    {
        var go = Instantiate(kafTemplate.GameObject, position with { Z = position.Z - 2 }, 0f, kafListTransform);
        var blob = go.GetComponent<Kaf>()!;
        blob.PlayStart();
        mud?.Foam(FoamCentre(blob), foamRadius);
        kafHaList.Add(blob);
        if (kafHaList.Count % 2 == 0) AudioController.In(Engine)?.PlayOneShot(kafSpawnSound, position);
        if (kafHaList.Count >= BlobsForShower) canDragDoosheAb = true;
    }

    /// <summary>The shower refuses: a shake to the right that comes back to where it started.</summary>
    public void PlayBadChoiceAnim(Transform node)
    {
        // A shake on a shake would start from a displaced spot and leave the shower there.
        node.DoKill(complete: true);
        node.DoPunchPosition(new Vector3(1.4f, 0, 0), ShakeTime, 10, 0.6f);
    }

    public void OnReleased(Vector2 position)
    {
        canDrag = false;
        ReleaseGrabbedObject(null);
    }

    public void ReleaseGrabbedObject(Action? onMoveComplete)
    {
        if (grabbedToolObject is not { } tool || grabbedObject == GrabbedObject.None) return;
        var home = grabbedGOPosition ?? tool.Transform.Position;
        returning = tool.Transform.DoMove(home, ReturnTime).OnComplete(() =>
        {
            onMoveComplete?.Invoke();
            objectIsInStartPoint = true;
        });
        tool.GetComponent<AnimObjects>()?.SetReleaseOptions();

        if (grabbedObject == GrabbedObject.DoosheAb)
        {
            dooshabRayPointTransform = null;
            if (doosheAbAudioSource != null)
            {
                doosheAbAudioSource.Stop();
                Destroy(doosheAbAudioSource.GameObject);
                doosheAbAudioSource = null;
            }
            if (isTutorialScene && !tutorialFinnished && kafHaList.Count >= 1) StartCoroutine(SetTutorial(1));
        }
        else if (grabbedObject == GrabbedObject.Skach && isTutorialScene && !tutorialFinnished)
        {
            StartCoroutine(SetTutorial(kafHaList.Count >= BlobsForShowerHint ? 1 : 0));
        }

        grabbedToolObject = null;
        grabbedObject = GrabbedObject.None;
        grabbedGOPosition = null;
    }

    public void CheckKafHaList()
    {
        if (winned || kafHaList.Count > 0) return;
        winned = true;
        ReleaseGrabbedObject(null);
        WaitAndDo(() =>
        {
            dirtyFruit?.ChangeDirty2Clean();
            // Clean and happy: it goes on breathing until the next game takes it.
            dirtyFruit?.skelAnim.AnimationState.AddAnimation(0, FruitAnimType.Idle_1.AnimationName(), true);
            AudioController.In(Engine)?.PlaySound(winSound, 0);
            StartCoroutine(WinTheSection());
        }, WinDelay);
    }

    public void WaitAndDo(Action? action, float delay) => StartCoroutine(WaitAndDo_Co(action, delay));

    private static IEnumerator WaitAndDo_Co(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    public IEnumerator WinTheSection()
    {
        yield return Wait.Seconds(ClosingWait);
        HideTools();
        yield return Wait.Seconds(AfterSinkWait);
        onSectionCompleted?.Invoke();
        Coins.Award(Engine, Reward);
    }

    public void HideTools()
    {
        var sponge = skachGO.Transform;
        var shower = doosheabGO.Transform;
        sponge.DoMoveY(sponge.Position.Y - SinkDistance, RiseTime).SetEase("in-back");
        shower.DoMoveY(shower.Position.Y - SinkDistance, RiseTime).SetEase("in-back").SetDelay(ShowerDelay);
    }

    // Hints (tutorial scene only).

    public IEnumerator SetTutorial(int tutIndex)
    {
        if (!objectIsInStartPoint) yield return Wait.Until(() => objectIsInStartPoint);
        if (tutIndex < 0 || tutIndex >= tutorials.Count) yield break;
        StopHint();
        progressingTutorial = StartCoroutine(ShowIndicatorAnimation(tutorials[tutIndex]));
    }

    private void StopHint()
    {
        if (progressingTutorial is { IsDone: false } running) StopCoroutine(running);
        progressingTutorial = null;
        hand?.Hide();
    }

    private bool ToolHeld => grabbedToolObject != null && grabbedObject is GrabbedObject.DoosheAb or GrabbedObject.Skach;

    public IEnumerator ShowIndicatorAnimation(TutorialData_2 tutorial)
    {
        var screen = tutorial.blockScreen;
        // A hint stopped half-way leaves its overlay up; only this one may shield the screen now.
        HideTutorialTools();
        screen.blockScreen.SetActive(true);
        var start = screen.startPoint.Position;
        var end = screen.endPoint?.Position ?? start;
        hand?.ShowDrag(new Vector2(start.X, start.Y), new Vector2(end.X, end.Y), HandPassTime);

        yield return Wait.Until(() => ToolHeld);

        hand?.Hide();
        screen.blockScreen.SetActive(false);
        yield return Wait.Seconds(0.1f);
    }

    public void HideTutorialTools()
    {
        foreach (var t in tutorials) t.blockScreen.blockScreen.SetActive(false);
        hand?.Hide();
    }
}
