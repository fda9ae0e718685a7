namespace Lumo.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, long Frame);

/// <summary>
/// The debug log: lines kept in memory (tests read what a scene wrote), echoed to stderr and appended to
/// a file when those sinks are set.
/// </summary>
public sealed class DebugLog
{
    private readonly List<LogLine> lines = new();
    private readonly Func<long> frame;
    private StreamWriter? file;

    internal DebugLog(Func<long> frame) => this.frame = frame;

    public bool EchoToStderr { get; set; }
    public IReadOnlyList<LogLine> Lines => lines;
    public IEnumerable<string> Texts => lines.Select(l => l.Text);
    public int MaxLines { get; set; } = 20000;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Opening a FIFO for writing waits for a reader: start-up would hang.
            if (StoredFile.KindOf(path) is not (StoredFileKind.Missing or StoredFileKind.Regular))
                throw new IOException($"{path} is not a regular file");
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write(LogLevel.Warning, $"Log file not writable: {ex.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Clear() => lines.Clear();

    public bool Contains(string text) => lines.Any(l => l.Text == text);

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, frame());
        var formatted = level == LogLevel.Info ? text : $"{level.ToString().ToUpperInvariant()}: {text}";
        // Art drawn on worker threads (a scene prepared ahead) may report a broken file from there.
        lock (lines)
        {
            if (lines.Count >= MaxLines) lines.RemoveRange(0, MaxLines / 2);
            lines.Add(line);
            if (EchoToStderr) Console.Error.WriteLine(formatted);
            try { file?.WriteLine(formatted); } catch (IOException) { file = null; }
        }
    }

    internal void Close()
    {
        file?.Dispose();
        file = null;
    }
}
