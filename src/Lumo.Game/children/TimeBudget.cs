using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A child's daily time budget (off by default; 15 to 120 minutes set by a grown-up). Time counts while a
/// mini-game plays, in game time, so moving the clock changes nothing of what was used. The day is the
/// wall clock's local day: it turns at local midnight, and a clock moved back to an earlier day keeps the
/// later day's count (no new time until that later day is over).
/// </summary>
public sealed class TimeBudget
{
    public const string MinutesKey = ChildData.ChildKeyPrefix + "budget_minutes";
    public const string DayKey = ChildData.ChildKeyPrefix + "budget_day";
    public const string UsedKey = ChildData.ChildKeyPrefix + "budget_used_seconds";
    public const string ExtraKey = ChildData.ChildKeyPrefix + "budget_extra_seconds";
    public const int MinMinutes = 15, MaxMinutes = 120, Step = 15;
    /// <summary>The coin box glows this long before the end.</summary>
    public static readonly TimeSpan WarnBefore = TimeSpan.FromMinutes(5);
    /// <summary>Used time is written at least this often while a game plays (and at each game's end).</summary>
    public const double WriteEverySeconds = 10;

    private readonly Engine engine;
    private double unsaved;

    public TimeBudget(Engine engine) => this.engine = engine;

    public static TimeBudget Of(Engine engine)
    {
        var b = engine.GetService<TimeBudget>();
        if (b is null) engine.SetService(b = new TimeBudget(engine));
        return b;
    }

    private KeyValueStore Prefs => engine.Prefs;

    /// <summary>Minutes a day, 0 when off.</summary>
    public int Minutes
    {
        get
        {
            var m = Prefs.GetInt(MinutesKey);
            return m <= 0 ? 0 : Math.Clamp(m, MinMinutes, MaxMinutes);
        }
        set => Prefs.SetInt(MinutesKey, value <= 0 ? 0 : Math.Clamp(value, MinMinutes, MaxMinutes));
    }

    public static DateOnly LocalDay(TimeProvider clock) => DateOnly.FromDateTime(clock.GetLocalNow().DateTime);

    /// <summary>The day the count belongs to, turned to today when today is later (never back).</summary>
    public DateOnly Day
    {
        get
        {
            var today = LocalDay(WallClock.Of(engine));
            var stored = DateOnly.TryParseExact(Prefs.GetString(DayKey), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : DateOnly.MinValue;
            if (today <= stored) return stored;
            Prefs.SetString(DayKey, today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            Prefs.SetInt(UsedKey, 0);
            Prefs.SetInt(ExtraKey, 0);
            unsaved = 0;
            return today;
        }
    }

    public double UsedSeconds
    {
        get
        {
            _ = Day;
            return Math.Max(0, Prefs.GetInt(UsedKey)) + unsaved;
        }
    }

    public double AllowedSeconds => Minutes * 60.0 + Math.Max(0, Prefs.GetInt(ExtraKey));

    public double LeftSeconds => Math.Max(0, AllowedSeconds - UsedSeconds);

    public bool IsOn => Minutes > 0;
    public bool IsOver => IsOn && UsedSeconds >= AllowedSeconds;
    public bool IsNearEnd => IsOn && !IsOver && LeftSeconds <= WarnBefore.TotalSeconds;

    /// <summary>Play time passed (a mini-game's frame); written now and then, and by <see cref="Save"/>.</summary>
    public void Count(double seconds)
    {
        if (seconds <= 0) return;
        _ = Day;
        unsaved += seconds;
        if (unsaved >= WriteEverySeconds) Save();
    }

    public void Save()
    {
        if (unsaved <= 0) return;
        _ = Day;
        var used = Math.Max(0, Prefs.GetInt(UsedKey)) + unsaved;
        unsaved = 0;
        Prefs.SetInt(UsedKey, (int)Math.Min(int.MaxValue, Math.Round(used)));
    }

    /// <summary>A grown-up gives more time today.</summary>
    public void AddMinutes(int minutes)
    {
        _ = Day;
        Prefs.SetInt(ExtraKey, Math.Max(0, Prefs.GetInt(ExtraKey)) + minutes * 60);
    }

    /// <summary>Another child plays: the count so far belongs to the one who played.</summary>
    public void BeforeChildChanges() => Save();
}

/// <summary>
/// The mini-game that plays now, for the history and the budget: begun when the play scene enables a
/// section, ended when it is won or when the scene goes (not won).
/// </summary>
public sealed class PlayRecorder
{
    private readonly Engine engine;
    private (FruitType item, MiniGame game, bool tutorial, DateTimeOffset start, double began)? open;

    private PlayRecorder(Engine engine) => this.engine = engine;

    public static PlayRecorder Of(Engine engine)
    {
        var r = engine.GetService<PlayRecorder>();
        if (r is null) engine.SetService(r = new PlayRecorder(engine));
        return r;
    }

    public bool IsPlaying => open != null;

    /// <summary>The mini-game that plays now, if any.</summary>
    public MiniGame? Playing => open?.game;

    public void Begin(FruitType item, MiniGame game, bool tutorial)
    {
        End(won: false);
        open = (item, game, tutorial, WallClock.Of(engine).GetLocalNow(), engine.Clock.Time);
    }

    /// <summary>Game time passed while the mini-game plays.</summary>
    public void Tick(double dt)
    {
        if (open != null) TimeBudget.Of(engine).Count(dt);
    }

    /// <summary>Forgets the mini-game begun, as if it had not been played (a game skipped on the way to another).</summary>
    public void Discard() => open = null;

    public void End(bool won)
    {
        if (open is not { } o) return;
        open = null;
        var seconds = Math.Max(0, engine.Clock.Time - o.began);
        ChildData.Of(engine).History.Add(new PlayEvent(o.item, o.game, o.start, seconds, won, o.tutorial));
        TimeBudget.Of(engine).Save();
    }
}
