using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// A child playing one play scene from its first mini-game to the main menu: the game started in the
/// scene as the program does (the shell's controllers, the loading screen), each mini-game won in turn
/// with real taps and drags at the screen positions of its props, following the hand in the tutorial.
/// </summary>
internal sealed class WholePlay : IDisposable
{
    /// <summary>Game seconds a mini-game may take before the play counts as stuck.</summary>
    private const double SectionTimeout = 60;

    public WholePlay(string scene)
    {
        Game = new TestGame();
        Scene = scene;
        Game.Start(scene);
        Assert.True(Host.RunUntil(() => Engine.Scenes.Active.Name == scene && Engine.FindObjectOfType<GamePlayManager>() != null, 10), $"{scene} did not load");
        Host.RunFrames(2);
        Manager = Engine.FindObjectOfType<GamePlayManager>()!;
    }

    public TestGame Game { get; }
    public string Scene { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public GamePlayManager Manager { get; }
    public bool InMenu => Engine.Scenes.Active.Name == SceneNames.MainMenu;

    private Vector2 Screen(Vector3 world) => Camera.Main!.WorldToScreenPoint(world);
    private Vector2 Screen(Vector2 world) => Screen(new Vector3(world, 0));
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private void Drag(Vector3 from, Vector3 to, int frames = 12) => Host.Drag(Screen(from), Screen(to), frames);

    private void Until(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, SectionTimeout), $"{Scene}: {what}");

    /// <summary>Plays all five mini-games and waits for the main menu.</summary>
    public void PlayToTheMenu()
    {
        Matching();
        Until(() => Manager.section_2_RootGO.ActiveSelf, "the matching game did not hand over");
        Washing();
        Until(() => Manager.section_3_RootGO.ActiveSelf, "the washing game did not hand over");
        Basket();
        Until(() => Manager.section_4_RootGO.ActiveSelf, "the basket game did not hand over");
        // The basket game's raised backdrop comes back: the sky (the sun) is whole over the word cards.
        Host.RunSeconds(GamePlayManager.BackdropSettleSeconds + 0.05);
        Assert.True(Manager.background.Transform.Position.Y >= Camera.Main!.WorldBounds.YMax - 0.01f, $"{Scene}: the backdrop stayed raised");
        WordCards();
        Until(() => Manager.section_5_RootGO.ActiveSelf, "the word-card game did not hand over");
        Catching();
        Until(() => InMenu, "the catching game did not lead to the main menu");
    }

    /// <summary>Taps every cloud where it floats; in the tutorial, the cloud the hand points at, step by step.</summary>
    private void Matching()
    {
        var s = (Section_1)Manager.section_1;
        var clouds = Engine.FindObjectsOfType<Word_Cloudy>().ToList();
        static RectF Box(Word_Cloudy c) => c.GameObject.GetComponentInChildren<SkeletonAnimation>()!.GetPartWorldBounds("cloud");
        if (s.isTutorialScene)
        {
            foreach (var step in s.tutorials)
            {
                Until(() => step.blockScreen.blockScreen.ActiveSelf, "a matching hint never showed");
                var hand = s.handHandler!.Transform.Position;
                var cloud = clouds.Single(c => Box(c).Contains(Flat(hand)));
                Host.Tap(Screen(cloud.Transform.Position));
                Until(() => step.wordFlat.isSolved && !step.blockScreen.blockScreen.ActiveSelf, "a matching hint was not followed");
            }
            return;
        }
        foreach (var cloud in clouds.OrderBy(c => c.Transform.Position.X))
        {
            Host.Tap(Screen(cloud.Transform.Position));
            Host.RunSeconds(0.45);
        }
    }

    /// <summary>Scrubs the fruit with the sponge until there is foam enough, then rinses every blob with the shower.</summary>
    private void Washing()
    {
        var s = (Section_2)Manager.section_2;
        Until(() => s.objectIsInStartPoint, "the washing tools never came up");
        Host.RunFrames(1);
        Vector2 Grip(GameObject tool)
        {
            var box = tool.GetComponent<BoxCollider2D>()!;
            return Flat(tool.Transform.TransformPoint(new Vector3(box.Offset, 0)));
        }
        var body = Manager.dirtyFuit.skelAnim.GetPartWorldBounds("body");
        var (rx, ry) = (body.Width * 0.34f, body.Height * 0.34f);
        Host.Press(Screen(Grip(s.skachGO)));
        for (var y = -ry; y <= ry && s.kafHaList.Count <= 12; y += 0.45f)
            for (var x = -rx; x <= rx && s.kafHaList.Count <= 12; x += 0.45f)
                if (x * x / (rx * rx) + y * y / (ry * ry) <= 1) Host.MoveTo(Screen(body.Center + new Vector2(x, y)));
        Host.Release(Screen(Flat(s.skachGO.Transform.Position)));
        Assert.True(s.kafHaList.Count > 12, $"{Scene}: the sponge made only {s.kafHaList.Count} blobs");
        Host.RunSeconds(0.6);

        var pointer = Grip(s.doosheabGO);
        Host.Press(Screen(pointer));
        var spray = s.doosheabGO.GetComponent<DoosheAb>()!.rayPointPosition;
        for (var guard = 0; s.kafHaList.Count > 0 && guard < 300; guard++)
        {
            var blob = Flat(s.kafHaList[0].Transform.Position);
            // A little to and fro, so that each step is a move even over the same blob.
            pointer += blob - Flat(spray.Position) + new Vector2(guard % 2 == 0 ? 0.01f : -0.01f, 0);
            Host.MoveTo(Screen(pointer));
        }
        Host.Release(Screen(pointer));
    }

    /// <summary>Carries every fruit of the scene's own kind from the ground into the basket.</summary>
    private void Basket()
    {
        var s = (Section_3)Manager.section_3;
        Until(() => s.gameStarted, "the basket game's fruits never finished growing");
        Host.RunFrames(2);
        var own = Manager.dirtyFuit.fruitType;
        foreach (var f in s.fruitsListOnGround.Where(f => f.fruitType == own).ToList())
        {
            var c = f.GetComponent<CircleCollider2D>()!;
            var scale = f.Transform.LossyScale;
            var body = f.Transform.Position + new Vector3(c.Offset.X * scale.X, c.Offset.Y * scale.Y, 0);
            Drag(body, s.sabad.Transform.Position + new Vector3(0, 1.4f, 0));
            Host.RunSeconds(0.3);
            Assert.True(f.isLocated, $"{Scene}: a {own} did not land in the basket");
        }
    }

    /// <summary>Drags every card onto its own outline, in the word's order (the tutorial's order too).</summary>
    private void WordCards()
    {
        var s = (Section_4)Manager.section_4;
        Until(() => s.IsPlaying, "the word cards never became playable");
        Host.RunFrames(1);
        foreach (var pair in s.wordAndWordMap.ToList())
        {
            Drag(pair.word.Transform.Position, pair.wordFlatMap.Transform.Position);
            Host.RunFrames(2);
            Assert.True(pair.word.isLocated, $"{Scene}: card {pair.word.Name} was not placed");
        }
    }

    /// <summary>
    /// In the tutorial, taps the button under the swipe's demonstration; then swipes across flying items,
    /// one of the scene's own kind and one other, and waits for the rest to fall.
    /// </summary>
    private void Catching()
    {
        var s = (Section_5)Manager.section_5;
        if (s.isTutorialScene)
        {
            Until(() => s.tutButton!.GameObject.ActiveInHierarchy, "the catching tutorial's button never showed");
            Host.RunSeconds(0.5);
            var canvas = s.tutButton!.GameObject.GetComponentInParent<Canvas>()!;
            canvas.Layout();
            Host.Tap(canvas.CanvasToScreen(s.tutButton.GetComponent<UiRect>()!.CanvasPosition));
            Assert.False(s.tutorialIsInPlaying, $"{Scene}: the tutorial's button did not end the demonstration");
            // The lesson: swipe where the hand swipes, through the items of the scene's own kind.
            while (!s.LessonDone)
            {
                Until(() => s.hand!.IsShown || s.LessonDone, "the catching lesson's hand never showed");
                if (s.LessonDone) break;
                CatchingTests.FollowHand(Host, s.hand!, Screen);
            }
            Assert.True(s.CaughtCount >= Section_5.LessonCatches, $"{Scene}: following the lesson's hand caught {s.CaughtCount}");
        }
        foreach (var own in new[] { true, false })
        {
            Fruit? target = null;
            // One on its own: where two overlap, only the first the swipe finds reacts.
            bool Alone(Fruit f) => s.createdObjectInScene.All(o => o == f || o.IsDestroyed || Vector3.Distance(o.Transform.Position, f.Transform.Position) > 3f);
            Until(() => (target = s.createdObjectInScene.FirstOrDefault(f => !f.IsDestroyed && !f.touched && (f.fruitType == s.fruit!.fruitType) == own
                && f.Transform.Position.Y > -2 && f.rb.Velocity.Y > 2 && Alone(f))) != null, "no item to swipe came up");
            Vector2 At(int i) => Flat(target!.Transform.TransformPoint(new Vector3(target.GetComponent<CircleCollider2D>()!.Offset, 0))) + new Vector2(-1.6f + 0.5f * i, 0);
            Host.Press(Screen(At(0)));
            for (var i = 1; i <= 6; i++) Host.MoveTo(Screen(At(i)));
            Host.Release(Screen(At(6)));
            Assert.True(target!.touched, $"{Scene}: the swipe missed");
        }
    }

    public void Dispose() => Game.Dispose();
}
