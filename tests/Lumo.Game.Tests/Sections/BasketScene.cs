using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// A built play scene of one item with the basket game handed its fruit the way the chain does after
/// the washing game: earlier games stopped and hidden, the fruit clean. Gestures are real drags.
/// </summary>
internal sealed class BasketScene : IDisposable
{
    public BasketScene(FruitType type = FruitType.sib, bool tutorial = false, int? seed = null)
    {
        Game = new PlayGame(seed: seed);
        PlaySceneParts? parts = null;
        Game.Engine.Scenes.Register("basket under test", (Scene s) => { parts = PlayScene.Build(s.Engine, type, tutorial); });
        Game.Host.Load("basket under test");
        Game.Host.RunFrames(2);
        Parts = parts!;
        Section = (Section_3)Parts.Manager.section_3;
    }

    public PlayGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public PlaySceneParts Parts { get; }
    public Section_3 Section { get; }
    public Fruit Actor => Parts.Fruit;
    public int Completions { get; private set; }

    /// <summary>
    /// The hand-over after a won washing game, as the "Basket" scene opens in the window: the earlier games
    /// stop, root 3 shows, the clean fruit is handed on; the chain's completion is counted.
    /// </summary>
    public void HandOver()
    {
        Parts.Manager.OpenAt(MiniGame.Basket);
        var handOn = Section.onSectionCompleted;
        Section.onSectionCompleted = () =>
        {
            Completions++;
            handOn?.Invoke();
        };
    }

    /// <summary>Hands over and runs the opening and the growing until the child may play.</summary>
    public void StartPlaying()
    {
        HandOver();
        Assert.True(Host.RunUntil(() => Section.gameStarted, 10), "the fruits never finished growing");
    }

    public Vector2 ScreenOf(Vector3 world) => Parts.Camera.WorldToScreenPoint(world);

    /// <summary>The middle of a fruit's body (its collider), where a finger takes it.</summary>
    public static Vector3 BodyOf(Fruit f)
    {
        var c = f.GetComponent<CircleCollider2D>()!;
        var s = f.Transform.LossyScale;
        return f.Transform.Position + new Vector3(c.Offset.X * s.X, c.Offset.Y * s.Y, 0);
    }

    /// <summary>Inside the basket's body, well within its drop area.</summary>
    public Vector3 BasketMiddle => Section.sabad.Transform.Position + new Vector3(0, 1.4f, 0);

    public List<Fruit> OnGround(bool chosen) =>
        Section.fruitsListOnGround.Where(f => (f.fruitType == Actor.fruitType) == chosen).ToList();

    /// <summary>A finger takes the fruit and drags it over twelve frames, releasing at a world point.</summary>
    public void Carry(Fruit f, Vector3 to, bool release = true) => Host.Drag(ScreenOf(BodyOf(f)), ScreenOf(to), 12, release);

    /// <summary>Carries every fruit of the chosen kind still on the ground into the basket.</summary>
    public void FillBasket()
    {
        foreach (var f in OnGround(chosen: true))
        {
            Carry(f, BasketMiddle);
            Host.RunSeconds(0.2);
        }
    }

    public List<string> Played() => Game.SoundLog();

    public void Dispose() => Game.Dispose();
}
