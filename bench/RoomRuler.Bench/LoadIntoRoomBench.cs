using BenchmarkDotNet.Attributes;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.SceneSetup;

namespace RoomRuler.Bench;

/// <summary>
/// A whole load, headless: from the load button to every widget of a 10,000-record set in the room and the
/// figures drawn again, frame by frame as the window runs it (the worker's read, then a slice a frame). The set is
/// the widget demo's mix of lengths, chains, areas, angles and diameters, saved to a file of its own.
/// </summary>
[MemoryDiagnoser]
public class LoadIntoRoomBench
{
    const int Records = 10_000;
    string folder = null!;
    Scene scene = null!;
    FileManager files = null!;
    ControllerInput controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "roomruler-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // the set: the demo's widgets, two records each, saved as the save button saves them
        var maker = BenchScene.Start(30);
        maker.Scene.Documents = new Documents(folder);
        WidgetDemo.Build(maker.Scene, maker.Controller, Records / 2);
        maker.FileManager.filenameInput!.text = "set";
        maker.FileManager.SaveToFile();
        maker.FileManager.SaveThread!.Join();

        var room = BenchScene.Start(30);
        (scene, files, controller) = (room.Scene, room.FileManager, room.Controller);
        scene.Documents = new Documents(folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>Load, then frames until the set is all in; returns the widgets in the room.</summary>
    [Benchmark]
    public int LoadTenThousand()
    {
        files.filename = "set.bin";
        files.FileLoad();
        do scene.Step(1 / 60f);
        while (files.IsLoading);
        if (controller.cylinders.Count != Records) throw new InvalidOperationException($"{controller.cylinders.Count} widgets came in");
        return controller.cylinders.Count;
    }
}
