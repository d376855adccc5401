using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Bench;

/// <summary>
/// The main thread's share of loading 10,000 lengths: one frame's slice of widgets made from records, and the
/// display rebuild that relabels all of them once the last slice is in.
/// </summary>
[MemoryDiagnoser]
public class LoadRebuildBench
{
    Scene scene = null!;
    ControllerInput controller = null!;
    FileManager files = null!;
    readonly List<RefData> records = new();

    [GlobalSetup]
    public void Setup()
    {
        var room = BenchScene.Start(30);
        scene = room.Scene;
        controller = room.Controller;
        files = room.FileManager;
        for (int i = 0; i < 10_000; i++)
            records.Add(new RefData
            {
                MeasureType = ControllerInput.길이, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.3f,
                initial_x = i % 100 * 0.04f, initial_y = 1, initial_z = i / 100 * 0.04f,
                final_x = i % 100 * 0.04f + 0.3f, final_y = 1, final_z = i / 100 * 0.04f, isLast = true,
            });
    }

    [IterationSetup(Target = nameof(Slice))]
    public void Empty()
    {
        controller.AllClear();
        scene.Step(1 / 60f);
    }

    /// <summary>A slice of a load: 500 widgets made from records.</summary>
    [Benchmark]
    public int Slice()
    {
        for (int i = 0; i < 500; i++) files.MakeLoadedWidget(records[i]);
        return controller.cylinders.Count;
    }

    [IterationSetup(Target = nameof(RelabelAll))]
    public void Full()
    {
        if (controller.cylinders.Count == records.Count) return;
        controller.AllClear();
        scene.Step(1 / 60f);
        foreach (var r in records) files.MakeLoadedWidget(r);
    }

    /// <summary>The display rebuild over the whole set, which a load spreads over its last slices.</summary>
    [Benchmark]
    public void RelabelAll() => controller.SetDisplayType(controller.displayType == 0 ? 1 : 0);
}
