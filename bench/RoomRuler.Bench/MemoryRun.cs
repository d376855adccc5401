namespace RoomRuler.Bench;

/// <summary>
/// Runs the frame step with 2,000 segments and a segment moving for 10,000 frames and prints the managed heap
/// and the process's working set after 1,000 and after 10,000 frames: they should stay where they were.
/// </summary>
public static class MemoryRun
{
    public static void Run()
    {
        var bench = new FrameStepBench { Segments = 2_000 };
        bench.SetupMoving();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 1; frame <= 10_000; frame++)
        {
            bench.SegmentMoving();
            if (frame is 1_000 or 10_000) Report(frame, start);
        }
        bench.Cleanup();
    }

    static void Report(int frames, long start)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"after {frames,6} frames: managed heap {heap / 1024.0 / 1024:F2} MB, working set " +
                          $"{self.WorkingSet64 / 1024.0 / 1024:F1} MB, allocated {allocated / (double)frames:F0} B a frame");
    }
}
