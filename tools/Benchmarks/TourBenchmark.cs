/*
 * Runs the game once as a child process with a tour setting in its environment, and turns each
 * "Tour: " line it prints into one resident-memory sample. The output callbacks fill a shared list
 * under a lock while the main thread waits for the exit under a deadline. The samples are then
 * compared by position, index 0 being the menu before any item. The exit code is 2 when the
 * display or the game is missing, 1 when the tour times out or ends early, and 0 for a full tour,
 * whether or not the memory goal is met.
 */
using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The real game opening every item's play scene in a row, from the main menu and back (LUMO_TOUR=SECONDS:
/// the fade in, SECONDS in the play scene, the loading screen back), with the resident memory read at the
/// menu after each item. Goal: after the first five, the other 34 items add less than 10 MB.
/// </summary>
internal static class TourBenchmark
{
    private const double GrowthGoalMb = 10;
    /// <summary>
    /// Also an index into the samples: rss[0] precedes the first item, so rss[5] is the reading
    /// after five.
    /// </summary>
    private const int Warm = 5;

    public static int Run(string[] args)
    {
        var seconds = Program.Option(args, "seconds", 4);
        var i = Array.IndexOf(args, "--exe");
        var exe = i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : DesktopBenchmark.GamePath();
        var b = Array.IndexOf(args, "--big");
        var display = b >= 0 && b + 1 < args.Length ? args[b + 1] : Environment.GetEnvironmentVariable("DISPLAY");
        if (exe is null || !File.Exists(exe) || display is null)
        {
            Console.Error.WriteLine("items: needs DISPLAY (or --big DISPLAY) and the game (build src/Lumo.Desktop -c Release, or --exe PATH)");
            return 2;
        }
        Console.WriteLine($"items: every item's play scene in a row, {seconds} s each; game {exe}; DISPLAY={display}; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        var data = Path.Combine(Path.GetTempPath(), "lumo-items-" + Guid.NewGuid().ToString("N"));
        // A .dll goes to dotnet as its first argument, so the game's own options have to be added
        // after it.
        var psi = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } } : new ProcessStartInfo(exe);
        foreach (var a in new[] { "--scene", "Main Menu", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LUMO_TOUR"] = seconds.ToString(CultureInfo.InvariantCulture);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        var rss = new List<(int items, double low, double high, double peak)>();
        var tail = new Queue<string>();
        using var p = Process.Start(psi)!;
        // Called from both output streams, possibly at once, hence the locks. A null line marks
        // the end of a stream.
        void Line(string? s)
        {
            if (s is null) return;
            lock (tail)
            {
                tail.Enqueue(s);
                if (tail.Count > 30) tail.Dequeue();
            }
            var at = s.IndexOf("Tour: ", StringComparison.Ordinal);
            if (at < 0 || p.HasExited) return;
            // In "Tour: 12 items" the number starts 6 characters in and the next space is at 8, so
            // the slice is 2 long and gives 12.
            var n = int.Parse(s.AsSpan(at + 6, s.IndexOf(' ', at + 6) - at - 6), CultureInfo.InvariantCulture);
            var (low, high, peak) = DesktopBenchmark.MemoryOver(p, LumoFruits.SceneTour.HoldSeconds - 0.1);
            // A reading without figures is dropped, which counts against the 40 samples needed at
            // the end.
            if (double.IsNaN(low)) return;
            lock (rss) rss.Add((n, low, high, peak));
            // The game's own figures (its managed heap, caches and textures) follow in brackets.
            var own = s.IndexOf(" (", at, StringComparison.Ordinal) is var o and >= 0 ? s[(o + 1)..] : "";
            Console.WriteLine($"  after {n,2} items: RSS {low,6:0.0}-{high,6:0.0} MB (process peak {peak:0.0}), load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} {own}");
        }
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            // With 4 s per item the limit is 60 + 39 * 13 = 567 s.
            if (!p.WaitForExit(TimeSpan.FromSeconds(60 + 39 * (seconds + 9))))
            {
                Console.Error.WriteLine($"items: the tour did not end in time:\n{string.Join("\n", tail)}");
                return 1;
            }
            // The timed wait can return before the last output callbacks have run; this one also
            // waits for both streams to end.
            p.WaitForExit();
        }
        finally
        {
            // Our own child, by its id.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        lock (rss)
        {
            // 39 items and the menu before them make 40 samples, so the items done are one fewer
            // than the samples.
            if (rss.Count < 40)
            {
                Console.Error.WriteLine($"items: the tour stopped after {rss.Count - 1} items:\n{string.Join("\n", tail)}");
                return 1;
            }
            // Highs of 200.0 after item 5 and 207.5 at the end give +7.5, which is met; exactly 10
            // is a miss.
            var growth = rss[^1].high - rss[Warm].high;
            Console.WriteLine($"  menu before the first item {rss[0].low:0.0}-{rss[0].high:0.0} MB, after {Warm} {rss[Warm].low:0.0}-{rss[Warm].high:0.0} MB, after 39 {rss[^1].low:0.0}-{rss[^1].high:0.0} MB (process peak {rss[^1].peak:0.0})");
            Console.WriteLine($"  between frames (the low): {rss[^1].low - rss[Warm].low:+0.0;-0.0} MB after item {Warm}");
            Console.WriteLine($"goal: items 6-39 add less than {GrowthGoalMb} MB at the menu's frame peak: {growth:+0.0;-0.0} MB {(growth < GrowthGoalMb ? "met" : "MISSED")}");
        }
        return 0;
    }
}
