using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Lumo.Engine;

// The scores server compiles this file too, as its own internal copy, without the clean-up of stale temps.
/// <summary>Writes a file so that readers only ever see the old or the new content.</summary>
#if LUMO_SERVER
internal
#else
public
#endif
static partial class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TempPathFor(path, Environment.ProcessId);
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
        // Without this the rename may still be only in memory: a power cut could bring back the old file.
        StoredFile.SyncFolder(dir);
    }

    /// <summary>".NAME.PID.tmp" beside the file: the writer's process id tells a stale one from a live one.</summary>
    public static string TempPathFor(string path, int processId) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + processId + ".tmp");

#if !LUMO_SERVER
    /// <summary>
    /// Deletes the temp files that killed writers left in a folder; a running process's are left alone
    /// (this one's too: another engine in this process may be writing), unless the file is older than that
    /// process: its id came round again and the writer was another, stopped run. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder, DebugLog? log = null)
    {
        var removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(folder, ".*.tmp").ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return 0; }
        foreach (var file in names)
        {
            var m = TempName().Match(Path.GetFileName(file));
            if (!m.Success || !int.TryParse(m.Groups[1].Value, out var pid)) continue;
            if ((pid == Environment.ProcessId || IsRunning(pid)) && !OlderThanProcess(file, pid)) continue;
            if (StoredFile.KindOf(file) != StoredFileKind.Regular) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) log?.Info($"Removed {removed} unfinished settings write(s) left by stopped runs.");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        // Not allowed to look: treat it as alive and keep its file.
        catch (System.ComponentModel.Win32Exception) { return true; }
    }

    // A writer's temp is written after its process started; the margin covers the start time's coarse clock.
    private static bool OlderThanProcess(string file, int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return File.GetLastWriteTimeUtc(file) < p.StartTime.ToUniversalTime() - TimeSpan.FromSeconds(2);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception
                                       or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not known: keep the file, as for any running writer.
            return false;
        }
    }

    [GeneratedRegex(@"^\..+\.(\d{1,10})\.tmp$")]
    private static partial Regex TempName();
#endif
}
