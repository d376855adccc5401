using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;
using RoomRuler.UI;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Hud;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Desktop.Text;
using RoomRuler.Export;

namespace RoomRuler.Desktop.Window;

/// <summary>
/// Runs the system frame by frame from XR input, with or without a window: feeds each frame's input to the
/// simulated runtime, records it when asked, steps the scene, and writes the measurement set at the end.
/// </summary>
sealed class FrameDriver : IDisposable
{
    readonly DesktopOptions options;
    readonly StreamWriter? recorder;
    readonly Stopwatch wall = new();
    readonly PointerInput pointer;
    readonly ShortcutWords words;

    /// <param name="echo">hears every log line from the first on (the preferences are read before the scene is built)</param>
    public FrameDriver(DesktopOptions options, long startTicks, DesktopPaths paths, Action<string>? echo = null)
    {
        this.options = options;
        StartTicks = startTicks;
        Log = new DebugLog(filePath: paths.Log);
        if (echo != null) Log.LineWritten += echo;
        Log.Write($"desktop: documents {paths.Documents}, preferences {paths.Prefs}, log {paths.Log}");
        var host = new HostServices { SystemLanguage = options.Language, Culture = CultureInfo.CurrentCulture };
        Scene = new Scene(new Clock(startTicks), Log, host)
        {
            Preferences = new Preferences(Log, paths.Prefs),
            Documents = new Documents(paths.Documents),
        };
        // a damaged store starts as a missing one does, not with every key at its default
        if (Scene.Preferences.StartsFresh) RoomLandmarks.Seed(Scene.Preferences);
        Xr = new SimulatedXr();
        Xr.SetPhysicalBoundary(SimulatedRoom.Boundary);
        Built = SceneBuilder.Build(Scene, Xr);
        Built.Calibration.NetTarget = options.UdpTarget;
        Built.Calibration.NetPort = options.UdpPort;
        Built.Calibration.RoomFrame = RoomLandmarks.Seed;
        // panels that come up in front of the user stand before the simulated room's walls
        Scene.SurfaceDistance = RoomDistance;
        // a replay runs the same every time: it takes no datagram from the network
        Built.Calibration.ReceivesFromNetwork = options.Replay == null;
        pointer = new PointerInput(Scene);
        words = new ShortcutWords(Built, Log);
        if (options.AcceptDisclaimer) Built.Disclaimer.Node.SetActive(false);
        if (options.Stats) Stats = new FrameStats();
        if (options.Demo is { Kind: "geometry" }) GeometryDemo.Build(Scene);
        else if (options.Demo?.Widgets is int n) WidgetDemo.Build(Scene, Built.Controller, n);
        else if (options.Demo != null) WidgetDemo.Build(Scene, Built.Controller);
        // a run of the user's own asks before it ends with unsaved work and keeps it through a crash; a scripted one never does
        Asks = options.Frames == null && options.Replay == null && !options.Headless;
        if (Asks) Built.FileManager.RecoveryPath = paths.Recovery;
        if (options.Record != null) recorder = new StreamWriter(options.Record, append: false) { AutoFlush = false };
        FontPath = HangulFont.FindPath(options.Font, Log);
        export = new SetExport(FontPath);
        if (export.Problem != null) Log.Write($"desktop: {export.Problem}: a save writes the workbook but no plan");
        Built.FileManager.WriteBeside = export.Beside;
    }

    readonly SetExport export;
    /// <summary>The font file all text is drawn with, in the window and in the plan; null for the built-in font.</summary>
    public string? FontPath { get; }

    public Scene Scene { get; }
    public SimulatedXr Xr { get; }
    public DebugLog Log { get; }
    /// <summary>The system's scene as built: its components and the nodes the desktop drives.</summary>
    public RoomScene Built { get; }
    public SimulatedRoom Room { get; } = new();
    /// <summary>The result the window shows in its corner and copies with Ctrl+C.</summary>
    public ResultReadout Readout { get; } = new();
    public long StartTicks { get; }
    /// <summary>Whether a quit with unsaved work asks first.</summary>
    public bool Asks { get; }
    public int FrameCount { get; private set; }
    /// <summary>The frame timing that --stats asked for, printed by Finish.</summary>
    public FrameStats? Stats { get; }
    public SceneRig Rig => rig = SceneRig.Of(Built, rig);
    /// <summary>The UI pointer's ray in world coordinates this frame, if the frame had one.</summary>
    public Ray? PointerRay { get; private set; }
    SceneRig? rig;

    public void Run(XrFrame frame)
    {
        if (FrameCount == 0 && recorder != null) frame.StartTicks = StartTicks;
        // the clock starts with the second frame: the first one also loads fonts and makes textures
        if (FrameCount == 1) wall.Start();
        Apply(frame);
        recorder?.WriteLine(XrFrameFile.ToLine(frame));
        Scene.Step(frame.Dt);
        Readout.Update(Built.Controller);
        FrameCount++;
    }

    void Apply(XrFrame f)
    {
        SetPose(TrackedSource.Head, f.Head);
        SetPose(TrackedSource.LeftController, f.Left);
        SetPose(TrackedSource.RightController, f.Right);
        if (f.Recenter) Xr.Recenter();
        if (Xr.Left != null) f.LeftController.ApplyTo(Xr.Left);
        if (Xr.Right != null) f.RightController.ApplyTo(Xr.Right);
        Point(f.Pointer);
        if (f.Word != null) words.Queue(f.Word);
        words.RunWaiting();
        // Backspace answers a question in view before it takes anything back
        if (f.Undo && Built.Prompt.Press(PromptKey.Backspace)) { }
        else if (f.Undo && !Built.Controller.UndoLast())
        {
            Log.Write("desktop: nothing to undo");
            Scene.Messages.Say("nothing to undo");
        }
        if (f.Typed != null) Type(f.Typed);
    }

    // The pose arrives in tracking coordinates; the runtime is given the physical pose behind it.
    void SetPose(TrackedSource source, PoseData pose)
    {
        var p = Vector3.Transform(pose.Position, Xr.OriginRotation) + Xr.OriginPosition;
        var r = Quaternion.Normalize(Xr.OriginRotation * Quaternion.Normalize(pose.Rotation));
        Xr.SetPhysicalPose(source, p, r);
    }

    /// <summary>How far along a world ray the nearest panel is that the pointer can act on, or null.</summary>
    /// <remarks>Panel: not a measurement's label (which lies on the surface it measures), so it wins over the room.</remarks>
    public (float Distance, bool Panel)? PanelDistance(Vector3 origin, Vector3 direction) =>
        UiRaycaster.Raycast(Scene, new Ray(origin, direction)) is { } hit
            ? (hit.Distance, hit.Canvas.Node.GetComponent<ClickDetector>()?.memoText == null)
            : null;

    // The room is drawn where the rig puts it: the world ray is taken into the room's own frame and its hit back.
    float? RoomDistance(Vector3 origin, Vector3 direction)
    {
        var toWorld = Rig.PhysicalToWorld(Xr);
        if (!Matrix4x4.Invert(toWorld, out var toPhysical)) return null;
        var hit = Room.Raycast(Vector3.Transform(origin, toPhysical), Vector3.TransformNormal(direction, toPhysical));
        return hit is { } h ? Vector3.Distance(origin, Vector3.Transform(h.Point, toWorld)) : null;
    }

    // The mouse ray is the laser: over a panel it shows the laser point, which stops the taking of points, and
    // sends the pointer events of the frame to the panel.
    void Point(PointerData? p)
    {
        var laserPoint = Built.Controller.LaserPoint;
        var laser = Built.Controller.RLaser?.GetComponent<LineStrip>();
        if (p != null)
        {
            var toWorld = Rig.TrackingToWorld;
            var origin = Vector3.Transform(new Vector3(p.Origin[0], p.Origin[1], p.Origin[2]), toWorld);
            var dir = Vector3.TransformNormal(new Vector3(p.Direction[0], p.Direction[1], p.Direction[2]), toWorld);
            PointerRay = new Ray(origin, Vector3.Normalize(dir));
            pointer.Process(PointerRay.Value, p.Down);
        }
        else PointerRay = null;
        var hit = p != null ? pointer.Hit : null;
        if (laserPoint.Exists())
        {
            laserPoint!.SetActive(hit != null || pointer.Pressed != null);
            if (hit != null) laserPoint.Position = hit.Point;
        }
        if (laser == null) return;
        if (hit != null && Built.RightControllerNode.Exists()) Laser(laser.Points, Built.RightControllerNode.Position, hit.Point);
        else laser.Points.Clear();
    }

    // The same beam is left as it is: a change of a strip's points has every strip looked at again before drawing.
    static void Laser(StripPoints points, Vector3 from, Vector3 to)
    {
        if (points.Count != 2)
        {
            points.Clear();
            points.Add(from);
            points.Add(to);
        }
        (points[0], points[1]) = (from, to);
    }

    void Type(string typed)
    {
        var field = Scene.ComponentsOf<InputField>().FirstOrDefault(f => f.IsFocused && f.IsActiveAndEnabled);
        field?.Type(typed);
    }

    /// <summary>
    /// Esc or the window's close button: true when the run may end now. With unsaved measurements it asks first
    /// (Enter saves, Esc again quits, Backspace goes back), and false until the answer is to quit.
    /// </summary>
    public bool MayQuit()
    {
        var prompt = Built.Prompt;
        // a question without an Esc answer (such as the recovery offer) gives way to this one
        if (prompt.IsOpen && prompt.Press(PromptKey.Escape)) return Scene.Host.QuitRequested;
        var fm = Built.FileManager;
        if (!Asks || !fm.HasUnsavedWork) return true;
        var c = Built.Controller;
        prompt.Ask($"{ControllerInput.Counted(c.MeasurementCount(withOpen: false))} not saved",
            new Prompt.Answer("Save", PromptKey.Enter, () =>
            {
                fm.QuitAfterSave = true;
                words.Queue("파일로저장");
            }),
            new Prompt.Answer("Quit without saving", PromptKey.Escape, Scene.Host.Quit),
            new Prompt.Answer("Back", PromptKey.Backspace, () => { }));
        return false;
    }

    /// <summary>Lets a running save reach the disk, keeps or removes the recovery set, then writes the measurement set, if asked, and the frame statistics.</summary>
    public void Finish()
    {
        Built.FileManager.FinishWork();
        Built.FileManager.KeepRecoveryAtQuit();
        if (options.DumpSet != null) SetDump.Write(options.DumpSet, Built.Controller);
        recorder?.Flush();
        double ms = FrameCount < 2 ? 0 : wall.Elapsed.TotalMilliseconds / (FrameCount - 1);
        Log.Write(string.Create(CultureInfo.InvariantCulture, $"desktop: {FrameCount} frames, average frame time {ms:F2} ms"));
        if (Stats != null) Console.WriteLine(Stats.Summary());
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        recorder?.Dispose();
        // the plan is drawn with the export's font on a worker of its own: the font goes once no export uses it
        Built.FileManager.FinishWork();
        if (Built.FileManager.ExportThread is not { IsAlive: true }) export.Dispose();
        Log.Dispose();
    }

    bool disposed;
}
