/*
 * Drives whole headless sessions through menu words, mouse rays and controller buttons, then reads
 * the text a user would see. StatusLine gives the hint, tip and settings, CalibrationWords the
 * state of the calibration, and the driver's Readout the measured value in the corner. Expected
 * values follow from points placed on the simulated room's far wall. Idle frames between the steps
 * matter, because the menu, the prompts and the readout move on only as frames run. The last tests
 * cover loading a large set and exchanging reference points over UDP, where threads and real time
 * come into play.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Hud;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.Desktop.Tests;

/// <summary>What the window says while a measurement is open, in both languages, and the result in its corner.</summary>
public class StatusLineTests
{
    /// <summary>
    /// Two points at the same height on the far wall, 2.6 − 2.0 = 0.6 m apart, which gives the 600
    /// mm in the tests below.
    /// </summary>
    static readonly Vector3 A = new(2.0f, 1.3f, SimulatedRoom.Depth), B = new(2.6f, 1.3f, SimulatedRoom.Depth);

    [Theory]
    [InlineData(HostServices.English, "넓이", "trigger: next corner  ·  A/X: close the area")]
    [InlineData(HostServices.Korean, "넓이", "트리거: 다음 꼭짓점  ·  A/X: 넓이 닫기")]
    [InlineData(HostServices.English, "연속길이", "trigger: next point  ·  A/X: end the chain")]
    [InlineData(HostServices.Korean, "연속길이", "트리거: 다음 점  ·  A/X: 연속길이 끝내기")]
    [InlineData(HostServices.English, "길이", "trigger: take the end point")]
    [InlineData(HostServices.English, "각도", "trigger: next point (done at the third)")]
    public void While_a_measurement_is_open_the_window_says_how_to_go_on(int language, string word, string hint)
    {
        using var s = Session.Started(language, word);
        var c = s.Driver.Built.Controller;
        bool korean = language == HostServices.Korean;
        // Picking the tool alone gives no hint; it appears once the first point is taken.
        Assert.Null(StatusLine.Hint(c, korean));
        s.Take(A);
        Assert.Equal(hint, StatusLine.Hint(c, korean));
    }

    /// <summary>
    /// On a surface the distance passed in is not shown; in free air it is shown with two decimals,
    /// so 0.5 reads 0.50.
    /// </summary>
    [Theory]
    [InlineData(HostServices.English, true, 1f, false, "tip: on surface")]
    [InlineData(HostServices.English, false, 1.25f, true, "tip: free 1.25 m (snapped)")]
    [InlineData(HostServices.Korean, true, 1f, true, "팁: 표면 (맞춤)")]
    [InlineData(HostServices.Korean, false, 0.5f, false, "팁: 공중 0.50 m")]
    public void The_tip_mode_reads_in_the_device_language(int language, bool snap, float distance, bool snapped, string text) =>
        Assert.Equal(text, StatusLine.Tip(snap, distance, snapped, language == HostServices.Korean));

    [Theory]
    [InlineData(HostServices.English, "Area  |  Ring Center  |  Manual Click  |  Horizontal (Distance)  |  cm")]
    [InlineData(HostServices.Korean, "넓이  |  링 중심  |  수동클릭  |  수평(거리)  |  센치미터")]
    public void The_status_line_names_the_settings_by_their_captions_in_the_device_language(int language, string settings)
    {
        using var s = Session.Started(language, "넓이");
        foreach (var word in new[] { "링중심", "수평(거리)", "센치미터" }) s.Step(DeskInput.Idle with { Word = word });
        s.Idle(70);
        bool korean = language == HostServices.Korean;
        var c = s.Driver.Built.Controller;
        Assert.Equal(settings, StatusLine.Settings(c, korean));
        var line = StatusLine.Line(c, korean, StatusLine.Tip(true, 1, false, korean), s.Driver.Built.Calibration);
        // The line is settings, tip and calibration state, with four spaces after each of the
        // first two; the state stays in English in the Korean run too.
        Assert.StartsWith(settings + "    " + (korean ? "팁: 표면" : "tip: on surface") + "    ", line);
        Assert.EndsWith("room frame", line);
    }

    [Fact]
    public void The_status_line_tells_the_room_frame_from_a_calibration_and_from_none()
    {
        using var s = Session.Started(HostServices.English);
        var cal = s.Driver.Built.Calibration;
        Assert.Equal("room frame", CalibrationWords.Status(cal));

        // the user's own references: the same landmarks touched, but set elsewhere
        cal.OriginalPointObjA!.Position += new Vector3(0.5f, 0, 0);
        // Both references move by the same half metre, so the distance between them stays and only
        // their place differs from the room's own.
        cal.OriginalPointObjB!.Position += new Vector3(0.5f, 0, 0);
        cal.SaveCalibrationValues();
        Assert.Equal("calibrated", CalibrationWords.Status(cal));

        s.Step(DeskInput.Idle with { Word = "공간설정초기화" });
        s.Idle(2);
        // The menu word only opens a prompt, and the reset waits for Enter. Press has to return
        // true, which shows that the prompt was up to take the key.
        Assert.True(s.Driver.Built.Prompt.Press(RoomRuler.UI.PromptKey.Enter));
        s.Idle(40);
        Assert.Equal("not calibrated", CalibrationWords.Status(cal));

        // the space panel's way back
        s.Step(DeskInput.Idle with { Word = "방 좌표계" });
        s.Idle(2);
        Assert.True(s.Driver.Built.Prompt.Press(RoomRuler.UI.PromptKey.Enter));
        s.Idle(2);
        Assert.Equal("room frame", CalibrationWords.Status(cal));
        Assert.Equal("back to the room frame", s.Driver.Scene.Messages.Current);
    }

    [Fact]
    public void The_corner_shows_the_live_value_while_drawn_the_finished_one_after_and_follows_the_unit()
    {
        using var s = Session.Started(HostServices.English, "연속길이");
        Assert.Null(s.Driver.Readout.Text);
        s.Take(A);
        // The ray points halfway from A to B without a click, so the open segment measures 300 mm,
        // and as the first of its chain it is also the total.
        s.Step(new DeskInput { MouseRay = s.RayTo(Vector3.Lerp(A, B, 0.5f)) });
        Assert.Equal("300 mm\nTotal=300 mm", s.Driver.Readout.Text);
        s.Take(B);
        s.Step(new DeskInput { MouseRay = s.RayTo(B + new Vector3(0, 0.2f, 0)) });
        // The open segment runs 0.2 m up from B, and the total adds it to the finished one: 600 +
        // 200 = 800.
        Assert.Equal("200 mm\nTotal=800 mm", s.Driver.Readout.Text);
        // A ends the chain and drops the open segment: the finished one shows again
        s.Press(right: true, Platform.XR.FeatureUsage.PrimaryButton);
        Assert.Equal("600 mm\nTotal=600 mm", s.Driver.Readout.Text);
        s.Step(DeskInput.Idle with { Word = "센치미터" });
        s.Idle(2);
        Assert.Equal("60 cm\nTotal=60 cm", s.Driver.Readout.Text);
    }

    [Fact]
    public void Undoing_the_last_measurement_gives_the_corner_back_to_the_one_before_and_a_new_one_takes_it_again()
    {
        using var s = Session.Started(HostServices.English, "길이");
        s.Take(A);
        s.Take(B);
        s.Take(A);
        // The second length goes 0.3 m up from A, so the two lengths, 600 and 300 mm, can be told
        // apart in the corner.
        s.Take(A + new Vector3(0, 0.3f, 0));
        s.Idle(2);
        Assert.Equal("300 mm", s.Driver.Readout.Text);
        s.Step(DeskInput.Idle with { Undo = true });
        s.Idle(2);
        Assert.Equal("600 mm", s.Driver.Readout.Text);
        // the new one takes the place of the undone one in the set
        s.Take(A);
        s.Take(A + new Vector3(0, 0.4f, 0));
        s.Idle(2);
        Assert.Equal("400 mm", s.Driver.Readout.Text);
    }

    [Fact]
    public void A_distance_click_chain_dropped_by_A_leaves_the_corner_to_its_last_segment_and_a_new_chain_shows_live()
    {
        using var s = Session.Started(HostServices.Korean, "연속길이");
        foreach (var word in new[] { "거리클릭", "수직(높이)" })
        {
            s.Step(DeskInput.Idle with { Word = word });
            s.Idle(40);
        }
        // up the wall in steps: four 300 mm segments and an open one of 45 mm
        s.Take(A);
        // The tip climbs 60 × 20.75 = 1245 mm in small steps with no trigger pulled, so the
        // segments are closed by distance alone: 4 × 300 + 45.
        for (int i = 1; i <= 60; i++) s.Step(new DeskInput { MouseRay = s.RayTo(A + new Vector3(0, i * 0.02075f, 0)) });
        Assert.Equal("45 mm\nTotal=1245 mm", s.Driver.Readout.Text);
        s.Press(right: true, Platform.XR.FeatureUsage.PrimaryButton);
        // A drops the open 45 mm, leaving the last full segment and 1245 − 45 = 1200 in total.
        Assert.Equal("300 mm\nTotal=1200 mm", s.Driver.Readout.Text);

        s.Step(DeskInput.Idle with { Word = "수평(거리)" });
        s.Idle(40);
        var start = new Vector3(1.0f, 1.5f, SimulatedRoom.Depth);
        s.Take(start);
        for (int i = 1; i <= 35; i++) s.Step(new DeskInput { MouseRay = s.RayTo(start + new Vector3(i * 0.02f, 0, 0)) });
        // 35 steps of 20 mm make 700 mm: two full segments and 100 mm open. The total starts
        // afresh and takes nothing from the 1200 mm of the chain before.
        Assert.Equal("100 mm\nTotal=700 mm", s.Driver.Readout.Text);
    }

    // Points on the far wall: a 600 mm length or chain, a circle of 300 mm radius, a right angle, a 600 by 400 mm
    // rectangle.
    static readonly Dictionary<string, Vector3[]> Shapes = new()
    {
        ["길이"] = [A, B],
        ["연속길이"] = [A, B],
        ["지름"] = [A, new(2.3f, 1.6f, SimulatedRoom.Depth), B],
        ["각도"] = [A + new Vector3(0, 0.4f, 0), A, B],
        ["넓이"] = [A, B, B + new Vector3(0, 0.4f, 0), A + new Vector3(0, 0.4f, 0)],
    };

    /// <summary>
    /// Takes one whole measurement: picks the tool, waits until the menu accepts another click,
    /// then takes the points listed for that word. Length, diameter and angle finish with their
    /// last point. The word must be a key of Shapes.
    /// </summary>
    static void Measure(Session s, string word)
    {
        s.Step(DeskInput.Idle with { Word = word });
        s.Idle(40);
        foreach (var p in Shapes[word]) s.Take(p);
        // A ends a chain and closes an area
        if (word is "연속길이" or "넓이") s.Press(right: true, Platform.XR.FeatureUsage.PrimaryButton);
        s.Idle(2);
    }

    /// <summary>
    /// Lengths and chains are rewritten in the new unit, while diameter, area and angle keep their
    /// own. Rewriting an older length must not bring it back to the corner, so "길이 지름" still shows
    /// the diameter after the switch; undo does go back one measurement.
    /// </summary>
    [Theory]
    [InlineData("길이 지름", "센치미터", "R=300.0mm D=600.0mm")]
    [InlineData("길이 지름 연속길이", "센치미터 미리미터 undo", "R=300.0mm D=600.0mm")]
    [InlineData("지름 길이", "센치미터", "60 cm")]
    [InlineData("길이 넓이", "미터", "2400.0cm²")]
    [InlineData("넓이 연속길이", "센치미터", "60 cm\nTotal=60 cm")]
    [InlineData("길이 넓이 길이", "미터 undo", "2400.0cm²")]
    [InlineData("길이 각도", "센치미터", "90.0 °")]
    public void The_corner_shows_the_measurement_taken_last_after_a_unit_switch_or_an_undo(string taken, string then, string shown)
    {
        using var s = Session.Started(HostServices.English, "길이");
        foreach (var word in taken.Split(' ')) Measure(s, word);
        foreach (var step in then.Split(' '))
        {
            s.Step(step == "undo" ? DeskInput.Idle with { Undo = true } : DeskInput.Idle with { Word = step });
            s.Idle(40);
        }
        Assert.Equal(shown, s.Driver.Readout.Text);
    }

    [Fact]
    public void While_a_large_set_comes_in_the_corner_shows_at_every_frame_what_a_fresh_readout_finds()
    {
        // lengths, chains, areas, angles and diameters in turn (ten segments a group), as a save writes them, each
        // group a little larger than the one before, so that a label taken from the wrong group reads otherwise
        List<RefData> records;
        // With the disclaimer left up no frame runs before the records are read, which matters
        // because it clears the room while it is up. ToList copies the records out before the
        // session is disposed.
        using (var made = new Session(new DesktopOptions { Language = HostServices.English, Demo = new DemoChoice("widgets", 4000) }, disclaimer: true))
            records = made.Driver.Built.Controller.cylinders.Select(n => n!.GetComponent<ReferenceData>()!.Record()).ToList();
        Assert.True(records.Count > 5000, $"{records.Count} records");
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            // The division is in whole numbers, so records 0 to 9 keep their size, 10 to 19 grow
            // by 1.001, and record 5000 by 1.5. Points and stored distances take the same factor
            // and still agree.
            float k = 1 + i / 10 * 0.001f;
            (r.initial_x, r.initial_y, r.initial_z, r.final_x, r.final_y, r.final_z) =
                (r.initial_x * k, r.initial_y * k, r.initial_z * k, r.final_x * k, r.final_y * k, r.final_z * k);
            (r.distence, r.previousDistence) = (r.distence * k, r.previousDistence * k);
        }
        using var s = Session.Started(HostServices.English);
        var folder = s.Driver.Scene.Documents.Folder;
        Directory.CreateDirectory(folder);
        // Two blank records go ahead of the measured ones; they do not show up among the
        // cylinders, whose number is compared with records.Count at the end.
        using (var fs = File.Create(Path.Combine(folder, "big.bin"))) RefDataWriter.Write(fs, [new(), new(), .. records]);
        var fm = s.Driver.Built.FileManager;
        var c = s.Driver.Built.Controller;
        fm.filename = "big.bin";
        fm.FileLoad();
        // Joining takes the file reading out of the timing; the room itself is rebuilt by the
        // frames run in the loop.
        fm.LoadThread!.Join();
        var seen = new HashSet<string?>();
        int frames = 0;
        // The first frame runs whatever IsRebuilding says, and the cap of 600 frames ends the loop
        // if the rebuild never finishes.
        for (; frames < 600 && (fm.IsRebuilding || frames == 0); frames++)
        {
            s.Idle(1);
            // A new readout remembers no earlier frame, so it shows what the controller holds now;
            // the driver's own, kept from frame to frame, must agree with it.
            var fresh = new ResultReadout();
            fresh.Update(c);
            Assert.Equal(fresh.Text, s.Driver.Readout.Text);
            seen.Add(fresh.Text);
        }
        Assert.Equal(records.Count, c.cylinders.Count);
        // the load took frames, and the corner changed as the set's end did
        Assert.True(frames > 1, $"the set came in {frames} frames");
        Assert.True(seen.Count > 2, string.Join(" | ", seen));
    }

    [Fact]
    public void Sending_and_waiting_for_the_reference_points_say_where_in_the_log_and_the_status_line()
    {
        int port = CalibrationWindowTests.FreePortPair();
        // The target is this same machine and port, so the session receives the datagram it sends.
        using var s = new Session(new DesktopOptions { Language = HostServices.English, UdpTarget = System.Net.IPAddress.Loopback, UdpPort = port });
        var c = s.Driver.Built.Calibration;
        s.Step(DeskInput.Idle with { Word = CalibrationWords.Receive });
        // The receiver starts on its own thread, so this waits in real time and not in frames.
        // Sending has to come after it listens, since UDP does not keep a datagram for a late
        // receiver.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!s.Driver.Log.Contains("waiting for reference points on port " + port) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(s.Driver.Log.Contains("waiting for reference points on port " + port));

        s.Step(DeskInput.Idle with { Word = CalibrationWords.Send });
        Assert.True(s.Driver.Log.Contains("reference points sent to 127.0.0.1:" + port));
        Assert.Contains("  sender: sent to 127.0.0.1:" + port, CalibrationWords.Status(c));
        // The thread ends once it has its datagram, so after the join the receiver's part of the
        // status can be read.
        Assert.True(c.receiveThread!.Join(TimeSpan.FromSeconds(10)), "the datagram did not arrive");
        Assert.EndsWith("  sender: sent to 127.0.0.1:" + port + "  receiver: Sender:127.0.0.1  Rcv 24 Bytes.", CalibrationWords.Status(c));
    }

    // Its own datagram would reach its own receiver at a frame that depends on thread timing.
    [Fact]
    public void A_replay_that_waits_for_and_sends_the_reference_points_takes_nothing_from_the_network()
    {
        using var dir = new TempDir();
        int port = CalibrationWindowTests.FreePortPair();
        using (var s = new Session())
        {
            // The recording asks to receive before it sends, the order in which a live receiver
            // could catch its own datagram.
            s.Step(DeskInput.Idle with { Word = CalibrationWords.Receive });
            s.Idle(5);
            s.Step(DeskInput.Idle with { Word = CalibrationWords.Send });
            s.Idle(30);
            s.Write(dir["udp.jsonl"]);
        }
        var run = DesktopProgram.Run(dir.Path, null, "--headless", "--replay", dir["udp.jsonl"], "--prefs", dir["prefs.json"],
            "--udp-target", "127.0.0.1", "--udp-port", port.ToString());
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Contains(Calibration.NotReceivedInReplay, run.Output);
        Assert.Contains("reference points sent to 127.0.0.1:" + port, run.Output);
        // The send still happens in the replay, but the receiver must not even begin to listen.
        Assert.DoesNotContain("waiting for reference points", run.Output);
    }
}
