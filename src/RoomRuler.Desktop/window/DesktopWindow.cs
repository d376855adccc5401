using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform.UI;
using RoomRuler.UI;
using static RoomRuler.Desktop.Render.RaylibSpace;
using Color = Raylib_cs.Color;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Hud;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Render;
using RoomRuler.Desktop.Room;
using RoomRuler.Desktop.Text;

namespace RoomRuler.Desktop.Window;

/// <summary>The window that stands in for the headset: reads input, runs a frame, draws the view.</summary>
sealed class DesktopWindow
{
    readonly DesktopOptions options;
    readonly FrameDriver driver;
    readonly XrFrameFile? replay;
    readonly int limit;
    readonly DeskControls controls = new();
    // made once: a method group passed as it is makes a new delegate every frame
    Func<System.Numerics.Vector3, System.Numerics.Vector3, (float Distance, bool Panel)?>? panelDistance;
    Action<SceneRig>? drawCues;
    readonly LoadView loadView;
    bool showLog;
    // the left button went down on the overlay (and on its menu button): that press is the overlay's
    bool pressOnOverlay, pressOnMenuButton;
    // the page of the F1 help in view, or null while it is away
    int? helpPage;

    /// <param name="limit">frames to run: --frames or the replay's length</param>
    public DesktopWindow(DesktopOptions options, FrameDriver driver, XrFrameFile? replay, int limit)
    {
        this.options = options;
        this.driver = driver;
        this.replay = replay;
        this.limit = limit;
        loadView = new LoadView(driver);
    }

    public void Run()
    {
        string? fontPath = driver.FontPath;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "RoomRuler");
        FitScreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        // paced by FramePacer: the library's own wait falls a frame or two short of 60 a second on some systems
        Raylib.SetTargetFPS(0);
        try
        {
            // fonts and textures go before the window does
            using var font = new HangulFont(fontPath, driver.Log);
            foreach (var label in driver.Scene.ComponentsOf<TextLabel>()) font.Require(label.text);
            using var renderer = new SceneRenderer(font);
            Loop(font, renderer, new Overlay(font));
        }
        finally { Raylib.CloseWindow(); }
    }

    const int Width = 1280, Height = 720;

    // On a smaller screen the window shrinks to fit it, in the same shape, so the status line stays in view.
    static void FitScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        if (sw <= 0 || sh <= 0 || (sw >= Width && sh >= Height)) return;
        float scale = MathF.Min((float)sw / Width, (float)sh / Height);
        Raylib.SetWindowSize((int)(Width * scale), (int)(Height * scale));
        Raylib.SetWindowPosition(0, 0);
    }

    void Loop(HangulFont font, SceneRenderer renderer, Overlay overlay)
    {
        var scene = driver.Scene;
        var pacer = new FramePacer(60);
        bool minimized = false;
        while (driver.FrameCount < limit && !scene.Host.QuitRequested)
        {
            // the close button, like Esc, asks first when there is unsaved work
            if (Raylib.WindowShouldClose() && driver.MayQuit()) break;
            font.Refresh();
            // a minimised window is the headset taken off: the application pauses and resumes
            if (Raylib.IsWindowMinimized() != minimized) scene.Host.NotifyPause(minimized = !minimized);
            // while a field has the focus, Esc only ends the edit
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) && !Typing() && driver.MayQuit()) break;
            // Ctrl+F1 and Ctrl+F2 are calibration shortcuts, Ctrl+Enter the remote point's approval
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (!ctrl && !Typing() && Raylib.IsKeyPressed(KeyboardKey.Enter)) driver.Built.Prompt.Press(PromptKey.Enter);
            if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F1)) helpPage = helpPage == null ? 0 : helpPage + 1 < overlay.HelpPages ? helpPage + 1 : null;
            if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F2)) showLog = !showLog;
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.C))
            {
                if (shift) CopyList();
                else Copy();
            }
            bool shoot = Raylib.IsKeyPressed(KeyboardKey.F12);

            long frameBegan = Stopwatch.GetTimestamp();
            var stats = driver.Stats;
            stats?.Begin();
            var rig = driver.Rig;
            var frame = replay != null ? replay.Next()! : LiveFrame(rig, overlay);
            stats?.End(FramePart.Input);
            driver.Run(frame);
            rig = driver.Rig;
            stats?.End(FramePart.Scene);

            Raylib.BeginDrawing();
            var camera = renderer.CameraFor(rig);
            var toWorld = rig.PhysicalToWorld(driver.Xr);
            bool cues = replay == null;
            var look = new WorldLook(toWorld, driver.Xr.SeeThrough, driver.Xr.BoundaryVisible,
                cues ? controls.Tip : default, cues ? controls.Snapped : null, cues ? controls.CanvasPoint : null);
            var labels = new LabelView(driver.Built.Controller, driver.PointerRay, scene.Clock.DeltaTime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var cueDrawing = cues ? drawCues ??= DrawCues : null;
            if (loadView.Draw(renderer, camera, rig, labels, look, frameBegan, cueDrawing))
                stats?.End(FramePart.Canvases);
            else
            {
                renderer.PaintCanvases(scene, rig, (float)Raylib.GetTime(), labels, paint: true);
                stats?.End(FramePart.Canvases);
                // the world image covers the whole window, so the window is not cleared first
                var redraw = renderer.Prepare(scene, look);
                if (redraw == WorldRedraw.All) renderer.DrawShapes(camera, driver.Room, toWorld, driver.Xr.SeeThrough, driver.Xr.BoundaryVisible);
                if (redraw != WorldRedraw.None)
                {
                    renderer.BeginOver(camera);
                    cueDrawing?.Invoke(rig);
                    renderer.EndWorld();
                }
            }
            renderer.ShowWorld();
            overlay.Draw(driver, replay == null ? Tip() : null, helpPage, showLog);
            if (driver.FrameCount == options.Frames && options.Screenshot != null)
            {
                Screenshots.Save(options.Screenshot);
                if (options.LabelBoxes != null) WriteLabelBoxes(options.LabelBoxes, renderer);
            }
            if (shoot) Screenshots.Shoot(driver.Scene);
            // what is still queued is drawn here, so it counts as drawing, not as the swap
            Rlgl.DrawRenderBatchActive();
            stats?.End(FramePart.Drawing);
            Raylib.EndDrawing();
            stats?.End(FramePart.Swap);
            stats?.EndFrame();
            if (driver.FrameCount == 1) Console.WriteLine("desktop: first frame shown");
            pacer.Wait();
        }
    }

    // One line a label: "shown" or "hidden", then left, top, right and bottom in pixels.
    static void WriteLabelBoxes(string path, SceneRenderer renderer)
    {
        var lines = renderer.PlacedLabels().Select(l => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(l.Shown ? "shown" : "hidden")} {l.Box.Left:F1} {l.Box.Top:F1} {l.Box.Right:F1} {l.Box.Bottom:F1}"));
        try { File.WriteAllLines(path, lines); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--label-boxes {path} could not be written ({e.Message})");
        }
    }

    // Every measurement has a memo field: they are looked at again only when a focus, activity or enabled flag
    // may have changed.
    bool Typing()
    {
        var scene = driver.Scene;
        var now = (scene.StructureVersion, scene.ContentChanges);
        if (now == typingFor) return typing;
        typingFor = now;
        typing = false;
        var fields = scene.ComponentList<InputField>();
        for (int i = 0; i < fields.Count && !typing; i++) typing = fields[i].IsFocused && fields[i].IsActiveAndEnabled;
        return typing;
    }

    (long, long) typingFor = (-1, -1);
    bool typing;

    XrFrame LiveFrame(SceneRig rig, Overlay overlay)
    {
        var input = RaylibInput.Read(rig.View.FieldOfView, Typing());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            pressOnOverlay = overlay.Covers(mouse);
            pressOnMenuButton = Raylib.CheckCollisionPointRec(mouse, overlay.MenuButton);
        }
        if (!input.PointerHeld) pressOnOverlay = pressOnMenuButton = false;
        // a click on the status line or any overlay never takes a point; on the menu button it is B
        if (pressOnOverlay) input = input with { PointerHeld = false, Held = input.Held | (pressOnMenuButton ? Control.B : Control.None) };
        float dt = Raylib.GetFrameTime();
        if (!(dt > 0)) dt = 1 / 60f;
        dt = MathF.Min(dt, 0.1f);
        return controls.Next(input, dt, driver.Xr, driver.Room, rig, panelDistance ??= driver.PanelDistance);
    }

    // The snap cue and the laser dot are the desktop's own aids, drawn over the scene.
    void DrawCues(SceneRig rig)
    {
        var toWorld = rig.PhysicalToWorld(driver.Xr);
        // the tip is always marked, so a press never takes a point the user did not see
        if (controls.CanvasPoint == null) Raylib.DrawSphere(ToRaylib(Vector3.Transform(controls.Tip, toWorld)), 0.006f, new Color(40, 230, 255, 255));
        if (controls.Snapped is { } s)
        {
            var p = ToRaylib(Vector3.Transform(s, toWorld));
            Raylib.DrawSphere(p, 0.008f, new Color(255, 210, 40, 255));
            Raylib.DrawSphereWires(p, 0.03f, 6, 10, new Color(255, 210, 40, 255));
        }
        if (controls.CanvasPoint is { } c) Raylib.DrawSphere(ToRaylib(c), 0.006f, new Color(235, 60, 60, 255));
    }

    (bool Snap, float Free, bool Snapped, bool Korean) tipState;
    string? tip;

    // made again only when the tip mode shows differently
    string Tip()
    {
        var state = (controls.SnapToSurface, controls.FreeDistance, controls.Snapped != null, driver.Scene.Host.IsKorean);
        if (tip == null || state != tipState) (tipState, tip) = (state, StatusLine.Tip(state.SnapToSurface, state.FreeDistance, state.Item3, state.IsKorean));
        return tip;
    }

    // The whole list as tab-separated text, for a spreadsheet.
    void CopyList()
    {
        var c = driver.Built.Controller;
        var list = c.Measurements;
        Raylib.SetClipboardText(list.Tsv(c.displayType, driver.Scene.Host.Culture));
        driver.Scene.Messages.Say($"copied the list: {list.Rows.Count} measurements");
        driver.Log.Write($"desktop: copied the list of {list.Rows.Count} measurements");
    }

    void Copy()
    {
        if (driver.Readout.Text is not { } text)
        {
            driver.Scene.Messages.Say("no result to copy yet");
            return;
        }
        Raylib.SetClipboardText(text);
        string line = text.Replace('\n', ' ');
        driver.Scene.Messages.Say("copied: " + line);
        driver.Log.Write("desktop: copied " + line);
    }
}
