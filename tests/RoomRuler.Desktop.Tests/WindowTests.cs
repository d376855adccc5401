/*
 * Runs the real program on a virtual screen and judges it from outside, by its screenshot or its
 * printed statistics. The expected pixels come from the room model: PixelRay goes from a pixel to
 * a ray for a raycast, while Session.Pixel goes from a room point to a pixel. Both depend on the
 * head pose and view size matching those of the window. Pixels near edges, labels or the status
 * line are left out, so each test also checks that enough was compared.
 */
using System.Numerics;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>The real window under a virtual X screen: run some frames, save a screenshot, check its pixels.</summary>
public class WindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    const int W = 1280, H = 720;
    const float Fov = 70f;

    /// <summary>The ray through a pixel centre from the starting head, which looks along +z.</summary>
    static Vector3 PixelRay(int x, int y)
    {
        // Half the vertical field of view in radians: 35 degrees, so t is about 0.70. The x term
        // is widened by W / H, which puts the leftmost column at about -1.24, and y is flipped
        // because rows count downwards.
        float t = MathF.Tan(Fov * MathF.PI / 360f);
        return Vector3.Normalize(new Vector3((2 * (x + 0.5f) / W - 1) * t * W / H, (1 - 2 * (y + 0.5f) / H) * t, 1));
    }

    static bool NearBoundary(Vector3 p)
    {
        var b = SimulatedRoom.Boundary;
        for (int i = 0; i < b.Length; i++)
        {
            // The index wraps, so the last corner joins the first and the outline is closed.
            var a = b[i]; var c = b[(i + 1) % b.Length];
            var ab = c - a;
            // The nearest point of the segment, held between its ends; a point within 6 cm of it
            // counts as on the tape.
            float s = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector3.Distance(p, a + ab * s) < 0.06f) return true;
        }
        return false;
    }

    [Fact]
    public void The_room_is_drawn_where_the_room_model_says_with_its_surface_colours()
    {
        using var dir = new TempDir();
        var shot = dir["room.png"];
        // past the start-up guides: the reference nodes and their line go after 3 s
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--frames", "200", "--screenshot", shot, "--lang", "en", "--accept-disclaimer");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Load(shot);
        Assert.Equal((W, H), (png.Width, png.Height));

        // The expected colours come from a model of the test's own, not from anything the program
        // reports.
        var room = new SimulatedRoom();
        var seen = new HashSet<string>();
        int checkedPixels = 0;
        var wrong = new List<string>();
        for (int y = 8; y < H - 8; y += 24)
            for (int x = 8; x < W - 8; x += 24)
            {
                if (y > H - 40) continue; // the status line
                if (Math.Abs(x - W / 2) < 8 && Math.Abs(y - H / 2) < 8) continue; // the tip under the mouse
                // The ray starts where the program's head starts, so model and screenshot share
                // one viewpoint.
                var hit = room.Raycast(SimulatedRoom.HeadStart, PixelRay(x, y));
                Assert.NotNull(hit); // the room is closed: every pixel sees a surface
                // stay clear of edges, drawn as dark lines, and of the boundary tape on the floor
                bool inside = new[] { (5, 0), (-5, 0), (0, 5), (0, -5) }.All(o =>
                    room.Raycast(SimulatedRoom.HeadStart, PixelRay(x + o.Item1, y + o.Item2)) is { } n && n.Surface == hit.Value.Surface && n.Color == hit.Value.Color);
                if (!inside || NearBoundary(hit.Value.Point)) continue;
                var c = hit.Value.Color;
                var (r, g, b) = png[x, y];
                // Model colours run from 0 to 1 and the picture's from 0 to 255; a difference of
                // up to 6 per channel is let through for rounding and drawing.
                var want = ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
                if (Math.Abs(r - want.Item1) > 6 || Math.Abs(g - want.Item2) > 6 || Math.Abs(b - want.Item3) > 6)
                    wrong.Add($"({x},{y}) {hit.Value.Surface}: want {want}, got ({r},{g},{b})");
                seen.Add(hit.Value.Surface);
                checkedPixels++;
            }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {checkedPixels} pixels differ:\n" + string.Join("\n", wrong.Take(20)));
        // The first argument is the superset: each surface named here must have had at least one
        // pixel compared, so skipping cannot hollow out the test.
        Assert.Subset(seen, new HashSet<string> { "floor", "ceiling", "wall z=4", "wall x=0", "wall x=5", "table", "plate", "box" });
    }

    [Fact]
    public void An_area_laid_on_the_table_top_covers_it_evenly_without_the_table_showing_through()
    {
        using var dir = new TempDir();
        using var s = new Session();
        s.Idle(12);
        s.Step(DeskInput.Idle with { Word = "넓이" });
        s.Idle(40);
        var t = SimulatedRoom.TableCentre;
        // Corners 1 cm inside the table's edges, so the points land on its top.
        float hx = SimulatedRoom.TableLength / 2 - 0.01f, hz = SimulatedRoom.TableWidth / 2 - 0.01f;
        // The corners follow one another round the table, so the outline does not cross itself.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) s.TakePoint(t + new Vector3(sx * hx, 0, sz * hz));
        s.Press(right: false, RoomRuler.Platform.XR.FeatureUsage.PrimaryButton);
        s.Idle(5);
        s.Write(dir["area.jsonl"]);
        // Runs exactly as many frames as were recorded, so the screenshot shows the view from
        // which s.Pixel computes positions below.
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir["area.jsonl"], "--frames", s.Frames.Count.ToString(),
            "--screenshot", dir["area.png"], "--lang", "en");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Load(dir["area.png"]);

        // What a table pixel would look like with nothing over it, facing straight up.
        var bare = SimulatedRoom.Shade(SimulatedRoom.TableColor, Vector3.UnitY);
        var fill = new List<(int R, int G, int B)>();
        int bareSeen = 0;
        // a band inside the table's edges, clear of its bars; what the result's label covers is left out
        for (float x = -0.7f; x <= 0.7f; x += 0.02f)
            foreach (float z in new[] { 0.2f, 0.25f, 0.3f, 0.35f })
            {
                var at = s.Pixel(t + new Vector3(x, 0, z));
                // Points outside the picture or on the 40 px status strip have no area pixel to
                // read.
                if (at.X < 0 || at.X >= W || at.Y < 0 || at.Y >= H - 40) continue;
                var c = png[(int)at.X, (int)at.Y];
                // Drops very dark and very light pixels, such as those of a label, so that only
                // plain surface is judged.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) < 90 || Math.Min(c.R, Math.Min(c.G, c.B)) > 190) continue;
                if (Math.Abs(c.R - bare.R * 255) < 8 && Math.Abs(c.G - bare.G * 255) < 8 && Math.Abs(c.B - bare.B * 255) < 8) bareSeen++;
                fill.Add(c);
            }
        // About 280 points are sampled; more than 60 must remain for the two checks below to mean
        // anything.
        Assert.True(fill.Count > 60, $"only {fill.Count} pixels of the area are in view");
        Assert.True(bareSeen == 0, $"{bareSeen} of {fill.Count} pixels of the table top show through the area");
        // An evenly laid area varies little, while one mixed with the table beneath would spread
        // the blue values.
        Assert.True(fill.Max(c => c.B) - fill.Min(c => c.B) < 20, "the area's colour is patchy");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void A_still_window_allocates_nothing_per_frame(int widgets)
    {
        using var dir = new TempDir();
        var args = new List<string> { "--frames", "90", "--stats", "--lang", "en", "--accept-disclaimer" };
        // With 0 the demo option is left out and the scene stays empty.
        if (widgets > 0) args.AddRange(new[] { "--demo", $"widgets={widgets}" });
        var run = DesktopProgram.Run(dir.Path, screen.Display, args.ToArray());
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var figure = System.Text.RegularExpressions.Regex.Match(run.Output, @"allocated per frame median (\d+) B \(([^)]*)\)");
        Assert.True(figure.Success, run.Output);
        // The figure is a median, so a few frames that allocate, as at start-up, do not fail the
        // test.
        Assert.True(figure.Groups[1].Value == "0", "a still frame allocates: " + figure.Value);
    }
}
