using System.Diagnostics;
using System.Text;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// The program in a window of the virtual screen, driven by synthetic X input. It waits on what the program
/// prints where the program says something, since a busy machine makes any fixed pause too short.
/// </summary>
sealed class LiveWindow : IDisposable
{
    // the longest a frame may take to see a press that the program does not answer
    const int Hold = 300;
    const int Patience = 60_000;

    readonly Process process;
    readonly VirtualScreen screen;
    readonly StringBuilder output = new();

    /// <summary>Starts the program and returns once its start-up calls have run: the menu is hidden, the stored calibration applied.</summary>
    public LiveWindow(VirtualScreen screen, string home, params string[] args)
    {
        Assert.True(VirtualScreen.Which("xdotool") != null, "xdotool is missing (scripts/test installs it as root on Debian)");
        this.screen = screen;
        process = Process.Start(DesktopProgram.StartInfo(home, screen.Display, args))!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        WaitFor("desktop: first frame shown");
        // the last of the start's delayed calls
        WaitFor("KV: BoundaryOff");
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>How many lines the program has printed that are the text, or begin with it and a blank.</summary>
    public int Count(string text) => Output.Split('\n').Select(l => l.TrimEnd()).Count(l => l == text.TrimEnd() || l.StartsWith(text.TrimEnd() + " "));

    /// <summary>Waits until the program has printed a line with the text, count times in all.</summary>
    public void WaitFor(string text, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        while (Count(text) < count)
        {
            if (process.HasExited && Count(text) < count) Assert.Fail($"the program ended before it printed \"{text}\": " + Output);
            if (clock.ElapsedMilliseconds > Patience) Assert.Fail($"the program did not print \"{text}\" ({count} times): " + Output);
            Thread.Sleep(20);
        }
    }

    public void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo(VirtualScreen.Which("xdotool")!) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(info)!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed");
    }

    public void MoveTo(float x, float y) => Xdotool("mousemove", ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString());

    /// <summary>
    /// Presses keys together and lets them go in reverse order: once the program has printed the answer, or, for a
    /// press it does not answer, after long enough for a frame to see it.
    /// </summary>
    public void Key(string? answer, params string[] keys) =>
        Press(answer, () => { foreach (var k in keys) Xdotool("keydown", k); }, () => { foreach (var k in keys.Reverse()) Xdotool("keyup", k); });

    /// <summary>The left mouse button, which the window reads as the right trigger, pressed once.</summary>
    public void Click(string? answer = null) => Press(answer, () => Xdotool("mousedown", "1"), () => Xdotool("mouseup", "1"));

    void Press(string? answer, Action down, Action up)
    {
        int before = answer == null ? 0 : Count(answer);
        down();
        if (answer == null) Thread.Sleep(Hold);
        else WaitFor(answer, before + 1);
        up();
        // let go over a frame too, so that the next press is a new one
        Thread.Sleep(Hold);
    }

    /// <summary>Keys held while F12 saves the view: the path of the screenshot, which shows them held.</summary>
    public string Screenshot(params string[] held)
    {
        const string saved = "desktop: screenshot ";
        int before = Count(saved);
        Key(saved, [.. held, "F12"]);
        var line = Output.Split('\n').Where(l => l.StartsWith(saved)).ElementAt(before).Trim();
        Assert.False(line.EndsWith("could not be written"), line);
        return line[saved.Length..];
    }

    /// <summary>
    /// Esc, held until the window has closed or asks about unsaved work, then Esc again to quit without saving;
    /// the program's output, once it has ended well.
    /// </summary>
    public string Quit()
    {
        int asked = Count("prompt:");
        Xdotool("keydown", "Escape");
        var clock = Stopwatch.StartNew();
        while (!process.HasExited && Count("prompt:") == asked && clock.ElapsedMilliseconds < Patience) Thread.Sleep(20);
        Xdotool("keyup", "Escape");
        if (!process.HasExited && Count("prompt:") > asked)
        {
            Thread.Sleep(Hold);
            Xdotool("keydown", "Escape");
            process.WaitForExit(Patience);
            Xdotool("keyup", "Escape");
        }
        bool closed = process.WaitForExit(Patience);
        if (!closed) Assert.Fail("Esc did not close the window: " + Output);
        // the end of the output streams
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, Output);
        return Output;
    }

    /// <summary>Waits for the program to end by itself; its output, once it has ended well.</summary>
    public string Ended()
    {
        if (!process.WaitForExit(Patience)) Assert.Fail("the program did not end: " + Output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, Output);
        return Output;
    }

    /// <summary>Ends the program at once (SIGKILL), as a crash would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
