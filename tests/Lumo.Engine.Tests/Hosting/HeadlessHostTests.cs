/*
 * Checks that a headless host hands its options to the engine, cleans up its temporary data
 * folder, and lets a component's exception reach the test.
 */
using Lumo.Engine;

namespace Lumo.Engine.Tests;

public class HeadlessHostTests
{
    [Fact]
    public void Options_reach_the_engine_whole_when_the_host_makes_the_data_folder()
    {
        var platform = new RecordingPlatform();
        var settings = new BuildSettings { AppVersion = "7.7.7" };
        string folder;
        // The copy changes only the named options, so RethrowExceptions, checked below, comes from
        // the defaults. No data folder is named, which leaves the host to make one and delete it
        // on disposal.
        using (var host = new HeadlessHost(HeadlessHost.Defaults with
        {
            PlatformFactory = _ => platform,
            SettingsFactory = _ => settings,
            LogToFile = true,
            ScreenWidth = 800,
            ScreenHeight = 600,
            Seed = 7,
        }))
        {
            folder = host.DataFolder;
            host.Engine.Log.Info("written to the file");
            Assert.Same(platform, host.Engine.Platform);
            Assert.Same(settings, host.Engine.Settings);
            Assert.Equal((800, 600), (host.Engine.Screen.Width, host.Engine.Screen.Height));
            Assert.Equal(7, host.Engine.Options.Seed);
            Assert.True(host.Engine.Options.RethrowExceptions);
            // Read while the host is still running: the line has to be in the file before the log
            // is closed.
            Assert.Contains("written to the file", File.ReadAllText(Path.Combine(folder, "lumo.log")));
        }
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_host_without_options_throws_a_component_exception_at_the_test()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Engine, "bad").AddComponent<Throwing>();
        // Assert.Throws wants the exact type, so the component's ArithmeticException must arrive
        // as an InvalidOperationException.
        Assert.Throws<InvalidOperationException>(() => host.RunFrames(1));
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new ArithmeticException("bad");
    }
}
