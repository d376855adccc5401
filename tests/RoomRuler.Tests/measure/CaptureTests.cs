/*
 * Drives point capture with simulated controller presses and checks the segments, counters and
 * figures that come out. Host picks the measure type and method by menu words, PressAt moves the
 * tip and pulls the trigger, and the results are read from host.Segments and the controller. The
 * controller's cylinders list can hold an empty entry for a dropped widget, which host.Segments
 * leaves out, while cylinderCopy is the segment still open. PlacePlanes and Confirm supply points
 * to the remote methods, which need no trigger press.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.UI;

namespace RoomRuler.Tests.Measure;

public class CaptureTests
{
    /// <summary>
    /// The comparison is strict and allows a tenth of a millimetre by default, room for float error
    /// in the tip's transforms; tests of exact steps pass 1e-5.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Words are sent in the order given, so the type comes first and its click method or axis
    /// after it. Without words the start-up settings stay.
    /// </summary>
    static TestHost Host(params string[] words)
    {
        var host = new TestHost();
        foreach (var w in words) host.Menu(w);
        return host;
    }

    /// <summary>
    /// The tip has to be in place before the click, since the press is handled within Click and
    /// callers read the result with no further step.
    /// </summary>
    static void PressAt(TestHost host, Vector3 tip)
    {
        host.PlaceTip(tip);
        host.Click(XrButton.RightTrigger);
    }

    [Fact]
    public void Length_after_length_starts_at_the_tip_not_at_the_previous_end()
    {
        var host = Host("길이");
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.5f, 1, 1));
        Assert.Null(host.Controller.cylinderCopy);
        // The end stays in lastPoint although the length is closed; the third press has to ignore
        // it and start at the tip.
        Near(new Vector3(1.5f, 1, 1), host.Controller.lastPoint);

        PressAt(host, new Vector3(2, 0.5f, 2));
        PressAt(host, new Vector3(2, 0.5f, 2.3f));

        var s = host.Segments;
        Assert.Equal(2, s.Count);
        Near(new Vector3(1, 1, 1), s[0].initial);
        Near(new Vector3(1.5f, 1, 1), s[0].final);
        Near(new Vector3(2, 0.5f, 2), s[1].initial);
        Near(new Vector3(2, 0.5f, 2.3f), s[1].final);
        Assert.Equal(0.3f, s[1].distence, 4);
        // The 6 recorded for both ends is the method in force since start-up, as this test chooses
        // only a type.
        Assert.All(s, r => Assert.Equal((ControllerInput.길이, 6, 6), (r.MeasureType, r.MeasureMethod1, r.MeasureMethod2)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the controller reader steps after the capture
    public void Manual_continuous_length_keeps_a_total_and_X_drops_the_open_segment(bool reversed)
    {
        var host = Host("연속길이");
        // Reversing the update order proves that the result does not hang on whether the buttons
        // are read before or after the capture runs.
        host.Scene.ReverseUpdateOrder = reversed;
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.3f, 1, 1));
        PressAt(host, new Vector3(1.3f, 1, 1.4f));

        var s = host.Segments;
        // Each press after the first ends one segment and opens the next, so three presses give
        // two taken segments and an open one. The running total goes 0.3, then 0.3 + 0.4 = 0.7.
        Assert.Equal(3, s.Count);
        Assert.Same(c.cylinders[2], c.cylinderCopy);
        Assert.Equal(0.3f, s[0].previousDistence, 4);
        Assert.Equal(0.7f, s[1].previousDistence, 4);
        Assert.Equal(0.7f, s[2].previousDistence, 4); // the open one starts from the total so far
        Near(s[0].final, s[1].initial);
        Near(s[1].final, s[2].initial);

        host.Click(XrButton.X);
        Assert.True(host.Log.Contains("press three"));
        Assert.Null(c.cylinderCopy);
        Assert.Equal(0f, c.previousDistence);
        // A Y of -1 marks that there is no point to go on from, so the next press begins a new
        // chain.
        Assert.Equal(-1, c.lastPoint.Y);
        Assert.Equal(2, host.Segments.Count);
        Assert.Equal(3, c.cylinders.Count); // the dropped widget leaves an empty entry
        Assert.False(c.cylinders[2].Exists());

        PressAt(host, new Vector3(3, 1, 3));
        var fresh = host.Segments[^1];
        Near(new Vector3(3, 1, 3), fresh.initial);
        // The new chain counts from zero; a total that survived X would show here as 0.7.
        Assert.Equal(0f, fresh.previousDistence);
    }

    [Fact]
    public void Distance_click_cuts_a_straight_walk_into_exact_steps()
    {
        var host = Host("연속길이", "거리클릭");
        var c = host.Controller;
        c.DistanceClickFloat = 0.5f;
        var start = new Vector3(1, 1, 2);
        PressAt(host, start);
        // Walks 1.6 m in steps of a centimetre. With a click distance of 0.5 that gives three full
        // segments and a fourth, open one that is 0.1 long.
        for (int i = 1; i <= 160; i++)
        {
            host.PlaceTip(start + new Vector3(i * 0.01f, 0, 0));
            host.Step();
        }

        var s = host.Segments;
        Assert.Equal(4, s.Count);
        Assert.Same(c.cylinders[3], c.cylinderCopy);
        // The ends must lie on multiples of 0.5 from the start, not where the tip was when the
        // click fired, or the error would grow with each segment.
        for (int i = 0; i < 3; i++)
        {
            Near(start + new Vector3(0.5f * i, 0, 0), s[i].initial, 1e-5f);
            Near(start + new Vector3(0.5f * (i + 1), 0, 0), s[i].final, 1e-5f);
            Assert.Equal(0.5f, s[i].distence, 5);
        }
        Near(start + new Vector3(1.5f, 0, 0), s[3].initial, 1e-5f);
        Assert.Equal(1.5f, s[2].previousDistence, 4);
    }

    [Fact]
    public void Vertical_axis_keeps_every_end_above_its_start()
    {
        var host = Host("연속길이", "수직(높이)");
        // The tip drifts in X and Z between presses, but only its height is used: a press at (1.3,
        // 1.5, 1.2) ends the segment at (1, 1.5, 1).
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.3f, 1.5f, 1.2f));
        PressAt(host, new Vector3(0.8f, 2, 1.4f));

        var s = host.Segments;
        Assert.Equal(3, s.Count);
        Near(new Vector3(1, 1.5f, 1), s[1].initial);
        Near(new Vector3(1, 2, 1), s[2].initial);
        Near(new Vector3(1, 2, 1), s[1].final);
        Assert.Equal(0.5f, s[0].distence, 4);
    }

    /// <summary>
    /// Any type other than 각도 is answered with the circle counter, so pass only the two types used
    /// below.
    /// </summary>
    static int Counter(ControllerInput c, string type) => type == "각도" ? c.anglePointCount : c.circlePointCount;

    [Theory]
    [InlineData("각도")]
    [InlineData("지름")]
    public void Three_points_finish_an_angle_or_diameter_and_the_fourth_press_starts_a_new_one(string type)
    {
        var host = Host(type);
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        Assert.Equal(1, Counter(c, type));
        PressAt(host, new Vector3(1.5f, 1, 1));
        // The second press ends the first segment and opens the second at the same point, so the
        // counter goes from 1 to 3, not 2.
        Assert.Equal(3, Counter(c, type));
        PressAt(host, new Vector3(1.5f, 1, 1.5f));

        Assert.True(host.Log.Contains("1CutArea();"));
        // The third point resets the counter, the last point and the open segment together; one
        // left over would make the fourth press extend the finished figure.
        Assert.Equal(0, Counter(c, type));
        Assert.Equal(-1, c.lastPoint.Y);
        Assert.Null(c.cylinderCopy);
        var s = host.Segments;
        Assert.Equal(2, s.Count);
        // Equal to the number of live segments, so finishing a figure leaves no empty entry
        // behind.
        Assert.Equal(2, c.cylinders.Count);
        Assert.False(s[0].isLast);
        Assert.True(s[1].isLast);
        Near(new Vector3(1.5f, 1, 1.5f), s[1].final);

        PressAt(host, new Vector3(2, 1, 2));
        Assert.Equal(1, Counter(c, type));
        Near(new Vector3(2, 1, 2), host.Segments[^1].initial);
    }

    [Fact]
    public void An_angle_abandoned_after_two_points_disappears_with_its_figure()
    {
        var host = Host("각도");
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.5f, 1, 1));
        int figures = c.Angles.Count;
        // Makes sure that a figure exists, or the count of one less below would mean nothing.
        Assert.True(figures > 0);

        host.Click(XrButton.X);
        // The first segment goes too, although it was complete: two points make no angle, so X
        // removes the whole figure.
        Assert.Empty(c.cylinders);
        Assert.Equal(figures - 1, c.Angles.Count);
        Assert.Equal(0, c.anglePointCount);
    }

    [Theory]
    [InlineData("각도")]
    [InlineData("지름")]
    public void After_clearing_a_half_made_figure_the_next_one_takes_three_fresh_points(string word)
    {
        var host = Host(word);
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.5f, 1, 1));
        // Clears while a counter stands at 3. If that value survived, the next press would be
        // taken as the third point of a figure that no longer exists.
        host.Menu("모두 지우기");
        Assert.Equal((0, 0), (c.anglePointCount, c.circlePointCount));

        var p = new[] { new Vector3(2, 1, 2), new Vector3(2.5f, 1, 2), new Vector3(2.5f, 1, 2.5f) };
        PressAt(host, p[0]);
        PressAt(host, p[1]);
        // After two fresh points the second segment is still open; a stale counter would have
        // ended the figure early.
        Assert.NotNull(c.cylinderCopy);
        PressAt(host, p[2]);
        var s = host.Segments;
        Assert.Equal(2, s.Count);
        Near(p[0], s[0].initial);
        Near(p[1], s[0].final);
        Near(p[1], s[1].initial);
        Near(p[2], s[1].final);
        Assert.Equal((0, 0), (c.anglePointCount, c.circlePointCount));
    }

    [Fact]
    public void Distance_click_pressed_before_the_first_step_goes_on_from_the_point_just_taken()
    {
        var host = Host("연속길이", "거리클릭");
        var c = host.Controller;
        c.DistanceClickFloat = 0.5f;
        c.VirtualRightPoint = new Vector3(0.1f, 0.1f, 0.1f); // left from an earlier chain
        var start = new Vector3(1, 1, 2);
        PressAt(host, start);
        // Only 0.2 from the start and short of the 0.5 step, so no distance click has fired and
        // VirtualRightPoint still holds the old value, which must not be used as the next start.
        PressAt(host, start + new Vector3(0.2f, 0, 0));

        var s = host.Segments;
        Assert.Equal(2, s.Count);
        Near(start + new Vector3(0.2f, 0, 0), s[0].final);
        Near(start + new Vector3(0.2f, 0, 0), s[1].initial);
        host.PlaceTip(start + new Vector3(0.3f, 0, 0));
        host.Step();
        // 0.2 for the segment taken plus 0.1 for the open one. A start at the old virtual point
        // would give a different total.
        Assert.Equal(0.3f, c.previousDistence, 4);
    }

    [Fact]
    public void Distance_click_pressed_after_a_step_ends_at_the_tip_and_goes_on_from_the_step()
    {
        var host = Host("연속길이", "거리클릭");
        var c = host.Controller;
        c.DistanceClickFloat = 0.5f;
        var start = new Vector3(1, 1, 2);
        PressAt(host, start);
        // 0.6 is past the step, so a click fires: the first segment ends at 0.5 and the second
        // opens there.
        host.PlaceTip(start + new Vector3(0.6f, 0, 0));
        host.Step();
        var step = start + new Vector3(0.5f, 0, 0);
        Near(step, host.Segments[1].initial);

        var press = step + new Vector3(0, 0, 0.2f);
        PressAt(host, press);
        var s = host.Segments;
        Assert.Equal(3, s.Count);
        Near(press, s[1].final);
        // The third segment goes on from the step, not from the press: it starts 0.5 along X,
        // though the second one ended 0.2 beside that in Z.
        Assert.Equal(c.VirtualRightPoint, s[2].initial);
        Near(step, s[2].initial);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Area_closes_at_the_last_taken_segment_when_X_drops_the_open_one(int presses)
    {
        var host = Host("넓이");
        var c = host.Controller;
        var corners = new[] { new Vector3(1, 0.75f, 1), new Vector3(2, 0.75f, 1), new Vector3(2, 0.75f, 2), new Vector3(1, 0.75f, 2) };
        // Two presses leave one side taken and one open, four leave three taken and one open. X
        // drops the open side in both cases.
        for (int i = 0; i < presses; i++) PressAt(host, corners[i]);
        Assert.Equal(presses, host.Segments.Count);

        host.Click(XrButton.X);

        var s = host.Segments;
        Assert.Equal(presses - 1, s.Count);
        Assert.Equal(presses - 1, c.cylinders.Count); // the open entry is removed, not left empty
        Assert.Null(c.cylinderCopy);
        // The closing mark has to move to the last side that remains, as the open one is gone.
        Assert.True(s[^1].isLast);
        // With two presses a single side remains, so this collection is empty and the check passes
        // without testing anything.
        Assert.All(s.Take(s.Count - 1), r => Assert.False(r.isLast));
        Near(corners[presses - 1], s[^1].final);
        Assert.True(host.Log.Contains("m_referenceData.isLast cylinders.Count=" + (presses - 1)));
    }

    [Fact]
    public void B_frees_the_menu_and_Y_hangs_it_on_the_left_hand()
    {
        var host = Host();
        var c = host.Controller;
        var menu = host.Room.MenuCanvas;

        host.Click(XrButton.B);
        Assert.True(host.Log.Contains("press two"));
        Assert.True(c.menuEnable);
        // Without a parent the menu stands free in the room instead of moving with the hand, and
        // it has a larger scale than on the hand: 0.0005 against 0.0003.
        Assert.Null(menu.Parent);
        Near(new Vector3(0.0005f), menu.LocalScale, 1e-7f);
        Assert.True(c._OnEnablePosition!.Enabled);

        host.Click(XrButton.Y);
        Assert.True(host.Log.Contains("press four"));
        Assert.False(c.menuEnable);
        Assert.Same(c.LeftMenuPos, menu.Parent);
        Near(new Vector3(0.3f, 0.2f, -1.3f), c.LeftMenuPos!.LocalPosition, 1e-6f);
        Near(new Vector3(0, 0, 1.4f), menu.LocalPosition, 1e-6f);
        Near(new Vector3(0.0003f), menu.LocalScale, 1e-7f);
        // The local rotation is reset, so a turn the menu had while free does not carry over to
        // the hand.
        Assert.Equal(Quaternion.Identity, menu.LocalRotation);
        Assert.False(c._OnEnablePosition.Enabled);
        Assert.False(c.LLaser!.ActiveSelf);
    }

    [Fact]
    public void In_the_three_plane_method_A_places_planes_and_X_still_abandons()
    {
        var host = Host("길이", "3면 교차 원격점");
        var c = host.Controller;
        var corner = new Vector3(2, 1, 2);
        // Three planes at right angles share one point, the corner, so the third A press opens a
        // segment there with no trigger pulled.
        PlacePlanes(host, corner, Facing.Z, Facing.X, Facing.Y);
        Assert.True(c.cylinderCopy.Exists());
        Near(corner, host.Segments[0].initial);

        host.Click(XrButton.A);
        Assert.True(c.cylinderCopy.Exists());
        Assert.False(host.Log.Contains("press one"));
        // Reads 1 after the fourth plane, so the count began again once the first three had given
        // their point.
        Assert.Equal(1, c.p3ModCnt);

        host.Click(XrButton.X);
        Assert.False(c.cylinderCopy.Exists());
        Assert.True(host.Log.Contains("press three"));
    }

    [Fact]
    public void While_the_laser_point_shows_no_point_is_taken_and_the_segment_stops_following()
    {
        var host = Host("길이");
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        // This frame still follows the tip to 1.2, which is the end that must stay frozen while
        // the laser point shows.
        host.PlaceTip(new Vector3(1.2f, 1, 1));
        host.Step();
        var open = c.cylinderCopy;

        c.LaserPoint!.SetActive(true);
        // Ignored as a press and as a movement: the same segment stays open and its end does not
        // go to 1.6.
        PressAt(host, new Vector3(1.6f, 1, 1));
        Assert.Same(open, c.cylinderCopy);
        Assert.Single(host.Segments);
        Near(new Vector3(1.2f, 1, 1), host.Segments[0].final);

        // Hiding the laser point is enough to let the next press end the segment, now at 1.7.
        c.LaserPoint.SetActive(false);
        PressAt(host, new Vector3(1.7f, 1, 1));
        Assert.Null(c.cylinderCopy);
        Near(new Vector3(1.7f, 1, 1), host.Segments[0].final);
    }

    [Theory]
    [InlineData("길이", 1)]
    [InlineData("연속길이", 2)]
    public void A_pending_remote_point_starts_and_ends_segments_without_a_press(string type, int segmentsAfterEnd)
    {
        var host = Host(type);
        var c = host.Controller;
        var p = new Vector3(3, 1.2f, 3);
        var q = new Vector3(3.4f, 1.2f, 3);

        Confirm(host, p);
        Assert.True(c.cylinderCopy.Exists());
        Near(p, host.Segments[0].initial);
        Assert.True(c.vPOINT2!.ActiveSelf);
        Near(p, c.vPOINT2.Position);
        // The confirmation is used up with the point, so it cannot be taken twice; q needs one of
        // its own.
        Assert.False(c.ConfirmLinePoint);
        Assert.False(c.vPOINT!.ActiveSelf);

        Confirm(host, q);
        var s = host.Segments;
        Assert.Equal(segmentsAfterEnd, s.Count);
        Near(q, s[0].final);
        // A continuous length opens its next segment where the last one ended, a plain length
        // leaves nothing open.
        if (segmentsAfterEnd == 2) Near(q, s[1].initial);
        else Assert.Null(c.cylinderCopy);
    }

    // The user confirms a crossing of two sight lines that sits at p.
    static void Confirm(TestHost host, Vector3 p)
    {
        // The point has to be placed and shown before the menu word approves it, as the approval
        // takes the position found here.
        host.Controller.vPOINT!.Position = p;
        host.Controller.vPOINT.SetActive(true);
        host.Controller.Line2!.SetActive(true);
        host.Menu("선교차점승인");
        host.Step();
    }

    /// <summary>
    /// Names the axis that the controller points along, which is the normal of the plane it places.
    /// </summary>
    internal enum Facing { X, Y, Z }

    /// <summary>
    /// Each rotation carries +Z onto the named axis: a quarter turn about Y takes it to +X, and a
    /// negative quarter turn about X takes it to +Y. The default arm serves Y.
    /// </summary>
    internal static Quaternion Turn(Facing f) => f switch
    {
        Facing.Z => Quaternion.Identity,
        Facing.X => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
        _ => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
    };

    /// <summary>One A press per plane, the controller pointing along each axis, the tip on a plane through corner.</summary>
    internal static void PlacePlanes(TestHost host, Vector3 corner, params Facing[] facings)
    {
        foreach (var f in facings) PlacePlane(host, corner, Turn(f));
    }

    internal static void PlacePlane(TestHost host, Vector3 corner, Quaternion turn)
    {
        // a point of the plane through corner that is not the corner itself
        var sideways = Vector3.Transform(new Vector3(0.3f, -0.2f, 0), turn);
        // The pose comes first, because turning the controller swings the tip; PlaceTip then
        // brings the tip to its target. The offset has no Z before the turn, so it stays at right
        // angles to the pointing axis: for Facing.X it becomes (0, -0.2, -0.3), and the tip keeps
        // the corner's X.
        host.Xr.SetPhysicalPose(TrackedSource.RightController, Vector3.Zero, turn);
        host.PlaceTip(corner + sideways);
        host.Click(XrButton.A);
    }
}
