using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class TextureWorkerTests
{
    /// <summary>A texture that counts how often its pixels are made.</summary>
    private sealed class Counted
    {
        private int made;
        public Counted(string name, int delayMs = 0) =>
            Texture = new Texture(name, 4, 4, () =>
            {
                Interlocked.Increment(ref made);
                if (delayMs > 0) Thread.Sleep(delayMs);
                return new byte[64];
            });

        public Texture Texture { get; }
        public int Made => Volatile.Read(ref made);
    }

    private static UiImage Image(Transform canvas, string name, Texture t)
    {
        var image = Stage.Ui(canvas, name, new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero).AddComponent<UiImage>();
        image.Sprite = new Sprite(t);
        return image;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_picture_coming_into_view_is_left_out_until_the_worker_made_it_then_drawn_and_never_made_again(int threads)
    {
        Canvas? canvas = null;
        using var stage = new Stage(build: e => canvas = Stage.Canvas(e));
        var delivered = new List<string>();
        // Stands in for the host: it keeps its own copy and lets the pixels go, as after an upload.
        using var worker = new TextureWorker(finish: t => "gpu", deliver: (t, r) =>
        {
            delivered.Add(t.Name);
            t.HostData = r;
            t.ReleasePixels();
        }, threads: threads);
        var render = RenderSystem.Of(stage.Engine);
        render.Worker = worker;
        stage.Draw(); // the scene's first frame

        var cell = new Counted("cell");
        Image(canvas!.Transform, "Cell", cell.Texture);
        Assert.Empty(Stage.Of(stage.Draw(), cell.Texture));
        Assert.True(worker.WaitIdle(TimeSpan.FromSeconds(10)));
        for (var frame = 0; frame < 3; frame++) Assert.Single(Stage.Of(stage.Draw(), cell.Texture));
        Assert.Equal(1, cell.Made);
        Assert.Equal(new[] { "cell" }, delivered);
        Assert.Equal(0, worker.Pending);
    }

    [Fact]
    public void A_new_scene_shows_its_art_in_its_first_frame_and_pictures_not_drawn_are_never_made()
    {
        var first = new Counted("first");
        var hidden = new Counted("hidden");
        using var stage = new Stage();
        using var worker = new TextureWorker(threads: 0);
        RenderSystem.Of(stage.Engine).Worker = worker;
        stage.Draw();
        stage.Engine.Scenes.Register("Next", (Scene s) =>
        {
            var canvas = Stage.Canvas(s.Engine);
            Image(canvas.Transform, "Shown", first.Texture);
            Image(canvas.Transform, "Hidden", hidden.Texture).GameObject.SetActive(false);
        });
        stage.Host.Load("Next");
        stage.Host.RunFrames(1);
        var list = stage.Draw();
        Assert.Single(Stage.Of(list, first.Texture));
        // The host makes the first frame's art itself, as it draws it.
        foreach (var q in list.Quads) q.Texture.GetPixels();
        Assert.Single(Stage.Of(stage.Draw(), first.Texture));
        Assert.Equal(0, worker.Pending);
        Assert.Equal(0, hidden.Made);
    }

    [Fact]
    public void Pixels_asked_for_from_many_threads_at_once_are_made_once()
    {
        var slow = new Counted("slow", delayMs: 30);
        var got = new byte[8][];
        Parallel.For(0, got.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => got[i] = slow.Texture.GetPixels());
        Assert.Equal(1, slow.Made);
        Assert.All(got, p => Assert.Same(got[0], p));
    }
}
