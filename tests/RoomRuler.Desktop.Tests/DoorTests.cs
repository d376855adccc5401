using System.Numerics;
using System.Text.Json;
using RoomRuler.Measure;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>The door measured with snapping, replayed in the real window, read back from the dumped set.</summary>
public class DoorTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    [Fact]
    public void The_door_measures_900_mm_in_the_window()
    {
        using var dir = new TempDir();
        using (var s = new Session(new DesktopOptions { Language = Platform.HostServices.English }))
        {
            s.Idle(12);
            // the horizontal axis, as a user would pick it: the two points need not be at one height
            s.Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(180, 0), Word = "수평(거리)" });
            float left = SimulatedRoom.DoorLeft, right = left + SimulatedRoom.DoorWidth;
            // aimed a little inside each jamb: the snap pulls the tip onto the edge
            s.TakePoint(new Vector3(left + 0.015f, 1.0f, 0));
            s.TakePoint(new Vector3(right - 0.02f, 1.05f, 0));
            s.Idle(10);
            var rd = s.Driver.Built.Controller.cylinders.Single()!.GetComponent<ReferenceData>()!;
            Assert.Equal("900 mm", rd.Node.GetComponentInChildren<Platform.UI.TextLabel>()!.text);
            s.Write(dir["door.jsonl"]);
        }

        var run = DesktopProgram.Run(dir.Path, screen.Display, "--lang", "en", "--replay", dir["door.jsonl"], "--dump-set", dir["set.jsonl"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var record = Assert.Single(File.ReadAllLines(dir["set.jsonl"]), l => l.Length > 0);
        using var json = JsonDocument.Parse(record);
        Assert.Equal(ControllerInput.길이, json.RootElement.GetProperty("MeasureType").GetInt32());
        Assert.Equal(0.900f, json.RootElement.GetProperty("distence").GetSingle(), 0.001f);
    }
}
