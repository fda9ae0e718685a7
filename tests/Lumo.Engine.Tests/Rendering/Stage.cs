using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

/// <summary>A headless engine of a given window size with one scene built by the test, and its draw list.</summary>
internal sealed class Stage : IDisposable
{
    public Stage(int width = 1920, int height = 1080, Action<Engine>? build = null)
    {
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, ScreenWidth = width, ScreenHeight = height });
        Host.Engine.Scenes.Register("Stage", (Scene s) => build?.Invoke(s.Engine));
        Host.Load("Stage");
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    public DrawList Draw()
    {
        var list = new DrawList();
        RenderSystem.Of(Engine).Build(list);
        return list;
    }

    public static Texture Tex(string name, int w = 4, int h = 4) => new(name, w, h, new byte[w * h * 4]);

    public static Canvas Canvas(Engine engine, string name = "Canvas") => new GameObject(engine, name).AddComponent<Canvas>();

    public static GameObject Ui(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UiRect>().Place(anchor, size, offset, pivot);
        return go;
    }

    /// <summary>The quads of one texture, in drawing order.</summary>
    public static List<DrawQuad> Of(DrawList list, Texture t) => list.Quads.Where(q => ReferenceEquals(q.Texture, t)).ToList();

    public void Dispose() => Host.Dispose();
}
