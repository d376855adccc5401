using System.Diagnostics;

namespace RoomRuler.Desktop.Tests;

/// <summary>The real window driven by synthetic X input: what the keys do shows in the view.</summary>
public class XdotoolTests : IClassFixture<VirtualScreen>
{
    readonly VirtualScreen screen;
    public XdotoolTests(VirtualScreen screen) => this.screen = screen;

    void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo(VirtualScreen.Which("xdotool")!) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed");
    }

    // held over a few frames: the window reads the button once a frame
    void Click()
    {
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
    }

    /// <summary>Runs the window for a number of frames; once it shows its first frame, drive acts on it.</summary>
    Png Run(TempDir dir, string name, Action? drive, params string[] more)
    {
        var output = new System.Text.StringBuilder();
        using var p = Launch(dir, output, ["--frames", "150", "--screenshot", dir[name], "--lang", "en", "--accept-disclaimer", .. more]);
        drive?.Invoke();
        Assert.True(p.WaitForExit(60_000), "the window did not close after its frames");
        Assert.True(p.ExitCode == 0, output.ToString());
        return Png.Load(dir[name]);
    }

    /// <summary>Starts the window and waits for its first frame; what it prints is collected in output.</summary>
    Process Launch(TempDir dir, System.Text.StringBuilder output, params string[] args)
    {
        var p = Process.Start(DesktopProgram.StartInfo(dir.Path, screen.Display, args))!;
        var shown = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("desktop: first frame shown")) shown.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Assert.True(shown.Task.Wait(60_000), "the window never showed a frame: " + output);
        return p;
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
        Assert.True(VirtualScreen.Which("xdotool") != null, "xdotool is missing (scripts/test installs it as root on Debian)");
        using var dir = new TempDir();
        var still = Run(dir, "still.png", null);
        var walked = Run(dir, "walked.png", () =>
        {
            Xdotool("keydown", "w");
            Thread.Sleep(400);
            Xdotool("keyup", "w");
        });
        int before = FarWallTop(still), after = FarWallTop(walked);
        Assert.True(before > 0, "the far wall is not in the middle of the starting view");
        // from 3.2 m away the wall's top is about 200 px above the middle; closer, it climbs
        Assert.True(after > 0 && after < before - 10, $"the far wall's top edge stayed at row {before} (now {after})");
    }

    [Fact]
    public void A_session_recorded_in_the_window_replays_headlessly_to_the_same_input_and_set()
    {
        Assert.True(VirtualScreen.Which("xdotool") != null, "xdotool is missing (scripts/test installs it as root on Debian)");
        using var dir = new TempDir();
        Run(dir, "live.png", () =>
        {
            // a length on the far wall: aim, click, move, click; and a step forward in between
            Xdotool("mousemove", "560", "300");
            Thread.Sleep(200);
            Click();
            Xdotool("keydown", "w");
            Thread.Sleep(200);
            Xdotool("keyup", "w");
            Xdotool("mousemove", "760", "330");
            Thread.Sleep(200);
            Click();
        }, "--record", dir["live.jsonl"], "--dump-set", dir["live-set.jsonl"]);

        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--accept-disclaimer", "--replay", dir["live.jsonl"],
            "--record", dir["again.jsonl"], "--dump-set", dir["again-set.jsonl"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);

        var live = File.ReadAllLines(dir["live.jsonl"]);
        Assert.Equal(150, live.Length);
        Assert.Equal(live, File.ReadAllLines(dir["again.jsonl"]));
        var set = File.ReadAllText(dir["live-set.jsonl"]);
        Assert.Contains("\"MeasureType\":2", set);
        Assert.Equal(set, File.ReadAllText(dir["again-set.jsonl"]));
    }

    // held long enough for a frame to see it even when the machine is busy
    void Key(params string[] keys)
    {
        foreach (var k in keys) Xdotool("keydown", k);
        Thread.Sleep(300);
        foreach (var k in keys.Reverse()) Xdotool("keyup", k);
        Thread.Sleep(100);
    }

    [Fact]
    public void Esc_quits_after_writing_the_set_and_Ctrl_C_and_F12_copy_and_save_the_result()
    {
        Assert.True(VirtualScreen.Which("xdotool") != null, "xdotool is missing (scripts/test installs it as root on Debian)");
        using var dir = new TempDir();
        var output = new System.Text.StringBuilder();
        using var p = Launch(dir, output, "--lang", "en", "--accept-disclaimer", "--documents", dir["docs"], "--dump-set", dir["set.jsonl"]);
        Thread.Sleep(300);
        Xdotool("mousemove", "560", "300");
        Thread.Sleep(200);
        Click();
        Xdotool("mousemove", "760", "300");
        Thread.Sleep(200);
        Click();
        Key("ctrl", "c");
        Key("F12");
        bool closed = false;
        for (int i = 0; i < 5 && !closed; i++)
        {
            Key("Escape");
            closed = p.WaitForExit(5_000);
        }
        if (!closed)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("Esc did not close the window: " + output);
        }
        string said;
        lock (output) said = output.ToString();
        Assert.True(p.ExitCode == 0, said);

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
        Assert.True(VirtualScreen.Which("xdotool") != null, "xdotool is missing (scripts/test installs it as root on Debian)");
        using var dir = new TempDir();
        Png Help(string name, int f1) => Run(dir, name, () =>
        {
            Xdotool("search", "--name", "RoomRuler", "windowsize", "960", "540");
            Thread.Sleep(300);
            for (int i = 0; i < f1; i++) Key("F1");
        });
        var png = Help("help.png", presses);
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
        var first = Help("first.png", 1);
        int differ = 0;
        for (int y = 58; y < png.Height - 40; y++)
            for (int x = 36; x < png.Width - 36; x++)
                if (first[x, y] != png[x, y]) differ++;
        Assert.True(differ > 2000, $"the second page differs from the first in only {differ} pixels");
    }
}
