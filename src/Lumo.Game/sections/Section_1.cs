using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The matching game, first of every play scene. Letter clouds float in the sky over the board of the
/// item's word; a press on a cloud sends it spinning away, says its letter and grows the first unsolved
/// letter of its kind into its outline. When every letter has landed the black figure turns into the
/// dirty fruit, says its English name, the letters drop away, the chain is told and 4 coins are paid.
/// In the tutorial a pointing hand and overlays lead through the letters in reading order.
/// </summary>
public sealed class Section_1 : Component, IMatchingSection
{
    public const float CloudRise = 16f;
    public const float CloudRiseSeconds = 1f;
    public const float SpinSeconds = 0.8f;
    public const float RevealDelay = 0.4f;
    public const float GrowSeconds = 0.7f;
    public const float WinDelay = 0.6f;
    public const float NameDelay = 1f;
    public const float DropDelay = 2.4f;
    public const float WordDrop = 16f;
    public const float WordDropSeconds = 0.6f;
    public const float WordDropStagger = 0.1f;
    public const int Reward = 4;

    public static readonly string[] HitLayers = { Word_Cloudy.LayerName, TouchHits.BlockTouch };

    public bool isTutorialScene;
    public List<TutorialData_1> tutorials = new();
    public PointingHand? handHandler;
    public bool tutorialFinnished;
    public AudioClip? winSound;
    public List<WordMatch> wordMatchList = new();

    public Action? onSectionCompleted { get; set; }
    public Fruit? dirtyFruit;
    public AudioClip? englishNameSound;
    public AudioClip? persianNameSound;

    /// <summary>The board the letters stand on; it leaves with the last of them.</summary>
    public GameObject? board;

    /// <summary>Bursts over the fruit as it turns from black to dirty.</summary>
    public ParticleSystem? winEffect;

    // A cloud is taken once, and a word once it is promised to a cloud: a double tap, or two clouds of
    // one letter pressed within the reveal delay, must not start the same match twice.
    private readonly HashSet<Word_Cloudy> takenClouds = new();
    private readonly HashSet<Word_Flat> claimedWords = new();
    private bool completing;
    private TouchController? router;

    public void EnableSection(Action? onSectionComplete)
    {
        onSectionCompleted = onSectionComplete;
        for (var i = 0; i < wordMatchList.Count; i++)
        {
            wordMatchList[i].word.wordID = i;
            wordMatchList[i].word.GameObject.SetActive(false);
            wordMatchList[i].flatMap.flatMapID = i;
        }
        if (isTutorialScene) StartCoroutine(Tutorial());
        router = TouchController.In(Engine);
        if (router is null) return;
        router.onPressed += OnPressed;
        router.onUpdated += OnUpdated;
        router.onReleased += OnReleased;
    }

    public void DisableSection()
    {
        var r = router ?? TouchController.In(Engine);
        if (r is null) return;
        r.onPressed -= OnPressed;
        r.onUpdated -= OnUpdated;
        r.onReleased -= OnReleased;
        router = null;
    }

    public void SeDirtytFruit(Fruit dirtyFruit, AudioClip? englishNameSound, AudioClip? persianNameSound)
    {
        this.dirtyFruit = dirtyFruit;
        this.englishNameSound = englishNameSound;
        this.persianNameSound = persianNameSound;
        dirtyFruit.InitializeFruit();
        // The silhouette breathes while the child plays, rather than freezing after one pass.
        dirtyFruit.PlayAnim(FruitAnimType.Idle_1, true, null);
    }

    public void OnPressed(Vector2 position)
    {
        if (!TouchHits.TryPick(Engine, position, out var hit, HitLayers)) return;
        var cloud = hit.GetComponent<Word_Cloudy>();
        if (cloud is null || takenClouds.Contains(cloud)) return;
        var pair = wordMatchList.FirstOrDefault(p => !p.word.isSolved && !claimedWords.Contains(p.word) && p.word.wordType == cloud.wordType);
        if (pair is null)
        {
            Engine.Log.Info("Not available");
            return;
        }
        var word = pair.word;
        var flatMap = wordMatchList[word.wordID].flatMap;
        takenClouds.Add(cloud);
        claimedWords.Add(word);
        // Presses now reach whatever the cloud flies over.
        hit.Enabled = false;
        StartCoroutine(ObjectMatched(cloud, word, flatMap));
    }

    public void OnUpdated(Vector2 position) { }

    public void OnReleased(Vector2 position) { }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds (nothing when there is none).</summary>
    public void WaitAndDo(Action? action, float delay) => StartCoroutine(WaitAndDoRoutine(action, delay));

    private static IEnumerator WaitAndDoRoutine(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    private IEnumerator ObjectMatched(Word_Cloudy cloud, Word_Flat word, Word_FlatMap flatMap)
    {
        var t = cloud.Transform;
        t.DoMoveY(t.Position.Y + CloudRise, CloudRiseSeconds).SetEase(Ease.InBack).OnComplete(() => cloud.GameObject.SetActive(false));
        Spin(t);
        AudioController.In(Engine)?.PlaySound(word.wordAudio, 0);
        yield return Wait.Seconds(RevealDelay);

        var s = word.Transform.LocalScale;
        word.Transform.LocalScale = s * new Vector3(2, 2, 1);
        word.GameObject.SetActive(true);
        word.SetMode(true);
        word.Transform.DoScale(s, GrowSeconds).SetEase(Ease.OutCubic).OnComplete(() =>
        {
            flatMap.GameObject.SetActive(false);
            word.located = true;
        });

        if (!completing && wordMatchList.All(p => p.word.isSolved))
        {
            completing = true;
            StartCoroutine(CompeleteSection());
        }
    }

    /// <summary>
    /// A turn about the cloud's own vertical axis: the engine turns only about the view axis, so the
    /// width follows the cosine of the angle (the cloud shows its mirrored back half-way through).
    /// </summary>
    private static void Spin(Transform t)
    {
        var width = t.LocalScale.X;
        var angle = 0f;
        Tweens.To(() => angle, a =>
        {
            angle = a;
            t.LocalScale = t.LocalScale with { X = width * MathF.Cos(a * Mathf.Deg2Rad) };
        }, 360f, SpinSeconds, t);
    }

    private IEnumerator CompeleteSection()
    {
        if (isTutorialScene) yield return Wait.Until(() => tutorialFinnished);
        yield return Wait.Seconds(WinDelay);

        AudioController.In(Engine)?.PlaySound(winSound, 0);
        winEffect?.Play();
        // The rest is timed from the moment "play1" ended, not from frame to frame, so the steps do not drift.
        var dirtyAt = Engine.Clock.Time;
        if (dirtyFruit != null)
        {
            var dirty = false;
            dirtyFruit.ChangeBlack2Dirty(() =>
            {
                dirty = true;
                dirtyAt = Engine.Clock.Time;
            });
            yield return Wait.Until(() => dirty);
        }

        var english = englishNameSound;
        WaitAndDo(() => AudioController.In(Engine)?.PlaySound(english, 1), (float)(dirtyAt + NameDelay - Engine.Clock.Time));
        var n = wordMatchList.Count;
        for (var i = 0; i < n; i++)
        {
            yield return Until(dirtyAt + DropDelay + WordDropStagger * i);
            var w = wordMatchList[i].word.Transform;
            w.DoMoveY(w.Position.Y - WordDrop, WordDropSeconds).SetEase(Ease.InBack);
            if (i == n - 1 && board != null)
                board.Transform.DoMoveY(board.Transform.Position.Y - WordDrop, WordDropSeconds).SetEase(Ease.InBack);
        }
        yield return Until(dirtyAt + DropDelay + 2 * WordDropStagger * n + 1f);

        onSectionCompleted?.Invoke();
        Coins.Award(Engine, Reward);
    }

    private WaitSeconds Until(double time) => Wait.Seconds((float)(time - Engine.Clock.Time));

    private IEnumerator Tutorial()
    {
        foreach (var step in tutorials) yield return Step(step);
        tutorialFinnished = true;
    }

    private IEnumerator Step(TutorialData_1 step)
    {
        var screen = step.blockScreen;
        screen.blockScreen.SetActive(true);
        var p = screen.startPoint.Position;
        handHandler?.ShowTap(new Vector2(p.X, p.Y));
        yield return Wait.Until(() => step.wordFlat.isSolved);
        handHandler?.Hide();
        yield return Wait.Until(() => step.wordFlat.located);
        yield return Wait.Seconds(RevealDelay);
        screen.blockScreen.SetActive(false);
    }
}
