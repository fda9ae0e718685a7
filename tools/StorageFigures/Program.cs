/*
 * Measures how two settings files, SavedData.dat and prefs.json, come through damage and sudden
 * process death, and prints the counts as text tables. Main picks the mode. Fuzz builds its
 * samples from one seeded generator, places each in a data folder of its own, runs the game on
 * that folder and then compares what is left with what went in, using Readable for the JSON side.
 * Kills starts this same program again in its writer mode, kills that child and reads the folder
 * back through the engine in the parent process. Both put their working folders under one temp
 * root named after the process id.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Lumo.Engine;
using LumoFruits;

namespace StorageFigures;

/// <summary>
/// Figures about the settings files on a hostile machine:
///   fuzz  [--count N] [--jobs J] [--seed S]  starts the real game on N fuzzed SavedData.dat and N fuzzed
///                                             prefs.json files: crashes, hangs, files lost
///   kills [--count N] [--seed S]             kills a writer of both files at random moments: files the
///                                             next start cannot read, temp files left
///   all                                       both, with the default counts
/// Run: dotnet run -c Release --project tools/StorageFigures -- all
/// </summary>
public static class Program
{
    /// <summary>
    /// The exit code tells only whether a mode was recognised: 0 after a finished run whatever the
    /// counts say, 2 for bad usage. A script that wants to judge the figures has to read the
    /// printed tables.
    /// </summary>
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "fuzz": Fuzz.Run(Option(args, "count", 115), Option(args, "jobs", 6), Option(args, "seed", 11)); return 0;
            case "kills": Kills.Run(Option(args, "count", 300), Option(args, "seed", 11)); return 0;
            case "all":
                Fuzz.Run(115, 6, 11);
                Kills.Run(300, 11);
                return 0;
            // Kills.Run starts this mode in a child process, so it is absent from the usage text.
            // It needs exactly one argument after the mode, the folder to write in, and normally
            // ends by being killed.
            case "writer" when args.Length == 2: Kills.Writer(args[1]); return 0;
            default:
                Console.Error.WriteLine("usage: Lumo.StorageFigures fuzz|kills|all [--count N] [--jobs J] [--seed S]");
                return 2;
        }
    }

    /// <summary>
    /// Takes the argument right after "--name". A missing option, a missing value or text that is
    /// not an int gives the fallback without a message, so "fuzz --count x" runs with 115.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// Creating a folder that exists does nothing, so in the "all" mode both experiments get the
    /// same root; their "fuzz-" and "kill-" prefixes keep the subfolders apart.
    /// </summary>
    internal static string TempRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "lumo-figures-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        return root;
    }
}

/// <summary>One fuzzed settings file: its bytes, or something other than a file in its place.</summary>
internal sealed record Sample(string FileName, string What, byte[]? Bytes, string? LinkTo = null, bool Fifo = false, bool Folder = false);

internal static class Fuzz
{
    /// <summary>
    /// Limit for one game process from start to exit. A run that goes past it is killed and counted
    /// as a hang.
    /// </summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(45);

    public static void Run(int count, int jobs, int seed)
    {
        // One generator feeds both lists in turn, and both are complete before the parallel part
        // starts. That keeps the samples the same for the same seed and count, and keeps Random,
        // which is not thread-safe, on one thread. Adding or moving a draw changes the samples
        // after it.
        var rng = new Random(seed);
        var samples = new List<Sample>();
        samples.AddRange(SavedDataSamples(rng, count));
        samples.AddRange(PrefsSamples(rng, count));
        // The game's path is stored in this assembly's metadata under this key. Single throws if
        // the key is absent or occurs twice, before any sample runs.
        var game = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopGameDll").Value!;
        var root = Program.TempRoot();
        var results = new ConcurrentBag<(Sample sample, string outcome, bool lost, bool dropped)>();
        var started = Stopwatch.StartNew();
        // The sample's index names its folder, so parallel runs do not touch each other's files.
        // ParallelOptions accepts a positive job count or -1 for no limit and throws on 0.
        Parallel.ForEach(samples.Select((s, i) => (s, i)), new ParallelOptions { MaxDegreeOfParallelism = jobs }, item =>
        {
            var (sample, i) = item;
            var run = Path.Combine(root, "fuzz-" + i);
            var data = Path.Combine(run, "data");
            Directory.CreateDirectory(data);
            Place(sample, Path.Combine(data, sample.FileName));
            // The checks below must come after this call, because they examine the folder as the
            // finished or killed game left it.
            var outcome = StartGame(game, data, Path.Combine(run, "shot.png"), out var output);
            var lost = IsLost(sample, data);
            var dropped = Dropped(sample, data);
            // The report goes in the root, beside the run's folder. Only a run without any finding
            // has its folder deleted, so the files of a bad run stay for inspection.
            if (outcome != "ok" || lost || dropped) File.WriteAllText(Path.Combine(root, $"fuzz-{i}-{outcome}.txt"), $"{sample.FileName}: {sample.What}\n{output}");
            results.Add((sample, outcome, lost, dropped));
            if (outcome == "ok" && !lost && !dropped) Directory.Delete(run, recursive: true);
        });

        Console.WriteLine($"Fuzzed files started in the game ({started.Elapsed.TotalSeconds:0} s, seed {seed}):");
        Console.WriteLine($"  {"file",-14} {"count",6} {"crashes",8} {"hangs",6} {"lost",5} {"values dropped",15}");
        // The bag holds results in no fixed order, so the groups are sorted by file name. One run
        // can count in several columns, for example as a crash that also lost its file.
        foreach (var group in results.GroupBy(r => r.sample.FileName).OrderBy(g => g.Key))
        {
            Console.WriteLine($"  {group.Key,-14} {group.Count(),6} {group.Count(r => r.outcome == "crash"),8} {group.Count(r => r.outcome == "hang"),6} {group.Count(r => r.lost),5} {group.Count(r => r.dropped),15}");
            foreach (var bad in group.Where(r => r.outcome != "ok" || r.lost || r.dropped))
                Console.WriteLine($"    {bad.outcome}{(bad.lost ? ", lost" : "")}{(bad.dropped ? ", values dropped" : "")}: {bad.sample.What}");
        }
        Console.WriteLine("  lost: the file's content is nowhere in the folder any more (neither as the file nor as a copy set aside)");
        Console.WriteLine("  values dropped: entries of prefs.json that read are no longer in the prefs.json the game goes on with");
        Console.WriteLine($"  details of bad runs: {root}");
    }

    /// <summary>
    /// The special kinds are tested first, because their samples carry null Bytes; a sample with
    /// none of them set must have bytes. The inner folder "inside" is the mark IsLost looks for
    /// later.
    /// </summary>
    private static void Place(Sample sample, string path)
    {
        if (sample.Fifo)
        {
            using var p = Process.Start("mkfifo", new[] { path });
            p.WaitForExit();
        }
        else if (sample.LinkTo != null) File.CreateSymbolicLink(path, sample.LinkTo);
        else if (sample.Folder) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllBytes(path, sample.Bytes!);
    }

    /// <summary>"ok", "crash" (a non-zero exit or a stopped game) or "hang" (no frame saved in time).</summary>
    private static string StartGame(string game, string data, string shot, out string output)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--data-dir", data, "--screenshot", shot, "--after", "3" }) psi.ArgumentList.Add(a);
        // OpenAL Soft then uses its null output, so a run needs no sound device. The next setting
        // limits Mesa's software renderer to two threads per game, which matters with several
        // games running at once.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LP_NUM_THREADS"] = "2";
        // Off screen, so runs do not share one display.
        psi.Environment.Remove("DISPLAY");
        // Keeps a value set in the caller's shell from reaching the child, so the folder is named
        // only by --data-dir.
        psi.Environment.Remove("LUMO_DATA_DIR");
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. If they were read only after the wait, a
        // game with much output could block on a full pipe and be counted as a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // What counts is whether the process has exited in time; a screenshot already on disk does
        // not turn a hang into "ok".
        if (!p.WaitForExit(HangAfter))
        {
            // Child processes go too, since one that survived could hold the error pipe open and
            // keep stderr.Result from completing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            output = stderr.Result;
            return "hang";
        }
        output = stdout.Result + stderr.Result;
        // All three signs are needed: exit code 0, a screenshot on disk and no stop message in the
        // output. A game that exits with 0 but saves no picture is therefore a crash.
        return p.ExitCode == 0 && File.Exists(shot) && !output.Contains("The game stopped") ? "ok" : "crash";
    }

    /// <summary>
    /// Lost: what the file held is nowhere in the folder any more: not its bytes (as the file or a copy set
    /// aside), nor, for prefs.json, every entry that read and every part left as it was in the new file.
    /// </summary>
    private static bool IsLost(Sample sample, string data)
    {
        var path = Path.Combine(data, sample.FileName);
        // These samples have no bytes to compare, so the test is whether the entry is still in
        // place or something with the ".corrupt-" suffix exists. The link is judged by its stored
        // target, without opening endless devices such as /dev/zero.
        if (sample.Fifo || sample.LinkTo != null || sample.Folder)
        {
            var still = sample.Folder ? Directory.Exists(Path.Combine(path, "inside"))
                : sample.LinkTo != null ? new FileInfo(path).LinkTarget == sample.LinkTo
                : File.Exists(path);
            return !still && !Directory.EnumerateFileSystemEntries(data, sample.FileName + ".corrupt-*").Any();
        }
        // The pattern matches the live file and any copy whose name begins with it. One exact
        // match is enough, whichever file holds it.
        foreach (var file in Directory.GetFiles(data, sample.FileName + "*"))
            if (File.ReadAllBytes(file).AsSpan().SequenceEqual(sample.Bytes)) return false;
        // SavedData.dat has only the byte test. A prefs.json that was rewritten gets a second
        // chance, since the same values in another layout are no loss.
        if (sample.FileName != "prefs.json" || !File.Exists(path)) return true;
        return !Readable.AllKept(sample.Bytes!, File.ReadAllBytes(path));
    }

    /// <summary>Entries of prefs.json that read (and parts left as they were) that the live file no longer has.</summary>
    private static bool Dropped(Sample sample, string data)
    {
        // Looks at the live file only, so a copy set aside does not help here: a run can have
        // dropped values without being lost. A missing live file counts as an empty object, which
        // drops every entry that could be read before.
        if (sample.FileName != "prefs.json" || sample.Bytes is null) return false;
        var path = Path.Combine(data, sample.FileName);
        var after = File.Exists(path) ? File.ReadAllBytes(path) : "{}"u8.ToArray();
        return !Readable.ReadableKept(sample.Bytes, after);
    }

    /// <summary>
    /// The six fixed cases come first and the rest are damaged good records: a count of 115 gives 6
    /// + 109. A count below six still yields all six, because the loop then does not run.
    /// </summary>
    private static IEnumerable<Sample> SavedDataSamples(Random rng, int count)
    {
        const string name = SavedDataFile.FileName;
        var special = new List<Sample>
        {
            new(name, "a FIFO", null, Fifo: true),
            new(name, "a link to /dev/zero", null, LinkTo: "/dev/zero"),
            new(name, "a link to /dev/urandom", null, LinkTo: "/dev/urandom"),
            new(name, "a folder", null, Folder: true),
            new(name, "empty", Array.Empty<byte>()),
            new(name, "a good record and 70 KiB after it", SavedDataFile.Encode(new SavedData()).Concat(new byte[70 * 1024]).ToArray()),
        };
        foreach (var s in special) yield return s;
        for (var i = special.Count; i < count; i++)
        {
            var good = SavedDataFile.Encode(new SavedData { isMusicSFXOn = rng.Next(2) == 0, isBGMusicOn = rng.Next(2) == 0, tutorialShowed = rng.Next(2) == 0 });
            var (what, bytes) = Mutate(rng, good);
            yield return new Sample(name, what, bytes);
        }
    }

    private static IEnumerable<Sample> PrefsSamples(Random rng, int count)
    {
        const string name = "prefs.json";
        // Builds a valid file with the given coins. The replacements below search for its exact
        // spelling, such as "\"store\": 2" with one space; if the layout changes they match
        // nothing and silently leave the file good. The non-Latin city name puts multi-byte UTF-8
        // in the way of the byte damage.
        string Good(int coins) => "{\n  \"Ints\": {\n    \"coins\": " + coins + ",\n    \"first Time\": 1,\n    \"store\": 2\n  },\n" +
                                  "  \"Texts\": {\n    \"city\": \"تهران\",\n    \"childName\": \"Sara\",\n    \"childAge\": \"5\"\n  }\n}";
        var special = new List<Sample>
        {
            new(name, "a FIFO", null, Fifo: true),
            new(name, "a link to /dev/zero", null, LinkTo: "/dev/zero"),
            new(name, "a link to /dev/urandom", null, LinkTo: "/dev/urandom"),
            new(name, "a folder", null, Folder: true),
            new(name, "empty", Array.Empty<byte>()),
            new(name, "2 MiB of spaces after a good file", Encoding.UTF8.GetBytes(Good(40) + new string(' ', 2 << 20))),
            new(name, "nested 100000 deep", Encoding.UTF8.GetBytes(new string('[', 100000))),
            new(name, "a byte-order mark", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(Good(41))).ToArray()),
            new(name, "coins as 1e20", Encoding.UTF8.GetBytes(Good(42).Replace("\"store\": 2", "\"store\": 1e20"))),
            new(name, "an unknown section", Encoding.UTF8.GetBytes(Good(43).TrimEnd('}') + ",\n  \"Later\": {\"x\": [1, 2]}\n}")),
            new(name, "a section in other letters", Encoding.UTF8.GetBytes(Good(44).Replace("\"Texts\"", "\"texts\""))),
        };
        foreach (var s in special) yield return s;
        // None of these reads as a 32-bit integer; 2147483648 is one more than int.MaxValue. Parts
        // therefore marks such a file as having an unread entry, and only a byte-for-byte copy
        // saves it from counting as lost.
        string[] values = { "1e20", "-1e20", "2147483648", "0.5", "\"12\"", "null", "true", "[1]", "{}", "\"\\ud800\"" };
        // Starts after the 11 fixed cases. With a count of 115, i runs from 11 to 114: 35
        // multiples of three get a value of the wrong kind and the other 69 get byte damage.
        for (var i = special.Count; i < count; i++)
        {
            var good = Good(rng.Next(0, 100000));
            if (i % 3 == 0)
            {
                // One entry replaced by a value of the wrong kind.
                var key = new[] { "coins", "first Time", "store" }[rng.Next(3)];
                var value = values[rng.Next(values.Length)];
                var text = System.Text.RegularExpressions.Regex.Replace(good, $"\"{key}\": [0-9]+", $"\"{key}\": {value}");
                yield return new Sample(name, $"{key} as {value}", Encoding.UTF8.GetBytes(text));
            }
            else
            {
                var (what, bytes) = Mutate(rng, Encoding.UTF8.GetBytes(good));
                yield return new Sample(name, what, bytes);
            }
        }
    }

    /// <summary>
    /// Works on a copy and picks one of six kinds of damage with equal chance. The returned text is
    /// what the report prints for a bad run.
    /// </summary>
    private static (string what, byte[] bytes) Mutate(Random rng, byte[] good)
    {
        var b = good.ToArray();
        switch (rng.Next(6))
        {
            case 0:
                var flips = rng.Next(1, 9);
                // Each step flips one random bit. The same bit can be drawn twice and flip back,
                // so the number in the text is the flips made, not the bits that differ.
                for (var k = 0; k < flips; k++) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return ($"{flips} bits flipped", b);
            case 1:
                // The cut lies between 0 and Length - 1, so at least the last byte goes, and a cut
                // at 0 gives an empty file.
                var cut = rng.Next(b.Length);
                return ($"cut at {cut} of {b.Length}", b[..cut]);
            case 2:
                var at = rng.Next(b.Length);
                var junk = new byte[rng.Next(1, 40)];
                rng.NextBytes(junk);
                return ($"{junk.Length} bytes inserted at {at}", b[..at].Concat(junk).Concat(b[at..]).ToArray());
            case 3:
                // Ignores the good content altogether and returns 1 to 399 random bytes.
                var noise = new byte[rng.Next(1, 400)];
                rng.NextBytes(noise);
                return ($"{noise.Length} random bytes", noise);
            case 4:
                var pos = rng.Next(b.Length);
                b[pos] = (byte)rng.Next(256);
                return ($"byte {pos} replaced", b);
            default:
                var len = rng.Next(1, 30);
                // The input must be at least len bytes long, 29 at worst, because Random.Next
                // throws on a negative bound. When the input is longer than len, from + len is at
                // most Length - 1, so the last byte stays.
                var from = rng.Next(b.Length - len);
                return ($"{len} bytes dropped at {from}", b[..from].Concat(b[(from + len)..]).ToArray());
        }
    }
}

/// <summary>What a prefs.json holds, read leniently: every entry that reads and every other top-level part.</summary>
internal static class Readable
{
    /// <summary>
    /// Stricter than ReadableKept: a file that cannot be parsed, or holds even one unread entry,
    /// gives false. IsLost calls it only after finding no copy of the bytes, so such content has
    /// nowhere else to be.
    /// </summary>
    public static bool AllKept(byte[] before, byte[] after)
    {
        var old = Parts(before);
        var now = Parts(after);
        if (old is null) return false;
        if (now is null) return false;
        // An entry that did not read was only kept if the bytes are somewhere (checked by the caller).
        if (old.Value.unread) return false;
        // The check runs one way: new keys in the later file are fine, but each old key must be
        // there with the same text. Coins of 42 that come back as 0 fail; "Ints.first Time" may
        // change but not vanish.
        return old.Value.parts.All(kv => now.Value.parts.TryGetValue(kv.Key, out var v) && (v == kv.Value || IsGameOwnedAtStart(kv.Key)));
    }

    /// <summary>Every entry that read before is in the new file with its value (entries that did not read aside).</summary>
    public static bool ReadableKept(byte[] before, byte[] after)
    {
        var old = Parts(before);
        // The opposite answer to AllKept: if nothing could be read before, no readable value can
        // have been dropped.
        if (old is null) return true;
        var now = Parts(after);
        // A later file that cannot be read is accepted only if the earlier one held no parts, as
        // with "{}".
        if (now is null) return old.Value.parts.Count == 0;
        return old.Value.parts.All(kv => now.Value.parts.TryGetValue(kv.Key, out var v) && (v == kv.Value || IsGameOwnedAtStart(kv.Key)));
    }

    // Keys the game itself sets on every start may change value; they must still be there.
    private static bool IsGameOwnedAtStart(string key) => key == "Ints.first Time";

    /// <summary>The same text for the same value however it was escaped or spaced.</summary>
    private static string Canonical(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "{" + string.Join(",", e.EnumerateObject().Select(p => JsonSerializer.Serialize(p.Name) + ":" + Canonical(p.Value))) + "}",
        JsonValueKind.Array => "[" + string.Join(",", e.EnumerateArray().Select(Canonical)) + "]",
        JsonValueKind.String => JsonSerializer.Serialize(e.GetString()),
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Flattens the file to key and text pairs: coins of 42 inside Ints becomes "Ints.coins" with
    /// "42". A repeated key keeps its last value. Null means no JSON object could be read, which
    /// includes strings that GetString refuses, such as a lone surrogate; unread means the object
    /// was read but some entry or section had the wrong kind.
    /// </summary>
    private static (Dictionary<string, string> parts, bool unread)? Parts(byte[] bytes)
    {
        var span = bytes.AsMemory();
        // JsonDocument does not accept a byte-order mark in raw bytes, so its three bytes are
        // skipped; otherwise a good file with a mark would count as unreadable.
        if (span.Span.StartsWith(Encoding.UTF8.GetPreamble())) span = span[3..];
        try
        {
            // Deeper nesting than 256 throws a JsonException, so the sample nested 100000 deep
            // ends as null.
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 256 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var parts = new Dictionary<string, string>();
            var unread = false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names are matched by exact case. A section called "texts" falls to the last
                // branch and is kept whole as one part. A null section counts as empty, while any
                // other non-object marks the file as unread.
                if (p.Name is "Ints" or "Texts" && p.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var e in p.Value.EnumerateObject())
                    {
                        // The number must fit an int, so 1e20 does not read. In Texts a null does
                        // read, and it is stored like an empty string, so null before and "" after
                        // compare as equal.
                        var ok = p.Name == "Ints" ? e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out _)
                            : e.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
                        if (ok) parts[p.Name + "." + e.Name] = e.Value.ValueKind == JsonValueKind.Null ? "\"\"" : Canonical(e.Value);
                        else unread = true;
                    }
                }
                else if (p.Name is "Ints" or "Texts") unread |= p.Value.ValueKind != JsonValueKind.Null;
                else parts[p.Name] = Canonical(p.Value);
            }
            return (parts, unread);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return null; }
    }
}

/// <summary>
/// Parent and child share this class: Run is the parent that kills and checks, Writer the child
/// that writes until it is killed.
/// </summary>
internal static class Kills
{
    /// <summary>
    /// Used by both sides, so the parent looks up the very key the child writes.
    /// </summary>
    private const string CoinsKey = "coins";

    public static void Run(int count, int seed)
    {
        var rng = new Random(seed);
        var root = Program.TempRoot();
        var self = Assembly.GetEntryAssembly()!.Location;
        int unreadablePrefs = 0, unreadableSaved = 0, tempsAfterKill = 0, tempsAfterStart = 0;
        var started = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var dir = Path.Combine(root, "kill-" + i);
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("writer");
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            // Blocks until the child has written both files once, so a file missing later cannot
            // simply mean it was not written yet. A child that dies early closes the pipe,
            // ReadLine returns null and the run stops here.
            if (p.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the writer did not start");
            // Waits 5 to 199 ms. The seed fixes these delays, but not where in a write the kill
            // lands, so counts can differ between runs with the same seed.
            Thread.Sleep(rng.Next(5, 200));
            p.Kill();
            // The child must be gone before its files are counted and read, or it could still
            // change them.
            p.WaitForExit();
            tempsAfterKill += Directory.GetFiles(dir, ".*.tmp").Length;

            // The next start: the engine reads prefs.json and clears what the kill left; the game reads SavedData.dat.
            var engine = new Engine(new EngineOptions { DataFolder = dir });
            var coins = engine.Prefs.GetInt(CoinsKey);
            // The child stores coins from 1 upwards, so a smaller value means the entry did not
            // come back. A log line above or below Info also counts, even if coins were read.
            if (coins < 1 || engine.Log.Lines.Any(l => l.Level != LogLevel.Info)) unreadablePrefs++;
            var saved = SavedDataFile.Read(SavedDataFile.PathIn(dir));
            if (saved is null) unreadableSaved++;
            // Counted again after the engine has been created on the folder, so the difference
            // from the first count shows what that start cleared away.
            tempsAfterStart += Directory.GetFiles(dir, ".*.tmp").Length;
            Directory.Delete(dir, recursive: true);
        }
        Console.WriteLine($"Kills during writes ({started.Elapsed.TotalSeconds:0} s, seed {seed}):");
        Console.WriteLine($"  kills                                  {count}");
        Console.WriteLine($"  prefs.json unreadable after            {unreadablePrefs}");
        Console.WriteLine($"  SavedData.dat unreadable after         {unreadableSaved}");
        Console.WriteLine($"  temp files the kills left              {tempsAfterKill}");
        Console.WriteLine($"  stale temp files left after next start {tempsAfterStart}");
    }

    /// <summary>Rewrites both files in a tight loop, so kills land in the middle of writes.</summary>
    public static void Writer(string dir)
    {
        var store = new KeyValueStore(Path.Combine(dir, "prefs.json"));
        var saved = SavedDataFile.PathIn(dir);
        // Each round changes the text, the coins and the saved flag, so successive files differ: n
        // = 1 writes 3000 times 'b' and n = 26 writes 'a'. The flag is true on even rounds.
        for (var n = 1; n < int.MaxValue; n++)
        {
            store.SetString("text", new string((char)('a' + n % 26), 3000));
            store.SetInt(CoinsKey, n);
            SavedDataFile.Write(saved, new SavedData { tutorialShowed = n % 2 == 0 });
            // Sent once, and only after the first full round, because the parent starts its kill
            // timer when this line arrives.
            if (n == 1)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }
}
