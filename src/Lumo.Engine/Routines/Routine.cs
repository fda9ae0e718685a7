/*
 * Runs iterator-based routines across frames. Start steps a body at once; Step keeps advancing the
 * innermost iterator until it yields something that must be waited for, and records that wait on
 * the Routine. Resume later checks those records against the engine clock and steps the routines
 * that are ready, with end-of-frame waits served only by the pass that asks for them. Finished,
 * stopped and failed routines are all marked IsDone, and leave the list when a Resume pass ends.
 */
using System.Collections;

namespace Lumo.Engine;

/// <summary>A running timed routine; a handle to stop it or to wait for it.</summary>
public sealed class Routine : IAwaitable
{
    /// <summary>
    /// The top is the innermost iterator, the one being advanced; those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }

    internal enum WaitKind { None, NextFrame, Time, Until, While, EndOfFrame, Awaitable }
    /// <summary>
    /// Decides which of the fields below count; the others may hold values from an earlier wait.
    /// </summary>
    internal WaitKind Kind;
    internal long ResumeFrame;
    internal double ResumeTime;
    internal Func<bool>? Condition;
    internal IAwaitable? Awaited;
}

public sealed class RoutineRunner
{
    private const double TimeEpsilon = 1e-6;
    private readonly Engine engine;
    private readonly List<Routine> routines = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    /// <summary>
    /// Includes routines already done until the next Resume removes them.
    /// </summary>
    public int Count => routines.Count;

    /// <summary>Starts a routine; it runs up to its first yield before this returns.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Listed before its first step, so StopAllOwnedBy called from within that step finds it.
        routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Ends a routine and disposes its iterators, innermost first, so their <c>finally</c> blocks run
    /// (a loop sound stopped, a held prop given back).
    /// </summary>
    public void Stop(Routine r)
    {
        if (r.IsDone && r.Stack.Count == 0) return;
        r.IsDone = true;
        // Taken off first: a finally block may stop this routine again or start others.
        var open = r.Stack.ToArray();
        r.Stack.Clear();
        foreach (var it in open)
        {
            if (it is not IDisposable d) continue;
            // Caught one by one, so a failing clean-up doesn't keep the outer iterators from being
            // disposed.
            try { d.Dispose(); }
            catch (Exception ex) { engine.ReportException(ex, $"routine of {r.Owner}"); }
        }
    }

    public void StopAllOwnedBy(Component owner)
    {
        // By index: clean-up code may start routines meanwhile.
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner && !routines[i].IsDone) Stop(routines[i]);
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal void Resume(bool endOfFrame)
    {
        // Routines started during the pass land beyond this count; they had their first step in
        // Start and wait for a later pass.
        var count = routines.Count;
        for (var i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (endOfFrame != (r.Kind == Routine.WaitKind.EndOfFrame)) continue;
            if (Ready(r)) Step(r);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Time waits allow for rounding: a 0.5 s wait begun at 2.0 is ready at 2.4999995. Until and
    /// While check the frame first, so the condition isn't polled again in the frame that yielded
    /// it.
    /// </summary>
    private bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.None => true,
        Routine.WaitKind.NextFrame => engine.Clock.FrameCount >= r.ResumeFrame,
        Routine.WaitKind.Time => engine.Clock.Time >= r.ResumeTime - TimeEpsilon,
        Routine.WaitKind.Until => engine.Clock.FrameCount >= r.ResumeFrame && r.Condition!(),
        Routine.WaitKind.While => engine.Clock.FrameCount >= r.ResumeFrame && !r.Condition!(),
        Routine.WaitKind.EndOfFrame => true,
        Routine.WaitKind.Awaitable => engine.Clock.FrameCount >= r.ResumeFrame && r.Awaited!.IsDone,
        _ => true,
    };

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Owner is { IsDestroyed: true }) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception ends the whole routine; the outer iterators get no chance to catch
                // it.
                Stop(r);
                engine.ReportException(ex, $"routine of {r.Owner}");
                return;
            }
            // Stop has emptied the stack, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsDone = true; return; }
                continue; // the outer routine goes on at once
            }
            var next = engine.Clock.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame; r.ResumeFrame = next; return;
                case WaitSeconds s:
                    r.Kind = Routine.WaitKind.Time; r.ResumeTime = engine.Clock.Time + s.Seconds; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.Kind = Routine.WaitKind.Until; r.Condition = u.Condition; r.ResumeFrame = next; return;
                case WaitWhile w:
                    if (!w.Condition()) continue;
                    r.Kind = Routine.WaitKind.While; r.Condition = w.Condition; r.ResumeFrame = next; return;
                case WaitEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame; return;
                case IEnumerator nested:
                    r.Stack.Push(nested); continue;
                case IAwaitable a:
                    // A finished routine costs no frame; another awaitable, even one already done,
                    // holds the routine until the next frame.
                    if (a.IsDone && a is Routine) continue;
                    r.Kind = Routine.WaitKind.Awaitable; r.Awaited = a; r.ResumeFrame = next; return;
                default:
                    r.Kind = Routine.WaitKind.NextFrame; r.ResumeFrame = next; return;
            }
        }
    }
}
