using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// When the menu's things move: all at once in the first seconds and again at once on any touch or key;
/// once the menu is left alone, one group at a time takes a turn (a sway that grows and dies away) with
/// still time between, longer still after a longer while, so a child's eye is drawn to one thing at a
/// time. The main group takes every other turn; each other group comes round in order. Behind an open
/// panel everything is still.
/// </summary>
public sealed class AttentionTurns
{
    /// <summary>Everything moves this long after the menu appears and after the last touch.</summary>
    public const float LivelySeconds = 6f;
    /// <summary>A turn: one sway of a button, growing and dying away.</summary>
    public const float TurnSeconds = 2.6f;
    /// <summary>Still time between turns, and after <see cref="CalmAfter"/> seconds left alone.</summary>
    public const float RestSeconds = 2.4f, CalmRestSeconds = 5f;
    public const float CalmAfter = 20f;

    private int others;
    private double quiet;
    private double turnStart = double.NaN;
    private int turns;

    /// <param name="others">Groups besides the main one (index 0); they are 1..others.</param>
    public AttentionTurns(int others) => this.others = others;

    /// <summary>Groups besides the main one: a page may gain some (a highlight that sways once its data came).</summary>
    public int Others { get => others; set => others = Math.Max(0, value); }

    /// <summary>Seconds since the menu appeared or was last touched.</summary>
    public double Quiet => quiet;

    /// <summary>Whether every group moves (the first seconds, after a touch).</summary>
    public bool Lively => quiet < LivelySeconds;

    /// <summary>The group whose turn it is (or the last one's), -1 before the first.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Advances by a frame; a touch or key brings everything back at once.</summary>
    public void Step(float dt, bool touched)
    {
        if (touched)
        {
            quiet = 0;
            turnStart = double.NaN;
            Current = -1;
            return;
        }
        quiet += dt;
        if (Lively) return;
        // The first turn follows a rest, while the lively motion dies away.
        if (double.IsNaN(turnStart)) turnStart = quiet + Rest;
        if (Current < 0)
        {
            if (quiet >= turnStart) Current = Next();
            return;
        }
        if (quiet < turnStart + TurnSeconds + Rest) return;
        turnStart += TurnSeconds + Rest;
        Current = Next();
    }

    private double Rest => quiet >= CalmAfter ? CalmRestSeconds : RestSeconds;

    private int Next()
    {
        var n = turns++;
        // Main, other 1, main, other 2, ...
        return others == 0 || n % 2 == 0 ? 0 : 1 + n / 2 % others;
    }

    /// <summary>How much group <paramref name="group"/> moves now, 0 to 1.</summary>
    public float Amount(int group)
    {
        if (Lively) return 1f;
        if (group != Current || double.IsNaN(turnStart)) return 0f;
        var u = (quiet - turnStart) / TurnSeconds;
        return u is < 0 or > 1 ? 0f : (float)Math.Sin(Math.PI * u);
    }
}

/// <summary>
/// The start page's idle motion, group by group (<see cref="AttentionTurns"/>): every child of the page is a
/// group (its sways, lights and figures); <see cref="main"/> is the one that takes every other turn. A
/// figure whose group goes still finishes its pass of the idle animation and waits at its start.
/// </summary>
public sealed class MenuAttention : Component
{
    public Transform? page;
    public GameObject? main;
    /// <summary>Panels that cover the page: while one is open, the page and its sky behind it go still.</summary>
    public GameObject?[] panels = [];

    /// <summary>How fast a group's motion may grow (a touch: at once, over a few frames) and die away, per second.</summary>
    private const float Grow = 1f / 0.25f, Fade = 1f / 0.8f;

    private sealed class Group(GameObject root)
    {
        public readonly GameObject Root = root;
        public readonly List<Wobble> Sways = new();
        public readonly List<Pulse> Lights = new();
        public readonly List<(SkeletonGraphic figure, float last)> Figures = new();
        public float Amount = 1f;
    }

    private readonly List<Group> groups = new();
    private readonly List<CloudDrift> clouds = new();

    /// <summary>The sky's pace while the menu is left alone, and after a longer while.</summary>
    public const float RestPace = 0.5f, CalmPace = 0.35f;
    private AttentionTurns? turns;

    public AttentionTurns? Turns => turns;

    /// <summary>How often the page is looked over again for sways and lights added since.</summary>
    private const float CollectEvery = 1f;
    private float sinceCollect;

    protected override void Start()
    {
        if (page is null) return;
        Collect();
        turns = new AttentionTurns(Math.Max(0, groups.Count - 1));
        if (page.Parent is { } root) clouds.AddRange(root.GameObject.GetComponentsInChildren<CloudDrift>(includeInactive: true));
    }

    private void Collect()
    {
        var old = groups.ToDictionary(g => g.Root, g => g.Amount);
        groups.Clear();
        Group Of(GameObject root)
        {
            var g = new Group(root) { Amount = old.GetValueOrDefault(root, 1f) };
            g.Sways.AddRange(root.GetComponentsInChildren<Wobble>(includeInactive: true));
            g.Lights.AddRange(root.GetComponentsInChildren<Pulse>(includeInactive: true));
            foreach (var f in root.GetComponentsInChildren<SkeletonGraphic>(includeInactive: true)) g.Figures.Add((f, 0f));
            return g;
        }
        if (main != null) groups.Add(Of(main));
        foreach (var child in page!.Children)
        {
            if (child.GameObject == main) continue;
            var g = Of(child.GameObject);
            if (g.Sways.Count + g.Lights.Count > 0) groups.Add(g);
        }
        if (turns != null) turns.Others = groups.Count - 1;
    }

    protected override void Update()
    {
        if (turns is null) return;
        var dt = Engine.Clock.DeltaTime;
        if ((sinceCollect += dt) >= CollectEvery)
        {
            sinceCollect = 0;
            Collect();
        }
        var input = Engine.Input;
        var covered = panels.Any(p => p is { ActiveInHierarchy: true });
        var touched = !covered && (input.PointerEvents.Count > 0 || input.PointersDown.Count > 0 || input.AnyKeyDown);
        turns.Step(dt, touched);
        var pace = covered ? 0f : turns.Lively ? 1f : turns.Quiet < AttentionTurns.CalmAfter ? RestPace : CalmPace;
        foreach (var c in clouds)
            c.pace = touched ? 1f : pace > c.pace ? Math.Min(pace, c.pace + Grow * dt) : Math.Max(pace, c.pace - Fade * dt);
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var target = covered ? 0f : turns.Amount(i);
            g.Amount = touched ? 1f : target > g.Amount ? Math.Min(target, g.Amount + Grow * dt) : Math.Max(target, g.Amount - Fade * dt);
            foreach (var w in g.Sways)
            {
                w.amount = g.Amount;
                if (w.IsActiveAndEnabled) w.Apply();
            }
            foreach (var l in g.Lights) l.amount = g.Amount;
            for (var k = 0; k < g.Figures.Count; k++)
            {
                var (figure, last) = g.Figures[k];
                if (figure.AnimationState.GetCurrent(0) is not { Loop: true } track) continue;
                var time = track.AnimationTime;
                if (g.Amount > 0) figure.TimeScale = 1f;
                // Still: the pass under way ends first, so the figure waits in its starting pose.
                else if (figure.TimeScale > 0 && time < last) figure.TimeScale = 0f;
                g.Figures[k] = (figure, time);
            }
        }
    }
}
