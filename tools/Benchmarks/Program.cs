/*
 * Runs one benchmark, chosen by the first command-line argument. Main looks that word up in Modes,
 * and the int the chosen function returns becomes the process's exit code. The usage text is built
 * from the same table, so a new entry is both runnable and listed. Modes such as rest and scores
 * call back into Option for their whole-number settings.
 */
namespace Benchmarks;

/// <summary>Each mode measures one thing and prints its figures; add drawing, start-up and so on as new modes.</summary>
public static class Program
{
    /// <summary>
    /// Keys match exactly, case included: "Rest" is unknown.
    /// </summary>
    private static readonly Dictionary<string, (string about, Func<string[], int> run)> Modes = new()
    {
        ["engine"] = ("frame time of Engine.Tick: 1000 updating objects and 500 endless tweens", EngineBenchmark.Run),
        ["gallery"] = ("main-thread time of Tick + draw list in the gallery with 500 extra sprites (headless)", GalleryFrameBenchmark.Run),
        ["scores"] = ("scores server beside a bare endpoint: requests/s and p99 with 100,000 players, SQLite and PostgreSQL [--pg CONNSTRING] [--players N] [--rate N] [--only sqlite|postgresql] [--client wrk|in-process]; the game's worst frame meanwhile", ScoresBenchmark.Run),
        ["catching"] = ("main-thread time of Tick + draw list in the catching game at its busiest, and its section change (headless) [--rounds N]", CatchingFrameBenchmark.Run),
        ["rest"] = ("the real game beside GCompris: CPU left alone (menu, play scene, catching), memory, launch to menu [--runs N] [--big DISPLAY] [--exe PATH] [--only CASE]", RestBenchmark.Run),
        ["items"] = ("the real game opening every item's play scene in a row from the menu: resident memory after each [--seconds N] [--big DISPLAY] [--exe PATH]", TourBenchmark.Run),
        ["play"] = ("the real game: play scenes opened from the menu by taps, their first frame and worst frame outside a fade, and every mini-game's hand-over [--runs N] [--autoplay ITEM] [--exe PATH] [--log FILE]", PlayBenchmark.Run),
        ["desktop"] = ("the real game: process start to first frame, resident memory after 5 s [--exe PATH] [--scene NAME] [--seconds N]", DesktopBenchmark.Run),
    };

    public static int Main(string[] args)
    {
        // The length test must come first, since args[0] throws on an empty array.
        if (args.Length == 0 || !Modes.TryGetValue(args[0], out var mode))
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project tools/Benchmarks -- MODE [--frames N] [--warmup N]");
            foreach (var (name, (about, _)) in Modes) Console.Error.WriteLine($"  {name,-8} {about}");
            return 2;
        }
        // The mode's own name is cut off, so its function sees only options.
        return mode.run(args[1..]);
    }

    /// <summary>The value after "--name", or the default.</summary>
    public static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, "--" + name);
        // With "--runs 5" this gives 5; a missing, last-placed or non-integer value silently gives
        // the fallback. Zero and negatives pass through, so callers must cope with them.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
