/*
 * Tests the controller's settings, click rules and per-frame step apart from the full capture
 * sequence. Most tests write the controller's fields directly, or use OpenSegment and
 * SecondSegmentOpen to build a half-finished measurement, and then run a frame, call EvaluateClick
 * or toggle the menu. Time is the host's simulated clock, so dwell times and delays are exact. The
 * click sliders are read only while the menu or the laser point shows, which is why the slider
 * tests open the menu before they step.
 */
using System.Globalization;
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;

namespace RoomRuler.Tests.Measure;

public class ControllerInputTests
{
    /// <summary>
    /// Where the measuring point sits on the controller, in local coordinates; start-up and the
    /// direct methods both have to bring it back here.
    /// </summary>
    static readonly Vector3 TipOffset = new(-0.000757009955f, -0.025084516f, -0.00786068477f);

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // An open segment as the capture step leaves it: a clone of the length widget, last in the list.
    static Node OpenSegment(TestHost host, Vector3 start)
    {
        var c = host.Controller;
        var seg = host.Scene.Clone(c.cylinderReference!);
        // The start is kept twice, on the widget and as the controller's initialPoint, from which
        // click distances are measured; both have to agree.
        seg.GetComponent<ReferenceData>()!.initial = start;
        c.initialPoint = start;
        c.cylinders.Add(seg);
        // The node in cylinderCopy must be the one just added to the list, or the step would move
        // a segment that the list does not end with.
        c.cylinderCopy = seg;
        return seg;
    }

    // An angle or a diameter after two points: the first segment taken, the second open from its end.
    static Node SecondSegmentOpen(TestHost host, int type)
    {
        // Only the counter of the chosen type is set to 3, its value after two presses; the other
        // stays 0, as in a real measurement.
        var c = host.Controller;
        (c.MeasureType, c.anglePointCount, c.circlePointCount) = (type, type == 각도 ? 3 : 0, type == 지름 ? 3 : 0);
        var a = new Vector3(1, 1, 1);
        var b = new Vector3(1.2f, 1, 1);
        var first = OpenSegment(host, a).GetComponent<ReferenceData>()!;
        (first.final, first.distence, first.MeasureType) = (b, 0.2f, type);
        c.lastPoint = b;
        // Has to come last, since OpenSegment replaces both the open segment and the initial point
        // with those of its own call.
        var second = OpenSegment(host, b);
        second.GetComponent<ReferenceData>()!.MeasureType = type;
        return second;
    }

    /// <summary>
    /// Constants rather than static fields, because attribute arguments such as those of InlineData
    /// must be known at compile time.
    /// </summary>
    const int 각도 = ControllerInput.각도, 지름 = ControllerInput.지름;

    [Fact]
    public void Start_up_leaves_defaults_and_the_menu_hidden()
    {
        var host = new TestHost(korean: true);
        var c = host.Controller;
        Assert.Equal((2, 6, 11, 0), (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis));
        // A Y of -1 means that no point has been taken yet.
        Assert.Equal(-1, c.lastPoint.Y);
        Assert.False(c.menuEnable);
        Assert.False(host.Room.MenuCanvas.ActiveSelf);
        Assert.False(c.menu1!.ActiveSelf);
        Assert.False(c.menu2!.ActiveSelf);
        Assert.Equal(1f, c.m_AlphaSlider!.Value);
        Assert.Same(host.Room.MeasuringPoint, c.rightController);
        Assert.True(host.Log.Contains("KV:This system is in Korean. "));
        // A second host, built without the Korean setting, covers the other branch of the language
        // check.
        Assert.True(new TestHost().Log.Contains("KV:This system is not Korean. "));
        Near(TipOffset, c.rightController!.LocalPosition);
    }

    [Fact]
    public void The_menu_is_shown_during_the_first_tenth_of_a_second()
    {
        // Builds the scene by hand, because a TestHost already has its menu hidden when its
        // constructor returns.
        var scene = new Scene(new Clock(TestHost.StartTicks));
        var room = SceneBuilder.Build(scene, new SimulatedXr());
        room.Disclaimer.Node.SetActive(false);
        scene.Step(0.05f);
        Assert.True(room.Controller.menuEnable);
        Assert.True(room.MenuCanvas.ActiveSelf);
        // Two steps of 0.05 reach 0.1 exactly, and the menu is gone by then, so the limit itself
        // lies outside the time it shows.
        scene.Step(0.05f);
        Assert.False(room.Controller.menuEnable);
        Assert.False(room.MenuCanvas.ActiveSelf);
    }

    [Fact]
    public void PlaceTip_puts_the_measuring_point_where_asked_after_the_next_frame_too()
    {
        var host = new TestHost();
        host.Xr.SetPhysicalPose(TrackedSource.RightController, new Vector3(1, 1, 1),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f));
        // Shifting and turning the camera offset makes sure that PlaceTip reckons with the
        // parent's transform; with the offset at rest, a mistake there would go unseen.
        host.Room.CamOffset.LocalPosition = new Vector3(0.3f, 0.0001f, -0.2f);
        host.Room.CamOffset.Rotate(Vector3.UnitY, 30);
        var target = new Vector3(2, 0.75f, 1.5f);
        host.PlaceTip(target);
        Near(target, host.Room.MeasuringPoint.Position);
        // A step applies the tracked pose again, so the tip holds only if PlaceTip moved the pose
        // and not just the node.
        host.Step();
        Near(target, host.Room.MeasuringPoint.Position);
    }

    // ---- sliders ----

    [Theory]
    [InlineData(0.25f, true, 0.2f, "0.2 초")]   // a tie goes to the even digit
    [InlineData(0.75f, true, 0.8f, "0.8 초")]
    [InlineData(1.25f, false, 1.2f, "1.2 Sec")]
    [InlineData(0.35f, false, 0.3f, "0.3 Sec")]  // 0.35f lies just below 0.35: no tie
    [InlineData(2.46f, false, 2.5f, "2.5 Sec")]
    public void Time_slider_rounds_to_a_tenth(float slider, bool korean, float expected, string label)
    {
        var host = new TestHost(korean);
        host.Controller.MenuToggle();
        host.Room.TimeClickSlider.Value = slider;
        host.Step();
        // In tenths, 0.25 is 2.5 and goes to 2, 0.75 is 7.5 and goes to 8, and 1.25 is 12.5 and
        // goes to 12. The comparison is exact, so the value must be the float nearest to the
        // tenth.
        Assert.Equal(expected, host.Controller.TimeClickFloat);
        Assert.Equal(label, host.Controller.TimeClickValue!.text);
    }

    [Theory]
    [InlineData(0.129f, false, 0.12f, "0.12 Meter")]
    [InlineData(0.3f, true, 0.3f, "0.30 미터")]
    [InlineData(0.29f, false, 0.29f, "0.29 Meter")]  // 0.29f * 100f is 29 in float arithmetic
    [InlineData(0.57f, false, 0.57f, "0.57 Meter")]
    [InlineData(0.999f, false, 0.99f, "0.99 Meter")]
    public void Distance_slider_is_cut_to_a_centimetre(float slider, bool korean, float expected, string label)
    {
        var host = new TestHost(korean);
        host.Controller.MenuToggle();
        host.Room.DistanceClickSlider.Value = slider;
        host.Step();
        // Cut, not rounded: 0.129 is 12.9 centimetres and becomes 12. The product has to stay in
        // float, for in double 0.29f times 100 falls just below 29 and would be cut to 28.
        Assert.Equal(expected, host.Controller.DistanceClickFloat);
        Assert.Equal(label, host.Controller.DistanceClickValue!.text);
    }

    [Fact]
    public void Labels_use_the_device_culture()
    {
        var host = new TestHost();
        // Has to be set before the step, in which the labels are formatted; German writes a
        // decimal comma.
        host.Scene.Host.Culture = CultureInfo.GetCultureInfo("de-DE");
        host.Controller.MenuToggle();
        host.Room.DistanceClickSlider.Value = 0.129f;
        host.Step();
        Assert.Equal("0,12 Meter", host.Controller.DistanceClickValue!.text);
        Assert.Equal("1,0 Sec", host.Controller.TimeClickValue!.text);
    }

    [Fact]
    public void Click_sliders_are_read_only_while_the_menu_or_the_laser_point_shows()
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Step();
        host.Room.TimeClickSlider.Value = 2.5f;
        host.Room.DistanceClickSlider.Value = 0.55f;
        host.Step(3);
        // still what the sliders said while the menu showed at start-up
        Assert.Equal((1f, 0.3f), (c.TimeClickFloat, c.DistanceClickFloat));
        Assert.Equal("1.0 Sec", c.TimeClickValue!.text);

        // The laser point opens the sliders for reading just as the menu does, and the values
        // changed earlier arrive with the next frame.
        c.LaserPoint!.SetActive(true);
        host.Step();
        Assert.Equal((2.5f, 0.55f), (c.TimeClickFloat, c.DistanceClickFloat));

        c.LaserPoint.SetActive(false);
        host.Room.DistanceClickSlider.Value = 0.8f;
        host.Step();
        // The new 0.8 waits unread while both are hidden and is picked up once the menu is open
        // again.
        Assert.Equal(0.55f, c.DistanceClickFloat);
        c.MenuToggle();
        host.Step();
        Assert.Equal(0.8f, c.DistanceClickFloat);
    }

    [Fact]
    public void Alpha_follows_its_slider_every_frame()
    {
        var host = new TestHost();
        host.Room.AlphaSlider.Value = 0.4f;
        // No menu is opened here: unlike the click sliders, this one is read without it.
        host.Step();
        Assert.Equal(0.4f, host.Controller.Alpha);
    }

    // ---- click methods ----

    [Theory]
    // axis, controller offset from the start, fires, expected end point offset
    [InlineData(0, 0.6f * 0.289f, 0f, 0.8f * 0.289f, false, 0f, 0f, 0f)]
    [InlineData(0, 0.6f * 0.2905f, 0f, 0.8f * 0.2905f, true, 0.18f, 0f, 0.24f)]
    [InlineData(0, 0.6f, 0f, 0.8f, true, 0.18f, 0f, 0.24f)]
    [InlineData(2, 0.6f * 0.25f, 0.5f, 0.8f * 0.25f, false, 0f, 0f, 0f)]   // height does not count
    [InlineData(2, 0.6f * 0.31f, 0.5f, 0.8f * 0.31f, true, 0.18f, 0f, 0.24f)]
    [InlineData(1, 1f, 0.2f, 0f, false, 0f, 0f, 0f)]                      // only height counts
    [InlineData(1, 1f, -0.35f, 0f, true, 0f, -0.3f, 0f)]
    public void Distance_click_fires_near_the_step_and_places_the_end_at_the_step(int axis,
        float dx, float dy, float dz, bool fires, float ex, float ey, float ez)
    {
        var host = new TestHost();
        var c = host.Controller;
        // The factors 0.6 and 0.8 make a direction of length 1, so the number after them is the
        // distance itself. With a step of 0.3, 0.289 does not fire and 0.2905 does, so the click
        // comes slightly early, but the end is set at the full step: 0.3 times (0.6, 0.8) is
        // (0.18, 0.24).
        var start = new Vector3(1, 1, 1);
        (c.MeasureType, c.ContinueMeasureType, c.MoveAxis, c.DistanceClickFloat) = (1, 13, axis, 0.3f);
        c.initialPoint = start;
        host.PlaceTip(start + new Vector3(dx, dy, dz));

        // Called without a frame in between, so only the click rule acts on the state set up
        // above.
        Assert.Equal(fires, c.EvaluateClick(out long now));
        // The time is handed out whether or not the click fires. Ticks are 100 ns, so 10,000 of
        // them make a millisecond.
        Assert.Equal(host.Clock.LocalTicks / 10_000, now);
        // Without a click the virtual point keeps its initial zero. In the last row the tip is
        // 0.35 below the start, and the end goes to 0.3 below it.
        Near(fires ? start + new Vector3(ex, ey, ez) : Vector3.Zero, c.VirtualRightPoint);
    }

    [Fact]
    public void Distance_click_at_the_start_point_fires_with_no_direction()
    {
        var host = new TestHost();
        var c = host.Controller;
        (c.MeasureType, c.ContinueMeasureType, c.DistanceClickFloat) = (1, 13, 0.005f);
        c.initialPoint = new Vector3(1, 1, 1);
        host.PlaceTip(c.initialPoint);
        // The step of 0.005 is so small that a distance of zero is already near enough to fire.
        Assert.True(c.EvaluateClick(out _));
        // A zero vector has no direction, and normalising it would give NaN, so the end has to
        // fall on the start itself.
        Assert.Equal(c.initialPoint, c.VirtualRightPoint);
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(0.7f, 700)]   // 0.7f * 1000 is 700 in float, 699.99 in double
    public void Time_click_fires_once_the_dwell_time_has_passed(float seconds, int ms)
    {
        var host = new TestHost();
        var c = host.Controller;
        (c.MeasureType, c.ContinueMeasureType, c.TimeClickFloat) = (1, 12, seconds);
        long start = host.Clock.Milliseconds;
        c.ContinueMeasureStartMilliseconds = start;

        // Exactly the dwell time has passed, which is not yet enough; the click needs one
        // millisecond more.
        host.Clock.Advance(ms / 1000f);
        Assert.False(c.EvaluateClick(out _));
        Assert.Equal(start, c.ContinueMeasureStartMilliseconds);
        host.Clock.Advance(0.001f);
        Assert.True(c.EvaluateClick(out long now));
        Assert.Equal(start + ms + 1, now);
        // Firing restarts the dwell from the present moment, so the call right after it returns
        // false.
        Assert.Equal(now, c.ContinueMeasureStartMilliseconds);
        Assert.False(c.EvaluateClick(out _));
    }

    [Theory]
    [InlineData(2, 13)]
    [InlineData(3, 12)]
    [InlineData(1, 11)]
    public void Clicks_fire_only_for_a_continuous_length_with_a_click_method(int type, int click)
    {
        var host = new TestHost();
        var c = host.Controller;
        (c.MeasureType, c.ContinueMeasureType, c.DistanceClickFloat, c.TimeClickFloat) = (type, click, 0.1f, 0.1f);
        c.initialPoint = new Vector3(1, 1, 1);
        host.PlaceTip(new Vector3(2, 1, 1));
        // The tip is 1 m away with a step of 0.1, and 5 seconds pass with a dwell of 0.1, so
        // either click would fire if type and method allowed it.
        host.Clock.Advance(5);
        Assert.False(c.EvaluateClick(out _));
        // A refused click leaves no trace: neither the virtual point nor the start of the dwell
        // changes.
        Assert.Equal((Vector3.Zero, 0L), (c.VirtualRightPoint, c.ContinueMeasureStartMilliseconds));
    }

    // ---- per-frame step ----

    [Theory]
    [InlineData(각도, 6)]
    [InlineData(지름, 6)]
    [InlineData(지름, 8)]
    public void The_third_point_of_an_angle_or_circle_follows_the_tip(int type, int method)
    {
        var host = new TestHost();
        host.Controller.MeasureMethod = method;
        var seg = SecondSegmentOpen(host, type);
        var tip = new Vector3(1.3f, 1.1f, 1.2f);
        host.PlaceTip(tip);
        host.Step();
        var rd = seg.GetComponent<ReferenceData>()!;
        // SecondSegmentOpen gives this segment no end, so the position found here was written by
        // the step.
        Near(tip, rd.final);
        Assert.True(rd.isLast);
    }

    [Fact]
    public void Sighting_pin_shows_while_a_thumb_rests_on_a_face_button_with_the_two_line_method()
    {
        var host = new TestHost();
        var c = host.Controller;
        c.RightPin ??= host.Scene.CreateNode("RightPin"); // the pin node itself is not what is tested here
        c.MeasureMethod = ControllerInput._2선교차원격점;
        // Each touch is tried alone and released before the next, so one that did nothing could
        // not hide behind another.
        foreach (var touch in new[] { XrButton.ATouch, XrButton.BTouch, XrButton.XTouch, XrButton.YTouch })
        {
            host.Press(touch);
            host.Step();
            Assert.True(c.RightPin.ActiveSelf, touch.ToString());
            host.Release(touch);
            host.Step();
            Assert.False(c.RightPin.ActiveSelf, touch.ToString());
        }
        c.MeasureMethod = ControllerInput.하단점;
        // Switched on by hand under another method, the pin stays on: the step leaves it alone
        // unless the two-line method is chosen.
        c.RightPin.SetActive(true);
        host.Step();
        Assert.True(c.RightPin.ActiveSelf);
    }

    public static TheoryData<string> Gates => new() { "calibration", "FilenameInputCanvas", "FileLoadCanvas" };

    [Theory]
    [MemberData(nameof(Gates))]
    public void A_running_calibration_or_an_open_file_panel_freezes_the_step(string gate)
    {
        var host = new TestHost();
        var c = host.Controller;
        // With the menu open the click sliders would be read, so values that stay unchanged below
        // are the work of the gate alone.
        c.MenuToggle();
        var seg = SecondSegmentOpen(host, 각도);
        // Passing true shuts the gate and stops the step, false opens it again. The last arm
        // serves FileLoadCanvas.
        Action<bool> close = gate switch
        {
            "calibration" => on => host.Room.Calibration.Calibration_step = on ? 1 : 0,
            "FilenameInputCanvas" => on => host.Room.FileManager.FilenameInputCanvas!.SetActive(on),
            _ => on => host.Room.FileManager.FileLoadCanvas!.SetActive(on),
        };
        close(true);
        host.Room.AlphaSlider.Value = 0.3f;
        host.Room.TimeClickSlider.Value = 3;
        host.PlaceTip(new Vector3(2, 1, 1));
        host.Click(XrButton.RightTrigger);
        host.Step(3);

        Assert.Equal((1f, 1f), (c.Alpha, c.TimeClickFloat));
        Assert.Equal(Vector3.Zero, seg.GetComponent<ReferenceData>()!.final);
        // The trigger neither ended the open segment nor added one, and its end did not follow the
        // tip.
        Assert.Equal(2, c.cylinders.Count);
        Assert.Same(seg, c.cylinderCopy);

        close(false);
        // One frame after the gate opens, the slider values set meanwhile are read, so they were
        // held back and not lost.
        host.Step();
        Assert.Equal((0.3f, 3f), (c.Alpha, c.TimeClickFloat));
    }

    // ---- menu ----

    [Fact]
    public void MenuToggle_shows_the_measuring_panels_and_hides_the_open_segment()
    {
        var host = new TestHost();
        var c = host.Controller;
        var seg = OpenSegment(host, new Vector3(1, 1, 1));
        // The panels start opposite to what the toggle should leave, so each of them has to be
        // changed by it.
        c.SpacePanel!.SetActive(true);
        c.MeasureTypePanel!.SetActive(false);
        c.MeasureMethodPanel!.SetActive(false);

        c.MenuToggle();
        Assert.True(c.menuEnable);
        Assert.All(c.Enables, n => Assert.True(n.ActiveSelf));
        Assert.False(seg.ActiveSelf);
        Assert.True(c.MeasureTypePanel.ActiveSelf && c.MeasureMethodPanel.ActiveSelf);
        Assert.False(c.SpacePanel.ActiveSelf);

        c.MenuToggle();
        Assert.False(c.menuEnable);
        Assert.All(c.Enables, n => Assert.False(n.ActiveSelf));
        // The open segment was hidden, not dropped, and returns when the menu closes.
        Assert.True(seg.ActiveSelf);
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, true)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(10, false)]
    public void Direct_methods_put_the_measuring_point_back_on_the_controller(int method, bool moved)
    {
        var host = new TestHost();
        var c = host.Controller;
        var elsewhere = new Vector3(0, 0, 0.1f);
        c.rightController!.LocalPosition = elsewhere;
        c.MeasureMethod = method;
        // The toggle moves the point back, not the choice of method: it sits elsewhere until the
        // menu is used, and for 9 and 10 it stays there.
        c.MenuToggle();
        Near(moved ? TipOffset : elsewhere, c.rightController.LocalPosition);
    }

    // ---- clear and quit ----

    [Fact]
    public void AllClear_destroys_every_widget_and_its_counts_and_keeps_the_settings()
    {
        var host = new TestHost();
        // placeholder
        var c = host.Controller;
        (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis, c.displayType) = (3, 7, 12, 2, 1);
        (c.anglePointCount, c.circlePointCount, c.p3ModCnt) = (2, 1, 2);
        var finished = OpenSegment(host, new Vector3(1, 1, 1));
        c.cylinders.Add(null); // an abandoned segment leaves an empty entry
        var open = OpenSegment(host, new Vector3(2, 1, 1));
        var derived = new[] { c.Meshs, c.Angles, c.Circles }
            .Select((list, i) => { var n = host.Scene.CreateNode("fig" + i); list.Add(n); return n; }).ToList();
        c.previousDistence = 1.5f;
        c.lastPoint = new Vector3(2, 1, 1);

        c.AllClear();

        Assert.Empty(c.cylinders);
        Assert.Empty(c.Meshs);
        Assert.Empty(c.Angles);
        Assert.Empty(c.Circles);
        Assert.All(derived.Append(finished).Append(open), n => Assert.False(n.Exists()));
        Assert.False(c.cylinderCopy.Exists());
        Assert.Equal(0f, c.previousDistence);
        Assert.Equal(ControllerInput.NoPoint, c.lastPoint);
        Assert.Equal((3, 7, 12, 2, 1), (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis, c.displayType));
        // the figure counters go with the figures; the planes placed stay
        Assert.Equal((0, 0, 2), (c.anglePointCount, c.circlePointCount, c.p3ModCnt));
        host.Step();
    }

    [Fact]
    public void QuitApp_asks_the_host_to_quit_half_a_second_later()
    {
        var host = new TestHost();
        host.Controller.QuitApp();
        host.Wait(0.45f);
        Assert.False(host.Scene.Host.QuitRequested);
        host.Wait(0.1f);
        Assert.True(host.Scene.Host.QuitRequested);
    }
}
