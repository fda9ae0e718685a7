using System.Numerics;
using Lumo.Engine;
using LumoFruits;
using LumoFruits.Tests.Play;

namespace LumoFruits.Tests.Sections;

/// <summary>A real play scene in the headless host, with taps at the clouds' places on the screen.</summary>
internal sealed class MatchingGame : IDisposable
{
    public MatchingGame(string scene = "sib", int width = 1920, int height = 1080, Action<Engine>? before = null)
    {
        Game = new PlayGame();
        if (width != 1920 || height != 1080) Engine.Screen.Resize(width, height);
        before?.Invoke(Engine);
        Host.Load(scene);
        Host.RunFrames(2);
        Manager = Engine.FindObjectOfType<GamePlayManager>()!;
        Section = (Section_1)Manager.section_1;
    }

    public PlayGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Engine Engine => Game.Engine;
    public GamePlayManager Manager { get; }
    public Section_1 Section { get; }

    public List<WordMatch> Pairs => Section.wordMatchList;

    /// <summary>The clouds still in the sky, left to right.</summary>
    public List<Word_Cloudy> Clouds => Engine.FindObjectsOfType<Word_Cloudy>().OrderBy(c => c.Transform.Position.X).ToList();

    public Vector2 ScreenOf(Vector3 world) => Camera.MainIn(Host.Engine)!.WorldToScreenPoint(world);

    public void Tap(Word_Cloudy cloud) => Host.Tap(ScreenOf(cloud.Transform.Position));

    /// <summary>The chain has taken the first section down (its callback ran).</summary>
    public bool Handed => !Manager.section_1_RootGO.ActiveSelf;

    public string Solved => string.Concat(Pairs.Select(p => p.word.isSolved ? '1' : '0'));

    /// <summary>The world box of a cloud's drawing as it is posed now.</summary>
    public static RectF CloudBox(Word_Cloudy c) => c.GameObject.GetComponentInChildren<SkeletonAnimation>()!.GetPartWorldBounds("cloud");

    /// <summary>The back button's box in world units, through the canvas and the camera.</summary>
    public RectF BackButtonBox()
    {
        var back = Engine.Scenes.Active.Find("BackButton")!;
        var canvas = back.GetComponentInParent<Canvas>()!;
        canvas.Layout();
        var rect = back.GetComponent<UiRect>()!;
        var a = Vector2.Transform(new Vector2(rect.LocalRect.X, rect.LocalRect.Y), rect.LocalToCanvas);
        var b = Vector2.Transform(new Vector2(rect.LocalRect.XMax, rect.LocalRect.YMax), rect.LocalToCanvas);
        var cam = Camera.MainIn(Host.Engine)!;
        var wa = cam.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(a), 0));
        var wb = cam.ScreenToWorldPoint(new Vector3(canvas.CanvasToScreen(b), 0));
        return new RectF(MathF.Min(wa.X, wb.X), MathF.Min(wa.Y, wb.Y), MathF.Abs(wb.X - wa.X), MathF.Abs(wb.Y - wa.Y));
    }

    public static bool Overlap(RectF a, RectF b, float gap = 0f) =>
        a.X < b.XMax + gap && b.X < a.XMax + gap && a.Y < b.YMax + gap && b.Y < a.YMax + gap;

    public void Dispose() => Game.Dispose();
}
