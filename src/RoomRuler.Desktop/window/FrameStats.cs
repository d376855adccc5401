using System.Diagnostics;
using System.Globalization;

namespace RoomRuler.Desktop.Window;

/// <summary>The parts of a frame that --stats times; the wait that paces the window is in none of them.</summary>
enum FramePart { Input, Scene, Canvases, Drawing, Swap }

/// <summary>
/// Times every frame part by part and counts what the main thread allocates in each; at exit gives the median
/// and 99th percentile frame time, the median of each part and the median allocation per frame. The first frame
/// loads fonts and makes textures, so it is left out. The figures go into flat lists, so that keeping them
/// allocates nothing in most frames.
/// </summary>
sealed class FrameStats
{
    static readonly int Parts = Enum.GetValues<FramePart>().Length;
    // per frame: one entry per part
    readonly List<double> times = new();
    readonly List<long> bytes = new();
    readonly double[] current = new double[Parts];
    readonly long[] allocated = new long[Parts];
    long mark, markBytes;
    bool first = true;

    /// <summary>Starts the clock for the next part.</summary>
    public void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the part that ran since Begin or the last End, and starts the next.</summary>
    public void End(FramePart part)
    {
        long now = Stopwatch.GetTimestamp(), nowBytes = GC.GetAllocatedBytesForCurrentThread();
        current[(int)part] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        allocated[(int)part] += nowBytes - markBytes;
        (mark, markBytes) = (now, nowBytes);
    }

    public void EndFrame()
    {
        if (!first)
        {
            times.AddRange(current);
            bytes.AddRange(allocated);
        }
        first = false;
        Array.Clear(current);
        Array.Clear(allocated);
    }

    int Frames => times.Count / Parts;

    public string Summary()
    {
        if (Frames == 0) return "stats: no frames timed";
        var totals = Enumerable.Range(0, Frames).Select(f => Frame(times, f).Sum()).Order().ToList();
        var parts = Enum.GetValues<FramePart>().Select(p =>
            $"{Name(p)} {Median(Enumerable.Range(0, Frames).Select(f => times[f * Parts + (int)p]).Order().ToList()):F2}");
        var byteTotals = Enumerable.Range(0, Frames).Select(f => (double)Frame(bytes, f).Sum()).Order().ToList();
        var byteParts = Enum.GetValues<FramePart>().Select(p =>
            $"{Name(p)} {Median(Enumerable.Range(0, Frames).Select(f => (double)bytes[f * Parts + (int)p]).Order().ToList()):F0}");
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {Frames} frames, frame time median {Median(totals):F2} ms, 99th percentile {Percentile(totals, 0.99):F2} ms; " +
            $"medians in ms: {string.Join(", ", parts)}; " +
            $"allocated per frame median {Median(byteTotals):F0} B ({string.Join(", ", byteParts)}); " +
            $"working set {WorkingSet():F0} MiB (peak {PeakWorkingSet():F0} MiB)");
    }

    static double WorkingSet() => Environment.WorkingSet / 1048576.0;

    static double PeakWorkingSet()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1048576.0;
    }

    static IEnumerable<T> Frame<T>(List<T> list, int frame) => list.GetRange(frame * Parts, Parts);

    static string Name(FramePart p) => p switch
    {
        FramePart.Input => "input",
        FramePart.Scene => "scene step",
        FramePart.Canvases => "canvases",
        FramePart.Drawing => "drawing",
        _ => "swap",
    };

    static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    // nearest rank
    static double Percentile(List<double> sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
