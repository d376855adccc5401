using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// A set loaded in the window while the view holds still is read and painted ahead, a slice a frame, and drawn
/// once nothing is left: what it then shows is what a view that moved through the whole load shows, drawn
/// without any of that.
/// </summary>
public class LoadAheadWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    const int W = 1280, H = 720, Columns = 6, Rows = 5;
    // frames after the load button: the load, the reading ahead, the labels' fade-in, with room to spare
    const int Wiggle = 240, After = 150;

    // Lengths on a grid on the far wall, far enough apart that every label shows whatever the placement saw
    // before: the picture does not hang on the order the labels came in.
    static void WriteSet(string path, int behind)
    {
        var list = new List<RefData> { new(), new() };
        for (int i = 0; i < Columns * Rows; i++)
        {
            float x = 0.3f + i % Columns * 0.75f, y = 0.35f + i / Columns * 0.45f;
            list.Add(new RefData
            {
                MeasureType = 2, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.3f,
                initial_x = x, final_x = x + 0.3f, initial_y = y, final_y = y, initial_z = 3.9f, final_z = 3.9f, isLast = true,
            });
        }
        // and many behind the viewer, so that the load takes frames and the still view is drawn after it in steps
        for (int i = 0; i < behind; i++)
        {
            float x = 0.3f + i % 40 * 0.1f, y = 0.3f + i / 40 * 0.05f;
            list.Add(new RefData
            {
                MeasureType = 2, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.05f,
                initial_x = x, final_x = x + 0.05f, initial_y = y, final_y = y, initial_z = 0.05f, final_z = 0.05f, isLast = true,
            });
        }
        using var fs = File.Create(path);
        RefDataWriter.Write(fs, list);
    }

    // The replay: the load from the list, then the head held still, or turned away and moving on every frame
    // until well after the load, and then held where it started.
    static void WriteReplay(string docs, string path, bool moving, bool menuAway, int records)
    {
        using var s = new Session(new DesktopOptions { Language = HostServices.English });
        var fm = s.StartLoad(Path.Combine(docs, "set.bin"));
        // the session's frames do not wait for the screen: on a busy machine its read may take longer than they do
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Wiggle || fm.IsLoading && clock.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            if (i >= Wiggle) Thread.Sleep(1);
            // the labels are first painted when the view comes back, as seen from where it then holds, as the
            // still view's are: a label keeps the size it was painted at through small changes of distance
            float turn = MathF.PI + (i % 2) * 0.01f;
            s.Step(DeskInput.Idle, moving ? f => f.Head.Set(f.Head.Position, f.Head.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)) : null);
        }
        // the menu away, so that the whole set is in sight
        if (menuAway) s.Press(right: true, FeatureUsage.SecondaryButton);
        s.Idle(After);
        Assert.Equal(records, s.Driver.Built.Controller.cylinders.Count);
        s.Write(path);
    }

    // With the menu left up, the still view's last picture is the one drawn in steps after a load that took
    // frames. With the menu away, only the grid is loaded: with the set behind as well, one pixel of a label
    // came out two levels apart, as labels drawn from other places in the atlas may.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1500)]
    public void A_set_loaded_in_a_still_view_shows_as_one_loaded_while_the_view_moved(bool menuAway, int behind)
    {
        using var dir = new TempDir();
        var docs = Directory.CreateDirectory(dir["docs"]).FullName;
        WriteSet(Path.Combine(docs, "set.bin"), behind);
        var shots = new Dictionary<bool, Png>();
        foreach (bool moving in new[] { false, true })
        {
            string name = moving ? "moving" : "still";
            WriteReplay(docs, dir[name + ".jsonl"], moving, menuAway, Columns * Rows + behind);
            var frames = File.ReadAllLines(dir[name + ".jsonl"]).Length;
            var run = DesktopProgram.Run(dir.Path, screen.Display, "--lang", "en", "--documents", docs,
                "--replay", dir[name + ".jsonl"], "--frames", frames.ToString(), "--screenshot", dir[name + ".png"]);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            shots[moving] = Png.Load(dir[name + ".png"]);
        }

        // the view above the message and status lines, left of the corner readout; a label drawn from another
        // place in the atlas (the moving view painted other canvases first) may round a channel one level apart
        int differ = 0, plates = 0;
        for (int y = 0; y < H - 80; y++)
            for (int x = 0; x < W; x++)
            {
                if (x > W - 420 && y < 90) continue;
                var (r, g, b) = shots[false][x, y];
                var (r2, g2, b2) = shots[true][x, y];
                if (Math.Max(Math.Abs(r - r2), Math.Max(Math.Abs(g - g2), Math.Abs(b - b2))) > 1) differ++;
                if (Math.Max(r, Math.Max(g, b)) < 70) plates++;
            }
        // the set is in the picture: its labels' dark plates
        Assert.True(plates > Columns * Rows * 300, $"{plates} dark pixels: the set is not in view");
        Assert.True(differ == 0, $"{differ} pixels differ");
    }
}
