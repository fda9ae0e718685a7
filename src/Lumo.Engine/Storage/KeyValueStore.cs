using System.Text.Json;

namespace Lumo.Engine;

/// <summary>
/// The stored key/value settings: integers and texts in one JSON file, rewritten whole and atomically
/// (temp file, flush to disk, rename) after every change, so a killed process leaves the old or the new file.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    // Top-level parts of the file this version does not know, written back as they came.
    private readonly Dictionary<string, JsonElement> kept = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog? log;

    /// <summary>An in-memory store (tests, or when no folder is writable).</summary>
    public KeyValueStore() { }

    public KeyValueStore(string path, DebugLog? log = null)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    private Func<string, bool>? routedKeys;
    private KeyValueStore? routedTo;

    /// <summary>
    /// The keys <paramref name="keys"/> picks are read from and written to <paramref name="store"/> instead
    /// (one player's own file beside the device's); null for either ends the routing.
    /// </summary>
    public void Route(Func<string, bool>? keys, KeyValueStore? store)
    {
        routedKeys = store is null ? null : keys;
        routedTo = keys is null ? null : store;
    }

    /// <summary>The store a key lives in: another one when routed there.</summary>
    public KeyValueStore StoreOf(string key) => routedTo != null && routedKeys!(key) ? routedTo : this;

    public int GetInt(string key, int defaultValue = 0)
    {
        var s = StoreOf(key);
        return s.ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        var s = StoreOf(key);
        return s.texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        var s = StoreOf(key);
        return s.ints.ContainsKey(key) || s.texts.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        var s = StoreOf(key);
        s.texts.Remove(key);
        s.ints[key] = value;
        s.Save();
    }

    public void SetString(string key, string value)
    {
        var s = StoreOf(key);
        s.ints.Remove(key);
        s.texts[key] = value ?? "";
        s.Save();
    }

    public void DeleteKey(string key)
    {
        var s = StoreOf(key);
        if (s.ints.Remove(key) | s.texts.Remove(key)) s.Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        texts.Clear();
        Save();
    }

    /// <summary>
    /// Far above anything the game stores (texts a server sent are kept as they came, up to an answer's 1 MiB,
    /// and written escaped: up to six bytes a letter); a longer file is not one of ours.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string IntsSection = "Ints";
    private const string TextsSection = "Texts";
    private static readonly byte[] Utf8Mark = { 0xEF, 0xBB, 0xBF };

    /// <summary>
    /// False when a file is there but could not be read (no permission, a device, a failed set-aside):
    /// writing would replace values this run never saw, so changes stay in memory.
    /// </summary>
    public bool Persists { get; private set; } = true;

    private void Load()
    {
        if (path is null) return;
        switch (StoredFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case StoredReadOutcome.Missing:
                return;
            case StoredReadOutcome.Unreadable:
                Persists = false;
                log?.Warning($"Stored settings could not be read ({problem}); the file is left as it is and this run keeps its changes in memory.");
                return;
            case StoredReadOutcome.TooLong:
                SetAsideWhole(problem);
                return;
        }

        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Mark)) json = json[Utf8Mark.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            SetAsideWhole(ex.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideWhole($"the file holds a JSON {doc.RootElement.ValueKind}, not an object");
                return;
            }
            var unread = new List<string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.NameEquals(IntsSection)) ReadSection(IntsSection, section.Value, unread, (key, value) =>
                {
                    if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n)) return false;
                    ints[key] = n;
                    return true;
                });
                else if (section.NameEquals(TextsSection)) ReadSection(TextsSection, section.Value, unread, (key, value) =>
                {
                    // A text written as null by hand reads as empty.
                    if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) return false;
                    texts[key] = value.GetString() ?? "";
                    return true;
                });
                else
                {
                    try
                    {
                        var name = section.Name;
                        // Written back later: a part that cannot be written (broken UTF-8) is better found now.
                        using (var trial = new Utf8JsonWriter(Stream.Null)) section.Value.WriteTo(trial);
                        kept[name] = section.Value.Clone();
                    }
                    catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
                    {
                        unread.Add(NotText);
                    }
                }
            }
            if (kept.Count > 0)
                log?.Warning($"Stored settings: kept as they are, not understood by this version: {string.Join(", ", kept.Keys)}.");
            if (unread.Count > 0)
            {
                var copy = SetAside(path, aside => WriteNew(aside, bytes), out var why);
                if (copy is null)
                {
                    Persists = false;
                    log?.Error($"Stored settings: entries not read ({string.Join(", ", unread)}) and no copy could be kept ({why}); this run keeps its changes in memory.");
                }
                else
                {
                    log?.Error($"Stored settings: entries not read and left out: {string.Join(", ", unread)}; the whole file is kept as {Path.GetFileName(copy)}.");
                }
            }
        }
    }

    /// <summary>Reads one known section entry by entry, so one bad value costs only itself.</summary>
    private static void ReadSection(string name, JsonElement section, List<string> unread, Func<string, JsonElement, bool> take)
    {
        // A section written as null by hand reads like an absent one.
        if (section.ValueKind == JsonValueKind.Null) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            unread.Add(name);
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            string key;
            try { key = entry.Name; }
            catch (InvalidOperationException)
            {
                unread.Add(name + "." + NotText);
                continue;
            }
            bool ok;
            // Broken UTF-8 or a lone surrogate escape only shows when the text is decoded.
            try { ok = take(key, entry.Value); }
            catch (InvalidOperationException) { ok = false; }
            if (!ok) unread.Add(name + "." + key);
        }
    }

    private const string NotText = "(a part that is not valid text)";

    /// <summary>A file that is not JSON at all is moved aside whole; the store starts empty.</summary>
    private void SetAsideWhole(string problem)
    {
        var aside = SetAside(path!, target => File.Move(path!, target, overwrite: false), out var why);
        if (aside is null)
        {
            // It stays where it is, and stays unwritten: a later run (or a person) may still recover it.
            Persists = false;
            log?.Error($"Stored settings unreadable ({problem}) and could not be set aside ({why}); this run keeps its changes in memory.");
            return;
        }
        log?.Error($"Stored settings unreadable ({problem}); set aside as {Path.GetFileName(aside)}, starting empty.");
    }

    /// <summary>
    /// Makes "NAME.corrupt-STAMP" (then "-2", "-3"...) with <paramref name="make"/>, which must fail when its
    /// target exists: a copy set aside earlier is never overwritten. Null when no copy could be made.
    /// </summary>
    internal static string? SetAside(string path, Action<string> make, out string why)
    {
        var stem = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        why = "";
        for (var n = 1; n <= 1000; n++)
        {
            var target = n == 1 ? stem : stem + "-" + n;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                make(target);
                return target;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                why = ex.Message;
                // Taken between the look and the write: try the next name; anything else will not get better.
                if (!File.Exists(target)) return null;
            }
        }
        return null;
    }

    private static void WriteNew(string target, byte[] bytes)
    {
        var created = false;
        try
        {
            using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            created = true;
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        catch when (created)
        {
            // A half copy is no copy: take it away so the caller sees the failure for what it is.
            try { File.Delete(target); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private void Save()
    {
        if (path is null || !Persists) return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject(IntsSection);
            foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject(TextsSection);
            foreach (var kv in texts) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            foreach (var kv in kept)
            {
                w.WritePropertyName(kv.Key);
                kv.Value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Stored settings not written: {ex.Message}");
        }
    }
}
