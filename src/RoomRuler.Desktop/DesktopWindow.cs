/*
 * Shows the running scene in a Raylib window, one frame per pass of Loop. A pass takes its input
 * from the replay or from LiveFrame, lets the FrameDriver step the scene, paints the canvases,
 * draws the world and then the overlays on top. Run brackets the loop with setup and teardown,
 * since fonts and textures need the open window. The driver holds the scene, rig and frame count
 * that the drawing reads; controls holds the live pointer state behind the cues and the status
 * line.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RoomRuler.Platform.UI;
using static RoomRuler.Desktop.RaylibSpace;
using Color = Raylib_cs.Color;

namespace RoomRuler.Desktop;

/// <summary>The window that stands in for the headset: reads input, runs a frame, draws the view.</summary>
sealed class DesktopWindow
{
    readonly DesktopOptions options;
    readonly FrameDriver driver;
    /// <summary>
    /// Null means live input, which also turns on the cues and the status line.
    /// </summary>
    readonly XrFrameFile? replay;
    readonly int limit;
    readonly DeskControls controls = new();
    /// <summary>
    /// When both are on, help is drawn and the log stays hidden behind it until help is switched
    /// off.
    /// </summary>
    bool showHelp, showLog;

    /// <param name="limit">frames to run: --frames or the replay's length</param>
    public DesktopWindow(DesktopOptions options, FrameDriver driver, XrFrameFile? replay, int limit)
    {
        this.options = options;
        this.driver = driver;
        this.replay = replay;
        this.limit = limit;
    }

    public void Run()
    {
        string? fontPath = HangulFont.FindPath(options.Font, driver.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags count only if set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "RoomRuler");
        // Raylib closes the window on Escape by default; with no exit key, Escape does not end the
        // loop.
        Raylib.SetExitKey(KeyboardKey.Null);
        // paced by FramePacer: the library's own wait falls a frame or two short of 60 a second on some systems
        Raylib.SetTargetFPS(0);
        try
        {
            // fonts and textures go before the window does
            using var font = new HangulFont(fontPath, driver.Log);
            foreach (var label in driver.Scene.ComponentsOf<TextLabel>()) font.Require(label.text);
            // Locals declared with using are disposed in reverse order, so the renderer goes
            // before the font it was given.
            using var renderer = new SceneRenderer(font);
            Loop(font, renderer);
        }
        finally { Raylib.CloseWindow(); }
    }

    void Loop(HangulFont font, SceneRenderer renderer)
    {
        var scene = driver.Scene;
        var pacer = new FramePacer(60);
        bool minimized = false;
        // The limit is tested before a pass: a limit of 10 runs ten frames, and 0 runs none.
        while (!Raylib.WindowShouldClose() && driver.FrameCount < limit && !scene.Host.QuitRequested)
        {
            font.Refresh();
            // a minimised window is the headset taken off: the application pauses and resumes
            if (Raylib.IsWindowMinimized() != minimized) scene.Host.NotifyPause(minimized = !minimized);
            // Ctrl+F1 and Ctrl+F2 are calibration shortcuts
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F1)) showHelp = !showHelp;
            if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F2)) showLog = !showLog;

            // Stats may be null. Each End closes the stage begun at the previous mark, so moving a
            // step across one changes the part its time is counted in.
            var stats = driver.Stats;
            stats?.Begin();
            var rig = driver.Rig;
            // The null-forgiving mark relies on limit not exceeding the number of frames in the
            // replay.
            var frame = replay != null ? replay.Next()! : LiveFrame(rig);
            stats?.End(FramePart.Input);
            driver.Run(frame);
            // Drawing uses the rig as it is after the step, not the one the input was read with.
            rig = driver.Rig;
            stats?.End(FramePart.Scene);

            Raylib.BeginDrawing();
            // Canvases are painted before BeginMode3D because painting into a texture switches the
            // render target and matrices, which would upset the 3D view.
            renderer.PaintCanvases(scene, rig, (float)Raylib.GetTime());
            stats?.End(FramePart.Canvases);
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode3D(renderer.CameraFor(rig));
            renderer.DrawWorld(scene, driver.Room, rig.PhysicalToWorld(driver.Xr), driver.Xr.SeeThrough, driver.Xr.BoundaryVisible);
            if (replay == null) DrawCues(rig);
            Raylib.EndMode3D();
            DrawOverlays(font);
            // Run has already counted this frame, so --frames 10 takes the picture in the tenth
            // pass. It comes after the overlays, to include them, and before EndDrawing swaps the
            // buffers.
            if (driver.FrameCount == options.Frames && options.Screenshot != null) SaveScreenshot(options.Screenshot);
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

    XrFrame LiveFrame(SceneRig rig)
    {
        bool typing = false;
        var fields = driver.Scene.ComponentList<InputField>();
        // A text field counts only while it is both focused and active, so a hidden one does not
        // put the input into typing mode.
        for (int i = 0; i < fields.Count; i++) typing |= fields[i].IsFocused && fields[i].IsActiveAndEnabled;
        var input = RaylibInput.Read(rig.View.FieldOfView, typing);
        float dt = Raylib.GetFrameTime();
        // Written as a negation so that NaN is caught along with zero and negative times.
        if (!(dt > 0)) dt = 1 / 60f;
        // A long stall is cut short: two seconds without a frame advance the scene by 0.1 s.
        dt = MathF.Min(dt, 0.1f);
        return controls.Next(input, dt, driver.Xr, driver.Room, rig, driver.PanelDistance);
    }

    // The snap cue and the laser dot are the desktop's own aids, drawn over the scene.
    void DrawCues(SceneRig rig)
    {
        // The snap point is in physical space and has to follow the rig into the world;
        // CanvasPoint below is drawn without this transform.
        var toWorld = rig.PhysicalToWorld(driver.Xr);
        if (controls.Snapped is { } s)
        {
            var p = ToRaylib(Vector3.Transform(s, toWorld));
            Raylib.DrawSphere(p, 0.008f, new Color(255, 210, 40, 255));
            Raylib.DrawSphereWires(p, 0.03f, 6, 10, new Color(255, 210, 40, 255));
        }
        if (controls.CanvasPoint is { } c) Raylib.DrawSphere(ToRaylib(c), 0.006f, new Color(235, 60, 60, 255));
    }

    void DrawOverlays(HangulFont font)
    {
        var f = font.Font;
        int h = Raylib.GetScreenHeight();
        if (replay == null)
        {
            // The invariant culture keeps the decimal point whatever the system's language: "tip:
            // free 1.25 m".
            string mode = controls.SnapToSurface ? "tip: on surface" : string.Create(CultureInfo.InvariantCulture, $"tip: free {controls.FreeDistance:F2} m");
            if (controls.Snapped != null) mode += "  snapped";
            Raylib.DrawTextEx(f, mode + "    " + CalibrationWords.Status(driver.Built.Calibration) + "    F1 help  F2 log", new Vector2(10, h - 28), 20, 0, new Color(255, 255, 255, 220));
        }
        if (showHelp) DrawPanel(f, KeyBindings.Lines(driver.Scene.Host.IsKorean).ToList(), "keys");
        else if (showLog) DrawPanel(f, driver.Log.Lines(30).Select(l => (l, "")).ToList(), "log");
    }

    // Columns as wide as their text, so that a long description never runs into the next column.
    static void DrawPanel(Font f, IReadOnlyList<(string Left, string Right)> lines, string title)
    {
        const float size = 18, gap = 20;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(20, 20, w - 40, h - 40, new Color(0, 0, 0, 200));
        Raylib.DrawTextEx(f, title, new Vector2(36, 30), 22, 0, new Color(255, 220, 120, 255));
        float Width(string text) => text.Length == 0 ? 0 : Raylib.MeasureTextEx(f, text, size, 0).X;
        // At a height of 720 this gives (720 - 110) / 20, cut to 30 rows, so 45 lines fill one
        // column and half of the next. The minimum of 1 keeps the loop below advancing in a very
        // low window, where a step of 0 would never end.
        int perColumn = Math.Max(1, (int)((h - 110) / gap));
        float x = 36;
        for (int start = 0; start < lines.Count; start += perColumn)
        {
            var column = lines.Skip(start).Take(perColumn).ToList();
            float keys = column.Max(l => Width(l.Left));
            // The 24-pixel gap is added only if some line has right-hand text; log lines have
            // none.
            float right = keys + (column.Any(l => l.Right.Length > 0) ? 24 : 0);
            for (int i = 0; i < column.Count; i++)
            {
                float y = 62 + i * gap;
                Raylib.DrawTextEx(f, column[i].Left, new Vector2(x, y), size, 0, Color.RayWhite);
                Raylib.DrawTextEx(f, column[i].Right, new Vector2(x + right, y), size, 0, Color.RayWhite);
            }
            // With left texts 80 wide and right texts 200, the first column's right side starts at
            // 36 + 104 = 140 and the next column at 36 + 104 + 200 + 40 = 380.
            x += right + column.Max(l => Width(l.Right)) + 40;
        }
    }

    static void SaveScreenshot(string path)
    {
        // Raylib queues its drawing; without this flush, the pixels read back would lack whatever
        // is still in the batch.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        // The image lives in unmanaged memory, so it is released here whether or not the export
        // succeeded; a failed export is only reported and the run goes on.
        Raylib.UnloadImage(image);
        Console.WriteLine(ok ? $"desktop: screenshot {path}" : $"desktop: screenshot {path} could not be written");
    }
}
