using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The basket game. The clean fruit shrinks, the backdrop slides and a basket rises to catch the fruit
/// and carries it back to its place; then fruits grow out of the ground and the child carries every one
/// of the fruit's own kind into the basket. Any other drop sends the fruit back where it was picked up.
/// </summary>
public sealed class Section_3 : Component, IBasketSection
{
    /// <summary>Written when the scene names fewer than three other kinds (pre-shaped Persian: too few fruits in the OtherFruits list).</summary>
    public const string TooFewOtherKindsError = "ﺶﺘﺴﻫ ﻢﮐ OtherFruits ﺖﺴﯿﻟ ﺭﺩ ﺩﻮﺟﻮﻣ ﯼﺎﻫ ﻩﻮﯿﻣ ﺭﺎﻤﺷ";

    public const int Reward = 4;
    public const float OpeningTime = 1f;
    public const float DropIntoBasketTime = 0.44f;
    public const float CarryBackTime = 0.8f;
    public const float SpawnInterval = 0.08f;
    public const float IntoBasketTime = 0.12f;
    public const float FlyBackTime = 0.4f;
    public const float BurstInterval = 0.4f;
    public const float HandPassTime = 1.4f;
    /// <summary>Spawned copies are this much of their template's size.</summary>
    public const float SpawnScale = 0.4f;
    /// <summary>Ground fruits sit in their hole at this drawing order, between the hole's back and lip.</summary>
    public const int GroundSortingOrder = 4;

    // Scene data.
    public bool isTutorialScene;
    public List<TutorialData_3> tutorials = new();
    /// <summary>The pointing hand of the hints; its skeleton is the hand's animation player.</summary>
    public PointingHand? hand;
    public SkeletonAnimation? handHandler => hand?.handHandler;
    public bool tutorialFinnished;
    public Sabad sabad = null!;
    public Transform sabadPosition2CatchFruit = null!;
    public Transform fruitNewPosition = null!;
    public float backgroundNewYPos;
    public List<Transform> transformsList2SpawningFruits = new();
    public Transform section3Transform = null!;
    public GameObject? confettiExplosion;
    public GameObject? linearConfetti;
    public Transform[] effectPositions = Array.Empty<Transform>();
    public Transform? topPosition4LinearPaticles;
    public AudioClip? spawninngAudio;
    public AudioClip? draggedSound;
    public AudioClip? correctDroppedSound;
    public AudioClip? incorrectDroppedSound;
    public AudioClip? winSound;
    public AudioClip? effectExplosionSound;
    public List<FruitType> OtherTypesFruitsToSpawnOnGround = new();
    /// <summary>What grows at each spawn point with its fruit (a hole in the ground); may be empty.</summary>
    public List<GameObject> spawnDecorations = new();

    // Run-time state.
    public Action? onSectionCompleted { get; set; }
    public Fruit? currentFruit;
    public GameObject? background;
    public Vector3 sabadStartPosition;
    public readonly List<Fruit> fruitsListOnGround = new();
    public bool gameStarted;
    public bool canDrag;
    public bool winned;
    public Vector2? shiftAmount;
    public GameObject? selectedFruitObject;
    public Vector3? startPosition4selectedGO;
    public bool objectIsInStartPoint = true;
    public Routine? progressingTutorial;

    // Fruits on their way home or into the basket: they cannot be caught mid-air.
    private readonly HashSet<Fruit> inFlight = new();

    private AudioController? Sound => AudioController.In(Engine);

    public void SetFruit(Fruit fruit, GameObject background)
    {
        currentFruit = fruit;
        this.background = background;
    }

    public void EnableSection(Action? onSectionComplete)
    {
        onSectionCompleted = onSectionComplete;
        if (isTutorialScene) HideTutorialTools();
        RemoveSpawnMarkers();
        if (OtherTypesFruitsToSpawnOnGround.Count < 3)
        {
            Engine.Log.Error(TooFewOtherKindsError);
            return;
        }
        if (currentFruit is null || sabad is null)
        {
            Engine.Log.Error($"Section_3 '{Name}' cannot start: {(currentFruit is null ? "no fruit was handed over" : "no basket")}.");
            return;
        }

        sabadStartPosition = sabad.Transform.Position;
        var catchAt = sabadPosition2CatchFruit.Position;
        sabad.Transform.Position = catchAt - new Vector3(0, 10, 0);
        sabad.GameObject.SetActive(true);

        var fruit = currentFruit.Transform;
        var scale = fruit.LocalScale;
        fruit.DoScale(new Vector3(scale.X / 3f, scale.Y / 3f, scale.Z), OpeningTime);
        fruit.DoMoveY(fruitNewPosition.Position.Y, OpeningTime);
        background?.Transform.DoMoveY(backgroundNewYPos, OpeningTime);
        sabad.Transform.DoMove(catchAt, OpeningTime).SetEase(Ease.OutBack).OnComplete(CatchFruit);

        Subscribe(true);
    }

    public void DisableSection()
    {
        if (sabad != null) sabad.GameObject.SetActive(false);
        RemoveSpawnMarkers();
        Subscribe(false);
    }

    private void Subscribe(bool on)
    {
        if (TouchController.In(Engine) is not { } touch) return;
        // Removing first keeps a second enable from adding the handlers twice.
        touch.onPressed -= OnPressed;
        touch.onUpdated -= OnUpdated;
        touch.onReleased -= OnReleased;
        if (!on) return;
        touch.onPressed += OnPressed;
        touch.onUpdated += OnUpdated;
        touch.onReleased += OnReleased;
    }

    private void RemoveSpawnMarkers()
    {
        foreach (var point in transformsList2SpawningFruits)
            point.GameObject.GetComponent<SpriteRenderer>()?.DestroySelf();
    }

    // The opening, after the basket has risen under the fruit.
    private void CatchFruit()
    {
        var fruit = currentFruit!.Transform;
        var place = sabad.GetNextFruitTranform();
        fruit.DoMove(place.Position, DropIntoBasketTime).SetEase(Ease.InCirc).OnComplete(() =>
        {
            fruit.SetParent(sabad.Transform);
            Squash();
            sabad.Transform.DoMove(sabadStartPosition, CarryBackTime).SetEase(Ease.InOutBack)
                .OnComplete(() => StartCoroutine(SpawnOtherFruits()));
        });
    }

    /// <summary>
    /// The kinds to grow, before shuffling: the chosen kind four times, then runs of two or three of each
    /// other kind in turn until there is one more entry than spawn points (the shuffle leaves one out).
    /// </summary>
    public static List<FruitType> KindList(RandomSource random, FruitType chosen, IReadOnlyList<FruitType> others, int spawnPoints)
    {
        var kinds = new List<FruitType>();
        var own = random.Range(4, 5);
        for (var i = 0; i < own; i++) kinds.Add(chosen);
        if (others.Count == 0) return kinds;
        var index = 0;
        while (kinds.Count <= spawnPoints)
        {
            var added = 0;
            while (kinds.Count <= spawnPoints && added < random.Range(2, 4))
            {
                kinds.Add(others[index]);
                added++;
            }
            index = (index + 1) % others.Count;
        }
        return kinds;
    }

    public IEnumerator SpawnOtherFruits()
    {
        var points = transformsList2SpawningFruits;
        var kinds = KindList(Engine.Random, currentFruit!.fruitType, OtherTypesFruitsToSpawnOnGround, points.Count);
        var templates = MyUtilities.MixMe(Engine.Random, MyUtilities.GetFruitsViaTypes(Engine, kinds));
        Sound?.PlaySound(spawninngAudio, 1);
        for (var i = 0; i < points.Count && i < templates.Count; i++)
        {
            var point = points[i];
            if (i < spawnDecorations.Count) PopIn(spawnDecorations[i]);
            var go = Instantiate(templates[i].GameObject, point.Position, 0f, section3Transform);
            go.Transform.LocalScale *= SpawnScale;
            var fruit = go.GetComponent<Fruit>()!;
            fruitsListOnGround.Add(fruit);
            fruit.InitializeFruit();
            fruit.PlayGrowAnimation();
            // Alive on the ground once grown.
            fruit.skelAnim.AnimationState.AddAnimation(0, FruitAnimType.Idle_1.AnimationName(), true);
            if (isTutorialScene && i < tutorials.Count) tutorials[i].Init(point, fruit);
            yield return Wait.Seconds(SpawnInterval);
        }
        yield return Wait.Seconds(points.Count * SpawnInterval);
        gameStarted = true;
        if (isTutorialScene) CheckTutorial();
    }

    private static void PopIn(GameObject decoration)
    {
        var t = decoration.Transform;
        var full = t.LocalScale;
        t.LocalScale = new Vector3(0.05f * full.X, 0.05f * full.Y, full.Z);
        decoration.SetActive(true);
        t.DoScale(full, 0.35f).SetEase(Ease.OutBack);
    }

    public void OnPressed(Vector2 position)
    {
        if (winned || !gameStarted) return;
        // One fruit at a time: a second finger must not leave the first fruit hanging in the air.
        if (selectedFruitObject != null) return;
        canDrag = true;
        var hit = TouchHits.PointPick(Engine, position, Fruit.LayerName, TouchHits.BlockTouch);
        if (hit is null || TouchHits.IsOverlay(hit)) return;
        if (hit.GameObject.GetComponent<Fruit>() is not { } fruit || inFlight.Contains(fruit)) return;

        selectedFruitObject = hit.GameObject;
        startPosition4selectedGO = selectedFruitObject.Transform.Position;
        fruit.SetDragOptions();
        var p = selectedFruitObject.Transform.Position;
        shiftAmount = new Vector2(p.X, p.Y) - MyUtilities.GetWorldPosition(Engine, position);
        Sound?.PlayLoopSound(draggedSound);
        objectIsInStartPoint = false;
    }

    public void OnUpdated(Vector2 position)
    {
        if (!gameStarted || !canDrag || selectedFruitObject is null) return;
        var p = MyUtilities.GetWorldPosition(Engine, position) + (shiftAmount ?? Vector2.Zero);
        selectedFruitObject.Transform.Position = new Vector3(KeepInView(selectedFruitObject, p), 0f);
    }

    /// <summary>The fruit's position moved just enough that its whole body stays on screen.</summary>
    private static Vector2 KeepInView(GameObject fruit, Vector2 position)
    {
        if (Camera.MainIn(fruit.Transform.Engine) is not { } cam) return position;
        var view = cam.WorldBounds;
        var scale = fruit.Transform.LossyScale;
        var body = fruit.GetComponent<CircleCollider2D>();
        var offset = body is null ? Vector2.Zero : body.Offset * new Vector2(scale.X, scale.Y);
        var r = body is null ? 0f : body.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var centre = position + offset;
        var x = Math.Clamp(centre.X, view.X + r, MathF.Max(view.X + r, view.XMax - r));
        var y = Math.Clamp(centre.Y, view.Y + r, MathF.Max(view.Y + r, view.YMax - r));
        return new Vector2(x, y) - offset;
    }

    public void OnReleased(Vector2 position)
    {
        if (!gameStarted) return;
        var world = MyUtilities.GetWorldPosition(Engine, position);
        var hit = TouchHits.PointPickWorld(Engine, world, Sabad.LayerName, TouchHits.BlockTouch);
        if (selectedFruitObject != null && selectedFruitObject.GetComponent<Fruit>() is { } fruit)
        {
            // A drop on an overlay counts as a drop beside the basket: the fruit must not stay hanging.
            var onBasket = hit != null && !TouchHits.IsOverlay(hit);
            if (onBasket && fruit.fruitType == currentFruit!.fruitType) IntoBasket(fruit, world);
            else FlyBack(fruit, world, shakeHead: onBasket);
        }
        if (isTutorialScene) CheckTutorial();
        canDrag = false;
        shiftAmount = null;
        selectedFruitObject = null;
        startPosition4selectedGO = null;
    }

    private void IntoBasket(Fruit fruit, Vector2 dropPoint)
    {
        var place = sabad.GetNextFruitTranform();
        inFlight.Add(fruit);
        fruit.Transform.DoMove(place.Position, IntoBasketTime).OnComplete(() =>
        {
            fruit.Transform.SetParent(sabad.Transform);
            fruit.SetReleaseOptions();
            fruit.isLocated = true;
            var body = fruit.GetComponent<CircleCollider2D>();
            if (body != null) body.Enabled = false;
            inFlight.Remove(fruit);
            objectIsInStartPoint = true;
            Squash();
        });
        fruitsListOnGround.Remove(fruit);
        Sound?.PlayOneShot(correctDroppedSound, new Vector3(dropPoint, 0));
        CheckList();
        Sound?.StopLoopSound();
    }

    /// <param name="shakeHead">A fruit of another kind offered to the basket says no once it is home.</param>
    private void FlyBack(Fruit fruit, Vector2 dropPoint, bool shakeHead)
    {
        var home = startPosition4selectedGO ?? fruit.Transform.Position;
        inFlight.Add(fruit);
        fruit.Transform.DoMove(home, FlyBackTime).OnComplete(() =>
        {
            inFlight.Remove(fruit);
            objectIsInStartPoint = true;
            // Back in its hole, behind the hole's lip again.
            if (fruitsListOnGround.Contains(fruit) && fruit.meshRenderer != null) fruit.meshRenderer.SortingOrder = GroundSortingOrder;
            if (shakeHead && fruit.skelAnim.AnimationState.HasAnimation("touch-f")) fruit.skelAnim.AnimationState.SetAnimation(0, "touch-f", false);
        });
        fruit.SetReleaseOptions();
        Sound?.PlayOneShot(incorrectDroppedSound, new Vector3(dropPoint, 0));
        Sound?.StopLoopSound();
    }

    /// <summary>The basket gives a little as a fruit lands in it.</summary>
    private void Squash()
    {
        foreach (var child in sabad.Transform.Children)
            if (child.GameObject.GetComponent<Fruit>() is null && child.GameObject.GetComponent<SkeletonAnimation>() is { } layer
                && layer.AnimationState.HasAnimation("play"))
                layer.AnimationState.SetAnimation(0, "play", false);
    }

    /// <summary>Won once no fruit of the chosen kind is left on the ground; others may stay.</summary>
    public void CheckList()
    {
        if (!gameStarted || winned) return;
        if (fruitsListOnGround.Any(f => f.fruitType == currentFruit!.fruitType)) return;
        winned = true;
        win(() => onSectionCompleted?.Invoke());
        Coins.Award(Engine, Reward);
        Cheer();
    }

    /// <summary>The fruits in the basket jump for joy with the child.</summary>
    private void Cheer()
    {
        foreach (var child in sabad.Transform.Children)
            if (child.GameObject.GetComponent<Fruit>() is { } f && f.skelAnim.AnimationState.HasAnimation("touch-t"))
                f.skelAnim.AnimationState.SetAnimation(0, "touch-t", false);
    }

    public void win(Action? onPlayEffectComplete) => StartCoroutine(Win_Co(onPlayEffectComplete));

    public IEnumerator Win_Co(Action? onPlayEffectComplete)
    {
        if (linearConfetti != null && topPosition4LinearPaticles != null)
            Play(Instantiate(linearConfetti, topPosition4LinearPaticles.Position, 0f, topPosition4LinearPaticles.Parent));
        Sound?.PlaySound(winSound, 0);
        var remaining = winSound?.Length ?? 2f;
        foreach (var at in effectPositions)
        {
            if (confettiExplosion != null) Play(Instantiate(confettiExplosion, at.Position, 0f, at.Parent));
            Sound?.PlayOneShot(effectExplosionSound, at.Position);
            yield return Wait.Seconds(BurstInterval);
            remaining -= BurstInterval;
        }
        if (remaining > 0) yield return Wait.Seconds(remaining);
        onPlayEffectComplete?.Invoke();
    }

    private static void Play(GameObject effect) => effect.GetComponent<ParticleSystem>()?.Play(withChildren: true);

    public void CheckTutorial() => StartCoroutine(CheckTutorial_Co());

    public IEnumerator CheckTutorial_Co()
    {
        yield return Wait.Until(() => objectIsInStartPoint);
        var next = tutorials.FirstOrDefault(t => t.fruit is { isLocated: false } f && f.fruitType == currentFruit!.fruitType);
        if (next is null)
        {
            tutorialFinnished = true;
            yield break;
        }
        if (progressingTutorial != null) StopCoroutine(progressingTutorial);
        progressingTutorial = StartCoroutine(ShowIndicatorAnimation(next));
    }

    public IEnumerator ShowIndicatorAnimation(TutorialData_3 tutorial)
    {
        var block = tutorial.blockScreen;
        if (hand is null || block?.blockScreen is null || block.startPoint is null) yield break;
        try
        {
            block.blockScreen.SetActive(true);
            var from = block.startPoint.Position;
            var to = block.endPoint?.Position ?? from;
            hand.ShowDrag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), HandPassTime);
            yield return Wait.Until(() => selectedFruitObject != null);
        }
        finally
        {
            // Also when a newer hint stops this one: no overlay or hand is left behind.
            hand.Hide();
            block.blockScreen.SetActive(false);
        }
        yield return Wait.Seconds(0.1f);
    }

    public void HideTutorialTools()
    {
        foreach (var t in tutorials)
            t.blockScreen?.blockScreen?.SetActive(false);
        hand?.Hide();
    }

    public void WaitAndDo(Action? action, float delay) => StartCoroutine(WaitAndDo_Co(action, delay));

    private static IEnumerator WaitAndDo_Co(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }
}
