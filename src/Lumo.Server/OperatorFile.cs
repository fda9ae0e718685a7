namespace Lumo.Server;

/// <summary>
/// A settings file the operator edits while the server runs. It is looked at again at most once per
/// <see cref="Interval"/> and read again when its time or size changed, so an edit shows without a
/// restart. A file that does not read is logged and the last good value stays; a file that goes away
/// gives the fallback again.
/// </summary>
public sealed class OperatorFile<T> where T : class
{
    private readonly Func<byte[], string, T> read;
    private readonly Func<T> fallback;
    private readonly Func<T, string> describe;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly Lock gate = new();
    private T current;
    private (DateTime time, long length)? seen;
    private DateTimeOffset nextLook = DateTimeOffset.MinValue;

    /// <param name="read">Reads the file's bytes (its folder given for relative names); throws <see cref="OperatorFileException"/> for content that cannot be used.</param>
    /// <param name="describe">What the log says of a value just read.</param>
    public OperatorFile(string path, int maxBytes, Func<byte[], string, T> read, Func<T> fallback, Func<T, string> describe,
        TimeProvider clock, ILogger log)
    {
        Path = path;
        MaxBytes = maxBytes;
        this.read = read;
        this.fallback = fallback;
        this.describe = describe;
        this.clock = clock;
        this.log = log;
        current = fallback();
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
            if (clock.GetUtcNow() >= nextLook)
                lock (gate)
                    if (clock.GetUtcNow() >= nextLook) Look();
            return Volatile.Read(ref current);
        }
    }

    /// <summary>Makes the next read look at the file at once (after the server itself wrote it).</summary>
    public void Refresh() => nextLook = DateTimeOffset.MinValue;

    private void Look()
    {
        nextLook = clock.GetUtcNow() + Interval;
        var info = new FileInfo(Path);
        (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        if (stamp == seen) return;
        seen = stamp;
        if (stamp is null)
        {
            log.LogInformation("{File} not there: {Value}", Path, describe(fallback()));
            Volatile.Write(ref current, fallback());
            return;
        }
        try
        {
            if (info.Length > MaxBytes) throw new OperatorFileException($"longer than {MaxBytes} bytes");
            var value = read(File.ReadAllBytes(info.FullName), info.DirectoryName ?? ".");
            Volatile.Write(ref current, value);
            log.LogInformation("{File} read: {Value}", Path, describe(value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or OperatorFileException)
        {
            log.LogWarning("{File} not used ({Reason}); the last good settings stay", Path, e.Message);
        }
    }
}

/// <summary>An operator's file that reads but cannot be used, with the reason the log gives.</summary>
public sealed class OperatorFileException(string message) : Exception(message);
