using System.Globalization;
using System.Text;
using System.Text.Json;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>The five mini-games by the names the history, the export and the parents' page use.</summary>
public enum MiniGame { Matching = 1, Washing = 2, Basket = 3, Cards = 4, Catching = 5 }

/// <summary>One play of a mini-game: which item, which game, when it started (local time), how long, whether it was won.</summary>
public sealed record PlayEvent(FruitType Item, MiniGame Game, DateTimeOffset Start, double Seconds, bool Won, bool Tutorial = false);

/// <summary>What is left of a day's plays of one game with one item once they are older than the history keeps them.</summary>
public sealed record DayTotal(DateOnly Day, FruitType Item, MiniGame Game, int Plays, int Wins, double Seconds, bool Tutorial = false);

/// <summary>
/// What one child played, kept in their folder as "history.jsonl": one line a play, appended whole with one
/// write (a line cut short by a kill does not read and is dropped at the next fold). Plays older than
/// <see cref="KeepDays"/> are folded into daily totals, the file then rewritten atomically, so it stays
/// bounded. Nothing of it is ever sent anywhere.
/// </summary>
public sealed class PlayHistory
{
    public const string FileName = "history.jsonl";
    public const int KeepDays = 90;
    /// <summary>Far beyond 90 days of play; a longer file is read only this far.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private readonly string? path;
    private readonly DebugLog? log;
    private readonly List<PlayEvent> events = new();
    private readonly List<DayTotal> days = new();

    public IReadOnlyList<PlayEvent> Events => events;
    public IReadOnlyList<DayTotal> Days => days;

    /// <summary>An in-memory history (no data folder).</summary>
    public PlayHistory() { }

    /// <summary>The history in <paramref name="folder"/>, folded up to <paramref name="today"/>.</summary>
    public PlayHistory(string folder, DateOnly today, DebugLog? log = null)
    {
        path = Path.Combine(folder, FileName);
        this.log = log;
        var dropped = Read();
        if (Fold(today) || dropped > 0) Rewrite();
    }

    /// <summary>Adds a play and appends its line.</summary>
    public void Add(PlayEvent e)
    {
        events.Add(e);
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var line = Encoding.UTF8.GetBytes(Line(e) + "\n");
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(line);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Play history not written: {ex.Message}");
        }
    }

    /// <summary>Empties the history, on disk too.</summary>
    public void Clear()
    {
        events.Clear();
        days.Clear();
        if (path is null) return;
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log?.Error($"Play history not deleted: {ex.Message}"); }
    }

    /// <summary>Folds plays that started more than <see cref="KeepDays"/> days before <paramref name="today"/> into day totals; true when any were.</summary>
    public bool Fold(DateOnly today)
    {
        var oldest = today.AddDays(-KeepDays);
        var old = events.Where(e => DateOnly.FromDateTime(e.Start.DateTime) < oldest).ToList();
        if (old.Count == 0) return false;
        foreach (var g in old.GroupBy(e => (Day: DateOnly.FromDateTime(e.Start.DateTime), e.Item, e.Game, e.Tutorial)))
        {
            var i = days.FindIndex(d => (d.Day, d.Item, d.Game, d.Tutorial) == g.Key);
            var plays = g.Count();
            var wins = g.Count(e => e.Won);
            var seconds = g.Sum(e => e.Seconds);
            if (i < 0) days.Add(new DayTotal(g.Key.Day, g.Key.Item, g.Key.Game, plays, wins, seconds, g.Key.Tutorial));
            else days[i] = days[i] with { Plays = days[i].Plays + plays, Wins = days[i].Wins + wins, Seconds = days[i].Seconds + seconds };
        }
        events.RemoveAll(old.Contains);
        days.Sort((a, b) => a.Day.CompareTo(b.Day));
        return true;
    }

    // ---- what the parents' page shows ----

    /// <summary>Minutes played on each of the <paramref name="count"/> days up to <paramref name="today"/>, oldest first.</summary>
    public double[] MinutesPerDay(DateOnly today, int count = 14)
    {
        var minutes = new double[count];
        var first = today.AddDays(1 - count);
        void Add(DateOnly day, double seconds)
        {
            var i = day.DayNumber - first.DayNumber;
            if (i >= 0 && i < count) minutes[i] += seconds / 60;
        }
        foreach (var e in events) Add(DateOnly.FromDateTime(e.Start.DateTime), e.Seconds);
        foreach (var d in days) Add(d.Day, d.Seconds);
        return minutes;
    }

    /// <summary>Seconds played on <paramref name="day"/>.</summary>
    public double SecondsOn(DateOnly day) =>
        events.Where(e => DateOnly.FromDateTime(e.Start.DateTime) == day).Sum(e => e.Seconds) + days.Where(d => d.Day == day).Sum(d => d.Seconds);

    /// <summary>The items played (not the tutorial), each with the day it was last played, the latest first.</summary>
    public IReadOnlyList<(FruitType item, DateOnly last, int plays)> Items() =>
        events.Where(e => !e.Tutorial).Select(e => (e.Item, Day: DateOnly.FromDateTime(e.Start.DateTime), Plays: 1))
            .Concat(days.Where(d => !d.Tutorial).Select(d => (d.Item, d.Day, d.Plays)))
            .GroupBy(x => x.Item)
            .Select(g => (g.Key, g.Max(x => x.Day), g.Sum(x => x.Plays)))
            .OrderByDescending(x => x.Item2).ThenBy(x => x.Key)
            .ToList();

    /// <summary>
    /// The mini-game that takes this child longest: the highest median time of its won plays (the plays kept
    /// whole; folded days have no median). Null before any game was won.
    /// </summary>
    public (MiniGame game, double medianSeconds)? Hardest()
    {
        (MiniGame, double)? hardest = null;
        foreach (var g in events.Where(e => e.Won).GroupBy(e => e.Game).OrderBy(g => g.Key))
        {
            var times = g.Select(e => e.Seconds).Order().ToArray();
            var median = times.Length % 2 == 1 ? times[times.Length / 2] : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
            if (hardest is null || median > hardest.Value.Item2) hardest = (g.Key, median);
        }
        return hardest;
    }

    /// <summary>All plays, all wins, all minutes.</summary>
    public (int plays, int wins, double minutes) Totals() =>
        (events.Count + days.Sum(d => d.Plays), events.Count(e => e.Won) + days.Sum(d => d.Wins), (events.Sum(e => e.Seconds) + days.Sum(d => d.Seconds)) / 60);

    // ---- the file ----

    private static string Line(PlayEvent e) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["item"] = e.Item.ToString(),
        ["game"] = e.Game.ToString(),
        ["start"] = e.Start.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture),
        ["seconds"] = Math.Round(e.Seconds, 1),
        ["won"] = e.Won,
        ["tutorial"] = e.Tutorial,
    });

    private static string Line(DayTotal d) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["day"] = d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        ["item"] = d.Item.ToString(),
        ["game"] = d.Game.ToString(),
        ["plays"] = d.Plays,
        ["wins"] = d.Wins,
        ["seconds"] = Math.Round(d.Seconds, 1),
        ["tutorial"] = d.Tutorial,
    });

    /// <summary>Reads the file; returns how many lines did not read (a kill's cut line, a hand edit).</summary>
    private int Read()
    {
        var outcome = StoredFile.TryRead(path!, MaxFileBytes, out var bytes, out var problem);
        if (outcome == StoredReadOutcome.Missing) return 0;
        if (outcome != StoredReadOutcome.Read)
        {
            log?.Warning($"Play history not read ({problem}).");
            return 0;
        }
        var dropped = 0;
        var text = Encoding.UTF8.GetString(bytes);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            // The last line without its end is a write that was cut off.
            if (i == lines.Length - 1 || !TryParse(line)) dropped++;
        }
        if (dropped > 0) log?.Warning($"Play history: {dropped} line(s) that do not read left out.");
        return dropped;
    }

    private bool TryParse(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            if (!Enum.TryParse<FruitType>(r.GetProperty("item").GetString(), out var item) || !Enum.IsDefined(item)) return false;
            if (!Enum.TryParse<MiniGame>(r.GetProperty("game").GetString(), out var game) || !Enum.IsDefined(game)) return false;
            var seconds = r.GetProperty("seconds").GetDouble();
            if (!double.IsFinite(seconds) || seconds < 0) return false;
            var tutorial = r.TryGetProperty("tutorial", out var t) && t.ValueKind == JsonValueKind.True;
            if (r.TryGetProperty("day", out var day))
            {
                var d = DateOnly.ParseExact(day.GetString()!, "yyyy-MM-dd", CultureInfo.InvariantCulture);
                days.Add(new DayTotal(d, item, game, r.GetProperty("plays").GetInt32(), r.GetProperty("wins").GetInt32(), seconds, tutorial));
                return true;
            }
            var start = DateTimeOffset.ParseExact(r.GetProperty("start").GetString()!, "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            events.Add(new PlayEvent(item, game, start, seconds, r.GetProperty("won").GetBoolean(), tutorial));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentNullException)
        {
            return false;
        }
    }

    private void Rewrite()
    {
        var sb = new StringBuilder();
        foreach (var d in days) sb.Append(Line(d)).Append('\n');
        foreach (var e in events) sb.Append(Line(e)).Append('\n');
        try { AtomicFile.Write(path!, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log?.Error($"Play history not folded: {ex.Message}"); }
    }

    // ---- the export ----

    public const string CsvHeader = "date,start,item,mini_game,plays,seconds,won,tutorial";

    /// <summary>The history as CSV: a row a play (plays 1, won 0 or 1), then a row a folded day (no start, won = the wins).</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder(CsvHeader).Append('\n');
        string S(double v) => Math.Round(v, 1).ToString(CultureInfo.InvariantCulture);
        foreach (var d in days)
            sb.Append(d.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(",,").Append(d.Item).Append(',').Append(d.Game).Append(',')
                .Append(d.Plays.ToString(CultureInfo.InvariantCulture)).Append(',').Append(S(d.Seconds)).Append(',')
                .Append(d.Wins.ToString(CultureInfo.InvariantCulture)).Append(',').Append(d.Tutorial ? 1 : 0).Append('\n');
        foreach (var e in events.OrderBy(e => e.Start))
            sb.Append(e.Start.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(',')
                .Append(e.Start.ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture)).Append(',').Append(e.Item).Append(',').Append(e.Game)
                .Append(",1,").Append(S(e.Seconds)).Append(',').Append(e.Won ? 1 : 0).Append(',').Append(e.Tutorial ? 1 : 0).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Writes the CSV into the folder a grown-up named, under a new name (never over a file that is there).
    /// Returns the file written, or null with the reason.
    /// </summary>
    public (string? file, string problem) Export(string folder, string baseName)
    {
        folder = folder.Trim();
        if (folder.StartsWith('~')) folder = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + folder[1..];
        if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) return (null, "not a full path");
        if (!Directory.Exists(folder)) return (null, "no such folder");
        var safe = new string(baseName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        for (var n = 1; n < 1000; n++)
        {
            var file = Path.Combine(folder, safe + (n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "") + ".csv");
            if (File.Exists(file) || Directory.Exists(file)) continue;
            try
            {
                AtomicFile.Write(file, Encoding.UTF8.GetBytes(ToCsv()));
                return (file, "");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (null, ex.Message);
            }
        }
        return (null, "too many exports there already");
    }
}
