/*
 * Measures one length in a live session, writes its input to a file, then runs the program
 * headlessly on that file twice. The input recorded again and the dumped set are compared as text
 * with the live ones and between the runs. Last, the single JSON record is checked against the two
 * points aimed at, since runs that merely agree could all be wrong.
 */
using System.Numerics;
using System.Text.Json;
using RoomRuler.Measure;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>A recorded session replays headlessly, the same every time, and measures what was measured live.</summary>
public class ReplayTests
{
    static DeskInput Aim(Session s, Vector3 target, bool trigger) => new()
    {
        MouseRay = s.RayTo(target),
        PointerHeld = trigger,
    };

    /// <summary>A length from A to B on the far wall: press, let go, move, press again.</summary>
    static void MeasureLength(Session s, Vector3 a, Vector3 b)
    {
        // The trigger is released between the two presses so that the second counts as a new
        // press, not a long hold.
        for (int i = 0; i < 3; i++) s.Step(Aim(s, a, true));
        for (int i = 0; i < 3; i++) s.Step(Aim(s, a, false));
        // i / 9f runs from 0 to 1, so the aim already rests on b before the trigger goes down.
        for (int i = 0; i < 10; i++) s.Step(Aim(s, Vector3.Lerp(a, b, i / 9f), false));
        for (int i = 0; i < 3; i++) s.Step(Aim(s, b, true));
        for (int i = 0; i < 5; i++) s.Step(Aim(s, b, false));
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_input_and_the_same_measurement_set()
    {
        using var dir = new TempDir();
        var a = new Vector3(1.9f, 1.2f, SimulatedRoom.Depth);
        var b = new Vector3(3.1f, 1.5f, SimulatedRoom.Depth);
        string live;
        // The live session is disposed before the replays start, so the recording and the dump
        // line are taken inside this block.
        using (var s = new Session())
        {
            s.Idle(12);
            MeasureLength(s, a, b);
            s.Write(dir["session.jsonl"]);
            // ReadyToSave comes first because the line is made from m_RefData, the same record
            // form that --dump-set writes.
            live = string.Join("\n", s.Driver.Built.Controller.cylinders.Select(w => { var rd = w!.GetComponent<ReferenceData>()!; rd.ReadyToSave(); return SetDump.Line(rd.m_RefData); }));
        }

        var runs = Enumerable.Range(1, 2).Select(i =>
        {
            var run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir["session.jsonl"],
                "--record", dir[$"again{i}.jsonl"], "--dump-set", dir[$"set{i}.jsonl"]);
            // Checked before the files are read, so a failed run reports its own output instead of
            // a missing file.
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return (Input: File.ReadAllText(dir[$"again{i}.jsonl"]), Set: File.ReadAllText(dir[$"set{i}.jsonl"]));
        }).ToArray();

        Assert.Equal(File.ReadAllText(dir["session.jsonl"]), runs[0].Input);
        Assert.Equal(runs[0].Input, runs[1].Input);
        Assert.Equal(runs[0].Set, runs[1].Set);
        // The dump ends its last line with a newline, which the joined live lines lack.
        Assert.Equal(live, runs[0].Set.TrimEnd('\n'));

        var lines = runs[0].Set.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var record = Assert.Single(lines);
        using var json = JsonDocument.Parse(record);
        var keys = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The JSON keys must match the public fields of RefData in name and in order.
        Assert.Equal(typeof(RefData).GetFields().Select(f => f.Name).ToArray(), keys);
        Assert.Equal(ControllerInput.길이, json.RootElement.GetProperty("MeasureType").GetInt32());
        // The points differ by 1.2 and 0.3 m, so about 1.2369 m is expected.
        Assert.Equal(Vector3.Distance(a, b), json.RootElement.GetProperty("distence").GetSingle(), 4);
        Assert.Equal(a.X, json.RootElement.GetProperty("initial_x").GetSingle(), 4);
        // the calibrated rig rests 0.1 mm above the room's floor
        Assert.Equal(b.Y, json.RootElement.GetProperty("final_y").GetSingle(), 3);
    }
}
