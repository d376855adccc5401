using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Window;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Tests;

/// <summary>What the program does with the user's files at its start and at its end.</summary>
public class StartAndExitTests
{
    const int Widgets = 20;

    [Fact]
    public void A_save_made_just_before_the_program_ends_reaches_the_disk_whole()
    {
        var options = new DesktopOptions { Language = HostServices.English, Demo = new DemoChoice("widgets", Widgets), AcceptDisclaimer = true };
        // (the disclaimer, while it is up, clears the room)
        using var s = new Session(options, disclaimer: true);
        s.Idle(12);
        // long memos: a set that takes a while to write, in a room that steps its frames quickly
        foreach (var node in s.Driver.Built.Controller.cylinders) node!.GetComponent<ReferenceData>()!.memo = new string('m', 1 << 20);
        s.Step(DeskInput.Idle with { Word = "파일로저장" });
        s.Idle(35);
        s.Step(DeskInput.Idle with { Typed = "last\n" });
        s.Step(DeskInput.Idle with { Word = "FileSaveOk" });
        int records = s.Driver.Built.FileManager.golist.Count;
        Assert.True(records > Widgets);
        s.Idle(5);
        // the end of the run: what is on the disk now is all the user keeps
        s.Driver.Finish();
        var docs = s.Driver.Scene.Documents.Folder;
        // the set, its export, and the plan and workbook written after them
        Assert.Equal(new[] { "last.bin", "last.csv", "last.pdf", "last.svg", "last.xlsx" }, Directory.GetFiles(docs).Select(Path.GetFileName).Order());
        using var fs = File.OpenRead(Path.Combine(docs, "last.bin"));
        Assert.Equal(records, RefDataReader.Read(fs, fs.Length).Count);
    }

    [Fact]
    public void A_damaged_store_starts_as_a_missing_one_and_says_so_on_standard_output()
    {
        using var dir = new TempDir();
        string[] keys = ["PointAPosOffset_", "PointBPosOffset_", "CalibrationA_", "CalibrationB_"];
        using var fresh = new FrameDriver(new DesktopOptions(), 0, dir.Paths);
        File.WriteAllText(dir["damaged.json"], "{\"\\ud800\": 1, \"CalibrationA_x\": ");
        var paths = dir.Paths with { Prefs = dir["damaged.json"] };
        var heard = new List<string>();
        using var damaged = new FrameDriver(new DesktopOptions(), 0, paths, heard.Add);
        foreach (var key in keys.SelectMany(k => new[] { k + "x", k + "y", k + "z" }))
            Assert.Equal(fresh.Scene.Preferences.GetFloat(key, float.NaN), damaged.Scene.Preferences.GetFloat(key, float.NaN));
        Assert.Contains(heard, l => l.StartsWith("Preferences: damaged file " + dir["damaged.json"]));

        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--frames", "2", "--prefs", dir["damaged.json"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Preferences: damaged file " + dir["damaged.json"], run.Output);
    }
}
