using System.Runtime.InteropServices;

namespace Lumo.Engine;

// The scores server compiles this file too, as its own internal copy.
#if LUMO_SERVER
internal
#else
public
#endif
enum StoredFileKind { Missing, Regular, Folder, Other }

#if LUMO_SERVER
internal
#else
public
#endif
enum StoredReadOutcome
{
    /// <summary>No file: a first run.</summary>
    Missing,
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>A regular file longer than the limit (its bytes are not read).</summary>
    TooLong,
    /// <summary>A folder, FIFO, device or socket, or the file could not be opened or read: leave it alone.</summary>
    Unreadable,
}

/// <summary>
/// Reads settings files without trusting what sits at their path: only regular files are opened (a FIFO
/// would block start-up, a link to a device would never end), and never more than a limit.
/// </summary>
#if LUMO_SERVER
internal
#else
public
#endif
static partial class StoredFile
{
    /// <summary>What is at the path, following links; a path whose type cannot be asked counts as regular.</summary>
    public static StoredFileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && statxWorks)
        {
            var buffer = new byte[256];
            int result;
            try { result = statx(AtFdCwd, path, 0, StatxType, buffer); }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                statxWorks = false;
                result = -1;
            }
            if (result == 0)
            {
                var type = BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask;
                return type switch
                {
                    TypeRegular => StoredFileKind.Regular,
                    TypeDirectory => StoredFileKind.Folder,
                    _ => StoredFileKind.Other,
                };
            }
            else if (statxWorks && Marshal.GetLastPInvokeError() is ENOENT or ENOTDIR) return StoredFileKind.Missing;
            // ELOOP, EACCES on a parent, ENOSYS on an old kernel: let the open that follows report it.
        }
        if (Directory.Exists(path)) return StoredFileKind.Folder;
        return File.Exists(path) ? StoredFileKind.Regular : StoredFileKind.Missing;
    }

    public static StoredReadOutcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        problem = "";
        switch (KindOf(path))
        {
            case StoredFileKind.Missing:
                return StoredReadOutcome.Missing;
            case StoredFileKind.Folder:
                problem = "it is a folder";
                return StoredReadOutcome.Unreadable;
            case StoredFileKind.Other:
                problem = "it is not a regular file";
                return StoredReadOutcome.Unreadable;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Sized by the file, not the limit: a generous limit costs nothing for the small file it usually is.
            var limit = maxBytes + 1;
            var buffer = new byte[(int)Math.Min(limit, Math.Max(4096, fs.Length + 1))];
            var n = 0;
            int got;
            while (n < limit)
            {
                if (n == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit, 2L * buffer.Length));
                if ((got = fs.Read(buffer, n, buffer.Length - n)) <= 0) break;
                n += got;
            }
            if (n > maxBytes)
            {
                problem = $"it is longer than {maxBytes} bytes";
                return StoredReadOutcome.TooLong;
            }
            bytes = buffer.AsSpan(0, n).ToArray();
            return StoredReadOutcome.Read;
        }
        catch (FileNotFoundException)
        {
            return StoredReadOutcome.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return StoredReadOutcome.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return StoredReadOutcome.Unreadable;
        }
    }

    /// <summary>Flushes a folder's entries to disk, so a rename done in it survives a power cut.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(folder, ORdOnly);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ORdOnly = 0;
    private static bool statxWorks = true;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
