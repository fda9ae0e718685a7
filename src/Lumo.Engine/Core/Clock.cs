namespace Lumo.Engine;

/// <summary>Frame time, exact: the host advances it by the frame's step, nothing reads a wall clock.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Multiplies the step; 0 pauses game time (tweens, waits) while frames still run.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds since start, unscaled.</summary>
    public double RealTime { get; private set; }

    internal void Advance(float dt)
    {
        RealTime += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
