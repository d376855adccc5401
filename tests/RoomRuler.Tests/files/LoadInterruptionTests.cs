/*
 * Checks what happens while a large set enters the room over several frames: progress, a clear, a
 * second load, quitting, and trigger presses. ReadBigSet brings a room to the point where the
 * worker has finished but no frame has run since, so each test decides what comes next. The tests
 * then step frames and count cylinders or segments.
 */
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Tests.Platform;
using RoomRuler.UI;

namespace RoomRuler.Tests.Files;

/// <summary>A large set coming into the room a slice per frame, and what the user does meanwhile.</summary>
public class LoadInterruptionTests : IDisposable
{
    /// <summary>
    /// The set must be too large for one frame's slice; the first test asserts that it is.
    /// </summary>
    const int Records = 10_000;
    readonly TempFolder docs = new();
    public void Dispose() => docs.Dispose();

    void WriteSet(string name, int count)
    {
        // The two empty records take the leading places of a set, which make no measurement.
        var records = new List<RefData> { new(), new() };
        // The lengths run 0.1 along X at height 0, each 0.001 further along Z, so record 1000 lies
        // at z = 1.
        for (int i = 0; i < count; i++)
            records.Add(new RefData { MeasureType = 2, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.1f, final_x = 0.1f, initial_z = i * 0.001f, final_z = i * 0.001f, isLast = true });
        using var fs = File.Create(docs.File(name));
        RefDataWriter.Write(fs, records);
    }

    // The big set read by the worker, not yet seen by the main thread; the menu takes a click at once.
    FilesFixture ReadBigSet(int records = Records)
    {
        WriteSet("big.bin", records);
        var f = new FilesFixture(docs.Path);
        while (!MenuShortcut.Ready(f.C)) f.W.Host.Step();
        // The steps that make the menu ready come before the load starts. Stepped afterwards, they
        // would already bring in slices.
        f.Fm.filename = "big.bin";
        f.Fm.FileLoad();
        f.Fm.LoadThread!.Join();
        return f;
    }

    [Fact]
    public void The_set_comes_in_slices_with_its_progress_on_the_message_line()
    {
        var f = ReadBigSet();
        int frames = 0, last = 0;
        // Before the first step the finished read has not been seen and IsRebuilding can still be
        // false, so the frame count forces one pass.
        while (f.Fm.IsRebuilding || frames == 0)
        {
            f.W.Host.Step();
            int now = f.C.cylinders.Count;
            // every frame brings widgets while records are left; then the figures are drawn
            if (last < Records) Assert.True(now > last, $"a frame brought no widget at {last}");
            if (now < Records) Assert.Equal($"loading big.bin: {now:N0} of {Records:N0} records; measuring waits", f.Scene.Messages.Current);
            last = now;
            frames++;
        }
        Assert.Equal(Records, f.C.cylinders.Count);
        Assert.True(frames > 1, "the whole set came in one frame");
        Assert.Equal($"loaded big.bin: {Records:N0} records, {Records:N0} measurements", f.Scene.Messages.Current);
    }

    [Theory]
    [InlineData("clear all")]
    [InlineData("new load")]
    [InlineData("quit")]
    public void A_load_stopped_half_way_brings_no_more_widgets(string how)
    {
        WriteSet("small.bin", 3);
        var f = ReadBigSet();
        for (int i = 0; i < 200 && f.C.cylinders.Count == 0; i++) f.W.Host.Step();
        f.W.Host.Step();
        int before = f.C.cylinders.Count;
        // This proves that the load really was interrupted: some widgets are in and some are
        // missing.
        Assert.InRange(before, 1, Records - 1);
        int expected = before;
        switch (how)
        {
            case "clear all":
                f.W.Host.Menu("모두 지우기");
                expected = 0;
                break;
            case "new load":
                f.Fm.filename = "small.bin";
                f.Fm.FileLoad();
                // none of the first set's widgets is made after the new load started
                Assert.Equal(before, f.C.cylinders.Count);
                f.Settle();
                // The new set replaces the part already loaded, so 3 segments are left and not the
                // earlier ones plus 3.
                expected = 3;
                break;
            case "quit":
                f.Scene.Host.Quit();
                break;
        }
        // A load still running would add widgets during these frames.
        f.W.Host.Step(100);
        Assert.Equal(expected, f.W.Host.Segments.Count);
        Assert.False(f.Fm.IsLoading);
    }

    [Fact]
    public void Clear_all_before_the_read_set_is_taken_in_keeps_the_room_empty()
    {
        var f = ReadBigSet();
        // The extra segment shows that the clear empties the room as well as dropping the set that
        // was waiting.
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX);
        f.W.Host.Menu("모두 지우기");
        f.W.Host.Wait(2);
        Assert.Empty(f.W.Host.Segments);
        Assert.False(f.Fm.IsLoading);
    }

    [Fact]
    public void A_trigger_pressed_during_a_load_takes_no_point_and_the_set_comes_in_alone()
    {
        // slices are timed: a set this large cannot come in within the few frames the presses take
        const int records = 40_000;
        var f = ReadBigSet(records);
        for (int i = 0; i < 200 && f.C.cylinders.Count == 0; i++) f.W.Host.Step();
        var tip = new Vector3(1.25f, 1, 0.5f);
        f.W.Host.PlaceTip(tip);
        // Two presses would normally give the start and the end of a measurement, so both are
        // tried during the load.
        f.W.Host.Click(XrButton.RightTrigger);
        f.W.Host.Step(2);
        f.W.Host.Click(XrButton.RightTrigger);
        Assert.EndsWith("measuring waits", f.Scene.Messages.Current);
        f.Settle();
        Assert.Equal(records, f.W.Host.Segments.Count);
        // The set lies at height 0 and the tip at height 1, so no loaded segment can be mistaken
        // for one made by the presses.
        Assert.DoesNotContain(f.W.Host.Segments, s => Vector3.Distance(s.initial, tip) < 1e-3f || Vector3.Distance(s.final, tip) < 1e-3f);
    }
}
