namespace Lumo.Engine;

/// <summary>
/// Builds the frame's draw list: each camera's background and world drawables (by sorting order, then
/// farther first), black outside the viewports, then every canvas by its sort order.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private readonly Engine engine;
    private readonly List<(IWorldDrawable d, int index)> sortBuffer = new();

    private bool drawAll = true;

    public RenderSystem(Engine engine)
    {
        this.engine = engine;
        // A new scene's first frame is drawn whole (the host makes its art then, behind the fade or the
        // loading screen); only pictures that come into view later wait for the worker.
        engine.Scenes.SceneLoaded += _ => drawAll = true;
    }

    /// <summary>
    /// Makes the pixels of pictures that come into view while a scene runs; until they are ready their
    /// quads are left out. Null (headless runs): every quad is listed and the host makes pixels as it draws.
    /// </summary>
    public TextureWorker? Worker { get; set; }

    /// <summary>Whether a picture can be drawn this frame without making its pixels on the main thread.</summary>
    private bool Ready(Texture t) => (t.HostData != null || t.HasPixels) && !Worker!.IsMaking(t);

    public static RenderSystem Of(Engine e) => e.GetSystem<RenderSystem>() ?? Install(e);

    public static RenderSystem Install(Engine e)
    {
        var s = new RenderSystem(e);
        e.AddSystem(s);
        return s;
    }

    /// <summary>Drawn last, over every canvas (toasts, the fade in its own canvas is enough otherwise).</summary>
    public List<Action<DrawList>> Overlays { get; } = new();

    public void Build(DrawList list)
    {
        list.Clear();
        list.TargetWidth = engine.Screen.Width;
        list.TargetHeight = engine.Screen.Height;
        list.ClearColor = Color.Black;
        foreach (var cam in engine.FindObjectsOfType<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth))
        {
            var clip = cam.TargetClip;
            list.AddRect(clip, cam.BackgroundColor);
            sortBuffer.Clear();
            var i = 0;
            foreach (var d in engine.FindObjectsOfType<IWorldDrawable>())
                if (d.Visible) sortBuffer.Add((d, i++));
            sortBuffer.Sort((a, b) =>
            {
                var c = a.d.SortingOrder.CompareTo(b.d.SortingOrder);
                if (c != 0) return c;
                c = b.d.Depth.CompareTo(a.d.Depth);
                return c != 0 ? c : a.index.CompareTo(b.index);
            });
            var m = cam.WorldToTarget();
            foreach (var (d, _) in sortBuffer) d.Draw(list, m, clip);
        }
        foreach (var canvas in engine.FindObjectsOfType<Canvas>().Where(c => c.Enabled).OrderBy(c => c.SortOrder))
            canvas.Draw(list);
        foreach (var o in Overlays) o(list);
        // Pictures just out of sight are still asked for, so they are ready when they come in.
        if (Worker != null) Defer(list);
        list.CullHidden();
    }

    /// <summary>Leaves out the quads whose pictures are not made yet and asks the worker for them.</summary>
    private void Defer(DrawList list)
    {
        Worker!.Deliver();
        if (drawAll)
        {
            drawAll = false;
            return;
        }
        var quads = list.Quads;
        var kept = 0;
        for (var i = 0; i < quads.Count; i++)
        {
            var t = quads[i].Texture;
            if (!Ready(t))
            {
                Worker.Request(t);
                continue;
            }
            quads[kept++] = quads[i];
        }
        if (kept < quads.Count) quads.RemoveRange(kept, quads.Count - kept);
    }
}
