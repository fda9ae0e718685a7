using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// An item's real play scene opened at the catching game (<see cref="GamePlayManager.OpenAt"/>): the matching
/// game stopped, root 5 shown, the fruit actor hidden, as the chain hands over after the fourth win.
/// </summary>
internal sealed class CatchingGame : IDisposable
{
    public CatchingGame(FruitType type = FruitType.sib, bool tutorial = false, Action<Section_5>? tune = null, bool enable = true)
    {
        Game = new PlayGame();
        var scene = $"catching {type} {tutorial}";
        Engine.Scenes.Register(scene, (Scene s) => PlayScene.Build(s.Engine, type, tutorial));
        Host.Load(scene);
        Host.RunFrames(2);
        Manager = Engine.FindObjectOfType<GamePlayManager>()!;
        Section = (Section_5)Manager.section_5;
        Root = Manager.section_5_RootGO;
        tune?.Invoke(Section);
        if (enable) HandOver();
    }

    public PlayGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public GamePlayManager Manager { get; }
    public Section_5 Section { get; }
    public GameObject Root { get; }
    public int Completions { get; private set; }
    /// <summary>The stored coins at the moment the completion callback ran.</summary>
    public int CoinsAtCompletion { get; private set; } = -1;
    public double? CompletedAt { get; private set; }

    /// <summary>
    /// The hand-over after the fourth win, as the "Catching" scene opens in the window; the chain's completion
    /// is noted before it goes on (to the menu, a few frames later).
    /// </summary>
    public void HandOver()
    {
        Manager.OpenAt(MiniGame.Catching);
        var handOn = Section.onSectionCompleted;
        Section.onSectionCompleted = () =>
        {
            Completions++;
            CoinsAtCompletion = Coins.Total(Engine);
            CompletedAt = Host.Time;
            handOn?.Invoke();
        };
    }

    public Camera Camera => Camera.MainIn(Host.Engine)!;

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreenPoint(new Vector3(world, 0));

    /// <summary>The middle of an item's body as it flies now (its collider's centre).</summary>
    public static Vector2 CentreOf(Fruit f)
    {
        var c = f.GetComponent<CircleCollider2D>()!;
        var p = f.Transform.TransformPoint(new Vector3(c.Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Thrown items in the air now.</summary>
    public List<Fruit> Flying() => Section.createdObjectInScene.Where(f => !f.IsDestroyed).ToList();

    /// <summary>
    /// A real swipe across a flying item: pressed left of it, one move a frame through it (following it
    /// as it flies), released right of it.
    /// </summary>
    public void SwipeAcross(Fruit target, int frames = 6, float reach = 1.6f)
    {
        Vector2 At(int i) => ScreenOf(CentreOf(target) + new Vector2(-reach + 2 * reach * i / frames, 0));
        Host.Press(At(0));
        for (var i = 1; i <= frames; i++) Host.MoveTo(At(i));
        Host.Release(At(frames));
    }

    /// <summary>Runs until a thrown item that matches is in view in the upper half of the picture.</summary>
    public Fruit WaitForFlying(Func<Fruit, bool> match, double timeout = 40)
    {
        Fruit? found = null;
        Assert.True(Host.RunUntil(() => (found = Flying().FirstOrDefault(f => match(f) && !f.touched && CentreOf(f).Y > 0 && f.rb.Velocity.Y > 2)) != null, timeout),
            "no such item was thrown");
        return found!;
    }

    public bool RunToCompletion(double timeout = 60) => Host.RunUntil(() => Completions > 0, timeout);

    public void Dispose() => Game.Dispose();
}
