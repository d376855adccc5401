/*
 * Takes screenshots of the real program and reads single pixels from them to judge how the
 * geometry demo is drawn. A Session in the test process supplies the projection from room points
 * to pixels, so its camera must stand where the program's does. The bow tie is found by comparing
 * shots with and without the demo, the ball by replaying a recorded head pose.
 */
using System.Numerics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>The geometry demonstrations in the window.</summary>
public class GeometryDemoWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    Png Shot(TempDir dir, string name, params string[] more)
    {
        var run = DesktopProgram.Run(dir.Path, screen.Display,
            ["--frames", "10", "--lang", "en", "--accept-disclaimer", "--screenshot", dir[name], .. more]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return Png.Load(dir[name]);
    }

    [Fact]
    public void The_bow_tie_on_the_table_is_filled_in_its_halves_and_open_between_them()
    {
        using var dir = new TempDir();
        using var s = new Session();
        var demo = Shot(dir, "demo.png", "--demo", "geometry");
        var room = Shot(dir, "room.png");
        // A point counts as filled when the demo changed its pixel: channel differences of 20, 15
        // and 10 add up to 45 and pass the bound of 40.
        bool Filled(Vector3 at)
        {
            var p = s.Pixel(at);
            var (a, b) = (demo[(int)p.X, (int)p.Y], room[(int)p.X, (int)p.Y]);
            return Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40;
        }
        // the halves are the triangles toward x = 1.8 and x = 2.4; before and behind the crossing is the table
        Assert.True(Filled(new Vector3(1.9f, 0.76f, 2.19f)), "the left half is not filled");
        Assert.True(Filled(new Vector3(2.3f, 0.76f, 2.19f)), "the right half is not filled");
        Assert.False(Filled(new Vector3(2.1f, 0.76f, 2.05f)), "the polygon is filled between its halves");
    }

    [Fact]
    public void A_ball_seen_up_close_is_a_shaded_disc_of_its_size_that_hides_the_arc_running_through_it()
    {
        using var dir = new TempDir();
        using var s = new Session(new DesktopOptions { Demo = new DemoChoice("geometry"), AcceptDisclaimer = true }, disclaimer: true);
        // the top ball of the arc, 3 cm across, seen from 20 cm in front of it, looking at the wall behind it
        var ball = s.Driver.Scene.ComponentsOf<RoomRuler.Platform.Marker>().First(m => m.Node.Name == "ArcBall2").Node;
        var centre = ball.Position;
        float radius = ball.LossyScale.X / 2;
        // The head is put 20 cm along +Z from the ball and turned half round, so that it faces
        // back to it.
        s.Idle(10, f => { f.Head = PoseData.From(centre + new Vector3(0, 0, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)); });
        s.Write(dir["ball.jsonl"]);
        // The run lasts as many frames as were recorded, so the screenshot matches the pose the
        // session projects with below.
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir["ball.jsonl"], "--frames", s.Frames.Count.ToString(),
            "--demo", "geometry", "--lang", "en", "--accept-disclaimer", "--screenshot", dir["ball.png"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Load(dir["ball.png"]);

        var middle = s.Pixel(centre);
        // One radius in pixels; At takes its offsets in this unit, so (1.25, 0) lies a quarter
        // radius outside the outline.
        float across = s.Pixel(centre + s.Driver.Rig.Camera.Right * radius).X - middle.X;
        Assert.True(Math.Abs(across) > 25, $"the ball should show large: {across} px in radius");
        (int R, int G, int B) At(float x, float y) => png[(int)(middle.X + x * across), (int)(middle.Y + y * across)];
        // The green bounds, above 120 here and below 110 for the arc, keep a pixel from passing as
        // both.
        static bool Ball((int R, int G, int B) p) => p.R > 150 && p.G > 120 && p.B < 90;
        static bool Arc((int R, int G, int B) p) => p.R > 200 && p.G < 110 && p.B < 110;
        var inside = new List<(int R, int G, int B)>();
        // Samples stay within 0.8 of the radius, clear of the rim; a corner such as (0.8, 0.8)
        // gives 1.28 and is dropped.
        for (float y = -0.8f; y <= 0.8f; y += 0.1f)
            for (float x = -0.8f; x <= 0.8f; x += 0.1f)
                if (x * x + y * y <= 0.64f) inside.Add(At(x, y));
        Assert.All(inside, p => Assert.True(Ball(p), $"{p} inside the ball's outline is not the ball"));
        Assert.True(inside.Max(p => p.G) - inside.Min(p => p.G) > 25, "the ball is not shaded by its facing");
        foreach (var (x, y) in new[] { (1.25f, 0f), (-1.25f, 0f), (0f, 1.25f), (0f, -1.25f), (0.9f, 0.9f) })
            Assert.False(Ball(At(x, y)), $"the ball shows beyond its outline at ({x}, {y})");
        // the arc runs through the ball's centre, sloping down on either side: it shows beside the ball, and
        // inside its outline the ball hides it
        bool ArcBeside(float x)
        {
            for (float y = 0; y <= 1; y += 0.02f) if (Arc(At(x, y))) return true;
            return false;
        }
        // Without this the check inside the outline would also pass if no arc were drawn at all.
        Assert.True(ArcBeside(1.5f) && ArcBeside(-1.5f), "the arc is not drawn beside the ball");
    }
}
