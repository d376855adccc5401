using System.Diagnostics;

namespace RoomRuler.Desktop.Window;

/// <summary>
/// Holds the window to a steady frame rate against a running deadline, so that a wait that oversleeps a little
/// in one frame is made up in the next and the rate stays on target on average.
/// </summary>
sealed class FramePacer(int framesPerSecond)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly TimeSpan period = TimeSpan.FromSeconds(1.0 / framesPerSecond);
    TimeSpan next;

    public void Wait()
    {
        next += period;
        var now = clock.Elapsed;
        // a frame that ran long is not made up by racing through the following ones
        if (next < now - period) next = now;
        var left = next - now;
        if (left > TimeSpan.FromMilliseconds(2)) Thread.Sleep(left - TimeSpan.FromMilliseconds(1));
        while (clock.Elapsed < next) Thread.SpinWait(20);
    }
}
