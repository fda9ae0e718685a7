using Lumo.Engine;

namespace Lumo.Server;

/// <summary>
/// A settings file the operator edits while the server runs. It is looked at again at most once per
/// <see cref="Interval"/> and read again when its time, size or kind changed (or a companion file's, such
/// as the picture a board file names), so an edit shows without a restart. Only a regular file is read,
/// never more than the limit: a FIFO or a device at the path is refused without being opened. A file
/// that does not read (not there as a file, too long, broken UTF-8, content the reader refuses) is
/// logged once per change and the last good value stays; a file that goes away gives the fallback again.
/// A request never waits on a look: one caller looks while the others take the value as it stands.
/// </summary>
public sealed class OperatorFile<T> where T : class
{
    private readonly Func<byte[], string, T> read;
    private readonly Func<T> fallback;
    private readonly Func<T, string> describe;
    private readonly Func<T, string?> companion;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private T? current;
    private (Stamp? file, Stamp? companion)? seen;
    private long nextLookTicks = long.MinValue;
    private int looking;

    /// <param name="fallback">The value while there is no file; never throws.</param>
    /// <param name="read">Reads the file's bytes (its folder given for relative names); throws for content that cannot be used.</param>
    /// <param name="describe">What the log says of a value just read.</param>
    /// <param name="companion">Another file a value was read from, watched with this one.</param>
    public OperatorFile(string path, int maxBytes, Func<byte[], string, T> read, Func<T> fallback, Func<T, string> describe,
        TimeProvider clock, ILogger log, Func<T, string?>? companion = null)
    {
        Path = path;
        MaxBytes = maxBytes;
        this.read = read;
        this.fallback = fallback;
        this.describe = describe;
        this.companion = companion ?? (_ => null);
        this.clock = clock;
        this.log = log;
        Look();
    }

    public string Path { get; }
    public int MaxBytes { get; }
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The value now (the file looked at again when the interval has passed since the last look).</summary>
    public T Current
    {
        get
        {
            if (clock.GetUtcNow().UtcTicks >= Volatile.Read(ref nextLookTicks) && Interlocked.CompareExchange(ref looking, 1, 0) == 0)
            {
                try
                {
                    if (clock.GetUtcNow().UtcTicks >= Volatile.Read(ref nextLookTicks)) Look();
                }
                finally
                {
                    Volatile.Write(ref looking, 0);
                }
            }
            return Volatile.Read(ref current)!;
        }
    }

    private readonly record struct Stamp(StoredFileKind Kind, DateTime Time, long Length);

    private static Stamp? StampOf(string? path)
    {
        if (path is null) return null;
        var kind = StoredFile.KindOf(path);
        if (kind == StoredFileKind.Missing) return null;
        try
        {
            var info = new FileInfo(path);
            return new Stamp(kind, info.LastWriteTimeUtc, kind == StoredFileKind.Regular ? info.Length : 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new Stamp(kind, default, -1);
        }
    }

    /// <summary>Makes the next read look at the file at once (after the server itself wrote it).</summary>
    public void Refresh() => Volatile.Write(ref nextLookTicks, long.MinValue);

    private void Look()
    {
        Volatile.Write(ref nextLookTicks, clock.GetUtcNow().Add(Interval).UtcTicks);
        var file = StampOf(Path);
        if (current != null && (file, StampOf(companion(current))) == seen) return;
        // Taken before the read, so a file that does not read is logged once, not at every look.
        Reload();
        seen = (file, StampOf(companion(current!)));
    }

    /// <summary>Why the file as it is now is not used (the last good value is); null when it is used or absent.</summary>
    public string? Problem { get; private set; }

    private void Reload()
    {
        Problem = null;
        var outcome = StoredFile.TryRead(Path, MaxBytes, out var bytes, out var problem);
        if (outcome == StoredReadOutcome.Missing)
        {
            var value = fallback();
            log.LogInformation("{File} not there: {Value}", Path, describe(value));
            Volatile.Write(ref current, value);
            return;
        }
        if (outcome == StoredReadOutcome.Read)
        {
            try
            {
                var value = read(WithoutBom(bytes), System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? ".");
                Volatile.Write(ref current, value);
                log.LogInformation("{File} read: {Value}", Path, describe(value));
                return;
            }
            // Whatever the content does to the reader (broken UTF-8, a lone surrogate, a list for a text), the server stays up.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = e.Message;
            }
        }
        log.LogWarning("{File} not used ({Reason}); the last good settings stay", Path, problem);
        Problem = problem;
        if (current is null) Volatile.Write(ref current, fallback());
    }

    /// <summary>Editors on some systems save UTF-8 with a byte order mark; the JSON reader does not take one.</summary>
    private static byte[] WithoutBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;
}

/// <summary>An operator's file that reads but cannot be used, with the reason the log gives.</summary>
public sealed class OperatorFileException(string message) : Exception(message);
