/*
 * Drives a measurement, a memo and a save in an in-process session, loads the saved set in a
 * second session, and replays the recorded input of each in the real program. The two halves meet
 * only in the docs folder: the first replay writes the set there, and both the second session and
 * the second replay read it. Each replay dumps its set, and the test ends by comparing the two
 * dumps line for line.
 */
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>A set saved under a typed name in the window, and loaded from the file list by a fresh program.</summary>
public class FileRoundTripTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// Hangul and a space, so typing, the list row and the file system each have to carry a name
    /// that is not plain ASCII.
    /// </summary>
    const string Name = "방 1";

    [Fact]
    public void A_set_saved_under_a_typed_name_loads_back_in_a_fresh_program_with_the_same_widgets()
    {
        using var dir = new TempDir();
        var docs = dir["docs"];
        using (var s = new Session(new DesktopOptions { Language = HostServices.English }))
        {
            s.Idle(12);
            s.Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(180, 0), Word = "수평(거리)" });
            // The aims lie 15 mm and 20 mm inside the jambs, so unsnapped points would measure 35
            // mm short; the 0.900 checked in the dump needs both snaps.
            s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + 0.015f, 1.0f, 0));
            s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + SimulatedRoom.DoorWidth - 0.02f, 1.05f, 0));
            s.Idle(10);
            // the menu up, the laser on the length's label: its memo panel comes forward, and the keyboard types
            s.Press(right: true, FeatureUsage.SecondaryButton);
            var rd = s.Driver.Built.Controller.cylinders.Single()!.GetComponent<ReferenceData>()!;
            s.Click(rd.Node.FindChild("Canvas")!.Position);
            Assert.True(rd.MemoPanel!.ActiveSelf);
            s.Idle(40);
            Assert.True(rd.memoInputText!.IsFocused);
            s.Step(DeskInput.Idle with { Typed = "문, 1\n" });
            Assert.Equal("문, 1", rd.memoText!.text);
            s.Idle(40);
            var fm = s.OpenSavePanel();
            Assert.True(fm.filenameInput!.IsFocused);
            s.Step(DeskInput.Idle with { Typed = Name + "\n" });
            Assert.Equal(FileManager.SaveCaption, fm.saveButton!.text);
            s.Click(fm.saveButton.Node.Position);
            // The save runs on its own thread, so the file is looked for only after the join.
            fm.SaveThread!.Join();
            s.Idle(60);
            // This is the session's own folder; docs gets its files from the replay below.
            Assert.True(File.Exists(Path.Combine(s.Driver.Scene.Documents.Folder, Name + ".bin")));
            s.Write(dir["save.jsonl"]);
        }
        var saved = DesktopProgram.Run(dir.Path, screen.Display, "--lang", "en", "--documents", docs,
            "--replay", dir["save.jsonl"], "--dump-set", dir["saved.jsonl"]);
        Assert.True(saved.ExitCode == 0, saved.Output + saved.Errors);
        // The list is exact, so a missing export or a leftover temporary file fails here.
        Assert.Equal(new[] { ".bin", ".csv", ".pdf", ".svg", ".xlsx" }.Select(e => Name + e), Directory.GetFiles(docs).Select(Path.GetFileName).Order());

        using (var s = new Session(new DesktopOptions { Language = HostServices.English }))
        {
            // the session lists the same folder content as the program will
            var own = s.Driver.Scene.Documents.Folder;
            Directory.CreateDirectory(own);
            foreach (var f in Directory.GetFiles(docs)) File.Copy(f, Path.Combine(own, Path.GetFileName(f)));
            s.Idle(12);
            s.Step(DeskInput.Idle with { Word = "파일에서읽기" });
            s.Idle(40);
            var fm = s.Driver.Built.FileManager;
            var row = fm.listFileObj[0];
            Assert.Equal(Name + ".bin", row.GetComponent<FilenameClick>()!.filename!.text);
            // the laser on the row: one click selects it
            s.Click(row.Position);
            Assert.Equal(Name + ".bin", fm.filename);
            s.Idle(40);
            s.Click(fm.FileLoadCanvas!.SelfAndDescendants().First(n => n.Name == "FileLoadOk").Position);
            fm.LoadThread!.Join();
            // Frames must still pass after the thread ends, since the widgets are built over the
            // following frames.
            s.Idle(90);
            Assert.Single(s.Driver.Built.Controller.cylinders);
            s.Write(dir["load.jsonl"]);
        }
        var loaded = DesktopProgram.Run(dir.Path, screen.Display, "--lang", "en", "--documents", docs,
            "--replay", dir["load.jsonl"], "--dump-set", dir["loaded.jsonl"]);
        Assert.True(loaded.ExitCode == 0, loaded.Output + loaded.Errors);

        var before = File.ReadAllLines(dir["saved.jsonl"]).Where(l => l.Length > 0).ToList();
        Assert.Single(before);
        Assert.Contains("\"memo\":\"문, 1\"", before[0]);
        using (var json = System.Text.Json.JsonDocument.Parse(before[0]))
            Assert.Equal(0.900f, json.RootElement.GetProperty("distence").GetSingle(), 0.001f);
        // Compared as text, so the distance gets no tolerance here: a load that shifted a value or
        // dropped the memo would show.
        Assert.Equal(before, File.ReadAllLines(dir["loaded.jsonl"]).Where(l => l.Length > 0));
    }
}
