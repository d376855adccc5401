using RoomRuler.Desktop.Input;
namespace RoomRuler.Desktop.Tests;

/// <summary>The program's answers to command lines it cannot run, as a user sees them.</summary>
public class CommandLineTests
{
    [Theory]
    // an unknown option: the usage line
    [InlineData(2, new[] { "--frobnicate" }, new[] { "unknown option --frobnicate", "usage: RoomRuler.Desktop" })]
    // no display: the window is not opened and the message says what to do
    [InlineData(1, new[] { "--frames", "1" }, new[] { "no display", "--headless" })]
    public void A_command_line_that_cannot_run_exits_non_zero_and_says_why(int code, string[] args, string[] said)
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, args);
        Assert.Equal(code, run.ExitCode);
        foreach (var text in said) Assert.Contains(text, run.Errors);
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
