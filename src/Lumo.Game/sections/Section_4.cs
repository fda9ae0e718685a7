using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The word-card game: the item's letter cards stand on their outlines on a board, fly out to scattered
/// places, and the child drags each back onto a free outline of its own letter. When every card is in
/// place the board goes, the cards dance, the name is said in English then Persian, the chain is told,
/// and 3 coins are paid. In the tutorial a hand shows which card goes where.
/// </summary>
public sealed class Section_4 : Component, IWordCardSection
{
    public const string SlotLayer = "Word_FlatMap";
    public const int Reward = 3;

    public bool isTutorialScene;
    public List<TutorialData_4> tutorials = new();
    /// <summary>The pointing hand of the tutorial; its skeleton is <see cref="handHandler"/>.</summary>
    public PointingHand? hand;
    /// <summary>The board with the outlines.</summary>
    public GameObject flatMap = null!;
    public float durationToSetInIncorrectPositions = 0.7f;
    public AudioClip? incorrectDroppedSound;
    public AudioClip? winSound;
    public List<WordAndWordMap> wordAndWordMap = new();
    /// <summary>Where each card stands on the board at the start (same index as <see cref="wordAndWordMap"/>).</summary>
    public List<Vector2> correctPositions = new();
    /// <summary>Where each card flies out to.</summary>
    public List<Vector2> incorrectPositions = new();
    public List<WordPositionMatch> wordPositionMatchList = new();
    public GameObject? selectedWord;
    public AudioClip? EnglishNameSound;
    public AudioClip? PersianNameSound;
    public Action? onSectionCompleted { get; set; }
    public Vector2? shiftAmount;
    public Vector3? startObjectPosition;
    public bool winned;
    public Routine? progressingTutorial;

    /// <summary>
    /// Where a held card's centre may go (world units): a card dragged past the window's edge stays in
    /// sight. Empty means anywhere.
    /// </summary>
    public RectF playArea;
    /// <summary>Corners a card must not be left in (the back button): a card let go there slides out.</summary>
    public List<RectF> keepOut = new();
    /// <summary>
    /// The board with the outlines: a card let go on it without fitting would lie over an outline and
    /// hide the card placed there later, so it slides off to the nearest clear spot beside the board.
    /// </summary>
    public RectF boardArea;
    /// <summary>Half the size of a card as laid out; used to keep cards in sight and out of the corners.</summary>
    public Vector2 cardHalfSize;
    /// <summary>A little burst of stars per outline, let off when a card lands on it (same index as the outlines).</summary>
    public List<ParticleSystem> placedBursts = new();
    /// <summary>Played as the cards fly out.</summary>
    public AudioClip? flyOutSound;
    /// <summary>Confetti over the word when the last card is in.</summary>
    public ParticleSystem? winConfetti;

    public SkeletonAnimation? handHandler => hand?.handHandler;
    /// <summary>Seconds of each step of the win: after the win sound, after the English name, after the Persian one.</summary>
    public static readonly float[] WinPauses = { 1.6f, 1.6f, 3f };

    private bool subscribed;
    private Routine? entry;

    /// <summary>True once the fly-out has ended and the cards answer to touch.</summary>
    public bool IsPlaying => subscribed;

    public void EnableSection(Action? onSectionComplete)
    {
        onSectionCompleted = onSectionComplete;
        if (isTutorialScene) HideTutorialTools();
        flatMap.SetActive(true);
        if (entry != null) StopCoroutine(entry);
        entry = StartCoroutine(Entry());
    }

    public void InitializeSection(AudioClip? englishNameSound, AudioClip? persianNameSound)
    {
        EnglishNameSound = englishNameSound;
        PersianNameSound = persianNameSound;
    }

    public void DisableSection()
    {
        if (entry != null) StopCoroutine(entry);
        entry = null;
        if (progressingTutorial != null) StopCoroutine(progressingTutorial);
        progressingTutorial = null;
        flatMap.SetActive(false);
        foreach (var pair in wordAndWordMap)
        {
            var go = pair.word.GameObject;
            // Tweens run on under a hidden object: the fly-out must not move a card nobody sees.
            go.Transform.DoKill();
            if (go.ActiveSelf) go.SetActive(false);
        }
        if (isTutorialScene) HideTutorialTools();
        Unsubscribe();
    }

    private IEnumerator Entry()
    {
        wordPositionMatchList.Clear();
        for (var i = 0; i < wordAndWordMap.Count; i++)
        {
            var piece = wordAndWordMap[i].word;
            var slot = wordAndWordMap[i].wordFlatMap;
            piece.Transform.Position = new Vector3(correctPositions[i], 0);
            if (!piece.GameObject.ActiveSelf) piece.GameObject.SetActive(true);
            piece.InitializeWord();
            slot.flatMapID = i;
            var p = piece.Transform.Position;
            wordPositionMatchList.Add(new WordPositionMatch(piece.wordType, i, slot, new Vector2(p.X, p.Y)));
        }

        yield return Wait.Seconds(1f);

        AudioController.In(Engine)?.PlayOneShot(flyOutSound);
        var finished = -1;
        for (var i = 0; i < wordAndWordMap.Count; i++)
        {
            var t = wordAndWordMap[i].word.Transform;
            t.DoMove(incorrectPositions[i], durationToSetInIncorrectPositions).SetEase(Ease.OutBack).OnComplete(() => finished++);
            var angle = 2 * Engine.Random.Range(-30, 30);
            t.DoRotate(angle, durationToSetInIncorrectPositions / 2);
        }
        yield return Wait.Until(() => finished + 1 == wordAndWordMap.Count);

        foreach (var pair in wordAndWordMap) pair.word.PlayAnimation(AnimationMode.End, false);
        if (isTutorialScene) CheckTutorial();
        Subscribe();
        entry = null;
    }

    public void OnPressed(Vector2 position)
    {
        // One card at a time: a second finger does not take over the card in hand.
        if (selectedWord != null) return;
        var w = MyUtilities.GetWorldPosition(Engine, position);
        var hit = TouchHits.PointPickWorld(Engine, w, Word_Animated.LayerName, TouchHits.BlockTouch);
        if (hit is null || TouchHits.IsOverlay(hit)) return;
        var word = hit.GetComponent<Word_Animated>();
        if (word is null || word.isInCorrectPosition) return;
        // Cards a child let go on each other: the one drawn on top is the one the finger is on.
        word = TopmostAt(w) ?? word;

        selectedWord = word.GameObject;
        var t = selectedWord.Transform;
        // A card still sliding back (out of a corner, to its start in the tutorial) stops where it is.
        t.DoKill();
        startObjectPosition = t.Position;
        word.SetDragOptions();
        shiftAmount = new Vector2(t.Position.X, t.Position.Y) - w;
    }

    public void OnUpdated(Vector2 position)
    {
        if (selectedWord is null || shiftAmount is not { } shift) return;
        var p = KeepInPlayArea(MyUtilities.GetWorldPosition(Engine, position) + shift, HalfExtent(selectedWord.Transform));
        selectedWord.Transform.Position = new Vector3(p, 0);
    }

    public void OnReleased(Vector2 position)
    {
        if (selectedWord is null) return;
        var piece = selectedWord.GetComponent<Word_Animated>()!;
        var w = MyUtilities.GetWorldPosition(Engine, position);
        var centre = new Vector2(selectedWord.Transform.Position.X, selectedWord.Transform.Position.Y);
        // The finger decides; a card that plainly lies on its outline counts too, wherever it was held.
        var slot = FittingSlot(w, piece) ?? FittingSlot(centre, piece);

        if (slot != null)
        {
            slot.correctWordLocated = true;
            selectedWord.Transform.Position = new Vector3(wordPositionMatchList[slot.flatMapID].wordPosition, 0);
            piece.SetMode(true);
            piece.isLocated = true;
            selectedWord.Transform.Rotation = 0;
            piece.SetReleaseOptions(true);
            if (slot.flatMapID < placedBursts.Count) placedBursts[slot.flatMapID].Play();
            var collider = selectedWord.GetComponent<Collider2D>();
            if (collider != null) collider.DestroySelf();
            if (isTutorialScene) RetargetHints(slot);
        }
        else
        {
            piece.SetReleaseOptions(false);
            if (isTutorialScene && startObjectPosition is { } start)
                selectedWord.Transform.DoMove(start, 0.25f);
            else
                SlideClear(selectedWord.Transform);
            AudioController.In(Engine)?.PlayOneShot(incorrectDroppedSound, new Vector3(w, 0));
            startObjectPosition = null;
        }

        if (isTutorialScene) CheckTutorial();
        selectedWord = null;
        shiftAmount = null;
        CheckWords();
    }

    /// <summary>
    /// The loose card drawn on top at a world point. Loose cards share one sorting order and depth, so the
    /// later card of the word is drawn over the earlier one.
    /// </summary>
    private Word_Animated? TopmostAt(Vector2 world)
    {
        for (var i = wordAndWordMap.Count - 1; i >= 0; i--)
        {
            var card = wordAndWordMap[i].word;
            if (card.isInCorrectPosition || !card.GameObject.ActiveInHierarchy) continue;
            if (card.GetComponent<Collider2D>() is { } c && c.OverlapPoint(world)) return card;
        }
        return null;
    }

    private Word_FlatMap? FittingSlot(Vector2 world, Word_Animated piece)
    {
        var hit = TouchHits.PointPickWorld(Engine, world, SlotLayer);
        var slot = hit?.GetComponent<Word_FlatMap>();
        return slot != null && slot.wordType == piece.wordType && !slot.correctWordLocated ? slot : null;
    }

    private void CheckWords()
    {
        if (winned) return;
        if (wordAndWordMap.Any(p => !p.word.isInCorrectPosition)) return;
        winned = true;
        WinSection();
    }

    private void WinSection() => StartCoroutine(Win());

    private IEnumerator Win()
    {
        var audio = AudioController.In(Engine);
        audio?.PlaySound(winSound, 1);
        flatMap.SetActive(false);
        foreach (var pair in wordAndWordMap) pair.word.PlayAnimation(AnimationMode.Play, true);
        Dance();
        winConfetti?.Play();
        yield return Wait.Seconds(WinPauses[0]);
        audio?.PlaySound(EnglishNameSound, 0);
        yield return Wait.Seconds(WinPauses[1]);
        audio?.PlaySound(PersianNameSound, 0);
        yield return Wait.Seconds(WinPauses[2]);
        onSectionCompleted?.Invoke();
        Coins.Award(Engine, Reward);
    }

    /// <summary>A wave of hops along the word while the cards wobble.</summary>
    private void Dance()
    {
        for (var i = 0; i < wordAndWordMap.Count; i++)
        {
            var t = wordAndWordMap[i].word.Transform;
            var hop = cardHalfSize.Y * 0.5f;
            t.DoPunchPosition(new Vector3(0, hop, 0), 0.6f, 2, 0f).SetDelay(0.08f * i).SetLoops(4);
        }
    }

    // Touch

    private void Subscribe()
    {
        var touch = TouchController.In(Engine);
        if (subscribed || touch is null) return;
        touch.onPressed += OnPressed;
        touch.onUpdated += OnUpdated;
        touch.onReleased += OnReleased;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        var touch = TouchController.In(Engine);
        if (touch != null)
        {
            touch.onPressed -= OnPressed;
            touch.onUpdated -= OnUpdated;
            touch.onReleased -= OnReleased;
        }
        subscribed = false;
    }

    // Keeping cards where a child can reach them

    private Vector2 KeepInPlayArea(Vector2 p, Vector2 half)
    {
        if (playArea.Width <= 0 || playArea.Height <= 0) return p;
        return new Vector2(
            Math.Clamp(p.X, playArea.X + half.X, playArea.XMax - half.X),
            Math.Clamp(p.Y, playArea.Y + half.Y, playArea.YMax - half.Y));
    }

    /// <summary>Half the box a card covers at its tilt: a tilted card reaches further than its own half size.</summary>
    private Vector2 HalfExtent(Transform t)
    {
        var (sin, cos) = MathF.SinCos(t.Rotation * MathF.PI / 180);
        var (s, c) = (MathF.Abs(sin), MathF.Abs(cos));
        return new Vector2(c * cardHalfSize.X + s * cardHalfSize.Y, s * cardHalfSize.X + c * cardHalfSize.Y);
    }

    /// <summary>
    /// A card let go under the back button would be out of reach (and a press there leaves), one let go
    /// on the board would hide an outline: it slides out to the nearest spot clear of both, in sight.
    /// </summary>
    private void SlideClear(Transform t)
    {
        var p = new Vector2(t.Position.X, t.Position.Y);
        var half = HalfExtent(t);
        var areas = keepOut.Select(r => Grown(r, half)).ToList();
        if (boardArea.Width > 0) areas.Add(Grown(boardArea, half + new Vector2(0.05f, 0.05f)));
        if (!areas.Any(a => a.Contains(p))) return;
        bool Clear(Vector2 c) => !areas.Any(a => Inside(a, c)) && (playArea.Width <= 0 || KeepInPlayArea(c, half) == c);
        // Out of each area by each of its edges, level with the card; the nearest spot that is clear of all wins.
        var best = areas.SelectMany(a => new[] { new Vector2(a.XMax, p.Y), new Vector2(a.X, p.Y), new Vector2(p.X, a.YMax), new Vector2(p.X, a.Y) })
            .SelectMany(c => new[] { c, KeepInPlayArea(c, half) })
            .Where(Clear)
            .OrderBy(c => Vector2.DistanceSquared(c, p))
            .Cast<Vector2?>()
            .FirstOrDefault() ?? KeepInPlayArea(p, half);
        t.DoMove(new Vector3(best, 0), 0.25f);
    }

    private static RectF Grown(RectF r, Vector2 by) => new(r.X - by.X, r.Y - by.Y, r.Width + 2 * by.X, r.Height + 2 * by.Y);

    // Strictly inside: a spot on an area's edge is clear of it.
    private static bool Inside(RectF r, Vector2 p) => p.X > r.X + 1e-4f && p.X < r.XMax - 1e-4f && p.Y > r.Y + 1e-4f && p.Y < r.YMax - 1e-4f;

    // Tutorial

    private void HideTutorialTools()
    {
        foreach (var t in tutorials) t.blockScreen.blockScreen.SetActive(false);
        hand?.Hide();
    }

    private void CheckTutorial() => StartCoroutine(TutorialCheck());

    private IEnumerator TutorialCheck()
    {
        yield return Wait.Until(() => selectedWord is null);
        var next = tutorials.FirstOrDefault(t => !t.wordAnimated.isLocated);
        if (next is null) yield break;
        if (progressingTutorial != null) StopCoroutine(progressingTutorial);
        progressingTutorial = StartCoroutine(Hint(next));
    }

    private IEnumerator Hint(TutorialData_4 step)
    {
        var block = step.blockScreen;
        try
        {
            hand?.Hide();
            block.blockScreen.SetActive(true);
            var from = block.startPoint.Position;
            var to = (block.endPoint ?? block.startPoint).Position;
            hand?.ShowDrag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
            yield return Wait.Until(() => selectedWord != null);
        }
        finally
        {
            // Also when a newer hint takes over: the old one must not leave its overlay up.
            hand?.Hide();
            block.blockScreen.SetActive(false);
        }
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>
    /// A card of a doubled letter may take its twin's outline: hints still waiting for that letter then
    /// point at the outline that is still free.
    /// </summary>
    private void RetargetHints(Word_FlatMap taken)
    {
        foreach (var step in tutorials)
        {
            if (step.wordAnimated.isLocated || step.wordAnimated.wordType != taken.wordType || step.blockScreen.endPoint is not { } end) continue;
            var endPos = new Vector2(end.Position.X, end.Position.Y);
            if (Vector2.Distance(endPos, wordPositionMatchList[taken.flatMapID].wordPosition) > 0.01f) continue;
            var free = wordPositionMatchList.FirstOrDefault(m => m.wordType == taken.wordType && !m.wordFlatMap.correctWordLocated);
            if (free != null) end.Position = new Vector3(free.wordPosition, end.Position.Z);
        }
    }
}
