/*
 * Turns the argument list into one immutable DesktopOptions record, or into null and a message for
 * the user. Parse walks the arguments from left to right and replaces the record with a changed
 * copy for each option, so a repeated option overrides the earlier one and the first bad argument
 * ends the walk. Rules that tie two options together are checked after the walk, so they hold
 * whatever order the options came in.
 */
using System.Globalization;

namespace Lumo.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Null when no scene was asked for. With Autoplay set, Parse makes this the same name.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>The play scene to play by itself (an item's name, or the tutorial's scene).</summary>
    public string? Autoplay { get; init; }
    public string? DataDir { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfter { get; init; } = 1.0;
    public bool Help { get; init; }
}

internal static class CommandLine
{
    public const string Usage = """
        usage: LumoFruits [options]
          --scene NAME           start in this scene instead of the first one
          --autoplay ITEM        play ITEM's play scene by itself to the main menu (TutScene: the tutorial)
          --data-dir DIR         keep settings, pictures and the log in DIR
          --fullscreen           start full screen (F11 or Alt+Enter switches)
          --size WxH             window size in pixels (default 1280x720)
          --screenshot PATH      save one frame as PNG and quit
          --after SECONDS        game time before that frame (default 1)
          --help                 show this text
        keys: Escape = back, F11 / Alt+Enter = full screen, Ctrl+M = sound on/off
        """;

    /// <summary>The options, or null with the reason when the line is not understood.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        // ScreenshotAfter has a default of 1, so its value alone can't tell whether --after was
        // given.
        var sawAfter = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own i onto the value, so the next pass starts after it. A following
            // argument that starts with "--" is left in place as the next option and null is
            // returned; a single dash still counts as a value, so "--after -1" gets as far as the
            // range check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later in the line still gives
                    // an error.
                    o = o with { Help = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene) { error = "--scene needs a name"; return null; }
                    o = o with { Scene = scene };
                    break;
                case "--autoplay":
                    if (Value() is not { Length: > 0 } item) { error = "--autoplay needs an item (sib, havij, ... or TutScene)"; return null; }
                    o = o with { Autoplay = item };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) { error = "--data-dir needs a folder"; return null; }
                    // Made absolute against the current directory at the time of parsing.
                    o = o with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out var w, out var h)) { error = "--size needs WIDTHxHEIGHT, e.g. 1280x720"; return null; }
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } path) { error = "--screenshot needs a file name"; return null; }
                    o = o with { ScreenshotPath = Path.GetFullPath(path) };
                    break;
                case "--after":
                    // A missing value arrives as null and fails to parse. NaN passes the "less
                    // than 0" test, so IsFinite is what rejects it, along with infinity.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s))
                    { error = "--after needs a number of seconds"; return null; }
                    o = o with { ScreenshotAfter = s };
                    sawAfter = true;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (sawAfter && o.ScreenshotPath is null) { error = "--after goes with --screenshot"; return null; }
        if (o.Autoplay != null)
        {
            // Naming the same scene twice is accepted: "--autoplay sib --scene sib" passes, while
            // another scene name is an error.
            if (o.Scene != null && o.Scene != o.Autoplay) { error = "--autoplay plays its own scene: leave out --scene"; return null; }
            o = o with { Scene = o.Autoplay };
        }
        return o;
    }

    private static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text is null) return false;
        var parts = text.Split('x', 'X');
        // NumberStyles.None takes digits only, with no sign or spaces. "1280X720" gives 1280 and
        // 720; "1280x" fails on its empty second part, and "100x720" parses but is under the
        // minimum width of 160.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
               && w is >= 160 and <= 16384 && h is >= 120 and <= 16384;
    }
}
