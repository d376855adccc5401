using System.Diagnostics;
using System.Numerics;
using System.Text;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>The program killed at random moments while it saves a large set again and again.</summary>
public class KillDuringSaveTests
{
    const int Records = 10_000;

    static void WriteBigSet(string path)
    {
        var list = new List<RefData> { new(), new() };
        for (int i = 0; i < Records; i++)
            list.Add(new RefData { MeasureType = 2, MeasureMethod1 = 6, MeasureMethod2 = 6, distence = 0.25f, final_x = 0.25f, initial_z = i * 1e-4f, final_z = i * 1e-4f, isLast = true });
        using var fs = File.Create(path);
        RefDataWriter.Write(fs, list);
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_set_or_the_new_one_never_a_broken_file()
    {
        using var dir = new TempDir();
        var docs = Directory.CreateDirectory(dir["docs"]).FullName;
        WriteBigSet(Path.Combine(docs, "big.bin"));

        // the replay: load the large set from the list, then save it as "kill" over and over
        using (var s = new Session(new DesktopOptions { Language = HostServices.English }))
        {
            var own = Directory.CreateDirectory(s.Driver.Scene.Documents.Folder).FullName;
            File.Copy(Path.Combine(docs, "big.bin"), Path.Combine(own, "big.bin"));
            s.Idle(12);
            s.Step(DeskInput.Idle with { Word = "파일에서읽기" });
            s.Idle(40);
            var fm = s.Driver.Built.FileManager;
            Matrix4x4.Invert(s.Driver.Rig.PhysicalToWorld(s.Driver.Xr), out var toPhysical);
            var aim = new DeskInput { MouseRay = s.RayTo(Vector3.Transform(fm.listFileObj[0].Position, toPhysical)) };
            for (int i = 0; i < 3; i++) s.Step(aim);
            for (int i = 0; i < 3; i++) s.Step(aim with { PointerHeld = true });
            for (int i = 0; i < 3; i++) s.Step(aim);
            s.Idle(40);
            s.Step(DeskInput.Idle with { Word = "FileLoadOk" });
            fm.LoadThread!.Join();
            // the load's end is seen after a second, then the widgets come a slice per frame
            s.Idle(60 + Records / FileManager.RecordsPerFrame + 10);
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

        var rng = new Random(5);
        int seen = 0;
        for (int run = 0; run < 5; run++)
        {
            // killed a random moment after the start of its n-th save, when the file may be half written
            int nth = rng.Next(1, 5), after = rng.Next(0, 40);
            using var started = new SemaphoreSlim(0);
            var info = DesktopProgram.StartInfo(dir.Path, null, "--headless", "--documents", docs, "--replay", dir["saves.jsonl"]);
            using (var p = new Process { StartInfo = info })
            {
                p.OutputDataReceived += (_, e) => { if (e.Data?.EndsWith("/kill.bin") == true) started.Release(); };
                p.Start();
                p.BeginOutputReadLine();
                p.StandardError.ReadToEndAsync();
                for (int i = 0; i < nth; i++) Assert.True(started.Wait(120_000), "the program never started its save");
                Thread.Sleep(after);
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            var bin = Path.Combine(docs, "kill.bin");
            if (!File.Exists(bin)) continue;
            seen++;
            using (var fs = File.OpenRead(bin))
                Assert.Equal(Records + 2, RefDataReader.Read(fs, fs.Length).Count);
            var csv = Path.Combine(docs, "kill.csv");
            if (File.Exists(csv))
            {
                var text = File.ReadAllText(csv, Encoding.Unicode);
                Assert.StartsWith(ControllerInput.CsvHeader, text);
                Assert.EndsWith(",\n", text);
            }
        }
        Assert.True(seen > 0, "no run left a set");
        // what a cut-short save leaves is not offered in the file list; the plan and workbook take their names whole
        Assert.All(Directory.GetFiles(docs), f => Assert.True(Path.GetFileName(f) is "big.bin" or "kill.bin" or "kill.csv"
            or "kill.svg" or "kill.pdf" or "kill.xlsx" || f.EndsWith(".saving"), f));
    }
}
