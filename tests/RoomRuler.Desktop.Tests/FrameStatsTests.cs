/*
 * Feeds known runs of values to the histogram of FrameStats and checks its count, median and 99th
 * percentile against the sorted values.
 */
using RoomRuler.Desktop.Window;
namespace RoomRuler.Desktop.Tests;

/// <summary>The counts --stats keeps of every frame, in a fixed size whatever the length of the run.</summary>
public class FrameStatsTests
{
    public static TheoryData<string, long[]> Runs => new()
    {
        { "still frames that allocate nothing", Enumerable.Repeat(0L, 9_000).ToArray() },
        { "an odd count of small values", new long[] { 5, 1, 4, 2, 3 } },
        // frame times in microseconds: most near 7 ms, a few long ones
        { "frame times", Enumerable.Range(0, 72_000).Select(i => i % 100 == 0 ? 40_000L + i % 7_000 : 6_000L + i * 7919 % 3_000).ToArray() },
        { "allocations up to megabytes", Enumerable.Range(0, 5_000).Select(i => (long)i * i * 61 % 9_000_000).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Median_and_percentile_come_within_a_fifth_of_a_percent_of_the_sorted_values(string run, long[] values)
    {
        var histogram = new FrameStats.Histogram();
        foreach (var v in values) histogram.Add(v);
        var sorted = values.Order().ToArray();
        // An even count averages the two middle values; 5, 1, 4, 2, 3 sorts to a median of 3.
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;
        // Nearest rank: of the 72,000 frame times 720 are long, so rank 71,280 is the last short
        // one.
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
        Assert.Equal(values.Length, histogram.Count);
        // The tolerance is relative, so the run of zeros must give exactly 0.
        Assert.True(Math.Abs(histogram.Median - median) <= median * 0.002, $"{run}: median {histogram.Median}, sorted {median}");
        Assert.True(Math.Abs(histogram.Percentile(0.99) - p99) <= p99 * 0.002, $"{run}: 99th percentile {histogram.Percentile(0.99)}, sorted {p99}");
    }
}
