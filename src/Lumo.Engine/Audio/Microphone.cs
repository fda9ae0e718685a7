namespace Lumo.Engine;

/// <summary>
/// A sound input (the desktop's capture device). Polled on the main thread: <see cref="Read"/> hands over
/// what was heard since the last call, 16-bit mono at <see cref="SampleRate"/>.
/// </summary>
public interface IMicrophone
{
    /// <summary>Whether there is a capture device to start at all (false: the page says so and offers files only).</summary>
    bool IsAvailable { get; }
    string Description { get; }
    int SampleRate { get; }
    /// <summary>Starts listening; false (and <paramref name="problem"/>) when the device will not open.</summary>
    bool Start(out string problem);
    void Stop();
    /// <summary>Samples heard since the last call.</summary>
    short[] Read();
}

/// <summary>No capture device.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public bool IsAvailable => false;
    public string Description => "none";
    public int SampleRate => 44100;

    public bool Start(out string problem)
    {
        problem = "no capture device";
        return false;
    }

    public void Stop() { }
    public short[] Read() => [];
}

/// <summary>
/// A microphone that "hears" a clip in game time (headless runs and tests): from <see cref="Start"/> on,
/// each read gives the clip's samples for the game time passed, then silence.
/// </summary>
public sealed class ClipMicrophone(Engine engine, AudioClip clip) : IMicrophone
{
    private readonly short[] mono = AudioEdit.ToMono(clip);
    private double startedAt = -1;
    private int given;

    public bool IsAvailable => true;
    public string Description => $"clip {clip.Name}";
    public int SampleRate => clip.SampleRate;
    public bool Listening => startedAt >= 0;

    public bool Start(out string problem)
    {
        problem = "";
        startedAt = engine.Clock.RealTime;
        given = 0;
        return true;
    }

    public void Stop() => startedAt = -1;

    public short[] Read()
    {
        if (startedAt < 0) return [];
        var due = (int)((engine.Clock.RealTime - startedAt) * SampleRate);
        if (due <= given) return [];
        var chunk = new short[due - given];
        if (given < mono.Length) mono.AsSpan(given, Math.Min(chunk.Length, mono.Length - given)).CopyTo(chunk);
        given = due;
        return chunk;
    }
}
