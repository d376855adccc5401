/*
 * Checks that measurements survive quitting, a kill, Clear All and stray clicks, and that menus
 * and calibration take the clicks meant for them. Some tests drive the real program through
 * LiveWindow on the shared virtual screen and synchronise on the text it prints; others step a
 * Session in process, frame by frame, where nodes can be inspected directly. Results are mostly
 * judged from files: saved sets, the recovery file, preferences and set dumps. In the live tests
 * each wait or pause has to come before the input that depends on it.
 */
using System.Numerics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Tests;

/// <summary>In the window, no action loses a measurement without asking.</summary>
public class UsersWorkWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // a length across the middle of the first view
    static void TakeLength(LiveWindow w)
    {
        // Two clicks at the same height, 80 px left and 120 px right of the middle of the 1280 px
        // wide view, give the two ends of one length.
        w.MoveTo(560, 300);
        w.Click();
        w.MoveTo(760, 300);
        w.Click();
    }

    // Where a node of the file-name panel shows once the panel is up, seen from the start.
    static Vector2 SavePanelPixel(string node)
    {
        // The live window cannot be asked where a node is, so a session in the same starting pose
        // opens the same panel and projects the node to a pixel. The answer holds only while the
        // live head has not moved.
        using var s = new Session(new DesktopOptions { Language = HostServices.English });
        s.Idle(12);
        s.OpenSavePanel();
        var panel = s.Driver.Built.FileManager.FilenameInputCanvas!;
        return s.Pixel(panel.SelfAndDescendants().First(n => n.Name == node).Position);
    }

    [Fact]
    public void Esc_with_unsaved_work_asks_and_Save_writes_the_set_then_quits()
    {
        using var dir = new TempDir();
        var save = SavePanelPixel("FileSaveOk");
        using var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--documents", dir["docs"]);
        TakeLength(w);
        w.Key("prompt: 1 measurement not saved", "Escape");
        // Enter: save, which opens the file-name panel; its field takes the keys half a second later
        w.Key("파일로저장", "Return");
        // Waits 0.3 s longer than the field needs, or the first letters could be lost.
        Thread.Sleep(800);
        w.Xdotool("type", "--delay", "60", "room");
        w.Key(null, "Return");
        w.MoveTo(save.X, save.Y);
        // a click is on its release; the save done, the program ends by itself
        w.Click();
        // Ended, not Quit: the save itself has to finish the program, with no further key.
        Assert.Contains("FileSaveOk", w.Ended());

        using var fs = File.OpenRead(Path.Combine(dir["docs"], "room.bin"));
        var records = RefDataReader.Read(fs, fs.Length);
        // One length is stored as three records, with the measurement itself last, at index 2.
        Assert.Equal(3, records.Count);
        Assert.Equal(2, records[2].MeasureType);
    }

    [Fact]
    public void A_killed_program_s_recovery_file_restores_the_set_at_the_next_start()
    {
        using var dir = new TempDir();
        // Both runs get the same folder, so the second start finds the file the first one left.
        var recovery = Path.Combine(dir.Path, ".local", "share", "RoomRuler", "recovery.bin");
        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer"))
        {
            TakeLength(w);
            // within ten seconds of the change
            w.WaitFor("recovery: 1 widgets written to " + recovery);
            // Only after the wait above: killed earlier, the program could leave no file to
            // restore.
            w.Kill();
        }
        RefData kept;
        // Read between the two runs, while no program is there to rewrite it.
        using (var fs = File.OpenRead(recovery)) kept = RefDataReader.Read(fs, fs.Length)[2];

        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--dump-set", dir["set.jsonl"]))
        {
            w.WaitFor("prompt: Restore 1 measurement from the last run?");
            w.Key("KV:" + recovery, "Return");
            // Gives the restore time to finish before the quit is asked for.
            Thread.Sleep(1500);
            // restored, not saved: the quit asks, and Esc again quits
            string said = w.Quit();
            Assert.Contains("prompt: 1 measurement not saved", said);
        }
        // Both sides are the same one-line form of a record, so a single changed value in the
        // restored length fails.
        Assert.Equal(SetDump.Line(kept), Assert.Single(File.ReadAllLines(dir["set.jsonl"])));
    }

    [Fact]
    public void Clear_All_then_Backspace_brings_the_set_back_exactly()
    {
        using var dir = new TempDir();
        using (var s = new Session(new DesktopOptions { Language = HostServices.English }))
        {
            s.Idle(12);
            s.Step(DeskInput.Idle with { Word = "연속길이" });
            s.Idle(40);
            // Three points in a chain give two lengths, and the two points taken in the other mode
            // give a third: the 3 lines expected below.
            s.TakePoint(Table.NearCorner(-1, -1));
            s.TakePoint(Table.NearCorner(1, -1));
            s.TakePoint(Table.NearCorner(1, 1));
            s.Press(true, Platform.XR.FeatureUsage.PrimaryButton);
            s.Step(DeskInput.Idle with { Word = "길이" });
            s.Idle(40);
            s.TakePoint(Table.NearCorner(-1, 1));
            s.TakePoint(Table.NearCorner(-1, -1));
            s.Idle(2);
            // Holds the input up to here. The later file holds the same frames plus the clear and
            // the undo, so the two replays differ only in those.
            s.Write(dir["measured.jsonl"]);
            s.Step(DeskInput.Idle with { Word = "모두 지우기" });
            s.Idle(40);
            // Shows that the clear took effect; without it, equal dumps would not prove that the
            // undo restored anything.
            Assert.Empty(s.Driver.Built.Controller.cylinders);
            s.Step(DeskInput.Idle with { Undo = true });
            s.Idle(2);
            s.Write(dir["cleared-and-back.jsonl"]);
        }

        // Replays a recording in a headless run of its own and returns the dumped set, one line
        // per measurement. A failed run shows its output in the message.
        string[] Dump(string replay, string set)
        {
            var run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir[replay], "--dump-set", dir[set]);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return File.ReadAllLines(dir[set]);
        }
        var measured = Dump("measured.jsonl", "measured-set.jsonl");
        Assert.Equal(3, measured.Length);
        // Compares the lines as text and in order, so values and sequence must both come back.
        Assert.Equal(measured, Dump("cleared-and-back.jsonl", "back-set.jsonl"));
    }

    [Fact]
    public void The_save_button_reads_Overwrite_as_soon_as_the_typed_name_names_a_set()
    {
        using var s = new Session(new DesktopOptions { Language = HostServices.English });
        Directory.CreateDirectory(s.Driver.Scene.Documents.Folder);
        // Empty is enough, since the caption depends on the name and not on the contents.
        File.WriteAllText(Path.Combine(s.Driver.Scene.Documents.Folder, "room.bin"), "");
        s.Idle(12);
        var fm = s.OpenSavePanel();
        // Only the start of an existing name, so the caption must still offer a plain save.
        s.Step(DeskInput.Idle with { Typed = "roo" });
        s.Idle(1);
        Assert.Equal(FileManager.SaveCaption, fm.saveButton!.text);
        // Completes "room", which now matches room.bin.
        s.Step(DeskInput.Idle with { Typed = "m" });
        s.Idle(1);
        // before Enter: the field still has the keys
        Assert.True(fm.filenameInput!.IsFocused);
        Assert.Equal(FileManager.OverwriteCaption, fm.saveButton.text);
    }

    [Fact]
    public void A_click_on_the_status_line_takes_no_point_and_its_menu_button_opens_and_closes_the_menu()
    {
        using var dir = new TempDir();
        string said;
        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--dump-set", dir["set.jsonl"]))
        {
            // the status line's text, twice: a length would take both points
            w.MoveTo(300, 705);
            // At row 705 of 720 the pointer is on the status line, below the part of the view that
            // takes points.
            w.Click();
            w.MoveTo(500, 705);
            w.Click();
            w.MoveTo(1280 - 60, 705);
            // The first click opens the menu and the second closes it.
            w.Click("press two");
            w.Click("press two");
            said = w.Quit();
        }
        // Whole lines are compared, so other output that merely contains the words is not counted.
        Assert.Equal(2, said.Split('\n').Count(l => l.Trim() == "press two"));
        Assert.Empty(File.ReadAllLines(dir["set.jsonl"]));
    }

    [Theory]
    [InlineData(true)]   // the room asked: the menu comes up before the wall
    [InlineData(false)]  // no room to ask: the menu stands behind the wall and takes the pointer all the same
    public void The_menu_opened_near_a_wall_takes_the_click_and_stands_before_the_wall_when_the_room_is_known(bool room)
    {
        using var s = Session.Started(HostServices.English);
        if (!room) s.Driver.Scene.SurfaceDistance = null;
        // the far wall nearer than the menu comes (0.65 m ahead)
        var ahead = new DeskInput { MouseRay = Vector3.UnitZ };
        while (s.Controls.HeadPosition.Z < SimulatedRoom.Depth - 0.4f) s.Step(ahead with { Walk = Vector3.UnitZ });
        s.Idle(5);
        s.Press(right: true, Platform.XR.FeatureUsage.SecondaryButton);
        s.Idle(10);
        Assert.True(s.Driver.Built.Controller.menuEnable);
        var menu = s.Driver.Built.MenuCanvas;
        // The menu's position is in world space; it is brought into the room's frame to compare it
        // with the head and the wall along z.
        Matrix4x4.Invert(s.Driver.Rig.PhysicalToWorld(s.Driver.Xr), out var toPhysical);
        float eyeToWall = SimulatedRoom.Depth - s.Controls.HeadPosition.Z;
        float eyeToMenu = Vector3.Transform(menu.Position, toPhysical).Z - s.Controls.HeadPosition.Z;
        // With the room known, the menu stands 3 to 10 cm before the wall: at 0.4 m from the eye
        // to the wall, between 0.30 and 0.37 m ahead.
        if (room) Assert.InRange(eyeToMenu, eyeToWall - 0.1f, eyeToWall - 0.03f);
        else Assert.True(eyeToMenu > eyeToWall, $"the menu is {eyeToMenu} m ahead, the wall {eyeToWall} m");

        var button = menu.SelfAndDescendants().First(n => n.Name == "넓이");
        s.Click(button.Position);
        Assert.Equal(Measure.ControllerInput.넓이, s.Driver.Built.Controller.MeasureType);
        // The click went to the button alone and put no point on the wall behind it.
        Assert.Empty(s.Driver.Built.Controller.cylinders);
    }

    [Fact]
    public void Ctrl_F4_with_the_menu_closed_then_Shift_clicks_on_both_landmarks_calibrates()
    {
        using var dir = new TempDir();
        var refA = new Vector3(1, 0.3f, 1);
        // Written before the window starts, so that it begins with known references.
        CalibrationWindowTests.WriteStore(dir["prefs.json"], refA, new Vector3(1, 0.3f, 2.6f));
        // The aims are 1 cm off each landmark in x and z, so the touches need not be exact.
        var px = CalibrationWindowTests.StartPixels(RoomLandmarks.A + new Vector3(0.01f, 0, -0.01f), RoomLandmarks.B + new Vector3(-0.01f, 0, -0.01f));
        string said;
        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--prefs", dir["prefs.json"]))
        {
            w.Key("공간교정", "ctrl", "F4");
            Thread.Sleep(500);
            CalibrationWindowTests.Touch(w, px[0], "KV: BoundaryOffset");
            // The boundary may have been drawn before now, so the count is taken first and the
            // wait after the second touch is for one more.
            int drawn = w.Count("KV:DrawBoundary()");
            CalibrationWindowTests.Touch(w, px[1]);
            w.WaitFor("KV:DrawBoundary()", drawn + 1);
            said = w.Quit();
        }
        // no click went to a menu over the landmarks
        Assert.DoesNotContain("Clicked: Canvas", said);
        // Reads the file back after the window has quit.
        float Stored(string key) => new Preferences(new DebugLog(), dir["prefs.json"]).GetFloat(key, float.NaN);
        Assert.NotEqual(refA.X, Stored("CalibrationA_x"));
        Assert.NotEqual(refA.Z, Stored("CalibrationA_z"));
    }
}
