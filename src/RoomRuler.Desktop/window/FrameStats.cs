using System.Diagnostics;
using System.Globalization;

namespace RoomRuler.Desktop.Window;

/// <summary>The parts of a frame that --stats times; the wait that paces the window is in none of them.</summary>
enum FramePart { Input, Scene, Canvases, Drawing, Swap }

/// <summary>
/// Times every frame part by part and, at exit, gives the median and 99th percentile frame time and the median
/// of each part. The first frame loads fonts and makes textures, so it is left out.
/// </summary>
sealed class FrameStats
{
    static readonly int Parts = Enum.GetValues<FramePart>().Length;
    readonly List<double[]> frames = new();
    readonly double[] current = new double[Parts];
    long mark;
    bool first = true;

    /// <summary>Starts the clock for the next part.</summary>
    public void Begin() => mark = Stopwatch.GetTimestamp();

    /// <summary>Ends the part that ran since Begin or the last End, and starts the next.</summary>
    public void End(FramePart part)
    {
        long now = Stopwatch.GetTimestamp();
        current[(int)part] += Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }

    public void EndFrame()
    {
        if (!first) frames.Add((double[])current.Clone());
        first = false;
        Array.Clear(current);
    }

    public string Summary()
    {
        if (frames.Count == 0) return "stats: no frames timed";
        var totals = frames.Select(f => f.Sum()).Order().ToList();
        var parts = Enum.GetValues<FramePart>().Select(p =>
            $"{Name(p)} {Median(frames.Select(f => f[(int)p]).Order().ToList()):F2}");
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {frames.Count} frames, frame time median {Median(totals):F2} ms, 99th percentile {Percentile(totals, 0.99):F2} ms; " +
            $"medians in ms: {string.Join(", ", parts)}; working set {WorkingSet():F0} MiB (peak {PeakWorkingSet():F0} MiB)");
    }

    static double WorkingSet() => Environment.WorkingSet / 1048576.0;

    static double PeakWorkingSet()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / 1048576.0;
    }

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
