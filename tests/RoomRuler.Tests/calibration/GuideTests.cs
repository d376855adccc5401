/*
 * Checks the visual aids of the calibration: timed guide lines, the showing and hiding of the two
 * reference points, and the marker that flies from a start point to A and then to B. The tests
 * begin from Settled, since the start's own lines and visible references would otherwise be
 * mistaken for the results. Time passes only through the host's frames, so lifetimes and flight
 * positions can be worked out in frames.
 */
using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Tests.SpaceCalibration.CalibrationTests;

namespace RoomRuler.Tests.SpaceCalibration;

public class GuideTests
{
    static TestHost Settled()
    {
        var host = new TestHost();
        // the start shows the references for three seconds and lays its own guide lines
        host.Wait(3.2f);
        return host;
    }

    /// <summary>
    /// Matches by node name alone, whatever the colour, so any leftover line from the start would
    /// be counted.
    /// </summary>
    static List<LineStrip> Lines(TestHost host) =>
        host.Scene.ComponentsOf<LineStrip>().Where(l => l.Node.Name == "DrawLine").ToList();

    [Fact]
    public void Guide_lines_are_independent_and_each_lives_its_own_time()
    {
        var host = Settled();
        Assert.Empty(Lines(host));
        var c = host.Room.Calibration;
        c.DrawLine(Vector3.Zero, Vector3.One, new Rgba(1, 0, 0, 1), 0.5f);
        c.DrawLine(Vector3.Zero, Vector3.One, new Rgba(1, 0, 0, 1), 1f);
        var lines = Lines(host);
        Assert.Equal(2, lines.Count);
        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, lines[0].Points);
        Assert.Equal(0.01f, lines[0].StartWidth);
        // At 0.55 s only the half-second line has expired; at 1.05 s the other has gone too.
        host.Wait(0.55f);
        Assert.Single(Lines(host));
        host.Wait(0.5f);
        Assert.Empty(Lines(host));
    }

    [Fact]
    public void While_a_step_runs_the_references_keep_their_state_and_a_pending_hide_acts_later()
    {
        var host = Settled();
        var c = host.Room.Calibration;
        var a = c.OriginalPointObjA!;
        Assert.False(a.ActiveSelf);
        // Any step other than 0 means a calibration is running. RefPointHide then neither shows
        // the references nor draws lines, but its 0.5 s hide stays pending and takes effect below,
        // after ShowRefPoint has shown them.
        c.Calibration_step = 3;
        c.RefPointHide(0.5f);
        Assert.False(a.ActiveSelf);
        Assert.Empty(Lines(host));
        c.Calibration_step = 0;
        c.ShowRefPoint(true);
        Assert.True(a.ActiveSelf && c.OriginalPointObjB!.ActiveSelf);
        host.Wait(0.55f);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void The_reference_check_flies_to_A_then_to_B_and_ends()
    {
        var host = Settled();
        var c = host.Room.Calibration;
        c.OriginalPointObjA!.Position = new Vector3(1, 1, 1);
        c.OriginalPointObjB!.Position = new Vector3(3, 1, 1);
        var start = new Vector3(2, 1.5f, 1);
        c.DrawRefPointLines(start);
        var marker = c.RefPointShow!;
        Assert.True(marker.ActiveSelf);
        host.Step(10);
        // 10 frames of 1.5 per second: a quarter of the way to A
        Near(Vector3.Lerp(start, c.OriginalPointObjA.Position, 10 * TestHost.Frame * 1.5f), marker.Position, 1e-3f);
        // A leg takes 1 / 1.5 = 0.67 s, or 40 frames, whatever its length. Frame 52 is thus on the
        // way to B, and frame 94 is past the end of both legs at 80.
        host.Wait(0.7f);
        Assert.Equal(1, c.ShowRefAniStep);
        host.Wait(0.7f);
        Assert.False(c.ShowRefAni);
        Assert.False(marker.ActiveSelf);
        Assert.True(c.OriginalPointObjA.ActiveSelf);
        // The references outlast the flight and are hidden only after a further delay, which has
        // passed by now.
        host.Wait(1.6f);
        Assert.False(c.OriginalPointObjA.ActiveSelf);
    }

    [Fact]
    public void A_reference_that_moves_during_the_check_leaves_the_marker_waiting_at_the_old_place()
    {
        var host = Settled();
        var c = host.Room.Calibration;
        c.OriginalPointObjA!.Position = new Vector3(1, 1, 1);
        c.OriginalPointObjB!.Position = new Vector3(1, 1, 1);
        c.DrawRefPointLines(new Vector3(2, 1, 1));
        host.Step(3);
        c.OriginalPointObjA.Position = new Vector3(0, 1, 0);
        // Both legs together need about 1.33 s, so an undisturbed check would have ended by now;
        // ShowRefAni still being true shows that it waits.
        host.Wait(1.5f);
        Assert.True(c.ShowRefAni);
        Near(new Vector3(1, 1, 1), c.RefPointShow!.Position, 1e-5f);
    }
}
