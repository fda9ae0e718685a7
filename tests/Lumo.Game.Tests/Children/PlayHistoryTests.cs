/*
 * Tests PlayHistory, which keeps one child's plays in a file, and PlayRecorder, which feeds it
 * from a running game. A history is opened with a folder and the current date; plays are appended
 * as they are added, and old ones are folded into day totals when the file is opened. The tests
 * therefore open the same folder again, often with a different date, to see what was stored and
 * what was folded. Dates and the time zone are fixed here, so the results don't depend on when or
 * where the tests run.
 */
using Lumo.Engine;
using Microsoft.Extensions.Time.Testing;

namespace LumoFruits.Tests.Children;

/// <summary>What each child played: the file, its folding into days, and the figures the parents' page draws.</summary>
public class PlayHistoryTests
{
    private static readonly TimeSpan Tehran = TimeSpan.FromHours(3.5);
    private static readonly DateOnly Today = new(2026, 12, 31);

    /// <summary>
    /// At(1, 23, 59) is 23:59 on 30 December 2026 at +03:30.
    /// </summary>
    private static DateTimeOffset At(int daysAgo, int hour, int minute = 0) =>
        new DateTimeOffset(Today.AddDays(-daysAgo).ToDateTime(new TimeOnly(hour, minute)), Tehran);

    private static PlayEvent Play(int daysAgo, MiniGame game, double seconds, bool won = true, FruitType item = FruitType.sib, int hour = 10) =>
        new(item, game, At(daysAgo, hour), seconds, won);

    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("lumo-history-").FullName;
        public string File => System.IO.Path.Combine(Path, PlayHistory.FileName);
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    [Fact]
    public void Plays_are_appended_whole_and_read_back_as_they_were()
    {
        using var dir = new Folder();
        var h = new PlayHistory(dir.Path, Today);
        var plays = new[]
        {
            Play(0, MiniGame.Matching, 41.25),
            Play(0, MiniGame.Washing, 12, won: false, item: FruitType.havij),
            new PlayEvent(FruitType.sib, MiniGame.Catching, At(1, 23, 59), 30, true, Tutorial: true),
        };
        foreach (var p in plays) h.Add(p);
        // Each play is in the file as soon as Add returns, without a separate save.
        Assert.Equal(3, File.ReadAllLines(dir.File).Length);

        var read = new PlayHistory(dir.Path, Today);
        // Seconds are stored with one decimal, so 41.25 reads back as 41.2: Math.Round takes a tie
        // to the even digit.
        Assert.Equal(plays.Select(p => p with { Seconds = Math.Round(p.Seconds, 1) }), read.Events);
    }

    [Fact]
    public void A_line_cut_off_by_a_kill_or_spoiled_is_left_out_and_the_next_play_starts_a_line_of_its_own()
    {
        using var dir = new Folder();
        var h = new PlayHistory(dir.Path, Today);
        h.Add(Play(0, MiniGame.Matching, 40));
        h.Add(Play(0, MiniGame.Washing, 50));
        // A complete line of valid JSON, but its item isn't one the game knows, so it can't become
        // a play.
        File.AppendAllText(dir.File, "{\"item\":\"Mango\",\"game\":\"Matching\",\"start\":\"2026-12-31T10:00:00+03:30\",\"seconds\":5,\"won\":true}\n");
        // Cut off in the middle, with no line break at its end.
        File.AppendAllText(dir.File, "{\"item\":\"sib\",\"game\":\"Basket\",\"sta");

        var read = new PlayHistory(dir.Path, Today);
        Assert.Equal([MiniGame.Matching, MiniGame.Washing], read.Events.Select(e => e.Game));
        // Written straight after the cut text, this play would be lost along with it, so Add has
        // to begin a new line first.
        read.Add(Play(0, MiniGame.Cards, 20));
        Assert.Equal([MiniGame.Matching, MiniGame.Washing, MiniGame.Cards], new PlayHistory(dir.Path, Today).Events.Select(e => e.Game));
    }

    [Fact]
    public void Plays_older_than_ninety_days_fold_into_daily_totals_that_keep_every_figure()
    {
        using var dir = new Folder();
        // Opened as if it were 200 days ago, so that the plays added below aren't old yet. The
        // totals taken from it are the figures that folding must keep.
        var h = new PlayHistory(dir.Path, Today.AddDays(-200));
        h.Add(Play(120, MiniGame.Matching, 40));
        h.Add(Play(120, MiniGame.Matching, 60, won: false));
        h.Add(Play(120, MiniGame.Washing, 30));
        h.Add(Play(91, MiniGame.Matching, 20, item: FruitType.moz));
        h.Add(Play(90, MiniGame.Matching, 25));
        h.Add(Play(3, MiniGame.Basket, 70));
        var totalsBefore = h.Totals();
        var itemsBefore = h.Items();

        var folded = new PlayHistory(dir.Path, Today);
        // Day totals are kept per day, item and game: the two matching plays of one day become 2
        // plays, 1 won, 40 + 60 = 100 seconds, while the washing play stays apart.
        Assert.Equal(
        [
            new DayTotal(Today.AddDays(-120), FruitType.sib, MiniGame.Matching, 2, 1, 100),
            new DayTotal(Today.AddDays(-120), FruitType.sib, MiniGame.Washing, 1, 1, 30),
            new DayTotal(Today.AddDays(-91), FruitType.moz, MiniGame.Matching, 1, 1, 20),
        ], folded.Days);
        // Day 90 is still kept whole.
        Assert.Equal([90, 3], folded.Events.Select(e => Today.DayNumber - DateOnly.FromDateTime(e.Start.DateTime).DayNumber));
        Assert.Equal(totalsBefore, folded.Totals());
        Assert.Equal(itemsBefore, folded.Items());
        // Three day totals and two whole plays: the file itself was rewritten, not just the list
        // in memory.
        Assert.Equal(5, File.ReadAllLines(dir.File).Length);

        // Folding again later adds to the day totals there are.
        var later = new PlayHistory(dir.Path, Today.AddDays(100));
        Assert.Empty(later.Events);
        Assert.Equal(totalsBefore, later.Totals());
        Assert.Equal(5, later.Days.Count);
        Assert.Equal(5, new PlayHistory(dir.Path, Today.AddDays(100)).Days.Count);
    }

    [Fact]
    public void The_chart_the_items_the_hardest_game_and_the_totals_come_from_the_plays_and_the_days()
    {
        // With no folder the history works in memory, which is enough for the figures.
        var h = new PlayHistory();
        h.Add(Play(0, MiniGame.Matching, 90));
        h.Add(Play(0, MiniGame.Matching, 30, item: FruitType.moz, hour: 9));
        h.Add(Play(1, MiniGame.Washing, 300, won: false));
        h.Add(Play(13, MiniGame.Washing, 60));
        h.Add(Play(14, MiniGame.Washing, 600, item: FruitType.havij));
        h.Add(Play(5, MiniGame.Catching, 20));
        h.Add(Play(5, MiniGame.Catching, 100));
        h.Add(Play(5, MiniGame.Catching, 40));
        h.Add(new PlayEvent(FruitType.sib, MiniGame.Basket, At(2, 8), 600, true, Tutorial: true));

        var minutes = h.MinutesPerDay(Today);
        Assert.Equal(14, minutes.Length);
        // The oldest day comes first and today last: 60 s thirteen days ago gives 1, 90 + 30 s
        // today gives 2. The play from 14 days ago falls just outside the chart, and the lost
        // play's 300 s still count as 5 minutes.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, Math.Round(160 / 60.0, 4), 0, 0, 10, 5, 2], minutes.Select(m => Math.Round(m, 4)));

        Assert.Equal([(FruitType.moz, Today, 1), (FruitType.sib, Today, 6), (FruitType.havij, Today.AddDays(-14), 1)], h.Items());
        // Washing: won once in 60 s; catching: 20, 40, 100 → 40; matching: 30, 90 → 60. The tutorial's basket is a play too.
        Assert.Equal((MiniGame.Basket, 600.0), h.Hardest());
        // Nine plays of which one was lost; the time covers the play left out of the chart too,
        // 1840 s in all.
        Assert.Equal((9, 8, (90 + 30 + 300 + 60 + 600 + 160 + 600) / 60.0), h.Totals());
        Assert.Null(new PlayHistory().Hardest());
    }

    [Fact]
    public void The_export_writes_a_new_csv_in_the_folder_named_and_never_over_another_file()
    {
        using var dir = new Folder();
        var h = new PlayHistory(dir.Path, Today.AddDays(-200));
        h.Add(Play(120, MiniGame.Matching, 40));
        // Opening again with the real date folds the old play, so the export has both a day total
        // and a single play to write.
        h = new PlayHistory(dir.Path, Today);
        h.Add(Play(0, MiniGame.Washing, 12.34, won: false, item: FruitType.havij));

        // The slashes and dots are dropped from the name, so it can't lead out of the folder
        // given.
        var (file, problem) = h.Export(dir.Path, "lumo-history-1/../x");
        Assert.Equal("", problem);
        Assert.Equal(Path.Combine(dir.Path, "lumo-history-1x.csv"), file);
        // A day total has no start time, so its second column is empty. 120 days before 31
        // December is 2 September, and 12.34 s is written as 12.3.
        Assert.Equal(
        [
            PlayHistory.CsvHeader,
            "2026-09-02,,sib,Matching,1,40,1,0",
            "2026-12-31,2026-12-31T10:00:00+03:30,havij,Washing,1,12.3,0,0",
        ], File.ReadAllLines(file!));
        // The name is taken by now, so -2 is added. The slash at the end of the folder makes no
        // difference.
        Assert.Equal(Path.Combine(dir.Path, "lumo-history-1x-2.csv"), h.Export(dir.Path + "/", "lumo-history-1x").file);

        // A folder that can't be used gives no file and a reason, not an exception.
        Assert.Equal((null, "no such folder"), h.Export(Path.Combine(dir.Path, "nowhere"), "a"));
        Assert.Equal((null, "not a full path"), h.Export("relative/folder", "a"));
        Assert.Equal((null, "not a full path"), h.Export("  ", "a"));
    }

    [Fact]
    public void A_play_scene_records_each_mini_game_with_the_wall_clock_start_and_the_game_time_it_took()
    {
        // 6:30 in UTC is 10:00 at +03:30, the local start expected below.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 31, 6, 30, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Tehran", Tehran, "Tehran", "Tehran"));
        using var g = new TestGame(clock: clock);
        var recorder = PlayRecorder.Of(g.Engine);
        recorder.Begin(FruitType.kiwi, MiniGame.Matching, tutorial: false);
        g.Host.RunSeconds(2);
        recorder.End(won: true);
        recorder.Begin(FruitType.kiwi, MiniGame.Washing, tutorial: false);
        g.Host.RunSeconds(1);
        // A new mini-game before the end of the last one: the last one was not won.
        recorder.Begin(FruitType.kiwi, MiniGame.Basket, tutorial: false);
        recorder.End(won: false);

        var events = ChildData.Of(g.Engine).History.Events;
        // Three plays from two calls of End: the second Begin after the washing game closed it as
        // not won.
        Assert.Equal([(MiniGame.Matching, true), (MiniGame.Washing, false), (MiniGame.Basket, false)], events.Select(e => (e.Game, e.Won)));
        Assert.Equal(new DateTimeOffset(2026, 12, 31, 10, 0, 0, Tehran), events[0].Start);
        // Compared to one decimal, as the length is measured over whole frames.
        Assert.Equal(2, events[0].Seconds, 1);
        Assert.Equal(1, events[1].Seconds, 1);
        // Read from the child's folder, to show that the plays reached the file and not only the
        // history in memory.
        var reread = new PlayHistory(ChildData.Of(g.Engine).CurrentFolder!, Today);
        Assert.Equal(3, reread.Events.Count);
    }
}
