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

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value ?? "";
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        texts.Clear();
        Save();
    }

    private sealed class FileForm
    {
        public Dictionary<string, int>? Ints { get; set; } = new();
        public Dictionary<string, string>? Texts { get; set; } = new();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllBytes(path)) ?? throw new JsonException("empty");
            // A section written as null by hand reads like an absent one.
            if (form.Ints != null) foreach (var kv in form.Ints) ints[kv.Key] = kv.Value;
            if (form.Texts != null) foreach (var kv in form.Texts) texts[kv.Key] = kv.Value ?? "";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ints.Clear();
            texts.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            log?.Error($"Stored settings unreadable ({ex.Message}); set aside as {Path.GetFileName(aside)}, starting empty.");
        }
    }

    private void Save()
    {
        if (path is null) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new FileForm
        {
            Ints = new Dictionary<string, int>(ints),
            Texts = new Dictionary<string, string>(texts),
        }, new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Stored settings not written: {ex.Message}");
        }
    }
}

/// <summary>Writes a file so that readers only ever see the old or the new content.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>The running engine's stored settings, for game code.</summary>
public static class Prefs
{
    private static KeyValueStore S => Engine.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
