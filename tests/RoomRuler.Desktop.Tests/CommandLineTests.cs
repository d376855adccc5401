namespace RoomRuler.Desktop.Tests;

/// <summary>The program's answers to command lines it cannot run, as a user sees them.</summary>
public class CommandLineTests
{
    [Fact]
    public void An_unknown_option_prints_the_usage_and_exits_2()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, "--frobnicate");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("unknown option --frobnicate", run.Errors);
        Assert.Contains("usage: RoomRuler.Desktop", run.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_message_says_what_to_do()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, "--frames", "1");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display", run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Fact]
    public void A_bad_replay_file_names_its_line_and_the_program_exits_non_zero()
    {
        using var dir = new TempDir();
        var good = XrFrameFile.ToLine(new XrFrame { Dt = 1 / 60f });
        File.WriteAllLines(dir["bad.jsonl"], new[] { good, good, "{\"dt\": 0.016, \"head\": 3}" });
        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir["bad.jsonl"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("bad.jsonl line 3", run.Errors);

        File.WriteAllLines(dir["zero.jsonl"], new[] { good, XrFrameFile.ToLine(new XrFrame { Dt = 0 }) });
        run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir["zero.jsonl"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("zero.jsonl line 2: dt must be", run.Errors);
    }
}
