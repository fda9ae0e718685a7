using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// The real desktop game, started as a child process into the gallery: the time from the process's start
/// to its first drawn frame (as the game measures it, and as seen from here), and its resident memory
/// after five seconds. Needs a display (DISPLAY, e.g. Xvfb) or draws off screen; sound goes to OpenAL's null
/// device. --exe takes another build (a published one: dotnet publish -c Release -r linux-x64, or the
/// installed package's /usr/bin/lumofruits); --scene another first scene (Boot: a first launch, which ends
/// in the main menu).
/// </summary>
internal static partial class DesktopBenchmark
{
    private const double FirstFrameGoal = 0.4;
    private const double MemoryGoalMb = 120;

    /// <summary>
    /// Exit codes: 2 when there is no game to start, 1 when a start failed, 0 otherwise. A missed
    /// goal is only printed and still returns 0.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = Program.Option(args, "runs", 5);
        var seconds = Program.Option(args, "seconds", 5);
        var exe = StringOption(args, "exe") ?? BuiltGame();
        // Read by hand because StringOption turns its value into a full path, which would spoil a
        // scene name.
        var si = Array.IndexOf(args, "--scene");
        var scene = si >= 0 && si + 1 < args.Length ? args[si + 1] : "Gallery";
        if (exe is null || !File.Exists(exe))
        {
            Console.Error.WriteLine($"desktop: game not found at '{exe}' (build src/Lumo.Desktop, or pass --exe PATH)");
            return 2;
        }
        Console.WriteLine($"desktop: {runs} starts of {exe} into '{scene}', memory after {seconds} s; DISPLAY={Environment.GetEnvironmentVariable("DISPLAY") ?? "(none: off screen)"}");

        var inGame = new List<double>();
        var outside = new List<double>();
        var rss = new List<double>();
        var peak = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var r = Once(exe, scene, seconds);
            if (r is null) return 1;
            inGame.Add(r.Value.inGame);
            outside.Add(r.Value.outside);
            rss.Add(r.Value.rssMb);
            peak.Add(r.Value.peakMb);
            Console.WriteLine($"  run {i + 1}: first frame {r.Value.inGame:0.000} s (seen here {r.Value.outside:0.000} s), RSS {r.Value.rssMb:0.0} MB (peak {r.Value.peakMb:0.0} MB)");
        }
        var ff = Median(inGame);
        var mem = Median(rss);
        Console.WriteLine($"  median: first frame {ff:0.000} s (seen here {Median(outside):0.000} s), RSS after {seconds} s {mem:0.0} MB (peak {Median(peak):0.0} MB)");
        Console.WriteLine($"goal: first frame within {FirstFrameGoal} s: {(ff <= FirstFrameGoal ? "met" : "MISSED")}");
        Console.WriteLine($"goal: resident memory within {MemoryGoalMb} MB: {(mem <= MemoryGoalMb ? "met" : "MISSED")}");
        return 0;
    }

    private static (double inGame, double outside, double rssMb, double peakMb)? Once(string exe, string scene, int seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "lumo-bench-" + Guid.NewGuid().ToString("N"));
        // Also when the run is stopped (Ctrl+C, SIGTERM), where no finally runs.
        void Remove(object? _, EventArgs __) { try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        AppDomain.CurrentDomain.ProcessExit += Remove;
        var psi = exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? new ProcessStartInfo("dotnet") { ArgumentList = { exe } } : new ProcessStartInfo(exe);
        foreach (var a in new[] { "--scene", scene, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double? inGame = null, outside = null;
        var log = new List<string>();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (log) log.Add(e.Data);
            var m = FirstFrame().Match(e.Data);
            if (m.Success && inGame is null)
            {
                outside = clock.Elapsed.TotalSeconds;
                inGame = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds && !p.HasExited) Thread.Sleep(20);
            if (p.HasExited || inGame is null)
            {
                Console.Error.WriteLine($"desktop: the game {(p.HasExited ? $"exited with {p.ExitCode}" : "drew no frame")}:\n{string.Join("\n", log)}");
                return null;
            }
            var (rss, hwm) = Memory(p.Id);
            return (inGame.Value, outside!.Value, rss, hwm);
        }
        finally
        {
            // Our own child, by its id.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Remove(null, EventArgs.Empty);
            AppDomain.CurrentDomain.ProcessExit -= Remove;
        }
    }

    /// <summary>VmRSS and VmHWM from /proc, in MB.</summary>
    /// <summary>
    /// The resident memory over SECONDS, read every 10 ms: its low and its high, and the process's peak.
    /// Each drawn frame the software GL driver records its commands in ~35 KB per texture change (~10 MB
    /// for a whole menu frame) and frees them after, so a single reading lands anywhere in a ~10 MB swing.
    /// The high, the frame's peak, is what the program holds either way. NaN when the process has gone.
    /// </summary>
    internal static (double low, double high, double peak) MemoryOver(Process p, double seconds)
    {
        double low = double.NaN, high = double.NaN, peak = double.NaN;
        var end = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * seconds);
        do
        {
            try
            {
                var (r, pk) = Memory(p.Id);
                if (double.IsNaN(r)) break;
                low = double.IsNaN(low) ? r : Math.Min(low, r);
                high = double.IsNaN(high) ? r : Math.Max(high, r);
                peak = pk;
            }
            catch (IOException) { break; }
            Thread.Sleep(10);
        } while (Stopwatch.GetTimestamp() < end && !p.HasExited);
        return (low, high, peak);
    }

    internal static (double rss, double peak) Memory(int pid)
    {
        double rss = double.NaN, hwm = double.NaN;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line) / 1024;
        }
        return (rss, hwm);
    }

    /// <summary>
    /// The number is the second space-separated field, in kB: "VmRSS:   122880 kB" gives 122880,
    /// which Memory divides by 1024 to get 120 MB.
    /// </summary>
    private static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes the upper middle for an even count: five values give index 2, and so do four. The list
    /// must not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s[s.Count / 2];
    }

    private static string? StringOption(string[] args, string name)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
    }

    internal static string? GamePath() => BuiltGame();

    /// <summary>
    /// The path comes from metadata stored in this assembly under DesktopGameDll; without that
    /// entry the result is null and Run stops with its "not found" message.
    /// </summary>
    private static string? BuiltGame() =>
        typeof(DesktopBenchmark).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "DesktopGameDll")?.Value;

    /// <summary>
    /// Must match the wording of the game's own log line. If the two differ, inGame stays null and
    /// each start is reported as having drawn no frame.
    /// </summary>
    [GeneratedRegex(@"First frame drawn ([0-9.]+) s after the process started")]
    private static partial Regex FirstFrame();
}
