using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Plays a play scene by itself, from its first mini-game to the main menu, the way a child would: taps
/// and drags at the screen positions of the props, following the hand in the tutorial. Its gestures go
/// into the engine's pointer input like a finger's, one step at the start of each frame (before input is
/// read), so the same play runs on the headless host for the whole-play tests and in the real window with
/// <c>--autoplay ITEM</c>, where a failing play can be watched and a parent sees a demonstration.
/// </summary>
public sealed class AutoPlay
{
    /// <summary>Game seconds a mini-game may take before the play counts as stuck.</summary>
    public const double SectionTimeout = 60;

    private readonly Engine engine;
    private readonly Stack<IEnumerator> steps = new();

    private AutoPlay(Engine engine, string scene)
    {
        this.engine = engine;
        Scene = scene;
        steps.Push(PlayToTheMenu());
        engine.Post(Step);
    }

    /// <summary>Plays the scene once it is the active one (start it with <see cref="GameSetup.Start"/>).</summary>
    public static AutoPlay Begin(Engine engine, string scene) => new(engine, scene);

    public string Scene { get; }
    public GamePlayManager? Manager { get; private set; }
    /// <summary>What went wrong, when the play got stuck; null while it goes on and when it reached the menu.</summary>
    public string? Failure { get; private set; }
    public bool ReachedMenu { get; private set; }
    public bool Finished => ReachedMenu || Failure != null;

    private sealed class Stuck(string message) : Exception(message);

    /// <summary>Runs the play to its next frame boundary (a nested step is entered, a finished one left).</summary>
    private void Step()
    {
        try
        {
            while (steps.TryPeek(out var top))
            {
                if (!top.MoveNext()) { steps.Pop(); continue; }
                if (top.Current is IEnumerator nested) { steps.Push(nested); continue; }
                engine.Post(Step);
                return;
            }
            ReachedMenu = true;
            engine.Log.Info($"Autoplay of {Scene}: reached the main menu at {Now:0.0} s");
        }
        catch (Exception e)
        {
            // A fault of the game under play stops the play too, and is reported the same way.
            Failure = e is Stuck ? e.Message : $"{e.GetType().Name}: {e.Message}";
            steps.Clear();
            engine.Log.Error($"Autoplay of {Scene}: {Failure}");
        }
    }

    private static void Check(bool condition, string what)
    {
        if (!condition) throw new Stuck(what);
    }

    private double Now => engine.Clock.Time;

    private IEnumerator Until(Func<bool> condition, string what, double timeout = SectionTimeout)
    {
        var end = Now + timeout;
        while (!condition())
        {
            Check(Now < end, what);
            yield return null;
        }
    }

    private IEnumerator Seconds(double seconds)
    {
        var end = Now + seconds - 1e-9;
        while (Now < end) yield return null;
    }

    private IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    // Each gesture is queued for the next frame and waits for it, as a finger's event arrives between frames.
    private IEnumerator Press(Vector2 screen) { engine.Input.QueuePress(0, screen); yield return null; }
    private IEnumerator MoveTo(Vector2 screen) { engine.Input.QueueMove(0, screen); yield return null; }
    private IEnumerator Release(Vector2 screen) { engine.Input.QueueRelease(0, screen); yield return null; }

    private IEnumerator Tap(Vector2 screen)
    {
        yield return Press(screen);
        yield return Release(screen);
    }

    private IEnumerator Drag(Vector3 from, Vector3 to, int frames = 12)
    {
        for (var i = 0; i <= frames; i++)
        {
            var p = Screen(Vector3.Lerp(from, to, i / (float)frames));
            yield return i == 0 ? Press(p) : MoveTo(p);
        }
        yield return Release(Screen(to));
    }

    private Camera MainCamera => Camera.MainIn(engine) ?? throw new Stuck("the scene has no camera");
    private Vector2 Screen(Vector3 world) => MainCamera.WorldToScreenPoint(world);
    private Vector2 Screen(Vector2 world) => Screen(new Vector3(world, 0));
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private bool InMenu => engine.Scenes.Active.Name == SceneNames.MainMenu;

    /// <summary>The mini-games won so far, in order ("matching", "washing", "basket", "word-card").</summary>
    public IReadOnlyList<string> Won => won;
    private readonly List<string> won = new();

    private void Passed(string game)
    {
        won.Add(game);
        engine.Log.Info($"Autoplay of {Scene}: the {game} game won at {Now:0.0} s");
    }

    private IEnumerator PlayToTheMenu()
    {
        yield return Until(() => engine.Scenes.Active.Name == Scene && engine.FindObjectOfType<GamePlayManager>() != null, $"{Scene} did not load", 10);
        yield return Frames(2);
        var m = Manager = engine.FindObjectOfType<GamePlayManager>()!;
        // From the game that shows: a scene opened at a later game starts there.
        var roots = new[] { m.section_1_RootGO, m.section_2_RootGO, m.section_3_RootGO, m.section_4_RootGO, m.section_5_RootGO };
        var from = Math.Max(0, Array.FindIndex(roots, r => r.ActiveSelf));
        if (from <= 0)
        {
            yield return Matching(m);
            yield return Until(() => m.section_2_RootGO.ActiveSelf, "the matching game did not hand over");
            Passed("matching");
        }
        if (from <= 1)
        {
            yield return Washing(m);
            yield return Until(() => m.section_3_RootGO.ActiveSelf, "the washing game did not hand over");
            Passed("washing");
        }
        if (from <= 2)
        {
            yield return Basket(m);
            yield return Until(() => m.section_4_RootGO.ActiveSelf, "the basket game did not hand over");
            Passed("basket");
            // The basket game's raised backdrop comes back: the sky (the sun) is whole over the word cards.
            yield return Seconds(GamePlayManager.BackdropSettleSeconds + 0.05);
            Check(m.background.Transform.Position.Y >= MainCamera.WorldBounds.YMax - 0.01f, "the backdrop stayed raised");
        }
        if (from <= 3)
        {
            yield return WordCards(m);
            yield return Until(() => m.section_5_RootGO.ActiveSelf, "the word-card game did not hand over");
            Passed("word-card");
        }
        yield return Catching(m);
        yield return Until(() => InMenu, "the catching game did not lead to the main menu");
    }

    /// <summary>Taps every cloud where it floats; in the tutorial, the cloud the hand points at, step by step.</summary>
    private IEnumerator Matching(GamePlayManager m)
    {
        var s = (Section_1)m.section_1;
        var clouds = engine.FindObjectsOfType<Word_Cloudy>().ToList();
        static RectF Box(Word_Cloudy c) => c.GameObject.GetComponentInChildren<SkeletonAnimation>()!.GetPartWorldBounds("cloud");
        if (s.isTutorialScene)
        {
            foreach (var step in s.tutorials)
            {
                yield return Until(() => step.blockScreen.blockScreen.ActiveSelf, "a matching hint never showed");
                var hand = Flat(s.handHandler!.Transform.Position);
                var cloud = clouds.FirstOrDefault(c => Box(c).Contains(hand));
                Check(cloud != null, "the matching hand points at no cloud");
                yield return Tap(Screen(cloud!.Transform.Position));
                yield return Until(() => step.wordFlat.isSolved && !step.blockScreen.blockScreen.ActiveSelf, "a matching hint was not followed");
            }
            yield break;
        }
        foreach (var cloud in clouds.OrderBy(c => c.Transform.Position.X))
        {
            yield return Tap(Screen(cloud.Transform.Position));
            yield return Seconds(0.45);
        }
    }

    /// <summary>Scrubs the fruit with the sponge until there is foam enough, then rinses every blob with the shower.</summary>
    private IEnumerator Washing(GamePlayManager m)
    {
        var s = (Section_2)m.section_2;
        yield return Until(() => s.objectIsInStartPoint, "the washing tools never came up");
        yield return Frames(1);
        static Vector2 Grip(GameObject tool)
        {
            var box = tool.GetComponent<BoxCollider2D>()!;
            return Flat(tool.Transform.TransformPoint(new Vector3(box.Offset, 0)));
        }
        var body = m.dirtyFuit.skelAnim.GetPartWorldBounds("body");
        var (rx, ry) = (body.Width * 0.34f, body.Height * 0.34f);
        yield return Press(Screen(Grip(s.skachGO)));
        for (var y = -ry; y <= ry && s.kafHaList.Count <= 12; y += 0.45f)
            for (var x = -rx; x <= rx && s.kafHaList.Count <= 12; x += 0.45f)
                if (x * x / (rx * rx) + y * y / (ry * ry) <= 1) yield return MoveTo(Screen(body.Center + new Vector2(x, y)));
        yield return Release(Screen(Flat(s.skachGO.Transform.Position)));
        Check(s.kafHaList.Count > 12, $"the sponge made only {s.kafHaList.Count} blobs");
        yield return Seconds(0.6);

        var pointer = Grip(s.doosheabGO);
        yield return Press(Screen(pointer));
        var spray = s.doosheabGO.GetComponent<DoosheAb>()!.rayPointPosition;
        for (var guard = 0; s.kafHaList.Count > 0 && guard < 300; guard++)
        {
            var blob = Flat(s.kafHaList[0].Transform.Position);
            // A little to and fro, so that each step is a move even over the same blob.
            pointer += blob - Flat(spray.Position) + new Vector2(guard % 2 == 0 ? 0.01f : -0.01f, 0);
            yield return MoveTo(Screen(pointer));
        }
        yield return Release(Screen(pointer));
    }

    /// <summary>Carries every fruit of the scene's own kind from the ground into the basket.</summary>
    private IEnumerator Basket(GamePlayManager m)
    {
        var s = (Section_3)m.section_3;
        yield return Until(() => s.gameStarted, "the basket game's fruits never finished growing");
        yield return Frames(2);
        var own = m.dirtyFuit.fruitType;
        foreach (var f in s.fruitsListOnGround.Where(f => f.fruitType == own).ToList())
        {
            var c = f.GetComponent<CircleCollider2D>()!;
            var scale = f.Transform.LossyScale;
            var body = f.Transform.Position + new Vector3(c.Offset.X * scale.X, c.Offset.Y * scale.Y, 0);
            yield return Drag(body, s.sabad.Transform.Position + new Vector3(0, 1.4f, 0));
            yield return Seconds(0.3);
            Check(f.isLocated, $"a {own} did not land in the basket");
        }
    }

    /// <summary>Drags every card onto its own outline, in the word's order (the tutorial's order too).</summary>
    private IEnumerator WordCards(GamePlayManager m)
    {
        var s = (Section_4)m.section_4;
        yield return Until(() => s.IsPlaying, "the word cards never became playable");
        yield return Frames(1);
        foreach (var pair in s.wordAndWordMap.ToList())
        {
            yield return Drag(pair.word.Transform.Position, pair.wordFlatMap.Transform.Position);
            yield return Frames(2);
            Check(pair.word.isLocated, $"card {pair.word.Name} was not placed");
        }
    }

    /// <summary>
    /// In the tutorial, taps the button under the swipe's demonstration and swipes where the hand swipes;
    /// then swipes across flying items, one of the scene's own kind and one other, and waits for the rest to fall.
    /// </summary>
    private IEnumerator Catching(GamePlayManager m)
    {
        var s = (Section_5)m.section_5;
        if (s.isTutorialScene)
        {
            yield return Until(() => s.tutButton!.GameObject.ActiveInHierarchy, "the catching tutorial's button never showed");
            yield return Seconds(0.5);
            var canvas = s.tutButton!.GameObject.GetComponentInParent<Canvas>()!;
            canvas.Layout();
            yield return Tap(canvas.CanvasToScreen(s.tutButton.GetComponent<UiRect>()!.CanvasPosition));
            Check(!s.tutorialIsInPlaying, "the tutorial's button did not end the demonstration");
            while (!s.LessonDone)
            {
                yield return Until(() => s.hand!.IsShown || s.LessonDone, "the catching lesson's hand never showed");
                if (s.LessonDone) break;
                yield return FollowHand(s.hand!);
            }
            Check(s.CaughtCount >= Section_5.LessonCatches, $"following the lesson's hand caught {s.CaughtCount}");
        }
        foreach (var own in new[] { true, false })
        {
            Fruit? target = null;
            // One on its own: where two overlap, only the first the swipe finds reacts.
            bool Alone(Fruit f) => s.createdObjectInScene.All(o => o == f || o.IsDestroyed || Vector3.Distance(o.Transform.Position, f.Transform.Position) > 3f);
            yield return Until(() => (target = s.createdObjectInScene.FirstOrDefault(f => !f.IsDestroyed && !f.touched && (f.fruitType == s.fruit!.fruitType) == own
                && f.Transform.Position.Y > -2 && f.rb.Velocity.Y > 2 && Alone(f))) != null, "no item to swipe came up");
            Vector2 At(int i) => Flat(target!.Transform.TransformPoint(new Vector3(target.GetComponent<CircleCollider2D>()!.Offset, 0))) + new Vector2(-1.6f + 0.5f * i, 0);
            yield return Press(Screen(At(0)));
            for (var i = 1; i <= 6; i++) yield return MoveTo(Screen(At(i)));
            yield return Release(Screen(At(6)));
            Check(target!.touched, "the swipe missed");
        }
    }

    /// <summary>Swipes the hand's pass from its start, as a child copies a gesture it has just seen begin.</summary>
    private IEnumerator FollowHand(PointingHand hand)
    {
        var seen = hand.Drag;
        yield return Until(() => hand.IsShown && hand.Drag != seen, "the hand began no new pass", 20);
        var (from, to) = hand.Drag!.Value;
        var frames = (int)MathF.Round(Section_5.SwipePassSeconds * 60);
        yield return Press(Screen(Vector2.Lerp(from, to, 1f / frames)));
        for (var i = 2; i <= frames; i++) yield return MoveTo(Screen(Vector2.Lerp(from, to, i / (float)frames)));
        yield return Release(Screen(to));
    }
}
