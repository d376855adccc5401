namespace RoomRuler.Desktop.Tests;

/// <summary>On a screen smaller than 1280x720 the window opens to fit it.</summary>
public class SmallScreenTests(SmallScreen screen) : IClassFixture<SmallScreen>
{
    [Fact]
    public void The_window_opens_as_large_as_a_960_by_540_screen_with_its_status_line_in_view()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--frames", "20", "--screenshot", dir["small.png"],
            "--lang", "en", "--accept-disclaimer");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Load(dir["small.png"]);
        Assert.Equal((960, 540), (png.Width, png.Height));
        // the status line: light text on the dark plate along the bottom edge
        int light = 0;
        for (int y = png.Height - 30; y < png.Height - 2; y++)
            for (int x = 0; x < png.Width; x++)
                if (Math.Min(png[x, y].R, Math.Min(png[x, y].G, png[x, y].B)) > 190) light++;
        Assert.True(light > 200, $"only {light} pixels of status text at the bottom");
    }
}
