/*
 * Parses Markdown tables out of README.md and compares them with the key bindings and the usage
 * text, so changing either side alone fails a test.
 */
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
namespace RoomRuler.Desktop.Tests;

/// <summary>The README tells the same as the program.</summary>
public class ReadmeTests
{
    /// <summary>
    /// Yields the lines between the exact heading and the next "## " one; a missing heading gives
    /// an empty sequence.
    /// </summary>
    static IEnumerable<string> Section(string heading) =>
        File.ReadLines(Path.Combine(DesktopProgram.RepoRoot, "README.md"))
            .SkipWhile(l => l != heading).Skip(1).TakeWhile(l => !l.StartsWith("## "));

    [Fact]
    public void The_key_table_is_the_one_the_help_overlay_shows()
    {
        var rows = Section("## Keys").Where(l => l.StartsWith("| ") && !l.StartsWith("| key |") && !l.StartsWith("| ---"))
            .Select(l => l.Trim('|', ' ').Split(" | ")).Select(c => (c[0], c[1])).ToList();
        Assert.Equal(KeyBindings.Lines().ToList(), rows);
    }

    [Fact]
    public void The_option_table_names_every_option_of_the_usage_line()
    {
        // A first cell such as `--name value` is cut at the backticks, then at the space, leaving
        // --name.
        var documented = Section("## Run").Where(l => l.StartsWith("| `--"))
            .Select(l => l.Split('`')[1].Split(' ')[0]).ToList();
        var usage = System.Text.RegularExpressions.Regex.Matches(DesktopOptions.Usage, @"--[a-z-]+").Select(m => m.Value).ToList();
        // Order and repeats count too, not just the set of names.
        Assert.Equal(usage, documented);
    }
}
