/*
 * Checks how settings and other files in the data folder survive damage, odd file types, killed
 * writers and later parts unknown to the store. Most tests place a file in a temporary folder,
 * open a KeyValueStore on it, then compare the values, the log lines and the files left on disk.
 * The outcomes differ: unusable content is set aside in a copy, single bad entries are dropped
 * while the rest loads, unknown parts are kept, and a file that cannot be read stays untouched
 * while changes live in memory. Other tests build a whole Engine, whose constructor clears stale
 * temp files, or call DataFolder directly. Several rely on Unix features such as FIFOs and /dev
 * paths.
 */
using System.Diagnostics;
using Lumo.TestChild;

namespace Lumo.Engine.Tests.Services;

public class KeyValueStoreTests
{
    private static DebugLog NewLog() => new(() => 0);

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_text()
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(dir["prefs.json"]);
        Assert.Equal(0, store.GetInt("score"));
        Assert.Equal("", store.GetString("name"));
        // A fallback passed by the caller is returned without being stored, so HasKey stays false
        // and no file appears.
        Assert.Equal(7, store.GetInt("score", 7));
        Assert.False(store.HasKey("score"));
        Assert.False(File.Exists(dir["prefs.json"]));
    }

    [Fact]
    public void Values_and_deletions_survive_a_reload_from_the_file()
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(dir["prefs.json"]);
        store.SetInt("stars", 12);
        store.SetInt("negative", -3);
        store.SetString("name", "سیب \"quoted\"\nline");
        store.SetString("gone", "x");
        store.SetInt("gone too", 1);
        store.DeleteKey("gone");
        store.DeleteKey("gone too");
        store.DeleteKey("never set");

        // Nothing is saved or closed explicitly before this second store opens the path, so every
        // set and delete must already have reached the file.
        var again = new KeyValueStore(dir["prefs.json"]);
        Assert.Equal(12, again.GetInt("stars"));
        Assert.Equal(-3, again.GetInt("negative"));
        Assert.Equal("سیب \"quoted\"\nline", again.GetString("name"));
        Assert.True(again.HasKey("stars"));
        Assert.True(again.HasKey("name"));
        Assert.False(again.HasKey("gone"));
        Assert.False(again.HasKey("gone too"));
    }

    /// <summary>
    /// Label, writes, then the int and text expected after a reload. For "int, text, int" the store
    /// must end with 2 and an empty text: the last int has to remove "x" as well as replace 1.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>, int, string> LastWriteWins => new()
    {
        { "int, then text", s => { s.SetInt("k", 5); s.SetString("k", "five"); }, 0, "five" },
        { "text, then int", s => { s.SetString("k", "five"); s.SetInt("k", 5); }, 5, "" },
        { "int, text, int", s => { s.SetInt("k", 1); s.SetString("k", "x"); s.SetInt("k", 2); }, 2, "" },
    };

    [Theory]
    [MemberData(nameof(LastWriteWins))]
    public void A_text_and_an_int_under_one_key_keep_only_the_last_write(string what, Action<KeyValueStore> writes, int expectedInt, string expectedText)
    {
        using var dir = new TempDir();
        writes(new KeyValueStore(dir["prefs.json"]));
        var again = new KeyValueStore(dir["prefs.json"]);
        Assert.True(again.HasKey("k"), what);
        Assert.Equal(expectedInt, again.GetInt("k"));
        Assert.Equal(expectedText, again.GetString("k"));
    }

    /// <summary>
    /// These inputs give no usable object at all, so nothing is taken from them. The last one
    /// breaks off inside "b", and even the complete "a" before it must not be loaded.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Ints\": {\"a\": 1}, \"Texts\": {\"b\": \"cut off")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        File.WriteAllText(path, content);
        var log = NewLog();

        var store = new KeyValueStore(path, log);

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        // The bad file is moved, not copied, so the next write starts from a free path.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(aside)));

        store.SetInt("a", 1);
        Assert.Equal(1, new KeyValueStore(path).GetInt("a"));
    }

    [Fact]
    public void A_file_the_store_wrote_itself_reads_back_however_long_its_texts_grew()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // Texts a server sent (links, switches) are stored as they came; Persian is written escaped, six bytes a letter.
        var store = new KeyValueStore(path);
        store.SetInt("coins", 57);
        // 300,000 letters at six bytes each make about 1.8 million bytes, well over the mebibyte
        // checked next.
        store.SetString("gift_link", "https://lumofruits.example/?q=" + new string('\u0645', 300_000));
        // Guards the test itself: if texts were written more compactly, the file might be too
        // short to prove anything about long ones.
        Assert.True(new FileInfo(path).Length > 1024 * 1024);
        var log = NewLog();

        var again = new KeyValueStore(path, log);

        Assert.Equal(57, again.GetInt("coins"));
        Assert.Equal(store.GetString("gift_link"), again.GetString("gift_link"));
        // A store that had refused its own file would read as not persisting, or would have left a
        // copy behind.
        Assert.True(again.Persists);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_file_far_longer_than_any_the_store_writes_is_set_aside()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // The padding alone is as long as the limit and the JSON around it pushes the file over.
        // The content is valid, so its length is the one reason for coins not to be loaded.
        File.WriteAllText(path, "{\"Ints\": {\"coins\": 5}, \"pad\": \"" + new string('x', KeyValueStore.MaxFileBytes) + "\"}");

        var store = new KeyValueStore(path, NewLog());

        Assert.False(store.HasKey("coins"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Ints\": null, \"Texts\": {\"b\": \"kept\"}}")]
    [InlineData("{\"Texts\": {\"b\": \"kept\", \"n\": null}, \"Ints\": {}}")]
    [InlineData("\uFEFF{\"Texts\": {\"b\": \"kept\"}}")]
    public void A_file_with_sections_missing_or_null_loads_what_it_has(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["prefs.json"], content);
        var log = NewLog();

        var store = new KeyValueStore(dir["prefs.json"], log);

        // Missing or null sections are normal input: not even an information line is expected.
        Assert.Empty(log.Lines);
        Assert.Equal(content.Contains("kept") ? "kept" : "", store.GetString("b"));
        Assert.Equal("", store.GetString("n"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    public static TheoryData<string, string, string[]> BadEntries => new()
    {
        { "a number too big", """{"Ints": {"coins": 120, "x": 1e20}, "Texts": {"city": "Tehran"}}""", new[] { "Ints.x" } },
        { "a text among the numbers", """{"Ints": {"coins": 120, "a": "not a number"}, "Texts": {"city": "Tehran"}}""", new[] { "Ints.a" } },
        { "a number among the texts", """{"Texts": {"city": "Tehran", "age": 5}, "Ints": {"coins": 120}}""", new[] { "Texts.age" } },
        { "a fraction and a list", """{"Ints": {"coins": 120, "half": 0.5, "l": [1]}, "Texts": {"city": "Tehran"}}""", new[] { "Ints.half", "Ints.l" } },
        { "a text with half a surrogate pair", """{"Ints": {"coins": 120}, "Texts": {"city": "Tehran", "name": "\ud800"}}""", new[] { "Texts.name" } },
        { "a section that is not an object", """{"Ints": {"coins": 120}, "Texts": {"city": "Tehran"}, "Ints": 7}""", new[] { "Ints" } },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Bad_entries_cost_only_themselves_and_the_whole_file_is_kept_in_a_copy(string what, string content, string[] bad)
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        File.WriteAllText(path, content);
        var log = NewLog();

        var store = new KeyValueStore(path, log);

        Assert.True(store.GetInt("coins") == 120, what);
        Assert.Equal("Tehran", store.GetString("city"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // All bad entries share one error line: for "a fraction and a list" both Ints.half and
        // Ints.l must be in it.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(Path.GetFileName(aside), line.Text);
        foreach (var name in bad) Assert.Contains(name, line.Text);

        // This write replaces the main file without the bad entries, so from here the copy is the
        // sole place that still has them; it is compared once more below.
        store.SetInt("coins", 124);
        var again = new KeyValueStore(path, log);
        Assert.Equal((124, "Tehran"), (again.GetInt("coins"), again.GetString("city")));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_cost_only_their_entry_or_part()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // The stray bytes cannot be written in a string literal, so the file is joined from UTF-8
        // pieces. 0xA0 is a continuation byte with no lead byte, inside the text "name"; 0xFF
        // never occurs in UTF-8 and sits in a part the store does not know.
        byte[] content = [.. "{\"Ints\": {\"coins\": 120}, \"Texts\": {\"city\": \"Tehran\", \"name\": \"a"u8, 0xA0,
            .. "\"}, \"later\": {\"x\": \""u8, 0xFF, .. "\"}}"u8];
        File.WriteAllBytes(path, content);
        var log = NewLog();

        var store = new KeyValueStore(path, log);
        store.SetInt("coins", 124);

        Assert.Equal((124, "Tehran"), (new KeyValueStore(path).GetInt("coins"), store.GetString("city")));
        // Compared as bytes, since decoding would turn the invalid ones into replacement
        // characters and hide a difference.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Texts.name"));
    }

    [Fact]
    public void A_copy_set_aside_earlier_is_never_overwritten()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // Two files that cannot be parsed and two with one bad entry, so both ways of making a
        // copy are tried against copies that already exist.
        var contents = new[] { "first broken", "second broken", "{\"Ints\": {\"x\": 1e20}}", "{\"Ints\": {\"x\": 2e20}}" };
        foreach (var content in contents)
        {
            File.WriteAllText(path, content);
            // Opening the store is what makes the copy. The four come in quick succession, so a
            // name that repeats would lose one of them.
            _ = new KeyValueStore(path, NewLog());
        }
        // Directory listings have no promised order, so both sides are sorted before they are
        // compared.
        var kept = Directory.GetFiles(dir.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order().ToArray(), kept);
    }

    [Fact]
    public void Parts_this_version_does_not_know_are_logged_and_written_back_unchanged()
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // Part names are case-sensitive: "ints" is an unknown part beside "Ints", so its 9 must
        // not replace the 5 when the file is loaded.
        File.WriteAllText(path, """
            {"Ints": {"coins": 5}, "ints": {"coins": 9}, "Later": {"deep": [1, {"x": null}], "s": "سیب"}, "note": "hi"}
            """);
        var log = NewLog();

        var store = new KeyValueStore(path, log);
        // Forces a rewrite of the file; without it the checks below would just read the text put
        // there by the test.
        store.SetInt("coins", 9);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ints") && l.Text.Contains("Later") && l.Text.Contains("note"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        Assert.Equal(9, root.GetProperty("Ints").GetProperty("coins").GetInt32());
        Assert.Equal(9, root.GetProperty("ints").GetProperty("coins").GetInt32());
        // Serializing again removes differences in spacing, and the relaxed encoder leaves the
        // Persian letters unescaped, so the comparison is about content and not about how the
        // store formats it.
        Assert.Equal("""{"deep":[1,{"x":null}],"s":"سیب"}""", System.Text.Json.JsonSerializer.Serialize(root.GetProperty("Later"),
            new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Equal("hi", root.GetProperty("note").GetString());
        // Unknown parts are not damage: they cause a warning, but no copy is set aside.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    public static TheoryData<string> Unopenable => new() { "held by another writer", "a FIFO", "a link to /dev/zero" };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public async Task A_file_that_cannot_be_read_is_left_alone_and_changes_stay_in_memory(string what)
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        // Declared outside the try so that the finally can release the handle whatever happens.
        FileStream? holder = null;
        switch (what)
        {
            case "held by another writer":
                File.WriteAllText(path, """{"Ints": {"coins": 300}}""");
                // Another handle holding the file exclusively: the open fails the way a denied permission does.
                holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                break;
            case "a FIFO":
                MakeFifo(path);
                break;
            default:
                // /dev/zero never reaches an end, so a reader that waits for one would not stop.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
        var log = NewLog();
        Task<KeyValueStore>? opening = null;
        try
        {
            // Before the guard, a FIFO blocked here for ever and /dev/zero ran out of memory.
            opening = Task.Run(() => new KeyValueStore(path, log));
            // The time limit turns a blocked constructor into a failed test instead of a hung run.
            var store = await opening.WaitAsync(TimeSpan.FromSeconds(10));

            store.SetInt("coins", 7);

            Assert.Equal(7, store.GetInt("coins"));
            // Persists tells the caller that the value just set lives in memory only.
            Assert.False(store.Persists);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Stored settings could not be read"));
            // The original entry must be alone in the folder: no copy set aside, no temp file, no
            // replacement.
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
        }
        finally
        {
            holder?.Dispose();
            // Unblock a reader still waiting on the FIFO, so the test run can end.
            if (what == "a FIFO" && opening is { IsCompleted: false }) { using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write); }
        }
        // The exclusive handle was released in the finally, otherwise this read would fail. The
        // file still holds 300, not the 7 that was set in memory.
        if (what == "held by another writer") Assert.Equal("""{"Ints": {"coins": 300}}""", File.ReadAllText(path));
    }

    /// <summary>
    /// Creates the pipe with the system's mkfifo command and waits for it, so the path exists on
    /// return; a failure of the command fails the test here rather than later in a confusing way.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Start_up_removes_temp_files_of_stopped_writers_but_not_of_running_ones()
    {
        using var dir = new TempDir();
        // No process can have the largest id; process 1 always runs.
        string[] stale = { ".prefs.json.2147483647.tmp", ".SavedData.dat.2147483647.tmp" };
        // A temp file's name carries the id of its writer just before ".tmp". Both ids here belong
        // to running processes and the files are new, so they may still be in use.
        string[] live = { ".prefs.json.1.tmp", $".SavedData.dat.{Environment.ProcessId}.tmp" };
        // Names that do not fit the pattern must stay: one has no leading dot, one has no process
        // id, and one is the settings file itself.
        string[] others = { "notes.tmp", ".prefs.json.tmp", "prefs.json" };
        // Written before the process now holding that id started: its writer was another, killed run whose id came round again.
        string[] reused = { ".analytics.jsonl.1.tmp", $".lumo.log.{Environment.ProcessId}.tmp" };
        foreach (var name in stale.Concat(live).Concat(others).Concat(reused)) File.WriteAllText(dir[name], "{}");
        // A running id is not enough to keep a file. Its age is compared with the process too, so
        // these old files must go although their ids are in use.
        foreach (var name in reused) File.SetLastWriteTimeUtc(dir[name], new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        _ = new Engine(new EngineOptions { DataFolder = dir.Path });

        var left = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
        // The stale and the reused names must both be gone; everything else has to remain.
        Assert.Equal(live.Concat(others).Order().ToArray(), left);
    }

    [Theory]
    [InlineData("lumo.log")]
    [InlineData("analytics.jsonl")]
    public async Task A_FIFO_in_place_of_the_log_or_the_analytics_file_holds_nothing_up(string name)
    {
        using var dir = new TempDir();
        var fifo = dir[name];
        MakeFifo(fifo);
        // Opening a FIFO for writing can block until a reader appears, so the work runs on another
        // thread. The engine opens the log and LogEvent writes the analytics file; both run in
        // both cases, with the FIFO in place of one of them.
        var working = Task.Run(() =>
        {
            var engine = new Engine(new EngineOptions { DataFolder = dir.Path, LogToFile = true });
            new DesktopPlatform(engine.Log, dir.Path).LogEvent("start", "scene", "Main Menu");
            return engine;
        });
        try
        {
            var engine = await working.WaitAsync(TimeSpan.FromSeconds(10));
            // The problem must be reported above information level, with the file's name and the
            // reason.
            Assert.Contains(engine.Log.Lines, l => l.Level != LogLevel.Info && l.Text.Contains(name) && l.Text.Contains("not a regular file"));
        }
        finally
        {
            // A writer still waiting for a reader gets one, so the test run can end.
            if (!working.IsCompleted) { using var reader = new FileStream(fifo, FileMode.Open, FileAccess.Read); }
        }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("a path under a file")]
    [InlineData("/dev/null")]
    public void A_data_folder_that_cannot_be_made_is_reported_not_thrown(string what)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["taken"], "a file");
        // The first two cases are labels turned into paths inside the temporary folder;
        // "/dev/null" is itself the path and passes through unchanged.
        var folder = what switch { "a file" => dir["taken"], "a path under a file" => Path.Combine(dir["taken"], "LumoFruits"), _ => what };

        Assert.False(DataFolder.TryPrepare(folder, out var problem));
        Assert.NotEqual("", problem);
        // The counterpart to the failures: a folder that is merely missing is created, and the
        // call succeeds.
        Assert.True(DataFolder.TryPrepare(dir["fresh"], out _));
        Assert.True(Directory.Exists(dir["fresh"]));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_and_the_value_is_kept_in_memory()
    {
        // Root ignores permission bits, so the folder is made unusable instead: its name is taken by a file.
        using var dir = new TempDir();
        File.WriteAllText(dir["blocked"], "a file, not a folder");
        var log = NewLog();
        // The parent of this path is a regular file, so neither the folder nor the settings file
        // can be created.
        var store = new KeyValueStore(Path.Combine(dir["blocked"], "prefs.json"), log);

        store.SetInt("stars", 3);
        store.SetString("name", "kiwi");

        Assert.Equal(3, store.GetInt("stars"));
        Assert.Equal("kiwi", store.GetString("name"));
        // Two setters, two errors: a failed write does not stop the store from trying and
        // reporting the next one.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Stored settings not written")));
    }

    [Fact]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_whole_consistent_file()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Lumo.TestChild.dll");
        // Goes into the failure message, so a run's delays can be repeated; the exact point of the
        // kill still depends on the machine.
        var seed = Environment.TickCount;
        var rng = new Random(seed);
        for (var run = 0; run < 4; run++)
        {
            using var dir = new TempDir();
            var psi = new ProcessStartInfo(DotnetHost())
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add("prefs-writer");
            psi.ArgumentList.Add(dir.Path);
            using var p = Process.Start(psi)!;
            // Drains the error output from the start, so a talkative child cannot stall on a full
            // pipe.
            var err = p.StandardError.ReadToEndAsync();
            try
            {
                // Waits until the writer reports that it is ready, so the delay is not spent on
                // process start-up. If the child exits first the line is null and the message
                // shows its error output.
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(ready == "ready", $"writer said '{ready}': {(p.HasExited ? await err : "")}");
                // The upper bound is exclusive: 30 to 249 ms.
                var delay = rng.Next(30, 250);
                await Task.Delay(delay);
                // If the child had already ended, the kill would interrupt nothing and the run
                // would prove nothing.
                Assert.False(p.HasExited, "the writer stopped by itself");

                p.Kill();
                // The child must be fully gone before the engine starts, since temp files of a
                // running process are kept and would fail the file list check below.
                p.WaitForExit();

                // The next start reads the file and clears away what the killed write left.
                var engine = new Engine(new EngineOptions { DataFolder = dir.Path });
                var store = engine.Prefs;
                var n = store.GetInt(PrefsWriter.CounterKey);
                var text = store.GetString(PrefsWriter.TextKey);
                var where = $"run {run}, killed after {delay} ms (seed {seed}), counter {n}";
                // A warning or error would mean the killed write had damaged the settings file;
                // information lines are allowed.
                Assert.True(engine.Log.Lines.All(l => l.Level == LogLevel.Info), $"{where}: {string.Join("; ", engine.Log.Texts)}");
                Assert.Equal(new[] { PrefsWriter.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
                // A missing counter reads as 0, so an empty or lost file cannot pass.
                Assert.True(n >= 1, where);
                // The writer stores text and counter separately, so a kill between the two may
                // leave the text one step ahead: counter 8 goes with the text for 8 or 9, and with
                // no other.
                Assert.True(text == PrefsWriter.TextFor(n) || text == PrefsWriter.TextFor(n + 1), $"{where}: text of {text.Length} chars");
            }
            finally
            {
                // Reached with a live child when an assertion failed before the kill; the
                // temporary folder is disposed after this, once nothing writes to it.
                if (!p.HasExited) p.Kill();
            }
        }
    }

    /// <summary>The dotnet that runs these tests, else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        // The variable counts only if it names an existing file; a stale value falls through to
        // the next choice.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // The path of the running process helps only when that process is dotnet and not a
        // separate test host executable, hence the check on its name.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
