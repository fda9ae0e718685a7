/*
 * Checks that the key-value store keeps ints and texts in a JSON file across reloads, and how it
 * copes with missing, damaged or unwritable files. Most tests write through one store, or put a
 * file in place by hand, then open a store on the same path in a temporary folder and compare what
 * it reads. No test calls a save method, so each change has to be on disk when the setter or
 * delete returns. The last test kills a child process in the middle of writing and reads what it
 * left behind.
 */
using System.Diagnostics;
using Lumo.TestChild;

namespace Lumo.Engine.Tests.Services;

public class KeyValueStoreTests
{
    /// <summary>
    /// Every call makes a separate log, so counts and emptiness checks see just the lines of the
    /// store it was given to.
    /// </summary>
    private static DebugLog NewLog() => new(() => 0);

    [Fact]
    public void Absent_keys_read_as_zero_and_empty_text()
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(dir["prefs.json"]);
        Assert.Equal(0, store.GetInt("score"));
        Assert.Equal("", store.GetString("name"));
        // The fallback is returned but not stored: the key is still absent afterwards, and reading
        // has created no file.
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
        // Non-Latin letters, quotes and a line break must all come through JSON escaping and back
        // unchanged.
        store.SetString("name", "سیب \"quoted\"\nline");
        store.SetString("gone", "x");
        store.SetInt("gone too", 1);
        store.DeleteKey("gone");
        store.DeleteKey("gone too");
        // Deleting a key that was never set must be harmless.
        store.DeleteKey("never set");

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
    /// Each row holds a label, the writes, and the int and text expected after a reload. In the
    /// first row 5 is replaced by "five", so GetInt falls back to 0; a leftover 5 would mean both
    /// kinds were kept under one key.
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
    /// The cases cover text that is not JSON, an empty file, valid JSON of the wrong shape, a file
    /// cut off midway and a value of the wrong type. In the cut-off case "a" is complete before the
    /// break, yet it must not be loaded.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Ints\": {\"a\": 1}, \"Texts\": {\"b\": \"cut off")]
    [InlineData("{\"Ints\": {\"a\": \"not a number\"}}")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir["prefs.json"];
        File.WriteAllText(path, content);
        var log = NewLog();

        var store = new KeyValueStore(path, log);

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        Assert.False(File.Exists(path));
        // The end of the copy's name varies, hence the pattern; Single also proves that exactly
        // one copy was made.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(aside)));

        // The bad file was moved away, so the path is free and the store must be able to write
        // there again.
        store.SetInt("a", 1);
        Assert.Equal(1, new KeyValueStore(path).GetInt("a"));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Ints\": null, \"Texts\": {\"b\": \"kept\"}}")]
    [InlineData("{\"Texts\": {\"b\": \"kept\", \"n\": null}, \"Ints\": {}}")]
    public void A_file_with_sections_missing_or_null_loads_what_it_has(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["prefs.json"], content);
        var log = NewLog();

        var store = new KeyValueStore(dir["prefs.json"], log);

        Assert.Empty(log.Lines);
        // The expected text follows from the input: "{}" has no "b" and reads as empty, the other
        // two hold "kept".
        Assert.Equal(content.Contains("kept") ? "kept" : "", store.GetString("b"));
        // A null text reads like an absent one, not as null.
        Assert.Equal("", store.GetString("n"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_logged_and_the_value_is_kept_in_memory()
    {
        // Root ignores permission bits, so the folder is made unusable instead: its name is taken by a file.
        using var dir = new TempDir();
        File.WriteAllText(dir["blocked"], "a file, not a folder");
        var log = NewLog();
        var store = new KeyValueStore(Path.Combine(dir["blocked"], "prefs.json"), log);

        store.SetInt("stars", 3);
        store.SetString("name", "kiwi");

        Assert.Equal(3, store.GetInt("stars"));
        Assert.Equal("kiwi", store.GetString("name"));
        // One error for each failed setter: the second write is tried and reported even though the
        // first has failed.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Stored settings not written")));
    }

    [Fact]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_whole_consistent_file()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Lumo.TestChild.dll");
        // The seed is printed on failure, so the same delays can be drawn again.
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
            // Reading starts at once so that the child cannot block on a full error pipe; the text
            // is used if it exits before it is ready.
            var err = p.StandardError.ReadToEndAsync();
            try
            {
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(ready == "ready", $"writer said '{ready}': {(p.HasExited ? await err : "")}");
                var delay = rng.Next(30, 250);
                await Task.Delay(delay);
                Assert.False(p.HasExited, "the writer stopped by itself");

                p.Kill();
                // Kill does not wait for the process to end, so the file is read only after this
                // returns.
                p.WaitForExit();

                var log = NewLog();
                var store = new KeyValueStore(Path.Combine(dir.Path, PrefsWriter.FileName), log);
                var n = store.GetInt(PrefsWriter.CounterKey);
                var text = store.GetString(PrefsWriter.TextKey);
                var where = $"run {run}, killed after {delay} ms (seed {seed}), counter {n}";
                Assert.True(log.Lines.Count == 0, $"{where}: {string.Join("; ", log.Texts)}");
                // An absent counter reads as 0, so this keeps an empty store from passing as a
                // consistent one.
                Assert.True(n >= 1, where);
                // Text and counter are separate writes and the kill may fall between them. With
                // counter 41 the text may be the one for 41 or already the one for 42; any other
                // is a torn or lost write.
                Assert.True(text == PrefsWriter.TextFor(n) || text == PrefsWriter.TextFor(n + 1), $"{where}: text of {text.Length} chars");
            }
            finally
            {
                // After a failed assertion the child may still be running; it has to stop before
                // the temporary folder is disposed.
                if (!p.HasExited) p.Kill();
            }
        }
    }

    /// <summary>The dotnet that runs these tests, else the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        // The tests may run inside a test host with its own executable, so the current process is
        // used only if it is dotnet itself.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
