using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The real game beside GCompris (Debian's gcompris-qt: apt-get install gcompris-qt) on the same display,
/// one after the other in one run: CPU as each process's own accounting (user + system time of all its
/// threads, the software GL renderer's included) while left alone, as % of one core; resident memory and
/// its peak; and the time from launch to the menu. Medians of --runs; ratios against GCompris's menu.
/// Cases: the game's main menu left alone, a grown-up's page where nothing moves, a play scene and the catching game left alone; with --big
/// DISPLAY (a 1920x1080 screen, e.g. Xvfb :139 -screen 0 1920x1080x24) the menu's memory there too.
/// </summary>
internal static class RestBenchmark
{
    private const double StillCpuGoal = 10, MenuCpuGoal = 30, PlayCpuGoal = 60, MenuMemoryGoal = 200, PeakGoal = 260, CatchingMemoryGoal = 230, StartGoal = 2.0;
    private static readonly long ClockTicks = 100; // USER_HZ on Linux

    // RssMb is the high of the last second's readings (a frame's peak), RssLowMb their low (between frames).
    private sealed record Figures(double Cpu, double RssMb, double PeakMb, double StartS, double RssLowMb);

    public static int Run(string[] args)
    {
        var runs = Program.Option(args, "runs", 3);
        var settle = Program.Option(args, "settle", 8);
        var seconds = Program.Option(args, "seconds", 8);
        var exe = Arg(args, "exe") ?? BuiltGame();
        var gcompris = Arg(args, "gcompris") ?? "/usr/games/gcompris-qt";
        var big = Arg(args, "big", path: false);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (exe is null || !File.Exists(exe) || display is null)
        {
            Console.Error.WriteLine("rest: needs DISPLAY (Xvfb :N -screen 0 1280x720x24) and the game (build src/Lumo.Desktop -c Release, or --exe PATH)");
            return 2;
        }
        var hasGcompris = File.Exists(gcompris);
        Console.WriteLine($"rest: {runs} runs, {settle} s to settle, CPU over {seconds} s; game {exe}; DISPLAY={display}{(big is null ? "" : $", big screen {big}")}");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
        if (!hasGcompris) Console.WriteLine($"  GCompris not found at {gcompris} (apt-get install gcompris-qt): no ratios");

        var cases = new List<(string name, Func<Figures?> run)>();
        if (hasGcompris) cases.Add(("GCompris menu", () => Gcompris(gcompris, display, settle, seconds)));
        cases.Add(("Lumo start -> menu", () => Lumo(exe, display, "Boot", settle, seconds, "Scene 'Main Menu' on screen")));
        cases.Add(("Lumo menu", () => Lumo(exe, display, "Main Menu", settle, seconds)));
        // A grown-up's page where nothing moves.
        cases.Add(("Lumo still page (recordings)", () => Lumo(exe, display, "Voice Recordings", settle, seconds)));
        cases.Add(("Lumo play scene (sib)", () => Lumo(exe, display, "sib", settle, seconds)));
        cases.Add(("Lumo catching", () => Lumo(exe, display, "Catching", settle, seconds)));
        if (big != null)
        {
            if (hasGcompris) cases.Add(("GCompris menu, 1920x1080 screen", () => Gcompris(gcompris, big, settle, seconds)));
            cases.Add(("Lumo menu, 1920x1080 screen", () => Lumo(exe, big, "Main Menu", settle, seconds)));
            cases.Add(("Lumo catching, 1920x1080 screen", () => Lumo(exe, big, "Catching", settle, seconds)));
        }

        // --only WORDS: the cases whose names hold them (a start-up change timed over many runs alone).
        if (Arg(args, "only", path: false) is { } only) cases.RemoveAll(c => !c.name.Contains(only, StringComparison.OrdinalIgnoreCase));
        var results = cases.ToDictionary(c => c.name, _ => new List<Figures>());
        for (var r = 0; r < runs; r++)
            foreach (var (name, run) in cases)
            {
                var f = run();
                if (f is null) return 1;
                results[name].Add(f);
                Console.WriteLine($"  run {r + 1} {name,-32} CPU {f.Cpu,6:0.0} % of a core, RSS {f.RssLowMb,6:0.0}-{f.RssMb,6:0.0} MB (peak {f.PeakMb:0.0}){(double.IsNaN(f.StartS) ? "" : $", on screen {f.StartS:0.00} s")}, load {Load()}");
            }

        Console.WriteLine("  medians:");
        var gc = results.GetValueOrDefault("GCompris menu") is { Count: > 0 } g ? Median(g) : null;
        foreach (var (name, list) in results)
        {
            var m = Median(list);
            var ratio = gc is null || name.StartsWith("GCompris", StringComparison.Ordinal) ? "" :
                $"  (x GCompris menu: CPU {m.Cpu / Math.Max(gc.Cpu, 0.1):0.0}, RSS {m.RssMb / gc.RssMb:0.00}, peak {m.PeakMb / gc.PeakMb:0.00}{(double.IsNaN(m.StartS) ? "" : $", start {m.StartS / gc.StartS:0.00}")})";
            Console.WriteLine($"  {name,-34} CPU {m.Cpu,6:0.0} %, RSS {m.RssLowMb,6:0.0}-{m.RssMb,6:0.0} MB, peak {m.PeakMb,6:0.0} MB{(double.IsNaN(m.StartS) ? "" : $", on screen {m.StartS:0.00} s")}{ratio}");
        }
        void Goal(string what, string name, Func<Figures, double> value, double goal)
        {
            if (!results.TryGetValue(name, out var l)) return;
            var v = value(Median(l));
            Console.WriteLine($"goal: {what} within {goal}: {v:0.0} {(v <= goal ? "met" : "MISSED")}");
        }
        Goal("a still page, % of a core", "Lumo still page (recordings)", f => f.Cpu, StillCpuGoal);
        Goal("menu left alone, % of a core", "Lumo menu", f => f.Cpu, MenuCpuGoal);
        Goal("playing (sib), % of a core", "Lumo play scene (sib)", f => f.Cpu, PlayCpuGoal);
        Goal("playing (catching), % of a core", "Lumo catching", f => f.Cpu, PlayCpuGoal);
        Goal("launch to the menu loaded, s", "Lumo start -> menu", f => f.StartS, StartGoal);
        Goal("menu resident MB on a 1920x1080 screen", "Lumo menu, 1920x1080 screen", f => f.RssMb, MenuMemoryGoal);
        Goal("menu peak MB on a 1920x1080 screen", "Lumo menu, 1920x1080 screen", f => f.PeakMb, PeakGoal);
        Goal("catching resident MB on a 1920x1080 screen", "Lumo catching, 1920x1080 screen", f => f.RssMb, CatchingMemoryGoal);
        return 0;
    }

    private static Figures? Lumo(string exe, string display, string scene, int settle, int seconds, string? onScreenLine = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "lumo-rest-" + Guid.NewGuid().ToString("N"));
        var psi = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } } : new ProcessStartInfo(exe);
        foreach (var a in new[] { "--scene", scene, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        try { return Measure(psi, display, settle, seconds, onScreenLine); }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    /// <summary>
    /// GCompris in a window, muted, on OpenGL (the same software renderer), in a fresh home whose settings
    /// say it ran before (Debian 12's 3.1), so it opens on its menu rather than its first-launch message.
    /// </summary>
    private static Figures? Gcompris(string exe, string display, int settle, int seconds)
    {
        var home = Path.Combine(Path.GetTempPath(), "lumo-rest-gcompris-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(home, "config", "gcompris"));
        File.WriteAllText(Path.Combine(home, "config", "gcompris", "gcompris-qt.conf"),
            "[General]\nenableAudioEffects=false\nenableAudioVoices=false\n\n[Internal]\nexeCount=1\nlastGCVersionRan=30100\n");
        var psi = new ProcessStartInfo(exe) { ArgumentList = { "-w", "-m", "--opengl-renderer" } };
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        try { return Measure(psi, display, settle, seconds, onScreenLine: null, waitForWindow: true); }
        finally { try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    /// <summary>
    /// Starts the program, notes when it is on screen (a line it prints, or its window mapped), lets it
    /// settle, then reads its CPU time over the window and its memory.
    /// </summary>
    private static Figures? Measure(ProcessStartInfo psi, string display, int settle, int seconds, string? onScreenLine, bool waitForWindow = false)
    {
        psi.Environment["DISPLAY"] = display;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var onScreen = double.NaN;
        var log = new List<string>();
        void Line(string? s)
        {
            if (s is null) return;
            lock (log) log.Add(s);
            if (onScreenLine != null && double.IsNaN(onScreen) && s.Contains(onScreenLine, StringComparison.Ordinal)) onScreen = clock.Elapsed.TotalSeconds;
        }
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (waitForWindow) onScreen = WindowShown(display, p, clock, settle * 2);
            while (clock.Elapsed.TotalSeconds < settle && !p.HasExited) Thread.Sleep(50);
            var (cpu0, t0) = (CpuTicks(p.Id), clock.Elapsed.TotalSeconds);
            while (clock.Elapsed.TotalSeconds < settle + seconds && !p.HasExited) Thread.Sleep(50);
            if (p.HasExited)
            {
                Console.Error.WriteLine($"rest: {psi.FileName} exited with {p.ExitCode}:\n{string.Join("\n", log.TakeLast(30))}");
                return null;
            }
            var cpu = (CpuTicks(p.Id) - cpu0) * 100.0 / ClockTicks / (clock.Elapsed.TotalSeconds - t0);
            var (low, high, peak) = DesktopBenchmark.MemoryOver(p, 1.0);
            return new Figures(cpu, high, peak, onScreen, low);
        }
        finally
        {
            // Our own child, by its id.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>Seconds from launch until the process has a visible window (xdotool), or NaN.</summary>
    private static double WindowShown(string display, Process p, Stopwatch clock, int timeout)
    {
        while (clock.Elapsed.TotalSeconds < timeout && !p.HasExited)
        {
            var search = new ProcessStartInfo("xdotool") { ArgumentList = { "search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture) }, RedirectStandardOutput = true, RedirectStandardError = true };
            search.Environment["DISPLAY"] = display;
            try
            {
                using var x = Process.Start(search)!;
                var found = x.StandardOutput.ReadToEnd().Trim().Length > 0;
                x.WaitForExit();
                if (found) return clock.Elapsed.TotalSeconds;
            }
            catch (System.ComponentModel.Win32Exception) { return double.NaN; }
            Thread.Sleep(50);
        }
        return double.NaN;
    }

    /// <summary>User plus system time of every thread of the process, in clock ticks.</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces: fields are counted after its closing parenthesis.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static Figures Median(List<Figures> l)
    {
        double M(Func<Figures, double> f)
        {
            var s = l.Select(f).Where(v => !double.IsNaN(v)).Order().ToList();
            return s.Count == 0 ? double.NaN : s[s.Count / 2];
        }
        return new Figures(M(f => f.Cpu), M(f => f.RssMb), M(f => f.PeakMb), M(f => f.StartS), M(f => f.RssLowMb));
    }

    private static string? Arg(string[] args, string name, bool path = true)
    {
        var i = Array.IndexOf(args, "--" + name);
        if (i < 0 || i + 1 >= args.Length) return null;
        return path ? Path.GetFullPath(args[i + 1]) : args[i + 1];
    }

    private static string? BuiltGame() => DesktopBenchmark.GamePath();
}
