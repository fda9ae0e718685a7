using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Sections;

/// <summary>
/// An item's real play scene with the washing game handed its fruit dirty, as the chain does when the
/// matching game is won, and finger gestures in world units on the headless host.
/// </summary>
internal sealed class WashingScene : IDisposable
{
    private PlaySceneParts? parts;
    private Lumo.Engine.Imaging.RasterImage? body;

    public WashingScene(FruitType type = FruitType.sib, bool tutorial = false, int? coins = null)
    {
        Game = new PlayGame();
        if (coins is { } c) Game.Engine.Prefs.SetInt(Coins.Key, c);
        Game.Engine.Scenes.Register("washing under test", (Scene s) => parts = PlayScene.Build(s.Engine, type, tutorial));
        Host.Load("washing under test");
        Host.RunFrames(2);
        Section = (Section_2)Manager.section_2;
        Game.Audio.Clear();
        // As the "Washing" scene opens in the window: the chain's hand-over to the washing game, the fruit dirty.
        Manager.OpenAt(MiniGame.Washing);
    }

    public PlayGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public GamePlayManager Manager => parts!.Manager;
    public Fruit Fruit => parts!.Fruit;
    public Section_2 Section { get; }
    public Transform Sponge => Section.skachGO.Transform;
    public Transform Shower => Section.doosheabGO.Transform;

    /// <summary>The chain went on to the basket game (the washing game reported its win).</summary>
    public bool HandedOn => Manager.section_3_RootGO.ActiveSelf;

    /// <summary>Waits out the tools' rise, after which touches reach the section.</summary>
    public WashingScene Ready()
    {
        Assert.True(Host.RunUntil(() => Section.objectIsInStartPoint, 5), "the tools never finished rising");
        Host.RunFrames(1);
        return this;
    }

    public Vector2 ToScreen(Vector2 world) => Camera.MainIn(Host.Engine)!.WorldToScreenPoint(new Vector3(world, 0));

    public void Press(Vector2 world) => Host.Press(ToScreen(world));
    public void MoveTo(Vector2 world) => Host.MoveTo(ToScreen(world));
    public void Release(Vector2 world) => Host.Release(ToScreen(world));

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The middle of a tool's collider: where a finger takes it.</summary>
    public Vector2 GripOf(Transform tool)
    {
        var box = tool.GameObject.GetComponent<BoxCollider2D>()!;
        return Flat(tool.TransformPoint(new Vector3(box.Offset, 0)));
    }

    public SkeletonAnimation ShowerSkeleton => Section.doosheabGO.GetComponent<DoosheAb>()!.skelAnim;

    /// <summary>Where the shower's water lands now.</summary>
    public Vector2 Spray => Flat(Section.doosheabGO.GetComponent<DoosheAb>()!.rayPointPosition.Position);

    /// <summary>The drawn box of the fruit's body in world units.</summary>
    public RectF Body => Fruit.skelAnim.GetPartWorldBounds("body");

    /// <summary>
    /// Points over the inner part of the body, row by row, spaced so that each lands off the blobs made
    /// before it.
    /// </summary>
    public IEnumerable<Vector2> ScrubPath(float spacing = 0.45f)
    {
        var b = Body;
        var c = b.Center;
        var (rx, ry) = (b.Width * 0.34f, b.Height * 0.34f);
        for (var y = -ry; y <= ry; y += spacing)
            for (var x = -rx; x <= rx; x += spacing)
                if (x * x / (rx * rx) + y * y / (ry * ry) <= 1) yield return c + new Vector2(x, y);
    }

    /// <summary>
    /// Rows over the whole square around the fruit's collider, air included, back and forth: the way a
    /// child rubs everywhere near the fruit.
    /// </summary>
    public IEnumerable<Vector2> WidePath(float spacing = 0.3f)
    {
        var c = Fruit.GetComponent<CircleCollider2D>()!;
        var centre = Flat(Fruit.Transform.TransformPoint(new Vector3(c.Offset, 0)));
        var r = c.Radius * Fruit.Transform.LossyScale.X;
        var row = 0;
        for (var y = -r; y <= r; y += spacing, row++)
            for (var i = 0; i <= (int)(2 * r / spacing); i++)
                yield return centre + new Vector2(row % 2 == 0 ? -r + i * spacing : r - i * spacing, y);
    }

    /// <summary>Whether the item's art covers a world point with its body (drawn at four times the mask's detail).</summary>
    public bool OnDrawnBody(Vector2 world)
    {
        var item = Catalogue.Get(Fruit.fruitType);
        var art = body ??= AssetLibrary.Of(Game.Engine).Svg(item.ArtFile).RenderGroup("body", 0.5f);
        var origin = RigLibrary.Of(Game.Engine).Get(item.SkeletonName).Origin;
        var local = Fruit.Transform.InverseTransformPoint(new Vector3(world, 0));
        var ppu = Fruit.skelAnim.PixelsPerUnit;
        var x = (int)((origin.X + local.X * ppu - art.OriginX) * art.Scale);
        var y = (int)((origin.Y - local.Y * ppu - art.OriginY) * art.Scale);
        return x >= 0 && y >= 0 && x < art.Width && y < art.Height && art.GetPixel(x, y).A > 0;
    }

    /// <summary>Takes the sponge and rubs it over the fruit until there are <paramref name="blobs"/> blobs (or the path ends).</summary>
    public void Scrub(int blobs, bool release = true, IEnumerable<Vector2>? path = null)
    {
        Press(GripOf(Sponge));
        foreach (var p in path ?? ScrubPath())
        {
            if (Section.kafHaList.Count >= blobs) break;
            MoveTo(p);
        }
        if (release) Release(Flat(Sponge.Position));
    }

    /// <summary>Takes the shower and brings its spray over each blob in turn, one pointer move per blob.</summary>
    public void Rinse(bool release = true)
    {
        var grip = GripOf(Shower);
        Press(grip);
        Assert.Equal(Section_2.GrabbedObject.DoosheAb, Section.grabbedObject);
        var pointer = grip;
        for (var guard = 0; Section.kafHaList.Count > 0 && guard < 200; guard++)
        {
            var blob = Flat(Section.kafHaList[0].Transform.Position);
            var spray = Spray;
            // Jiggle a little so that each step is a real move even over the same blob.
            pointer += blob - spray + new Vector2(0.01f * (guard % 2 == 0 ? 1 : -1), 0);
            MoveTo(pointer);
        }
        if (release) Release(pointer);
    }

    public List<string> SoundLog() => Game.SoundLog();

    public void Dispose() => Game.Dispose();
}
