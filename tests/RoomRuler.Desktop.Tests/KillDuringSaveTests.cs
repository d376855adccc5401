using System.Diagnostics;
using System.Text;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>The program killed while it writes a large set, saved again and again.</summary>
public class KillDuringSaveTests
{
    // Few records with long memos, each its own: files of megabytes, which take a while to write, and few labels
    // for the plan written beside them.
    const int Records = 150;
    static readonly string Memo = new('m', 100_000);

    static void WriteBigSet(string path)
    {
        var list = new List<RefData> { new(), new() };
        for (int i = 0; i < Records; i++)
        {
            float x = i % 15 * 0.3f, z = i / 15 * 0.3f;
            list.Add(new RefData { MeasureType = 2, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.25f, initial_x = x, final_x = x + 0.25f, initial_z = z, final_z = z, isLast = true, memo = i + Memo });
        }
        using var fs = File.Create(path);
        RefDataWriter.Write(fs, list);
    }

    // A file of the set, under its own name or a temporary one, that is not yet as long as a whole one.
    static bool BeingWritten(string docs, long binSize, long csvSize)
    {
        try
        {
            foreach (var f in new DirectoryInfo(docs).EnumerateFiles())
            {
                // the plan and the workbook written beside the set afterwards are not the set
                long whole = f.Name switch
                {
                    "kill.bin" => binSize, "kill.csv" => csvSize,
                    _ => f.Name.EndsWith(".saving") ? Math.Min(binSize, csvSize) : 0,
                };
                if (f.Length > 0 && f.Length < whole) return true;
            }
        }
        catch (IOException) { } // a file renamed or removed while looked at
        return false;
    }

    [Fact]
    public void A_kill_while_a_save_is_being_written_leaves_the_old_set_or_the_new_one_never_a_broken_file()
    {
        using var dir = new TempDir();
        var docs = Directory.CreateDirectory(dir["docs"]).FullName;
        WriteBigSet(Path.Combine(docs, "big.bin"));

        // the replay: load the large set from the list, then save it as "kill" over and over
        using (var s = new Session(new DesktopOptions { Language = HostServices.English }))
        {
            var fm = s.StartLoad(Path.Combine(docs, "big.bin"));
            fm.LoadThread!.Join();
            // the widgets come a slice per frame; then the menu takes the next command half a second after the last
            for (int i = 0; i < Records && fm.IsLoading; i++) s.Idle(1);
            s.Idle(40);
            Assert.Equal(Records, s.Driver.Built.Controller.cylinders.Count);
            for (int k = 0; k < 12; k++)
            {
                s.Step(DeskInput.Idle with { Word = "파일로저장" });
                s.Idle(35);
                // the field keeps the name typed before
                s.Step(DeskInput.Idle with { Typed = "\b\b\b\bkill\n" });
                s.Step(DeskInput.Idle with { Word = "FileSaveOk" });
                fm.SaveThread!.Join();
                s.Idle(35);
            }
            s.Write(dir["saves.jsonl"]);
        }

        // one run to the end gives the sizes of a whole kill.bin and kill.csv; it also leaves the old set that a
        // kill must not break
        var whole = DesktopProgram.Run(dir.Path, null, "--headless", "--documents", docs, "--replay", dir["saves.jsonl"]);
        Assert.True(whole.ExitCode == 0, whole.Output + whole.Errors);
        long binSize = new FileInfo(Path.Combine(docs, "kill.bin")).Length, csvSize = new FileInfo(Path.Combine(docs, "kill.csv")).Length;

        // then the program is killed the moment a file of a save is seen growing, while it is still being written
        int killedWriting = 0;
        for (int run = 0; run < 12 && killedWriting < 3; run++)
        {
            var info = DesktopProgram.StartInfo(dir.Path, null, "--headless", "--documents", docs, "--replay", dir["saves.jsonl"]);
            using (var p = new Process { StartInfo = info })
            {
                p.Start();
                p.StandardOutput.ReadToEndAsync();
                p.StandardError.ReadToEndAsync();
                var deadline = DateTime.UtcNow.AddMinutes(2);
                while (!p.HasExited && DateTime.UtcNow < deadline)
                {
                    if (BeingWritten(docs, binSize, csvSize))
                    {
                        p.Kill(entireProcessTree: true);
                        killedWriting++;
                        break;
                    }
                }
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            using (var fs = File.OpenRead(Path.Combine(docs, "kill.bin")))
                Assert.Equal(Records + 2, RefDataReader.Read(fs, fs.Length).Count);
            var text = File.ReadAllText(Path.Combine(docs, "kill.csv"), Encoding.Unicode);
            Assert.StartsWith(ControllerInput.CsvHeader, text);
            Assert.EndsWith(",\n", text);
            Assert.Equal(csvSize, new FileInfo(Path.Combine(docs, "kill.csv")).Length);
        }
        Assert.True(killedWriting >= 3, $"only {killedWriting} kills came while a file was being written");
        // what a cut-short save leaves is not offered in the file list
        Assert.All(Directory.GetFiles(docs), f => Assert.True(Path.GetFileName(f) == "big.bin" || Path.GetFileNameWithoutExtension(f) == "kill" || f.EndsWith(".saving"), f));
    }
}
