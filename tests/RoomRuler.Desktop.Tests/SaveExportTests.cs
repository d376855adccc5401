using System.Numerics;
using MiniExcelLibs;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>A save writes the plan and the workbook beside the set, in the unit in force, and the set as ever.</summary>
public class SaveExportTests
{
    // The door measured, the unit chosen by its key's word, and the set saved under a name.
    static string SaveDoor(string unitWord)
    {
        using var s = new Session(new DesktopOptions { Language = HostServices.English });
        s.Idle(12);
        s.Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(180, 0), Word = "수평(거리)" });
        s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + 0.015f, 1.0f, 0));
        s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + SimulatedRoom.DoorWidth - 0.02f, 1.05f, 0));
        s.Idle(40);
        s.Step(DeskInput.Idle with { Word = unitWord });
        s.Idle(40);
        var fm = s.OpenSavePanel();
        s.Step(DeskInput.Idle with { Typed = "door\n" });
        s.Step(DeskInput.Idle with { Word = "FileSaveOk" });
        fm.SaveThread!.Join();
        fm.ExportThread?.Join();
        s.Idle(40);
        var copy = Directory.CreateTempSubdirectory("roomruler-save-").FullName;
        foreach (var f in Directory.GetFiles(s.Driver.Scene.Documents.Folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return copy;
    }

    [Fact]
    public void A_program_closed_while_its_plan_is_drawn_waits_for_the_plan()
    {
        var s = new Session(new DesktopOptions { Language = HostServices.English, Demo = new DemoChoice("widgets", 2000) });
        try
        {
            s.Idle(12);
            var fm = s.OpenSavePanel();
            s.Step(DeskInput.Idle with { Typed = "big\n" });
            s.Step(DeskInput.Idle with { Word = "FileSaveOk" });
            fm.SaveThread!.Join();
            var export = fm.ExportThread;
            Assert.True(export is { IsAlive: true }, "the plan of 2,000 widgets was drawn before the program closed");
            // closed at once: the font the plan is drawn with went while the plan was drawn, and the program died
            s.Driver.Dispose();
            Assert.False(export.IsAlive);
            Assert.True(File.Exists(Path.Combine(s.Driver.Scene.Documents.Folder, "big.pdf")));
        }
        finally { s.Dispose(); }
    }

    [Fact]
    public void A_set_saved_in_feet_and_inches_stores_what_a_set_saved_in_millimetres_stores_and_its_workbook_follows_the_unit()
    {
        var metric = SaveDoor("미리미터");
        var imperial = SaveDoor("피트인치");
        try
        {
            string[] names = { "door.bin", "door.csv", "door.pdf", "door.svg", "door.xlsx" };
            Assert.Equal(names, Directory.GetFiles(imperial).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            // the unit in force is only shown: the set and its export are the same bytes
            Assert.Equal(File.ReadAllBytes(Path.Combine(metric, "door.bin")), File.ReadAllBytes(Path.Combine(imperial, "door.bin")));
            Assert.Equal(File.ReadAllBytes(Path.Combine(metric, "door.csv")), File.ReadAllBytes(Path.Combine(imperial, "door.csv")));

            var row = MiniExcel.Query(Path.Combine(imperial, "door.xlsx"), useHeaderRow: true, sheetName: "Measurements")
                .Cast<IDictionary<string, object?>>().Single();
            Assert.Equal("2' 11 7/16\"", row["Shown as"]);
            Assert.Equal("ft", row["Unit"]);
            Assert.Equal(0.9 / 0.3048, (double)row["Value (unit in force)"]!, 2);
            Assert.Equal(0.9, (double)row["Value (metric)"]!, 3);
            var texts = System.Xml.Linq.XDocument.Load(Path.Combine(imperial, "door.svg")).Descendants()
                .Where(e => e.Name.LocalName == "text").Select(e => e.Value.Trim());
            Assert.Contains("2' 11 7/16\"", texts);
        }
        finally
        {
            Directory.Delete(metric, true);
            Directory.Delete(imperial, true);
        }
    }
}
