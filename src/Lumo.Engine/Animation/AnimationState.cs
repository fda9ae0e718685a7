namespace Lumo.Engine;

/// <summary>What an animation state needs to know of its skeleton's animations.</summary>
public interface IAnimationSource
{
    /// <summary>Length of one pass in seconds, or null when the skeleton has no such animation.</summary>
    float? Duration(string animation);
}

/// <summary>
/// One animation playing (or waiting to play) on a track. It completes at the end of every pass, a
/// looping one too; waiting on it in a routine waits for the end of its first pass.
/// </summary>
public sealed class TrackEntry : IAwaitable
{
    internal TrackEntry(int track, string name, bool loop, float duration, float delay)
    {
        TrackIndex = track;
        AnimationName = name;
        Loop = loop;
        Duration = duration;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public string AnimationName { get; }
    public bool Loop { get; }
    public float Duration { get; }

    /// <summary>Seconds after the previous entry's pass ended before this one starts (queued entries).</summary>
    public float Delay { get; }

    /// <summary>Seconds since this entry started playing.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>The time within the current pass (for posing).</summary>
    public float AnimationTime => Duration <= 0 ? 0 : Loop ? TrackTime % Duration : Math.Min(TrackTime, Duration);

    public int CompletedPasses { get; internal set; }
    public bool IsDone => CompletedPasses > 0;

    /// <summary>True once it was replaced or cleared.</summary>
    public bool IsEnded { get; internal set; }

    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);

    public override string ToString() => $"{TrackIndex}:{AnimationName}{(Loop ? " (loop)" : "")}";
}

/// <summary>
/// Tracks of animations: set replaces what plays on a track, add queues behind it, clear stops without
/// completion. Completion is raised at the end of each pass; a finished non-looping entry holds its
/// last pose until something replaces it.
/// </summary>
public sealed class AnimationState
{
    private readonly IAnimationSource source;
    private readonly Dictionary<int, TrackEntry> current = new();
    private readonly Dictionary<int, Queue<TrackEntry>> queued = new();
    private readonly Dictionary<int, float> waitAfterPass = new();

    public AnimationState(IAnimationSource source) => this.source = source;

    /// <summary>Where an unknown animation's name is reported (its figure's engine); nowhere when null.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>Raised for every entry's completion (any track).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The entry that played before the current one on a track, kept for a short crossfade.</summary>
    public TrackEntry? Previous(int track) => previous.TryGetValue(track, out var p) ? p : null;
    private readonly Dictionary<int, TrackEntry> previous = new();

    /// <summary>Seconds since the current entry replaced the previous one on each track.</summary>
    public float MixTime(int track) => mixTime.TryGetValue(track, out var t) ? t : float.MaxValue;
    private readonly Dictionary<int, float> mixTime = new();

    /// <summary>The current entries, lowest track first (kept between changes: posing reads it every frame).</summary>
    public IReadOnlyList<TrackEntry> Tracks => sorted ??= current.OrderBy(kv => kv.Key).Select(kv => kv.Value).ToArray();
    private TrackEntry[]? sorted;
    private readonly List<int> trackBuffer = new();

    public TrackEntry? GetCurrent(int track) => current.TryGetValue(track, out var e) ? e : null;

    public bool HasAnimation(string name) => source.Duration(name) != null;

    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        var entry = Make(track, name, loop, 0);
        if (queued.TryGetValue(track, out var q)) q.Clear();
        Replace(track, entry);
        return entry;
    }

    /// <summary>Queues an animation to start <paramref name="delay"/> seconds after the last entry of the track ends its pass.</summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay = 0f)
    {
        var entry = Make(track, name, loop, Math.Max(0, delay));
        if (!current.TryGetValue(track, out var cur))
        {
            Replace(track, entry);
            return entry;
        }
        if (!queued.TryGetValue(track, out var q)) queued[track] = q = new Queue<TrackEntry>();
        if (q.Count == 0 && !cur.Loop && cur.CompletedPasses > 0)
        {
            // Behind a one-shot whose pass already ended: the delay counts from that end, not from now.
            var rest = entry.Delay - (cur.TrackTime - cur.Duration * cur.CompletedPasses);
            if (rest <= 1e-6f)
            {
                Replace(track, entry);
                return entry;
            }
            waitAfterPass[track] = rest;
        }
        q.Enqueue(entry);
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (queued.TryGetValue(track, out var q))
        {
            foreach (var e in q) { e.IsEnded = true; }
            q.Clear();
        }
        if (current.Remove(track, out var cur))
        {
            sorted = null;
            cur.IsEnded = true;
            cur.RaiseEnd();
        }
        previous.Remove(track);
        waitAfterPass.Remove(track);
    }

    public void ClearTracks()
    {
        foreach (var t in current.Keys.Concat(queued.Keys).Distinct().ToArray()) ClearTrack(t);
    }

    private TrackEntry Make(int track, string name, bool loop, float delay)
    {
        var d = source.Duration(name);
        if (d is null) Log?.Warning($"Animation '{name}' not found");
        return new TrackEntry(track, name, loop, d ?? 0f, delay);
    }

    private void Replace(int track, TrackEntry entry)
    {
        if (current.Remove(track, out var old))
        {
            old.IsEnded = true;
            old.RaiseEnd();
            previous[track] = old;
        }
        else previous.Remove(track);
        current[track] = entry;
        sorted = null;
        mixTime[track] = 0;
        waitAfterPass.Remove(track);
    }

    /// <summary>Advances every track by dt: completions, then queued entries that are due.</summary>
    public void Update(float dt)
    {
        trackBuffer.Clear();
        trackBuffer.AddRange(current.Keys);
        foreach (var track in trackBuffer)
        {
            mixTime[track] = MixTime(track) + dt;
            var e = current[track];
            var remaining = dt;
            var guard = 0;
            while (remaining > 0 && guard++ < 1000 && current.TryGetValue(track, out e))
            {
                if (waitAfterPass.TryGetValue(track, out var wait))
                {
                    // Between a finished pass and the next queued entry's delay.
                    var step = Math.Min(wait, remaining);
                    wait -= step;
                    remaining -= step;
                    e.TrackTime += step;
                    if (wait > 1e-6f) { waitAfterPass[track] = wait; break; }
                    waitAfterPass.Remove(track);
                    StartNext(track);
                    continue;
                }
                var passEnd = e.Duration <= 0 ? 0 : e.Duration * (e.CompletedPasses + 1);
                if (!e.Loop && e.CompletedPasses > 0)
                {
                    e.TrackTime += remaining;
                    remaining = 0;
                    break;
                }
                var toEnd = passEnd - e.TrackTime;
                if (toEnd > remaining + 1e-6f)
                {
                    e.TrackTime += remaining;
                    remaining = 0;
                    break;
                }
                var used = Math.Max(0, toEnd);
                e.TrackTime = passEnd;
                remaining -= used;
                e.CompletedPasses++;
                e.RaiseComplete();
                Complete?.Invoke(e);
                if (!current.TryGetValue(track, out var still) || still != e) continue; // a callback replaced it
                if (queued.TryGetValue(track, out var q) && q.Count > 0)
                {
                    var next = q.Peek();
                    if (next.Delay > 0) waitAfterPass[track] = next.Delay;
                    else StartNext(track);
                    continue;
                }
                if (!e.Loop) break;
                if (e.Duration <= 0) break;
            }
        }
    }

    private void StartNext(int track)
    {
        var next = queued[track].Dequeue();
        Replace(track, next);
    }
}
