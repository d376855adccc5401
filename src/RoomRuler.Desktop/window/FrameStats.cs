using System.Diagnostics;
using System.Globalization;

namespace RoomRuler.Desktop.Window;

/// <summary>The parts of a frame that --stats times; the wait that paces the window is in none of them.</summary>
enum FramePart { Input, Scene, Canvases, Drawing, Swap }

/// <summary>
/// Times every frame part by part and counts what the main thread allocates in each; at exit gives the median,
/// 99th percentile and longest frame time and how many frames took over 50 ms, the median of each part and the
/// median allocation per frame, and the memory the process held at each minute of the run. The first frame loads fonts and makes textures, so it is left out.
/// The frames' figures are counted into histograms of a fixed size, so that a long run holds no more memory for
/// them than a short one and keeping them allocates nothing.
/// </summary>
sealed class FrameStats
{
    static readonly int Parts = Enum.GetValues<FramePart>().Length;
    // per part, and the whole frame last: time in microseconds and allocated bytes
    readonly Histogram[] times = Enumerable.Range(0, Parts + 1).Select(_ => new Histogram()).ToArray();
    readonly Histogram[] bytes = Enumerable.Range(0, Parts + 1).Select(_ => new Histogram()).ToArray();
    readonly double[] current = new double[Parts];
    readonly long[] allocated = new long[Parts];
    // the working set and the managed heap, in MiB, once a minute
    readonly List<(double WorkingSet, double Heap)> minutes = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    long mark, markBytes;
    // frames a user sees as a stutter, and the longest of all
    const double SlowMilliseconds = 50;
    int slow;
    double longest;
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
            for (int p = 0; p < Parts; p++)
            {
                times[p].Add(Microseconds(current[p]));
                bytes[p].Add(allocated[p]);
            }
            double frame = current.Sum();
            times[Parts].Add(Microseconds(frame));
            longest = Math.Max(longest, frame);
            if (frame > SlowMilliseconds) slow++;
            bytes[Parts].Add(allocated.Sum());
        }
        first = false;
        Array.Clear(current);
        Array.Clear(allocated);
        // while the window is open: at exit its textures are gone
        if (clock.Elapsed.TotalMinutes >= minutes.Count + 1)
            minutes.Add((WorkingSet(), GC.GetTotalMemory(forceFullCollection: false) / 1048576.0));
    }

    static long Microseconds(double ms) => (long)Math.Round(ms * 1000);

    public string Summary()
    {
        var total = times[Parts];
        if (total.Count == 0) return "stats: no frames timed";
        var parts = Enum.GetValues<FramePart>().Select(p => $"{Name(p)} {times[(int)p].Median / 1000:F2}");
        var byteParts = Enum.GetValues<FramePart>().Select(p => $"{Name(p)} {bytes[(int)p].Median:F0}");
        string memory = minutes.Count == 0 ? "" :
            $"; each minute of the run: working set {string.Join(", ", minutes.Select(m => $"{m.WorkingSet:F0}"))} MiB, " +
            $"managed heap {string.Join(", ", minutes.Select(m => $"{m.Heap:F0}"))} MiB";
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {total.Count} frames, frame time median {total.Median / 1000:F2} ms, 99th percentile {total.Percentile(0.99) / 1000:F2} ms, " +
            $"longest {longest:F2} ms, {slow} over {SlowMilliseconds:F0} ms; " +
            $"medians in ms: {string.Join(", ", parts)}; " +
            $"allocated per frame median {bytes[Parts].Median:F0} B ({string.Join(", ", byteParts)}); " +
            $"working set {WorkingSet():F0} MiB (peak {PeakWorkingSet():F0} MiB){memory}");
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

    /// <summary>
    /// Counts of values that are not negative, exact below 512 and to within a fifth of a percent above: each
    /// doubling of the value has 256 bins.
    /// </summary>
    internal sealed class Histogram
    {
        const int Exact = 512, PerDoubling = 256, Doublings = 32;
        readonly int[] counts = new int[Exact + Doublings * PerDoubling];

        public long Count { get; private set; }

        public void Add(long value)
        {
            counts[Bin(Math.Max(0, value))]++;
            Count++;
        }

        static int Bin(long v)
        {
            if (v < Exact) return (int)v;
            int shift = Math.Min(63 - System.Numerics.BitOperations.LeadingZeroCount((ulong)v) - 8, Doublings);
            long top = Math.Min(v >> shift, 2 * PerDoubling - 1);
            return Exact + (shift - 1) * PerDoubling + (int)(top - PerDoubling);
        }

        // the middle of a bin
        static double Value(int bin)
        {
            if (bin < Exact) return bin;
            int shift = (bin - Exact) / PerDoubling + 1;
            long top = (bin - Exact) % PerDoubling + PerDoubling;
            return (top << shift) + (1L << shift) / 2.0;
        }

        // the value of the nth smallest, from 0
        double Ranked(long n)
        {
            long seen = 0;
            for (int b = 0; b < counts.Length; b++)
                if ((seen += counts[b]) > n) return Value(b);
            return Value(counts.Length - 1);
        }

        public double Median => Count % 2 == 1 ? Ranked(Count / 2) : (Ranked(Count / 2 - 1) + Ranked(Count / 2)) / 2;

        // nearest rank
        public double Percentile(double p) => Ranked(Math.Clamp((long)Math.Ceiling(p * Count) - 1, 0, Count - 1));
    }
}
