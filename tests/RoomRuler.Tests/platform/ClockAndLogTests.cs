using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class ClockAndLogTests
{
    [Fact]
    public void The_manual_clock_moves_only_with_the_frames_in_100_ns_ticks()
    {
        var start = new DateTime(2026, 3, 2, 9, 0, 0).Ticks;
        var scene = new Scene(new Clock(start));
        Assert.Equal(start, scene.Clock.LocalTicks);

        scene.Step(0.25f);
        scene.Step(0.0001f);

        Assert.Equal(start + 2_500_000 + 1_000, scene.Clock.LocalTicks);
        Assert.Equal((start + 2_501_000) / 10_000, scene.Clock.Milliseconds);
        Assert.Equal(0.2501, scene.Clock.Time, 6);
        Assert.Equal(0.0001f, scene.Clock.DeltaTime);
        Assert.Equal(2, scene.Clock.FrameCount);
    }

    [Fact]
    public void The_ring_keeps_the_latest_lines_oldest_first()
    {
        var log = new DebugLog(capacity: 3);
        var seen = new List<string>();
        log.LineWritten += seen.Add;
        foreach (var l in new[] { "one", "two", "three", "four", "five" }) log.Write(l);
        log.Write((object?)null);

        Assert.Equal(new[] { "four", "five", "Null" }, log.Lines());
        Assert.Equal(new[] { "five", "Null" }, log.Lines(2));
        Assert.True(log.Contains("four"));
        Assert.False(log.Contains("three"));
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Every_line_also_goes_to_the_log_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("logs/roomruler.log");
        using (var log = new DebugLog(capacity: 2, filePath: path))
        {
            log.Write("KV:onRecentered()");
            log.Write("press one");
            log.Write("측정");
        }
        Assert.Equal(new[] { "KV:onRecentered()", "press one", "측정" }, File.ReadAllLines(path));

        // a second run adds to the file
        using (var log = new DebugLog(filePath: path)) log.Write("again");
        Assert.Equal(4, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void A_full_log_file_is_moved_aside_and_a_long_line_is_cut()
    {
        using var temp = new TempFolder();
        var path = temp.File("roomruler.log");
        var line = new string('x', 1000);
        using (var log = new DebugLog(filePath: path))
        {
            for (int i = 0; i < DebugLog.MaxFileBytes / 1000 + 10; i++) log.Write(line);
            log.Write(new string('y', 100_000));
        }
        Assert.True(new FileInfo(path).Length < DebugLog.MaxFileBytes);
        Assert.True(new FileInfo(path + ".1").Length > DebugLog.MaxFileBytes);
        var last = File.ReadLines(path).Last();
        Assert.Equal(DebugLog.MaxLine + 3, last.Length);
        Assert.StartsWith("yyy", last);
    }

    [Theory]
    [InlineData(23, true)]
    [InlineData(10, false)]
    [InlineData(0, false)]
    [InlineData(22, false)]
    [InlineData(24, false)]
    public void Only_language_23_is_Korean(int language, bool korean)
    {
        var host = new HostServices { SystemLanguage = language };
        Assert.Equal(korean, host.IsKorean);
    }
}
