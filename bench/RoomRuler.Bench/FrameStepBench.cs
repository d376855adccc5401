using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomRuler.Desktop;
using RoomRuler.Platform;
using RoomRuler.SceneSetup;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Window;

namespace RoomRuler.Bench;

/// <summary>
/// One whole frame of the program without drawing: the frame's XR input applied, the pointer ray, every
/// per-frame step and the delayed calls. The room holds widgets of mixed kinds, ten segments to a group of
/// five; length is selected. Idle: nothing moves. Moving: a length is open and its end follows the tip,
/// which moves every frame; the same with the measurement list shown.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    [Params(200, 2_000, 20_000)]
    public int Segments;

    string folder = null!;
    FrameDriver driver = null!;
    XrFrame still = null!, near = null!, far = null!;
    int frame;

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle() => Setup(open: false);

    [GlobalSetup(Target = nameof(SegmentMoving))]
    public void SetupMoving() => Setup(open: true);

    [GlobalSetup(Target = nameof(ListShownSegmentMoving))]
    public void SetupList()
    {
        Setup(open: true);
        driver.Built.Controller.listPanel!.Show();
        Run(still);
    }

    void Setup(bool open)
    {
        folder = Path.Combine(Path.GetTempPath(), "roomruler-bench-" + Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions
        {
            Headless = true, Documents = folder, Prefs = Path.Combine(folder, "prefs.json"), AcceptDisclaimer = true,
        };
        driver = new FrameDriver(options, DateTime.Now.Ticks, DesktopPaths.From(options) with { Log = Path.Combine(folder, "log.txt") });
        WidgetDemo.Build(driver.Scene, driver.Built.Controller, Segments / 2);
        var controls = new DeskControls();
        // the start-up calls are over after a second
        for (int i = 0; i < 70; i++) Run(controls.Next(DeskInput.Idle, 1 / 60f, driver.Xr, driver.Room, driver.Rig, driver.PanelDistance));
        still = Copy(controls.Next(DeskInput.Idle, 1 / 60f, driver.Xr, driver.Room, driver.Rig, driver.PanelDistance));
        int kept = driver.Built.Controller.cylinders.Count(w => w.Exists());
        if (kept != Segments) throw new InvalidOperationException($"{kept} of {Segments} segments in the room");
        if (open)
        {
            var press = controls.Next(DeskInput.Idle with { PointerHeld = true }, 1 / 60f, driver.Xr, driver.Room, driver.Rig, driver.PanelDistance);
            Run(press);
            Run(still);
            if (driver.Built.Controller.cylinderCopy == null) throw new InvalidOperationException("no open segment");
        }
        near = Moved(still, 0);
        far = Moved(still, 0.01f);
        Run(still);
    }

    // the controls fill one frame anew at every call: a frame kept for later is a copy
    static XrFrame Copy(XrFrame f) => System.Text.Json.JsonSerializer.Deserialize<XrFrame>(XrFrameFile.ToLine(f),
        new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase })!;

    // the same frame with the right hand a little to the side
    static XrFrame Moved(XrFrame f, float dx) => new()
    {
        Dt = f.Dt,
        Head = f.Head,
        Left = f.Left,
        Right = PoseData.From(f.Right.Position + new Vector3(dx, 0, 0), f.Right.Rotation),
        LeftController = f.LeftController,
        RightController = f.RightController,
        Pointer = f.Pointer,
    };

    void Run(XrFrame f) => driver.Run(f);

    [Benchmark(Description = "frame, idle")]
    public void Idle() => driver.Run(still);

    [Benchmark(Description = "frame, a segment moving")]
    public void SegmentMoving() => driver.Run((++frame & 1) == 0 ? near : far);

    // the list's rows are made again every frame while a segment follows the tip
    [Benchmark(Description = "frame, the list shown, a segment moving")]
    public void ListShownSegmentMoving() => driver.Run((++frame & 1) == 0 ? near : far);

    [GlobalCleanup]
    public void Cleanup()
    {
        driver.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
