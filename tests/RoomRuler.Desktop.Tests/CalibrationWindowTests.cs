using System.Numerics;
using System.Text.Json;
using RoomRuler.Desktop.Hud;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>A calibration done by hand in the real window, and a recentre that leaves the measurements where they were.</summary>
public class CalibrationWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    // References away from the landmarks and turned against them, so the calibration has to move and turn the view.
    static readonly Vector3 RefA = new(1, 0.3f, 1), RefB = new(1, 0.3f, 2.6f);

    /// <summary>A store whose references are given and whose calibration points equal them: no calibration applied.</summary>
    internal static void WriteStore(string path, Vector3 a, Vector3 b)
    {
        var keys = new Dictionary<string, float>();
        foreach (var (prefix, v) in new[] { ("PointAPosOffset_", a), ("PointBPosOffset_", b), ("CalibrationA_", a), ("CalibrationB_", b) })
        {
            keys[prefix + "x"] = v.X;
            keys[prefix + "y"] = v.Y;
            keys[prefix + "z"] = v.Z;
        }
        File.WriteAllText(path, JsonSerializer.Serialize(keys));
    }

    /// <summary>Aims at a pixel with snapping held and pulls the trigger (the left mouse button) once.</summary>
    static void Touch(LiveWindow w, Vector2 pixel, string? answer = null)
    {
        w.MoveTo(pixel.X, pixel.Y);
        w.Xdotool("keydown", "Shift_L");
        Thread.Sleep(300);
        w.Click(answer);
        w.Xdotool("keyup", "Shift_L");
    }

    /// <summary>Where physical points show in the first view, a little inside each so the aim lands on the surface.</summary>
    static Vector2[] StartPixels(params Vector3[] points)
    {
        using var s = new Session();
        s.Idle(1);
        return points.Select(p => s.Pixel(p)).ToArray();
    }

    [Fact]
    public void Calibrated_by_hand_a_length_taken_before_a_recentre_is_taken_again_at_the_same_place_after_it()
    {
        using var dir = new TempDir();
        WriteStore(dir["prefs.json"], RefA, RefB);
        // the table's far corners are the landmarks; the length is the box's front top edge
        var boxLeft = SimulatedRoom.BoxMin with { Y = SimulatedRoom.BoxMax.Y };
        var boxRight = boxLeft with { X = SimulatedRoom.BoxMax.X };
        var px = StartPixels(RoomLandmarks.A + new Vector3(0.01f, 0, -0.01f), RoomLandmarks.B + new Vector3(-0.01f, 0, -0.01f),
            boxLeft + new Vector3(0.01f, -0.01f, 0.001f), boxRight + new Vector3(-0.01f, -0.01f, 0.001f));

        string log;
        using (var w = new LiveWindow(screen, dir.Path, "--lang", "en", "--accept-disclaimer", "--prefs", dir["prefs.json"], "--dump-set", dir["set.jsonl"]))
        {
            w.Key(null, "b");
            // the first touch takes landmark A in the plain boundary frame, the second ends the calibration and applies it
            Touch(w, px[0], "KV: BoundaryOffset");
            int drawn = w.Count("KV:DrawBoundary()"), off = w.Count("KV: BoundaryOff");
            Touch(w, px[1]);
            w.WaitFor("KV:DrawBoundary()", drawn + 1);
            w.WaitFor("KV: BoundaryOff", off + 1);
            // the finished calibration opens the menu on the space panel half a second on; B (the "2" key) puts it away
            Thread.Sleep(800);
            w.Key("press two", "2");
            Touch(w, px[2]);
            Touch(w, px[3]);
            w.Key("KV:onRecentered()", "Home");
            Touch(w, px[2]);
            Touch(w, px[3]);
            log = w.Quit();
        }
        Assert.Contains("KV:onRecentered()", log);
        Assert.DoesNotContain("Clicked: Canvas", log);

        var lengths = File.ReadAllLines(dir["set.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(lengths.Count == 2, $"expected two lengths, got {lengths.Count}: " + log);
        static Vector3 End(JsonElement e, string which) =>
            new(e.GetProperty(which + "_x").GetSingle(), e.GetProperty(which + "_y").GetSingle(), e.GetProperty(which + "_z").GetSingle());

        // The calibration maps landmark A onto reference A and turns the table's edge (+x) onto A→B (+z).
        Vector3 Calibrated(Vector3 physical)
        {
            var d = physical - RoomLandmarks.A;
            return RefA + new Vector3(-d.Z, d.Y, d.X);
        }
        foreach (var length in lengths)
        {
            Assert.True(Vector3.Distance(Calibrated(boxLeft), End(length, "initial")) < 0.002f, $"start at {End(length, "initial")}");
            Assert.True(Vector3.Distance(Calibrated(boxRight), End(length, "final")) < 0.002f, $"end at {End(length, "final")}");
        }
    }

    // A free UDP port with the one above it free as well: the receiving and the sending port.
    internal static int FreePortPair()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            if (port >= System.Net.IPEndPoint.MaxPort) continue;
            try
            {
                using var above = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port + 1));
                return port;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        throw new InvalidOperationException("no free pair of UDP ports");
    }

    [Fact]
    public void Two_programs_share_the_reference_points_over_loopback()
    {
        using var dir = new TempDir();
        int port = FreePortPair();
        var udp = new[] { "--udp-target", "127.0.0.1", "--udp-port", port.ToString() };
        WriteStore(dir["receiver.json"], new Vector3(4, 0, 2.5f), new Vector3(4, 0, 1));
        WriteStore(dir["sender.json"], new Vector3(1, 2, 3), new Vector3(-1, 0.5f, 0));
        // the sender's input: its stored references are loaded, then the send shortcut once
        using (var s = new Session())
        {
            s.Idle(30);
            s.Step(DeskInput.Idle with { Word = CalibrationWords.Send });
            s.Idle(2);
            s.Write(dir["send.jsonl"]);
        }

        using var receiver = new LiveWindow(screen, dir.Path, ["--lang", "en", "--accept-disclaimer", "--prefs", dir["receiver.json"], .. udp]);

        // one datagram per send and no answer: start the receiver (Ctrl+F7) and send again until it has stored what it took
        float Stored(string key) => new Platform.Preferences(new Platform.DebugLog(), dir["receiver.json"]).GetFloat(key, float.NaN);
        for (int attempt = 0; attempt < 10 && Stored("PointAPosOffset_z") != 3; attempt++)
        {
            receiver.Key(null, "ctrl", "F7");
            var sent = DesktopProgram.Run(dir.Path, null, ["--headless", "--replay", dir["send.jsonl"], "--prefs", dir["sender.json"], .. udp]);
            Assert.True(sent.ExitCode == 0, sent.Output + sent.Errors);
            Thread.Sleep(300);
        }

        Assert.Equal((1f, 2f, 3f, -1f, 0.5f, 0f), (Stored("PointAPosOffset_x"), Stored("PointAPosOffset_y"), Stored("PointAPosOffset_z"),
            Stored("PointBPosOffset_x"), Stored("PointBPosOffset_y"), Stored("PointBPosOffset_z")));
        // the calibration points are not the sender's business
        Assert.Equal(4f, Stored("CalibrationA_x"));
        receiver.Quit();
    }
}
