namespace RoomRuler.Platform;

/// <summary>
/// Frame time and the local clock. The clock only moves when the frame loop advances it, so a test that steps
/// frames with a chosen frame time controls every timed behaviour.
/// </summary>
public sealed class Clock
{
    public Clock(long startTicks) => LocalTicks = startTicks;

    public Clock() : this(DateTime.Now.Ticks) { }

    /// <summary>Seconds since the start.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>Local time in 100-nanosecond ticks.</summary>
    public long LocalTicks { get; private set; }
    /// <summary>Local time in whole milliseconds.</summary>
    public long Milliseconds => LocalTicks / 10_000;

    public void Advance(float seconds)
    {
        DeltaTime = seconds;
        Time += seconds;
        LocalTicks += (long)Math.Round(seconds * 10_000_000.0);
        FrameCount++;
    }
}
