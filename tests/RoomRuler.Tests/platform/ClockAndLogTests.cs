/*
 * Checks the scene clock, the debug log and the Korean language flag. The clock is advanced by
 * fixed steps and compared with exact tick sums. Log lines are read back by three routes: the ring
 * in memory, the LineWritten event and the file, which is opened for reading only after the log
 * has been disposed. The fault cases make the file fail in different ways and expect the other two
 * routes to carry on.
 */
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class ClockAndLogTests
{
    [Fact]
    public void The_manual_clock_moves_only_with_the_frames_in_100_ns_ticks()
    {
        // A fixed start keeps the expected values independent of the machine's time.
        var start = new DateTime(2026, 3, 2, 9, 0, 0).Ticks;
        var scene = new Scene(new Clock(start));
        Assert.Equal(start, scene.Clock.LocalTicks);

        scene.Step(0.25f);
        scene.Step(0.0001f);

        // At 100 ns a tick, 0.25 s is 2,500,000 ticks and 0.0001 s is 1,000. Milliseconds divides
        // by 10,000 and drops the rest, so the second step does not show there.
        Assert.Equal(start + 2_500_000 + 1_000, scene.Clock.LocalTicks);
        Assert.Equal((start + 2_501_000) / 10_000, scene.Clock.Milliseconds);
        Assert.Equal(0.2501, scene.Clock.Time, 6);
        // DeltaTime holds the last step alone, while Time adds up both.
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
        // A null object is recorded as the text "Null" and takes a place in the ring like any
        // other line.
        log.Write((object?)null);

        // Six lines went into a ring of three, so "one" to "three" have dropped out. Lines(2)
        // picks the newest two but still lists the older first.
        Assert.Equal(new[] { "four", "five", "Null" }, log.Lines());
        Assert.Equal(new[] { "five", "Null" }, log.Lines(2));
        Assert.True(log.Contains("four"));
        Assert.False(log.Contains("three"));
        // The event fires for each write, including the lines the ring has since lost.
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void Every_line_also_goes_to_the_log_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("logs/roomruler.log");
        // The ring holds two lines and three are written, so the file must keep what the ring
        // drops.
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
            // Enough 1,000-character lines to pass MaxFileBytes whatever the division rounds off,
            // so the move to ".1" happens within this loop.
            for (int i = 0; i < DebugLog.MaxFileBytes / 1000 + 10; i++) log.Write(line);
            log.Write(new string('y', 100_000));
        }
        Assert.True(new FileInfo(path).Length < DebugLog.MaxFileBytes);
        // The file is moved only once it has outgrown the limit, so the one set aside is slightly
        // larger than MaxFileBytes.
        Assert.True(new FileInfo(path + ".1").Length > DebugLog.MaxFileBytes);
        var last = File.ReadLines(path).Last();
        // A cut line keeps MaxLine characters and gains three more, so a reader must allow for
        // MaxLine + 3.
        Assert.Equal(DebugLog.MaxLine + 3, last.Length);
        Assert.StartsWith("yyy", last);
    }

    // A disk that is full after this many bytes, for where no small file system can be mounted.
    sealed class FullDisk(long room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only folder")]
    [InlineData("log.1 is a folder")]
    public void A_log_that_cannot_write_says_so_once_and_goes_on_without_its_file(string fault)
    {
        using var temp = new TempFolder();
        Func<string, Stream>? open = null;
        SmallDisk? disk = null;
        string folder = temp.File("logs");
        switch (fault)
        {
            case "full disk":
                disk = SmallDisk.Mount(folder, 64);
                // Mount gives null where no disk can be mounted; the log then gets its stream from
                // this function, with room for 64 << 10 = 65,536 bytes.
                if (disk == null) open = _ => new FullDisk(64 << 10);
                break;
            case "read-only folder":
                disk = SmallDisk.Mount(folder, 64, readOnly: true);
                // This fails as the file is opened, before a single byte is written.
                if (disk == null) open = _ => throw new UnauthorizedAccessException("Read-only file system");
                break;
            case "log.1 is a folder":
                // A folder already holds the name the full log is moved to, so writing works at
                // first and the fault appears only when the size limit is passed.
                Directory.CreateDirectory(Path.Combine(folder, "roomruler.log.1"));
                break;
        }
        // The disk is disposed after the log inside it, so the file is closed by then; a null disk
        // is allowed here.
        using (disk)
        {
            var heard = new List<string>();
            var line = new string('x', 1000);
            using (var log = new DebugLog(filePath: Path.Combine(folder, "roomruler.log"), open: open))
            {
                // Hearing starts after construction, so the notice has to be raised by a write and
                // not by the constructor.
                log.LineWritten += heard.Add;
                // past the size at which the log is moved aside
                for (int i = 0; i < DebugLog.MaxFileBytes / 1000 + 10; i++) log.Write(line);
                log.Write("still measuring");
                Assert.Equal("still measuring", log.Lines(1)[0]);
            }
            // Single fails on no notice as well as on a second one, though many writes follow the
            // fault.
            var said = Assert.Single(heard, l => l.Contains("cannot be written"));
            Assert.EndsWith("the log goes to standard output only", said);
            Assert.Equal("still measuring", heard[^1]);
        }
    }

    /// <summary>
    /// The neighbours 22 and 24 catch a range check where only equality with 23 will do.
    /// </summary>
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
