using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The catching game: the scene's own item pops up in a bubble at the top, then items are thrown up one
/// by one from below, most of them other kinds. A swipe leaves a trail, and every item it crosses reacts
/// once: happily when it is the bubble's item, with a "wrong" reaction and sound otherwise. Nothing is
/// counted; once every item has been thrown and has fallen out of view the game is won.
/// </summary>
public sealed class Section_5 : Component, ICatchingSection
{
    /// <summary>Items that fall below this height have left the screen for good.</summary>
    public const float RemoveBelowY = -11f;

    /// <summary>Reach of the swipe around the finger.</summary>
    public const float SwipeRadius = 0.5f;

    /// <summary>The bubble's item is drawn in front of the thrown ones, which pass behind the bubble (its film just in front of it).</summary>
    public const int TopShapeSortingOrder = 20;

    /// <summary>The throw's whoosh, on the effects' volume: it tells the child to look, so it stays over the music.</summary>
    public const float ThrowVolume = 1f;

    public bool isTutorialScene;
    /// <summary>The swipe demonstration of the tutorial.</summary>
    public SkeletonGraphic? skelAnim;
    /// <summary>Dims and blocks the screen while the demonstration shows.</summary>
    public GameObject? blockTouchScreen;
    /// <summary>Ends the tutorial.</summary>
    public UiButton? tutButton;
    public bool tutorialIsInPlaying;
    /// <summary>The hand that taps at <see cref="tutButton"/> while it waits (on the interface, over the dim).</summary>
    public GameObject? tutButtonHand;
    /// <summary>The hand that shows the swipe through the first items of the scene's own kind.</summary>
    public PointingHand? hand;

    /// <summary>The demonstration's own swipe hand, a part of its figure.</summary>
    public const string DemoHandPart = "hand";

    /// <summary>The tutorial's first throws are all of the scene's own kind, for the lesson.</summary>
    public const int TutorialOwnThrows = 3;
    /// <summary>The tutorial's catching game does not end before the child has swiped this many of its own kind...</summary>
    public const int LessonCatches = 2;
    /// <summary>...or before this many seconds of throwing, after which it ends as usual.</summary>
    public const float LessonTimeout = 60f;
    /// <summary>Own-kind throws after the list, while the lesson waits, come this far apart.</summary>
    public const float LessonThrowInterval = 1.6f;
    /// <summary>One pass of the hand's swipe: quick, as the items fly.</summary>
    public const float SwipePassSeconds = 0.7f;

    public List<Transform> startPoints = new();
    public float yForce = 15f;
    public Transform topBubbleTransform = null!;
    public TrailRenderer trail = null!;
    public float topShapeScale = 0.7f;
    public float throwingShapeScale = 0.4f;
    public float timeBetweenShapeCreation = 1f;
    public int incorrectCount = 12;
    public int correctCount = 8;
    public ParticleSystem? confettiExplosion;
    public ParticleSystem? linearConfetti;
    public Transform[] effectPositions = Array.Empty<Transform>();
    public Transform? topPosition4LinearPaticles;

    public List<Transform> tempTransformList = new();
    public List<Fruit> createdObjectInScene = new();
    public List<Fruit> throwingShapes = new();
    public bool pressed;
    public bool winned;
    public bool gameStarted;
    public Fruit? fruit;
    public int throwedShapesCount;

    public AudioClip? correctTouchedSound;
    public AudioClip? incorrectTouchedSound;
    public AudioClip? effectExplosionSound;
    public AudioClip? winSound;
    /// <summary>A soft whoosh with every throw; none is silent.</summary>
    public AudioClip? throwSound;

    public List<Fruit> differentThrowingShapes = new();

    /// <summary>Where thrown items and the bubble's copy go (the section's root, so hiding it hides them).</summary>
    public Transform? shapesParent;

    public Action? onSectionCompleted { get; set; }

    /// <summary>The copy in the bubble, once shown.</summary>
    public Fruit? TopShape { get; private set; }

    private Vector2 lastSwipePoint;

    /// <summary>Items of the bubble's kind the child has swiped through.</summary>
    public int CaughtCount { get; private set; }

    private bool lessonTimedOut;

    /// <summary>True outside the tutorial, and in it once the child swiped enough of the kind or the time-out passed.</summary>
    public bool LessonDone => !isTutorialScene || CaughtCount >= LessonCatches || lessonTimedOut;

    public void InitilizeSection(FruitType fruitType)
    {
        fruit = MyUtilities.GetFruit(Engine, fruitType);
        if (fruit is null) Engine.Log.Error($"Section_5: no template for '{MyUtilities.FruitsPath}{fruitType}'.");
    }

    public void EnableSection(Action? onSectionComplete)
    {
        onSectionCompleted = onSectionComplete;
        if (isTutorialScene) HideNinjaTutorial();
        var touch = TouchController.In(Engine);
        if (touch != null)
        {
            touch.onPressed += OnPressed;
            touch.onUpdated += OnUpdated;
            touch.onReleased += OnReleased;
        }
        StartGame();
    }

    public void DisableSection()
    {
        var touch = TouchController.In(Engine);
        if (touch is null) return;
        touch.onPressed -= OnPressed;
        touch.onUpdated -= OnUpdated;
        touch.onReleased -= OnReleased;
    }

    public void StartGame() => StartCoroutine(GameRoutine());

    private IEnumerator GameRoutine()
    {
        if (isTutorialScene)
        {
            tutorialIsInPlaying = true;
            WaitAndDo(PlayNinjaTutorial, 0.4f);
            yield return Wait.Until(() => !tutorialIsInPlaying);
        }
        yield return ShowTopShape();
        StartCoroutine(Wave());
        if (trail != null)
        {
            trail.Emitting = false;
            trail.GameObject.SetActive(false);
        }
        gameStarted = true;
        StartCoroutine(CheckRepeatedly());
        if (isTutorialScene && hand != null) StartCoroutine(SwipeLesson());
    }

    /// <summary>The hand swipes through each item of the kind as it comes up, until the child has swiped enough.</summary>
    private IEnumerator SwipeLesson()
    {
        while (!winned && CaughtCount < LessonCatches && !lessonTimedOut)
        {
            if (NextSwipe(SwipePassSeconds / 2) is not { } swipe || pressed)
            {
                yield return null;
                continue;
            }
            // One pass at a time, each aimed afresh: the hand crosses the item half-way through it.
            hand!.ShowDrag(swipe.From, swipe.To, SwipePassSeconds);
            var target = swipe.Target;
            var shownAt = Engine.Clock.Time;
            yield return Wait.Until(() => pressed || target.IsDestroyed || target.touched || Engine.Clock.Time - shownAt >= SwipePassSeconds);
            if (pressed || target.touched || target.IsDestroyed) hand.Hide();
        }
        hand?.Hide();
    }

    /// <summary>How far a hand's swipe runs on each side of the item it crosses.</summary>
    public const float HintSwipeReach = 2.2f;

    /// <summary>
    /// A level swipe through where an item of the bubble's kind, not yet caught, will be in
    /// <paramref name="lead"/> seconds, while that is up in view; null when there is none.
    /// </summary>
    public (Vector2 From, Vector2 To, Fruit Target)? NextSwipe(float lead)
    {
        if (!gameStarted || winned || fruit is null) return null;
        var view = Camera.MainIn(Engine)?.WorldBounds ?? new RectF(-9.6f, -5.4f, 19.2f, 10.8f);
        foreach (var item in createdObjectInScene)
        {
            if (item == null || item.IsDestroyed || item.touched || item.fruitType != fruit.fruitType) continue;
            var p = Ahead(item, lead);
            // Inside the picture: a swipe shown off its edge could not be copied.
            if (p.Y is <= -4.5f or >= 3.5f || p.X < view.X + 0.8f || p.X > view.XMax - 0.8f) continue;
            var from = MathF.Max(view.X + 0.3f, p.X - HintSwipeReach);
            var to = MathF.Min(view.XMax - 0.3f, p.X + HintSwipeReach);
            return (new Vector2(from, p.Y), new Vector2(to, p.Y), item);
        }
        return null;
    }

    /// <summary>The middle of a thrown item's body <paramref name="seconds"/> from now, as it flies under gravity.</summary>
    private Vector2 Ahead(Fruit item, float seconds)
    {
        var c = item.GetComponent<CircleCollider2D>();
        var at = item.Transform.TransformPoint(new Vector3(c?.Offset ?? Vector2.Zero, 0));
        var g = Physics2D.Of(Engine).Gravity * item.rb.GravityScale;
        return new Vector2(at.X, at.Y) + item.rb.Velocity * seconds + 0.5f * g * seconds * seconds;
    }

    private IEnumerator CheckRepeatedly()
    {
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            CheckGame();
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds; nothing when there is none.</summary>
    public void WaitAndDo(Action? action, float delay)
    {
        if (action is null) return;
        StartCoroutine(After(action, delay));
    }

    private static IEnumerator After(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    public void PlayClickSound() => AudioController.In(Engine)?.PlaySound(SoundType.Click);

    public void PlayNinjaTutorial()
    {
        blockTouchScreen?.SetActive(true);
        if (skelAnim != null) skelAnim.OnlyParts = null;
        skelAnim?.GameObject.SetActive(true);
        WaitAndDo(ShowTutorialButton, 4f);
    }

    private void ShowTutorialButton()
    {
        if (tutButton is null) return;
        tutButton.OnClick.RemoveAllListeners();
        // The click sound belongs to the button as authored; it goes with the one action it is given.
        tutButton.OnClick.AddListener(() =>
        {
            PlayClickSound();
            HideNinjaTutorial();
        });
        tutButton.GameObject.SetActive(true);
        tutButton.Transform.DoPunchScale(new Vector3(0.6f, 0, 0), 0.4f, 1, 1f);
        // A child who does not guess what the button is for is shown it. One hand at a time, so the child
        // knows which to follow: the demonstration goes on behind without its own.
        if (skelAnim != null)
            skelAnim.OnlyParts = skelAnim.Skeleton.Parts.Select(p => p.Name).Where(n => n != DemoHandPart).ToHashSet();
        tutButtonHand?.SetActive(true);
    }

    public void HideNinjaTutorial()
    {
        tutorialIsInPlaying = false;
        skelAnim?.GameObject.SetActive(false);
        blockTouchScreen?.SetActive(false);
        tutButton?.GameObject.SetActive(false);
        tutButtonHand?.SetActive(false);
    }

    /// <summary>A copy of the item that neither falls nor can be touched grows in the bubble.</summary>
    private IEnumerator ShowTopShape()
    {
        if (fruit is null || topBubbleTransform is null) yield break;
        // Under the bubble's point, so it floats with the bubble.
        var copy = Instantiate(fruit.GameObject, topBubbleTransform);
        copy.Name = "TopShape";
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = 0;
        copy.Transform.LocalScale = Vector3.Zero;
        var top = copy.GetComponent<Fruit>()!;
        // In front of the thrown items: they pass behind the bubble, never through what it shows.
        if (top.skelAnim != null) top.skelAnim.SortingOrder = TopShapeSortingOrder;
        top.InitializeForNinja();
        copy.GetComponent<Rigidbody2D>()?.DestroySelf();
        foreach (var c in copy.GetComponents<Collider2D>().ToList()) c.DestroySelf();
        TopShape = top;
        yield return copy.Transform.DoScale(new Vector3(topShapeScale, topShapeScale, topShapeScale), 0.6f).SetEase(Ease.OutBack);
        yield return Wait.Seconds(0.2f);
    }

    /// <summary>The throw list: other kinds drawn at random, then copies of the item itself.</summary>
    public List<Fruit> BuildThrowList()
    {
        var list = new List<Fruit>();
        if (differentThrowingShapes.Count == 0)
            Engine.Log.Error("Section_5: no other kinds to throw; only the item itself is thrown.");
        else
            for (var i = 0; i < incorrectCount; i++)
                list.Add(differentThrowingShapes[Engine.Random.Range(0, differentThrowingShapes.Count)]);
        var own = fruit is null ? null : MyUtilities.GetFruit(Engine, fruit.fruitType);
        if (own != null)
            for (var i = 0; i < correctCount; i++) list.Add(own);
        return list;
    }

    private IEnumerator Wave()
    {
        throwingShapes = BuildThrowList();
        var throws = throwingShapes.Count;
        var own = fruit is null ? null : MyUtilities.GetFruit(Engine, fruit.fruitType);
        var startedAt = Engine.Clock.Time;
        // The tutorial goes on throwing its own kind after the list until the lesson is done.
        for (var i = 0; i < throws || !LessonDone; i++)
        {
            if (i >= throws && Engine.Clock.Time - startedAt >= LessonTimeout)
            {
                lessonTimedOut = true;
                break;
            }
            var p = GetRandomTransform().Position;
            var start = new Vector2(p.X, p.Y);
            var lesson = isTutorialScene && own != null && (i < TutorialOwnThrows || i >= throws);
            var template = lesson ? own! : throwingShapes[Engine.Random.Range(0, throwingShapes.Count)];
            var tilt = DrawTilt();
            var go = Instantiate(template.GameObject, shapesParent);
            go.Transform.Position = new Vector3(start, 0);
            go.Transform.Rotation = tilt;
            go.Transform.LocalScale *= throwingShapeScale;
            var shape = go.GetComponent<Fruit>()!;
            createdObjectInScene.Add(shape);
            shape.InitializeForNinja();
            shape.ShootShape(GetUpPointDirection(start) * yForce);
            if (throwSound != null) AudioController.In(Engine)?.PlayOneShot(throwSound, go.Transform.Position, (AudioController.In(Engine)?.sfxVolumeSound ?? 1f) * ThrowVolume);
            throwedShapesCount++;
            yield return Wait.Seconds(i >= throws ? LessonThrowInterval : timeBetweenShapeCreation);
        }
        yield return Wait.Until(() => createdObjectInScene.Count == 0);
    }

    /// <summary>
    /// A start point not used yet in this pass, at random. A pass uses every point but one, then the
    /// points are drawn afresh, so no point throws twice in a row within a pass.
    /// </summary>
    public Transform GetRandomTransform()
    {
        if (tempTransformList.Count <= 1)
        {
            tempTransformList.Clear();
            tempTransformList.AddRange(startPoints);
        }
        var i = Engine.Random.Range(0, tempTransformList.Count);
        var t = tempTransformList[i];
        tempTransformList.RemoveAt(i);
        return t;
    }

    /// <summary>A throw's turn about the axis of view: -40 to 36 degrees in steps of 4.</summary>
    public float DrawTilt() => 4f * Engine.Random.Range(-10, 10);

    /// <summary>The unit vector towards a point of the line y = 0 near the start point's own column.</summary>
    public Vector2 GetUpPointDirection(Vector2 startPoint)
    {
        var x = Math.Clamp(startPoint.X + Engine.Random.Range(-4, 4), -7f, 7f);
        var d = new Vector2(x, 0) - startPoint;
        return d.LengthSquared() < 1e-12f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    protected override void Update()
    {
        if (!gameStarted || winned) return;
        for (var i = createdObjectInScene.Count - 1; i >= 0; i--)
        {
            var shape = createdObjectInScene[i];
            if (shape == null || shape.IsDestroyed)
            {
                createdObjectInScene.RemoveAt(i);
                continue;
            }
            if (shape.Transform.Position.Y >= RemoveBelowY) continue;
            createdObjectInScene.RemoveAt(i);
            Destroy(shape.GameObject);
        }
    }

    public void CheckGame()
    {
        if (winned || throwedShapesCount < throwingShapes.Count || !gameStarted || createdObjectInScene.Count > 0 || !LessonDone) return;
        winned = true;
        StartCoroutine(Win());
    }

    public void OnPressed(Vector2 position)
    {
        if (winned || (isTutorialScene && tutorialIsInPlaying)) return;
        pressed = true;
        var w = MyUtilities.GetWorldPosition(Engine, position);
        lastSwipePoint = w;
        if (trail is null) return;
        trail.Transform.Position = new Vector3(w, 0);
        trail.Clear();
        trail.GameObject.SetActive(true);
        // Turned on afresh, so the ribbon starts where the finger landed, not at its first move.
        trail.Emitting = false;
        trail.Emitting = true;
    }

    public void OnUpdated(Vector2 position)
    {
        if (winned || !pressed) return;
        var w = MyUtilities.GetWorldPosition(Engine, position);
        // A quick swipe moves far between two frames: look along the way, so whatever the trail
        // crosses reacts, not only what lies under the finger when a frame is drawn.
        var steps = Math.Clamp((int)MathF.Ceiling(Vector2.Distance(lastSwipePoint, w) / SwipeRadius), 1, 64);
        for (var k = 1; k <= steps; k++)
            TouchAt(Vector2.Lerp(lastSwipePoint, w, k / (float)steps));
        lastSwipePoint = w;
        if (trail != null) trail.Transform.Position = new Vector3(w, 0);
    }

    private void TouchAt(Vector2 w)
    {
        var hit = TouchHits.CirclePickWorld(Engine, w, SwipeRadius, Fruit.LayerName);
        if (hit?.GameObject.GetComponent<Fruit>() is not { } shape || shape.touched) return;
        var correct = fruit != null && shape.fruitType == fruit.fruitType;
        shape.ShapeTouched(correct, correctTouchedSound, incorrectTouchedSound, null);
        if (correct) CaughtCount++;
    }

    public void OnReleased(Vector2 position)
    {
        if (winned) return;
        pressed = false;
        if (trail is null) return;
        trail.Clear();
        trail.Emitting = false;
        trail.GameObject.SetActive(false);
    }

    private IEnumerator Win()
    {
        if (linearConfetti != null && topPosition4LinearPaticles != null)
        {
            var rain = Instantiate(linearConfetti.GameObject, topPosition4LinearPaticles.Position, 0, topPosition4LinearPaticles.Parent);
            rain.GetComponent<ParticleSystem>()!.Play(withChildren: true);
        }
        Engine.Log.Info("1");
        // The item in the bubble cheers with the confetti.
        TopShape?.skelAnim.AnimationState.SetAnimation(0, "touch-t", false);
        AudioController.In(Engine)?.PlaySound(winSound, 0);
        var d = winSound?.Length ?? 2f;
        foreach (var point in effectPositions)
        {
            if (confettiExplosion != null)
            {
                var burst = Instantiate(confettiExplosion.GameObject, point.Position, 0, point.Parent);
                burst.GetComponent<ParticleSystem>()!.Play(withChildren: true);
            }
            Engine.Log.Info("2");
            AudioController.In(Engine)?.PlayOneShot(effectExplosionSound, point.Position);
            yield return Wait.Seconds(0.4f);
            d -= 0.4f;
        }
        if (d > 0) yield return Wait.Seconds(d);
        onSectionCompleted?.Invoke();
        Coins.Award(Engine, 4);
    }

    public static void Register(Engine engine)
    {
        PlaySections.Of(engine).Catching = CatchingScene.Build;
    }
}
