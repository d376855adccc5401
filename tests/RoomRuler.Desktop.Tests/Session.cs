using System.Numerics;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Window;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// A scripted session run in-process, headless, on the same scene the program builds: each frame's XR input is
/// made from desktop input (or edited), run, and kept, so it can be written out as a replay for the real program.
/// </summary>
sealed class Session : IDisposable
{
    public const float Frame = 1 / 60f;
    readonly TempDir dir = new();
    // as replay lines: the controls fill one frame object anew at every step
    readonly List<string> frames = new();

    /// <param name="disclaimer">leave the start-up disclaimer up; otherwise the first frames click it away</param>
    public Session(DesktopOptions? options = null, bool disclaimer = false)
    {
        Driver = new FrameDriver(options ?? new DesktopOptions(), new DateTime(2026, 1, 1, 9, 0, 0).Ticks, dir.Paths);
        if (!disclaimer) Dismiss();
    }

    /// <summary>A session in one language with the disclaimer put away, settled, and each menu word clicked in turn.</summary>
    public static Session Started(int language, params string[] words)
    {
        var s = new Session(new DesktopOptions { Language = language });
        s.Idle(12);
        foreach (var w in words)
        {
            // the menu takes the next click half a second after the last one
            s.Step(DeskInput.Idle with { Word = w });
            s.Idle(40);
        }
        return s;
    }

    /// <summary>Clicks the disclaimer's button with the mouse, once the menu has hidden itself after start.</summary>
    public void Dismiss()
    {
        Idle(8);
        var panel = Driver.Built.Disclaimer.Node;
        var button = panel.SelfAndDescendants().First(n => n.Name == "DisclaimerOk");
        Matrix4x4.Invert(Driver.Rig.PhysicalToWorld(Driver.Xr), out var toPhysical);
        var aim = new DeskInput { MouseRay = RayTo(Vector3.Transform(button.Position, toPhysical)) };
        Step(aim);
        for (int i = 0; i < 3; i++) Step(aim with { PointerHeld = true });
        Step(aim);
        Idle(1);
        Assert.False(panel.ActiveSelf, "the disclaimer's button did not put it away");
    }

    public FrameDriver Driver { get; }
    public DeskControls Controls { get; } = new();
    public IReadOnlyList<string> Frames => frames;

    /// <summary>Runs one frame from desktop input; edit changes the XR frame before it runs.</summary>
    public XrFrame Step(DeskInput input, Action<XrFrame>? edit = null)
    {
        var f = Controls.Next(input, Frame, Driver.Xr, Driver.Room, Driver.Rig, Driver.PanelDistance);
        edit?.Invoke(f);
        // as a recording does, the first frame says where the local clock starts
        if (frames.Count == 0) f.StartTicks = Driver.StartTicks;
        Driver.Run(f);
        frames.Add(XrFrameFile.ToLine(f));
        return f;
    }

    public void Idle(int count, Action<XrFrame>? edit = null)
    {
        for (int i = 0; i < count; i++) Step(DeskInput.Idle, edit);
    }

    /// <summary>Presses a controller button for a few frames, then lets it go for a few.</summary>
    public void Press(bool right, string usage)
    {
        Idle(3, f => (right ? f.RightController : f.LeftController).Buttons[usage] = true);
        Idle(3);
    }

    /// <summary>The mouse ray, in the head's frame, that points along a direction of the room.</summary>
    public Vector3 RayAlong(Vector3 direction) => Vector3.Normalize(Vector3.Transform(direction, Quaternion.Inverse(Controls.HeadRotation)));

    /// <summary>The mouse ray, in the head's frame, that points at a point of the room.</summary>
    public Vector3 RayTo(Vector3 physical) => RayAlong(physical - Controls.HeadPosition);

    /// <summary>Puts the mouse on a world point and clicks its left button there.</summary>
    public void Click(Vector3 world)
    {
        Matrix4x4.Invert(Driver.Rig.PhysicalToWorld(Driver.Xr), out var toPhysical);
        var aim = new DeskInput { MouseRay = RayTo(Vector3.Transform(world, toPhysical)) };
        for (int i = 0; i < 3; i++) Step(aim);
        for (int i = 0; i < 3; i++) Step(aim with { PointerHeld = true });
        for (int i = 0; i < 3; i++) Step(aim);
    }

    /// <summary>Aims at a point, pulls the trigger for a few frames and lets it go.</summary>
    public void Take(Vector3 at)
    {
        var aim = new DeskInput { MouseRay = RayTo(at) };
        for (int i = 0; i < 4; i++) Step(aim);
        for (int i = 0; i < 3; i++) Step(aim with { PointerHeld = true });
        for (int i = 0; i < 4; i++) Step(aim);
    }

    /// <summary>Opens the file-name panel by its menu word and lets it settle; the file manager behind it.</summary>
    public Files.FileManager OpenSavePanel()
    {
        Step(DeskInput.Idle with { Word = "파일로저장" });
        Idle(40);
        return Driver.Built.FileManager;
    }

    /// <summary>
    /// Puts a set file in the program's documents folder, opens the load panel by its menu word, picks the first
    /// set listed and presses the load button; the file manager behind it.
    /// </summary>
    public Files.FileManager StartLoad(string set)
    {
        var own = Directory.CreateDirectory(Driver.Scene.Documents.Folder).FullName;
        File.Copy(set, Path.Combine(own, Path.GetFileName(set)));
        Idle(12);
        Step(DeskInput.Idle with { Word = "파일에서읽기" });
        Idle(40);
        var fm = Driver.Built.FileManager;
        Click(fm.listFileObj[0].Position);
        Idle(40);
        Step(DeskInput.Idle with { Word = "FileLoadOk" });
        return fm;
    }

    /// <summary>Aims near a point with snapping held, pulls the trigger for a few frames and lets it go.</summary>
    public void TakePoint(Vector3 near)
    {
        var aim = new DeskInput { MouseRay = RayTo(near), SnapHeld = true };
        for (int i = 0; i < 4; i++) Step(aim);
        Assert.NotNull(Controls.Snapped);
        for (int i = 0; i < 3; i++) Step(aim with { PointerHeld = true });
        for (int i = 0; i < 4; i++) Step(aim);
    }

    public void Write(string path) => File.WriteAllLines(path, frames);

    /// <summary>The pixel of a world point in the last frame's view, for a 1280x720 window.</summary>
    public Vector2 Pixel(Vector3 world, int w = 1280, int h = 720)
    {
        var cam = Driver.Rig.Camera;
        var local = Vector3.Transform(world - cam.Position, Quaternion.Inverse(cam.Rotation));
        float t = MathF.Tan(Driver.Rig.View.FieldOfView * MathF.PI / 360f);
        return new Vector2((local.X / local.Z / (t * w / h) + 1) * w / 2, (1 - local.Y / local.Z / t) * h / 2);
    }

    public void Dispose()
    {
        Driver.Dispose();
        dir.Dispose();
    }
}
