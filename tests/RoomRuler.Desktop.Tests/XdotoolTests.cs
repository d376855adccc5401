using RoomRuler.Desktop.Room;
namespace RoomRuler.Desktop.Tests;

/// <summary>The real window driven by synthetic X input: what the keys do shows in the view.</summary>
public class XdotoolTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>Starts the window, lets drive act on it, and returns the view F12 saves with the given keys held.</summary>
    Png Shot(TempDir dir, Action<LiveWindow>? drive, params string[] held)
    {
        using var window = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--documents", dir["docs"]);
        drive?.Invoke(window);
        var png = Png.Load(window.Screenshot(held));
        window.Quit();
        return png;
    }

    /// <summary>The first row, going down the middle column, that shows the far wall.</summary>
    static int FarWallTop(Png png)
    {
        var c = SimulatedRoom.Shade(SimulatedRoom.FarWallColor, System.Numerics.Vector3.UnitZ);
        for (int y = 0; y < png.Height; y++)
        {
            var (r, g, b) = png[640, y];
            if (Math.Abs(r - c.R * 255) < 6 && Math.Abs(g - c.G * 255) < 6 && Math.Abs(b - c.B * 255) < 6) return y;
        }
        return -1;
    }

    [Fact]
    public void Holding_W_walks_toward_the_far_wall_which_grows_in_view()
    {
        using var dir = new TempDir();
        var still = Shot(dir, null);
        var walked = Shot(dir, w =>
        {
            w.Xdotool("keydown", "w");
            Thread.Sleep(400);
            w.Xdotool("keyup", "w");
        });
        int before = FarWallTop(still), after = FarWallTop(walked);
        Assert.True(before > 0, "the far wall is not in the middle of the starting view");
        // from 3.2 m away the wall's top is about 200 px above the middle; closer, it climbs
        Assert.True(after > 0 && after < before - 10, $"the far wall's top edge stayed at row {before} (now {after})");
    }

    [Fact]
    public void A_session_recorded_in_the_window_replays_headlessly_to_the_same_input_and_set()
    {
        using var dir = new TempDir();
        string said;
        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--record", dir["live.jsonl"], "--dump-set", dir["live-set.jsonl"]))
        {
            // a length on the far wall: aim, click, move, click; and a step forward in between
            w.MoveTo(560, 300);
            w.Click();
            w.Key(null, "w");
            w.MoveTo(760, 330);
            w.Click();
            said = w.Quit();
        }

        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--accept-disclaimer", "--replay", dir["live.jsonl"],
            "--record", dir["again.jsonl"], "--dump-set", dir["again-set.jsonl"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);

        // one line a frame the window ran
        var frames = System.Text.RegularExpressions.Regex.Match(said, @"desktop: (\d+) frames, average");
        Assert.True(frames.Success, said);
        var live = File.ReadAllLines(dir["live.jsonl"]);
        Assert.Equal(int.Parse(frames.Groups[1].Value), live.Length);
        Assert.Equal(live, File.ReadAllLines(dir["again.jsonl"]));
        var set = File.ReadAllText(dir["live-set.jsonl"]);
        Assert.Contains("\"MeasureType\":2", set);
        Assert.Equal(set, File.ReadAllText(dir["again-set.jsonl"]));
    }

    [Fact]
    public void Esc_quits_after_writing_the_set_and_Ctrl_C_and_F12_copy_and_save_the_result()
    {
        using var dir = new TempDir();
        using var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--documents", dir["docs"], "--dump-set", dir["set.jsonl"]);
        w.MoveTo(560, 300);
        w.Click();
        w.MoveTo(760, 300);
        w.Click();
        w.Key("desktop: copied ", "ctrl", "c");
        w.Key("desktop: screenshot ", "F12");
        string said = w.Quit();

        var set = File.ReadAllText(dir["set.jsonl"]);
        Assert.Contains("\"MeasureType\":2", set);
        var copied = said.Split('\n').Single(l => l.StartsWith("desktop: copied ")).Trim();
        Assert.Matches(@"^desktop: copied \d+ mm$", copied);
        var shot = Assert.Single(Directory.GetFiles(dir["docs"], "RoomRuler-*.png"));
        Assert.Contains("desktop: screenshot " + shot, said);
        Assert.Equal((1280, 720), (Png.Load(shot).Width, Png.Load(shot).Height));
    }

    // The distance from one line of text to the next, down the help's first column of keys.
    static int LinePitch(Png png)
    {
        var starts = new List<int>();
        bool before = false;
        for (int y = 58; y < png.Height - 40; y++)
        {
            bool ink = false;
            for (int x = 36; x < 120 && !ink; x++) ink = Math.Min(png[x, y].R, Math.Min(png[x, y].G, png[x, y].B)) >= 170;
            if (ink && !before) starts.Add(y);
            before = ink;
        }
        Assert.True(starts.Count > 5, $"only {starts.Count} lines of help text");
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).Order().ToList();
        return gaps[gaps.Count / 2];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_help_fits_a_window_of_960_by_540_in_pages_of_legible_text(int presses)
    {
        using var dir = new TempDir();
        // the last press is held while F12 saves the view
        Png Help(int f1) => Shot(dir, w =>
        {
            w.Xdotool("search", "--name", "RoomRuler", "windowsize", "960", "540");
            for (int i = 1; i < f1; i++) w.Key(null, "F1");
        }, "F1");
        var png = Help(presses);
        Assert.Equal((960, 540), (png.Width, png.Height));
        // light text on the dark panel, which covers all but 20 px round the window
        int right = -1, bottom = -1, light = 0;
        for (int y = 20; y < png.Height - 40; y++)
            for (int x = 20; x < png.Width - 20; x++)
            {
                var (r, g, b) = png[x, y];
                if (Math.Min(r, Math.Min(g, b)) < 170) continue;
                (right, bottom) = (Math.Max(right, x), Math.Max(bottom, y));
                light++;
            }
        Assert.True(light > 2000, $"only {light} pixels of help text");
        // text that did not fit would run on to the panel's edge and beyond
        Assert.True(right < png.Width - 30, $"help text reaches column {right} of {png.Width}");
        Assert.True(bottom < png.Height - 40, $"help text reaches row {bottom} of {png.Height}");
        // lines of 14 px text are about 16 px apart
        int pitch = LinePitch(png);
        Assert.True(pitch >= 15, $"the help's lines are {pitch} px apart: the text is too small to read");
        if (presses == 1) return;
        // the second press turns to a page of other keys
        var first = Help(1);
        int differ = 0;
        for (int y = 58; y < png.Height - 40; y++)
            for (int x = 36; x < png.Width - 36; x++)
                if (first[x, y] != png[x, y]) differ++;
        Assert.True(differ > 2000, $"the second page differs from the first in only {differ} pixels");
    }
}
