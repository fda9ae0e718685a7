using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// Play scenes in the real desktop game (LUMO_STATS=1) on an Xvfb screen of 1280x720, the window at its
/// top-left: opens several items' play scenes from the main menu as a child does (a list button, the arrows,
/// a tap on the item, later the back button; xdotool) and prints each scene's first frame of work and its
/// worst frame outside a fade, as the game logs them; then plays one item's five mini-games by itself
/// (--autoplay) and prints every hand-over frame and the worst frame of the second after it.
/// </summary>
internal static partial class PlayBenchmark
{
    private const double FirstFrameGoal = 100, FrameGoal = 50;

    private static readonly (int x, int y) Middle = (640, 400), Right = (1165, 605), Left = (113, 605), Back = (100, 100), Fruits = (480, 310), Vegetables = (800, 310);

    /// <summary>
    /// Taps on a 1280x720 window, in its pixels, from the page the last item left (the menu comes back at the
    /// list it was left from), each followed by the item in the middle: four items, both lists, both arrows.
    /// </summary>
    private static readonly (int x, int y)[][] Items =
    {
        new[] { Fruits },
        new[] { Right },
        new[] { Back, Vegetables },
        new[] { Left, Left },
    };

    public static int Run(string[] args)
    {
        var runs = Program.Option(args, "runs", 1);
        var exe = Arg(args, "exe") ?? DesktopBenchmark.GamePath();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var item = ArgText(args, "autoplay") ?? "sib";
        Game.LogFile = Arg(args, "log");
        if (exe is null || !File.Exists(exe) || display is null)
        {
            Console.Error.WriteLine("play: needs DISPLAY (Xvfb :N -screen 0 1280x720x24) and the game (build src/Lumo.Desktop -c Release, or --exe PATH)");
            return 2;
        }
        Console.WriteLine($"play: {runs} runs; game {exe}; DISPLAY={display}");
        Console.WriteLine($"  machine: {Environment.ProcessorCount} cores, load {Load()}");
        var firsts = new List<double>();
        var worst = 0.0;
        var handOvers = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            if (!FromMenu(exe, display, firsts, ref worst)) return 1;
            if (!Autoplay(exe, display, item, handOvers, ref worst)) return 1;
        }
        firsts.Sort();
        handOvers.Sort();
        Console.WriteLine($"  first frames: median {firsts[firsts.Count / 2]:0.0} ms, worst {firsts[^1]:0.0} ms; hand-overs: worst {(handOvers.Count > 0 ? handOvers[^1] : double.NaN):0.0} ms; worst frame outside a fade {worst:0.0} ms; load {Load()}");
        Console.WriteLine($"goal: a play scene's first frame within {FirstFrameGoal} ms of work: {firsts[^1]:0.0} {(firsts[^1] <= FirstFrameGoal ? "met" : "MISSED")}");
        var outside = Math.Max(worst, handOvers.Count > 0 ? handOvers[^1] : 0);
        Console.WriteLine($"goal: no frame outside a fade over {FrameGoal} ms (hand-overs included): {outside:0.0} {(outside <= FrameGoal ? "met" : "MISSED")}");
        return 0;
    }

    /// <summary>The menu, then each item's play scene opened by taps and left by its back button.</summary>
    private static bool FromMenu(string exe, string display, List<double> firsts, ref double worst)
    {
        using var game = new Game(exe, display, "--scene", "Main Menu");
        if (!game.WaitFor("First frame drawn", 20)) return game.Fail("the menu never showed");
        Thread.Sleep(2000);
        foreach (var taps in Items)
        {
            foreach (var at in taps)
            {
                game.Tap(at);
                Thread.Sleep(1500);
            }
            var seen = game.Lines;
            game.Tap(Middle);
            if (!game.WaitFor(" first frame ", 10, after: seen)) return game.Fail("no play scene opened from the menu");
            var first = game.Find(FirstFrame(), seen);
            if (!game.WaitFor("on screen", 10, after: seen)) return game.Fail("the play scene never showed");
            // The fade's hold and lift, then a little play left alone.
            Thread.Sleep(5000);
            seen = game.Lines;
            game.Tap(Back);
            if (!game.WaitFor("Scene 'Main Menu' on screen", 15, after: seen)) return game.Fail("the back button did not lead to the menu");
            var left = game.Find(SceneWorst(), seen);
            Thread.Sleep(3500);
            if (first is null || left is null) return game.Fail("the game logged no scene figures (LUMO_STATS)");
            var ms = Number(first.Groups[2].Value);
            var w = Number(left.Groups[2].Value);
            firsts.Add(ms);
            worst = Math.Max(worst, w);
            Console.WriteLine($"  {first.Groups[1].Value,-10} first frame {ms,6:0.0} ms of work ({first.Groups[3].Value}); worst frame outside a fade {w,5:0.0} ms; load {Load()}");
        }
        return true;
    }

    /// <summary>One item's five mini-games played by the game itself, to the menu: every hand-over.</summary>
    private static bool Autoplay(string exe, string display, string item, List<double> handOvers, ref double worst)
    {
        using var game = new Game(exe, display, "--autoplay", item);
        if (!game.WaitFor("reached the main menu", 180, bad: l => l.Contains("Autoplay of ", StringComparison.Ordinal) && !l.Contains(" won at ", StringComparison.Ordinal))) return game.Fail("the autoplay did not reach the menu");
        Thread.Sleep(1500);
        foreach (var m in game.FindAll(HandOver()))
        {
            var at = Number(m.Groups[2].Value);
            var after = Number(m.Groups[3].Value);
            handOvers.Add(Math.Max(at, after));
            Console.WriteLine($"  {item,-10} hand-over {m.Groups[1].Value,-20} {at,6:0.0} ms of work, worst of the second after it {after,5:0.0} ms");
        }
        if (game.Find(SceneWorst()) is { } s)
        {
            worst = Math.Max(worst, Number(s.Groups[2].Value));
            Console.WriteLine($"  {item,-10} autoplay: worst frame outside a fade {s.Groups[2].Value} ms; load {Load()}");
        }
        return true;
    }

    private static double Number(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static string? Arg(string[] args, string name) => ArgText(args, name) is { } v ? Path.GetFullPath(v) : null;

    private static string? ArgText(string[] args, string name)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    [GeneratedRegex(@"stats: scene '([^']+)' first frame ([0-9.]+) ms of work \(([^)]*)\)")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"stats: scene '((?!Main Menu)[^']+)' worst frame outside a fade ([0-9.]+) ms")]
    private static partial Regex SceneWorst();

    [GeneratedRegex(@"stats: hand-over (\w+ -> \w+) in '[^']+' at game time [0-9.]+ s: ([0-9.]+) ms of work, worst frame of the second after it ([0-9.]+) ms")]
    private static partial Regex HandOver();

    /// <summary>The game as a child process with its log gathered; killed (by its id) when disposed.</summary>
    private sealed class Game : IDisposable
    {
        private readonly Process p;
        private readonly List<string> log = new();
        private readonly string data = Path.Combine(Path.GetTempPath(), "lumo-play-" + Guid.NewGuid().ToString("N"));
        private readonly string display;

        public Game(string exe, string display, params string[] args)
        {
            this.display = display;
            var psi = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } } : new ProcessStartInfo(exe);
            foreach (var a in args.Concat(new[] { "--data-dir", data })) psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment["LUMO_STATS"] = "1";
            psi.Environment["DISPLAY"] = display;
            psi.RedirectStandardError = psi.RedirectStandardOutput = true;
            psi.UseShellExecute = false;
            p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
        }

        /// <summary>--log FILE: every game's log is added to it.</summary>
        public static string? LogFile { get; set; }

        public int Lines { get { lock (log) return log.Count; } }

        /// <summary>Waits for a line holding text, after line number <paramref name="after"/>; false at a line that <paramref name="bad"/> picks, or the timeout.</summary>
        public bool WaitFor(string text, double seconds, int after = 0, Func<string, bool>? bad = null)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds && !p.HasExited)
            {
                lock (log)
                    for (var i = after; i < log.Count; i++)
                        if (log[i].Contains(text, StringComparison.Ordinal)) return true;
                        else if (bad?.Invoke(log[i]) == true) return false;
                Thread.Sleep(50);
            }
            return false;
        }

        public Match? Find(Regex pattern, int after = 0)
        {
            lock (log)
                for (var i = after; i < log.Count; i++)
                    if (pattern.Match(log[i]) is { Success: true } m) return m;
            return null;
        }

        public List<Match> FindAll(Regex pattern)
        {
            lock (log) return log.Select(l => pattern.Match(l)).Where(m => m.Success).ToList();
        }

        /// <summary>A finger's tap: xdotool's own click is too quick for a polled mouse.</summary>
        public void Tap((int x, int y) at)
        {
            X("mousemove", at.x.ToString(CultureInfo.InvariantCulture), at.y.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(50);
            X("mousedown", "1");
            Thread.Sleep(100);
            X("mouseup", "1");
        }

        private void X(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var x = Process.Start(psi)!;
            x.WaitForExit();
        }

        public bool Fail(string what)
        {
            lock (log) Console.Error.WriteLine($"play: {what}:\n{string.Join("\n", log.TakeLast(30))}");
            return false;
        }

        public void Dispose()
        {
            // Our own child, by its id.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
            if (LogFile != null) lock (log) File.AppendAllLines(LogFile, log);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
