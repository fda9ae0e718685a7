/*
 * Boots a GameController inside a headless game and checks how its saved flags travel between the
 * settings file, the record in memory and the audio controller. Boot opens a scene holding the
 * controller and runs one frame, and FileIn gives the path of the file in the current child's
 * folder. The controller takes its record from the file during Boot, so whatever a test wants
 * found there must be planted first. Where the order of effects matters, FileWatchingDevice stands
 * in for the audio output and reads the file at the moment a voice is started or stopped.
 */
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Shell;

public class GameControllerTests
{
    /// <summary>
    /// The extra callback runs in the scene builder after the controller has been added, so an
    /// audio controller built there belongs to the same scene load.
    /// </summary>
    private static GameController Boot(ShellGame game, Action? more = null)
    {
        GameController? gc = null;
        game.Open("T", s =>
        {
            gc = new GameObject(s.Engine, "GameController").AddComponent<GameController>();
            more?.Invoke();
        });
        game.Host.RunFrames(1);
        return gc!;
    }

    /// <summary>
    /// Tests call this before Boot, so the current child folder has to exist as soon as the engine
    /// does.
    /// </summary>
    private static string FileIn(ShellGame game) => SavedDataFile.PathIn(ChildData.Of(game.Host.Engine).CurrentFolder!);

    [Fact]
    public void First_run_logs_no_data_takes_the_defaults_and_writes_the_file_at_once()
    {
        using var game = new ShellGame();
        Assert.False(File.Exists(FileIn(game)));

        var gc = Boot(game);

        Assert.True(game.Host.Logged("No data available."));
        Assert.True(gc.GetSFXMusic());
        Assert.True(gc.GetBGMusic());
        Assert.False(gc.IsTutorialShowed());
        // No setter has been called, so these bytes can only come from the write made during boot.
        Assert.Equal(SavedDataFile.Encode(SavedData.Defaults()), File.ReadAllBytes(FileIn(game)));
    }

    [Theory]
    [InlineData("a good file", true)]
    [InlineData("garbage", false)]
    [InlineData("a truncated file", false)]
    public void An_existing_file_is_read_once_and_an_unreadable_one_gives_the_defaults(string what, bool readable)
    {
        using var game = new ShellGame();
        // Each flag is the opposite of its default (true, true, false), so a successful read
        // cannot be mistaken for a fall back to the defaults.
        var good = SavedDataFile.Encode(new SavedData { isMusicSFXOn = false, isBGMusicOn = false, tutorialShowed = true });
        var bytes = what switch { "a good file" => good, "garbage" => "not a record"u8.ToArray(), _ => good[..^3] };
        File.WriteAllBytes(FileIn(game), bytes);

        var gc = Boot(game);

        Assert.False(game.Host.Logged("No data available."));
        Assert.Equal(readable ? (false, false, true) : (true, true, false), (gc.GetSFXMusic(), gc.GetBGMusic(), gc.IsTutorialShowed()));
        // Booting leaves even an unreadable file untouched; it is replaced at the next change,
        // which TutorialShowed makes below.
        Assert.Equal(bytes, File.ReadAllBytes(FileIn(game)));

        gc.TutorialShowed();
        var rewritten = SavedDataFile.Read(FileIn(game));
        Assert.True(rewritten!.tutorialShowed);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to /dev/urandom")]
    public async Task Something_other_than_a_file_in_its_place_gives_the_defaults_without_waiting(string what)
    {
        using var game = new ShellGame();
        var path = FileIn(game);
        // Opening a FIFO for reading blocks until a writer appears, and the two devices never
        // reach an end, so a plain read to the end would hang. The link target is cut from the
        // case name: "a link to /dev/zero" gives "/dev/zero".
        if (what == "a FIFO")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { path });
            await mkfifo.WaitForExitAsync();
        }
        else File.CreateSymbolicLink(path, what["a link to ".Length..]);

        // Runs on another thread so that a blocked read becomes a failed assertion after 10 s, not
        // a hung test run.
        var reading = Task.Run(() => SavedDataFile.Read(path));
        var finished = await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(10)));
        // Opening the FIFO for writing gives a stuck reader its other end, and closing it at once
        // ends the stream, so the blocked thread can finish.
        if (finished != reading) { using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write); }
        Assert.True(finished == reading, $"{what}: reading did not return");
        Assert.Null(await reading);

        var gc = Boot(game);
        Assert.Equal((true, true, false), (gc.GetSFXMusic(), gc.GetBGMusic(), gc.IsTutorialShowed()));
    }

    [Fact]
    public void A_failing_write_is_dropped_and_the_record_in_memory_keeps_the_new_value()
    {
        using var game = new ShellGame();
        // A folder where the file should be: every write fails, the way a full or read-only disk would.
        Directory.CreateDirectory(FileIn(game));

        var gc = Boot(game);
        gc.SetSFXMusic(false);
        gc.TutorialShowed();
        game.Host.RunFrames(2);

        Assert.False(gc.GetSFXMusic());
        Assert.True(gc.IsTutorialShowed());
        Assert.True(Directory.Exists(FileIn(game)));
        // A failed write must not leave a temporary file behind in any subfolder.
        Assert.Empty(Directory.GetFiles(game.Host.DataFolder, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Reads the settings file whenever the audio controller touches its music player.</summary>
    private sealed class FileWatchingDevice : IAudioDevice
    {
        public string Path = "";
        /// <summary>
        /// Pairs each voice call with the music flag on disk at that instant, or null when no
        /// record could be read.
        /// </summary>
        public readonly List<(string action, bool? musicInFile)> Seen = new();

        /// <summary>
        /// Volume, loop and dispose calls are swallowed, so they add nothing to the list that is
        /// compared.
        /// </summary>
        private sealed class Voice(FileWatchingDevice d) : IVoice
        {
            public void Play() => d.Note("play");
            public void Stop() => d.Note("stop");
            public float Volume { set { } }
            public bool Loop { set { } }
            public void Dispose() { }
        }

        private void Note(string action) => Seen.Add((action, SavedDataFile.Read(Path)?.isBGMusicOn));
        public IVoice CreateVoice(AudioSource source, AudioClip clip) => new Voice(this);
        public void SetPaused(bool paused) { }
        public void SetMuted(bool muted) { }
        public string Description => "watching";
    }

    [Fact]
    public void Flipping_the_music_switch_writes_the_file_before_the_audio_controller_is_told()
    {
        var device = new FileWatchingDevice();
        using var game = new ShellGame(device: device);
        // The path depends on the running engine, which needs the device first, so it is filled in
        // afterwards.
        device.Path = FileIn(game);
        AudioController? audio = null;
        var gc = Boot(game, () => audio = BootScene.BuildAudioController(game.Engine));
        audio!.bgMusics = new AudioClip?[] { Clips.Of("theme", 10) };
        // Music has to be playing, or switching it off would have no voice to stop. The entries
        // this makes are cleared before the part under test.
        audio.PlayBGMusic(0);
        device.Seen.Clear();

        gc.SetBGMusic(false);
        gc.SetBGMusic(true);

        // Telling the audio controller before writing would give ("stop", true) and ("play",
        // false), since the file would still hold the previous value.
        Assert.Equal(new (string, bool?)[] { ("stop", false), ("play", true) }, device.Seen);
    }

    [Fact]
    public void Flipping_the_effects_switch_reaches_the_file_and_the_audio_controller()
    {
        using var game = new ShellGame();
        AudioController? audio = null;
        var gc = Boot(game, () => audio = BootScene.BuildAudioController(game.Engine));
        Assert.True(audio!.isSFXOn);

        gc.SetSFXMusic(false);

        Assert.False(SavedDataFile.Read(FileIn(game))!.isMusicSFXOn);
        Assert.False(audio.isSFXOn);
    }

    [Fact]
    public void The_audio_controller_starts_with_the_switches_of_the_file()
    {
        using var game = new ShellGame();
        // Both values differ from the defaults, so finding them in the audio controller shows that
        // they came from the file.
        File.WriteAllBytes(FileIn(game), SavedDataFile.Encode(new SavedData { isMusicSFXOn = false, isBGMusicOn = false }));
        AudioController? audio = null;
        Boot(game, () => audio = BootScene.BuildAudioController(game.Engine));

        Assert.False(audio!.isBgOn);
        Assert.False(audio.isSFXOn);
    }
}
