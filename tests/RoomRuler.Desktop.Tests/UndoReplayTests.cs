/*
 * Records a session of two lengths and one undo, checks the live result, then replays the
 * recording in a headless run and counts what that run dumps. The session must be written before
 * the replay can read it, and both use the same temporary folder.
 */
using System.Numerics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>Backspace takes back the last measurement, live and in a replay of the session.</summary>
public class UndoReplayTests
{
    [Fact]
    public void An_undo_recorded_in_a_session_takes_the_same_length_back_when_replayed()
    {
        using var dir = new TempDir();
        using (var s = new Session(new DesktopOptions { Language = Platform.HostServices.English }))
        {
            s.Idle(12);
            // the table's near edge, then its far edge
            s.TakePoint(Table.NearCorner(-1, -1));
            s.TakePoint(Table.NearCorner(1, -1));
            s.TakePoint(Table.NearCorner(1, 1));
            s.TakePoint(Table.NearCorner(-1, 1));
            // Two points make one length, so four points make two.
            Assert.Equal(2, s.Driver.Built.Controller.cylinders.Count);
            s.Step(DeskInput.Idle with { Undo = true });
            s.Idle(2);
            var left = Assert.Single(s.Driver.Built.Controller.cylinders)!.GetComponent<Measure.ReferenceData>()!;
            // The far edge was measured last, so the near one must be left, ending half a table
            // width before the centre.
            Assert.Equal(SimulatedRoom.TableCentre.Z - SimulatedRoom.TableWidth / 2, left.final.Z, 0.002f);
            s.Write(dir["undo.jsonl"]);
        }

        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir["undo.jsonl"], "--dump-set", dir["set.jsonl"]);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        // One dumped line per measurement: the replayed undo left one of two.
        Assert.Single(File.ReadAllLines(dir["set.jsonl"]), l => l.Length > 0);
    }
}
