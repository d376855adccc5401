/*
 * Runs the dump and csv tools as separate processes on binary set files and checks exit code,
 * standard output and standard error. The dump is held against a JSON file beside the fixture and
 * the field names of RefData, the csv against rows written out here. Tests that need files of
 * their own make them in a TempDir, so the shared fixtures are only read.
 */
using System.Text.Json;
using RoomRuler.Measure;

namespace RoomRuler.Desktop.Tests;

/// <summary>The dump and csv tools on the shared fixtures and on files that are not sets.</summary>
public class FileToolTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the fixture, so it works at
    /// whatever depth the build output lies; past the root, Parent is null and the throw names the
    /// file.
    /// </summary>
    static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "shared", "fixtures", "nrbf", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no shared/fixtures/nrbf beside the checkout", name);
    }

    [Fact]
    public void Dump_prints_every_record_with_the_member_names_and_exact_values()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, "dump", Fixture("mixed.bin"));
        Assert.Equal(0, run.ExitCode);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        using var expected = JsonDocument.Parse(File.ReadAllText(Fixture("mixed.json")));
        var records = expected.RootElement.GetProperty("Records").EnumerateArray().ToList();
        Assert.Equal(records.Count, lines.Length);
        // Equal compares sequences, so the dump must give its members in the order reflection
        // lists the fields.
        var names = typeof(RefData).GetFields().Select(f => f.Name).ToArray();
        for (int i = 0; i < lines.Length; i++)
        {
            using var got = JsonDocument.Parse(lines[i]);
            Assert.Equal(names, got.RootElement.EnumerateObject().Select(p => p.Name));
            var bits = records[i].GetProperty("floatBits").EnumerateArray().Select(b => b.GetString()).ToArray();
            // The eight floats are the fourth to eleventh fields, so a field added or moved before
            // them in RefData shifts this window. Bit patterns are compared, 0.5 being 3F000000,
            // because a tolerance would hide a lost last digit.
            var floats = names.Skip(3).Take(8).Select(n => BitConverter.SingleToUInt32Bits(got.RootElement.GetProperty(n).GetSingle()).ToString("X8"));
            Assert.Equal(bits, floats);
            // Only the kind is compared: a null memo must stay null and not become an empty
            // string.
            Assert.Equal(records[i].GetProperty("memo").ValueKind, got.RootElement.GetProperty("memo").ValueKind);
        }
    }

    [Fact]
    public void Csv_prints_the_export_a_save_of_that_set_writes()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, null, "csv", Fixture("mixed.bin"));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.EndsWith(",\n", run.Output);
        // Rows are parted by CR LF and the output ends in a single LF, which is trimmed so that it
        // does not stick to the last row. Row 0 is the header, so row n is record n.
        var rows = run.Output.TrimEnd('\n').Split("\r\n");
        Assert.Equal("No,Measure Type,Description,Measure Value1,Measure Value2", rows[0]);
        Assert.Equal("1,length,door,500mm,,", rows[1]);
        Assert.Equal("4,continuous length,,500mm,1200mm,", rows[4]);
        Assert.StartsWith("5,area,floor_ tile _A_,", rows[5]);
        Assert.StartsWith("7,diameter,,D=", rows[7]);
        Assert.Equal("8,length,창문 폭,1250mm,,", rows[8]);
        Assert.Equal(12, rows.Length);

        run = DesktopProgram.Run(dir.Path, null, "csv", Fixture("empty.bin"));
        Assert.Equal("No,Measure Type,Description,Measure Value1,Measure Value2\n", run.Output);
    }

    // The export is of the file named, whatever its name holds and whatever lies beside it.
    [Theory]
    [InlineData("bell\u0007.bin")]
    [InlineData("data.csv")]
    [InlineData("a.csv.bin")]
    [InlineData("link.bin")]
    public void Csv_exports_the_named_file_itself(string name)
    {
        using var dir = new TempDir();
        // decoys where a rewritten name would lead
        File.Copy(Fixture("empty.bin"), dir["data.bin"]);
        // Changing the extension of data.csv leads to data.bin, and turning .csv into .bin within
        // a.csv.bin leads to a.bin.bin. Both hold the empty set, so following either would print
        // the header alone.
        File.Copy(Fixture("empty.bin"), dir["a.bin.bin"]);
        if (name == "link.bin") File.CreateSymbolicLink(dir[name], Fixture("mixed.bin"));
        else File.Copy(Fixture("mixed.bin"), dir[name]);
        var run = DesktopProgram.Run(dir.Path, null, "csv", dir[name]);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(DesktopProgram.Run(dir.Path, null, "csv", Fixture("mixed.bin")).Output, run.Output);
        // Equal outputs could also both be empty; the header and eleven records rule that out.
        Assert.Equal(12, run.Output.Split("\r\n").Length);
    }

    [Fact]
    public void The_run_command_reads_a_relative_path_in_the_folder_it_is_given_in()
    {
        using var dir = new TempDir();
        File.Copy(Fixture("mixed.bin"), dir["mixed.bin"]);
        var script = Path.Combine(DesktopProgram.RepoRoot, "scripts", "run");
        // The relative name exists only in the temporary folder, so the script has to resolve it
        // against the caller's folder, not its own.
        var run = Script(dir.Path, script, "dump", "mixed.bin");
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal(DesktopProgram.Run(dir.Path, null, "dump", Fixture("mixed.bin")).Output, run.Output);
        run = Script(dir.Path, script, "csv", "gone.bin");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(dir["gone.bin"] + ": not found", run.Errors);
    }

    static DesktopProgram.Result Script(string folder, string script, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        info.ArgumentList.Add(script);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Both pipes are drained while the process runs; if one filled up unread, the script would
        // block and WaitForExit would not return.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return new DesktopProgram.Result(p.ExitCode, output.Result, errors.Result);
    }

    [Theory]
    [InlineData("dump", "missing.bin")]
    [InlineData("dump", "text.bin")]
    [InlineData("csv", "cut.bin")]
    [InlineData("csv", "text.bin")]
    public void A_file_that_is_not_a_set_gives_one_line_and_exit_code_1(string tool, string name)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["text.bin"], "just words");
        // The first 700 bytes begin as a real set and then break off, so the failure comes partway
        // through reading, and still nothing may reach standard output.
        File.WriteAllBytes(dir["cut.bin"], File.ReadAllBytes(Fixture("mixed.bin"))[..700]);
        var run = DesktopProgram.Run(dir.Path, null, tool, dir[name]);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("", run.Output);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(name, line);
    }
}
