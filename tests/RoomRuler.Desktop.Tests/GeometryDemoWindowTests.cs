using System.Numerics;

namespace RoomRuler.Desktop.Tests;

/// <summary>The geometry demonstrations in the window.</summary>
public class GeometryDemoWindowTests : IClassFixture<VirtualScreen>
{
    readonly VirtualScreen screen;
    public GeometryDemoWindowTests(VirtualScreen screen) => this.screen = screen;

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
}
