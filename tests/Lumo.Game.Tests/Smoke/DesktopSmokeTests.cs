using System.Diagnostics;
using System.Reflection;
using SkiaSharp;

namespace LumoFruits.Tests.Smoke;

/// <summary>
/// The built desktop game, started as its own process (one MonoGame window per process): it must open,
/// draw the gallery and save a screenshot that shows a picture, without a sound card and with or without
/// a display (SDL falls back to drawing off screen).
/// </summary>
public class DesktopSmokeTests : IDisposable
{
    /// <summary>
    /// Limit for one child process; past it Run kills the process and fails the test, so a hung
    /// game cannot stall the suite.
    /// </summary>
    private static readonly TimeSpan TimeOut = TimeSpan.FromSeconds(90);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumo-smoke-" + Guid.NewGuid().ToString("N"));

    public DesktopSmokeTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Clean-up is best effort: a file still locked leaves the folder behind rather than
        // failing a test that passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string GameDll()
    {
        // Single throws when the key is missing or given twice; the assertion below covers a path
        // that is recorded but not built.
        var path = typeof(DesktopSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "DesktopGameDll").Value;
        Assert.True(path != null && File.Exists(path), $"desktop game not built at '{path}'");
        return path!;
    }

    private (int code, string output) Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>Runs the game in the test's folder; a variable given as null is removed.</summary>
    private (int code, string output) Run(Dictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder,
        };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No sound card on a test machine: OpenAL opens its null device. DISPLAY passes through when set.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("LUMO_DATA_DIR");
        foreach (var (k, v) in environment)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeOut))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {TimeOut.TotalSeconds} s: {stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void The_gallery_opens_draws_and_saves_a_screenshot_that_shows_a_picture()
    {
        var shot = Path.Combine(folder, "gallery.png");
        var data = Path.Combine(folder, "data");
        // Build settings from the environment are the ones the engine and the game see.
        var api = "http://127.0.0.1:9/from-environment";
        var env = new Dictionary<string, string?> { ["LUMO_API_BASE_URL"] = api, ["LUMO_PACKAGE_ID"] = "test.package" };
        var (code, output) = Run(env, "--scene", "Gallery", "--screenshot", shot, "--after", "2", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(shot), output);

        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
                colours.Add((uint)bitmap.GetPixel(x, y) & 0xFFF0F0F0);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame is nearly blank");
        // The sky is at the top and the meadow at the bottom: the backdrop was drawn the right way up.
        // Most of each row, not one pixel: confetti may fall anywhere.
        var top = Enumerable.Range(0, 32).Select(i => bitmap.GetPixel(20 + i * 38, 4)).ToList();
        var bottom = Enumerable.Range(0, 32).Select(i => bitmap.GetPixel(20 + i * 38, 715)).ToList();
        Assert.True(top.Count(c => c.Blue > c.Green && c.Blue > c.Red) > 24, $"top row: {string.Join(" ", top)}");
        Assert.True(bottom.Count(c => c.Green > c.Blue && c.Green > c.Red) > 24, $"bottom row: {string.Join(" ", bottom)}");

        // The log went to the data folder too, and named the scene.
        var log = File.ReadAllText(Path.Combine(data, "lumo.log"));
        Assert.Contains("Scene 'Gallery' loaded.", log);
        Assert.Contains($"ApiBaseUrl = {api},", log);
        Assert.Contains("PackageId = test.package,", log);
        // The game's own calls into SDL found the library MonoGame loaded (icon, pointer events).
        Assert.DoesNotContain("Unable to load DLL", log);
        Assert.DoesNotContain("Window icon not set", log);
        Assert.DoesNotContain("pointer events cannot be watched", log);
    }

    [Theory]
    [InlineData("--data-dir naming a file")]
    [InlineData("--data-dir under a file")]
    [InlineData("--data-dir /dev/null")]
    [InlineData("LUMO_DATA_DIR naming a file")]
    [InlineData("XDG_DATA_HOME naming a file")]
    [InlineData("HOME unset")]
    [InlineData("HOME relative")]
    public void A_data_folder_that_cannot_be_made_warns_once_and_the_game_plays_on_writing_nothing(string what)
    {
        var taken = Path.Combine(folder, "taken");
        File.WriteAllText(taken, "a file where the folder should be");
        var shot = Path.Combine(folder, "shot.png");
        var env = new Dictionary<string, string?>();
        var args = new List<string> { "--scene", "Gallery", "--screenshot", shot, "--after", "0.5" };
        switch (what)
        {
            case "--data-dir naming a file": args.AddRange(new[] { "--data-dir", taken }); break;
            case "--data-dir under a file": args.AddRange(new[] { "--data-dir", Path.Combine(taken, "data") }); break;
            case "--data-dir /dev/null": args.AddRange(new[] { "--data-dir", "/dev/null" }); break;
            case "LUMO_DATA_DIR naming a file": env["LUMO_DATA_DIR"] = taken; break;
            case "XDG_DATA_HOME naming a file": env["XDG_DATA_HOME"] = taken; break;
            default:
                // Without an absolute home the folder would be made wherever the game was started from.
                env["XDG_DATA_HOME"] = null;
                env["HOME"] = what == "HOME unset" ? null : "kid";
                break;
        }

        var (code, output) = Run(env, args.ToArray());

        Assert.True(code == 0, $"{what}: exit code {code}: {output}");
        Assert.True(File.Exists(shot), output);
        Assert.Single(output.Split('\n'), l => l.Contains("settings are kept in memory only"));
        Assert.Equal("a file where the folder should be", File.ReadAllText(taken));
        Assert.Equal(new[] { taken, shot }.Order(), Directory.GetFileSystemEntries(folder).Order());
    }

    [Fact]
    public void Autoplay_plays_the_items_scene_in_the_real_window_through_the_pointer_input_and_keeps_nothing()
    {
        var shot = Path.Combine(folder, "autoplay.png");
        // Where the child's own data would go: a play that plays itself must leave it alone.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(folder, "child") };
        var (code, output) = Run(env, "--autoplay", "sib", "--screenshot", shot, "--after", "12");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("Scene 'sib' loaded.", output);
        // The clouds were tapped where the window draws them.
        Assert.Contains("Autoplay of sib: the matching game won", output);
        Assert.DoesNotContain("ERROR: Autoplay", output);
        Assert.Equal(new[] { shot }, Directory.GetFileSystemEntries(folder));
    }

    [Theory]
    [InlineData]
    // Full screen with no window manager (Xvfb): SDL leaves the X window at its old size under a bigger back
    // buffer. Copying regions past it was an X error that ended the process; the game sizes the window itself.
    [InlineData("--fullscreen", "--size", "800x480")]
    public void Frames_presented_in_regions_leave_the_window_showing_the_whole_canvas(params string[] window)
    {
        // The menu's idle motion changes the picture in places: those frames copy only their regions to the
        // window (on a software renderer under X). The game reads its window back now and then and counts
        // the pixels that differ from the canvas it drew.
        var shot = Path.Combine(folder, "menu.png");
        var env = new Dictionary<string, string?> { ["LUMO_CHECK_PRESENT"] = "1" };
        var (code, output) = Run(env, [.. window, "--scene", "Main Menu", "--screenshot", shot, "--after", "1.5", "--data-dir", Path.Combine(folder, "data")]);
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Off screen or on a GPU every frame is swapped whole: nothing to check.
        if (!output.Contains("changed regions presented alone")) return;
        var checks = output.Split('\n').Where(l => l.Contains("Present check")).ToList();
        Assert.NotEmpty(checks);
        Assert.All(checks, l => Assert.Contains(": 0 of ", l));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--autoplay", "Gallery")]
    [InlineData("--autoplay", "sib", "--scene", "havij")]
    [InlineData("--size", "big")]
    [InlineData("--after", "2")]
    [InlineData("--scene", "NoSuchScene")]
    public void A_command_line_it_does_not_understand_says_why_and_exits_with_2(params string[] args)
    {
        // The data folder is passed even though the run should be refused, so a run that starts by
        // mistake writes only into the test's folder. Note that --after is refused here without
        // --screenshot, while the gallery test uses the two together.
        var (code, output) = Run(args.Append("--data-dir").Append(Path.Combine(folder, "data")).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("LumoFruits:", output);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot PATH", output);
    }
}
