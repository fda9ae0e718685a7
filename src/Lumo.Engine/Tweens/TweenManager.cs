/*
 * Holds the tweens and steps them on each Advance. Killing or finishing only marks a tween done;
 * Advance drops done ones after its loop. Callbacks can therefore add or kill tweens mid-loop
 * without shifting its indices.
 */
namespace Lumo.Engine;

public sealed class TweenManager
{
    private readonly Engine engine;
    private readonly List<Tween> tweens = new();

    internal TweenManager(Engine engine) => this.engine = engine;

    public int Count => tweens.Count(t => !t.IsDone);

    internal Tween Add(Tween t)
    {
        // Advance skips stamps not below the current frame: made inside frame 5, a tween first
        // moves in 6; made outside, it is stamped 4 and can move in 5.
        t.CreatedFrame = engine.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount - 1;
        tweens.Add(t);
        return t;
    }

    internal void Advance(float dt)
    {
        var frame = engine.Clock.FrameCount;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDone || t.CreatedFrame >= frame) continue;
            try
            {
                t.Advance(dt);
            }
            catch (Exception ex)
            {
                // Ends it without callbacks, so it cannot throw again next frame.
                t.Kill();
                engine.ReportException(ex, "tween");
            }
        }
        tweens.RemoveAll(t => t.IsDone);
    }

    /// <summary>Kills every tween on <paramref name="target"/> (or its transform, when an object is given).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        var n = 0;
        // Iterates a copy because completion callbacks may add tweens.
        foreach (var t in tweens.ToArray())
        {
            if (t.IsDone) continue;
            if (ReferenceEquals(t.Target, target) || (target is GameObject go && ReferenceEquals(t.Target, go.Transform)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Unlike KillTarget, a GameObject here does not match tweens on its transform.
    /// </summary>
    public bool IsTweening(object target) => tweens.Any(t => !t.IsDone && ReferenceEquals(t.Target, target));
}
