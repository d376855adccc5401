/*
 * Drives the calibration's step counter with simulated trigger and stick input and checks where it
 * stands after each gesture. A test takes a running host from Started(), brings the counter to a
 * step, either directly or through a call such as EditPointA, and pulls the trigger through
 * Trigger, which also runs the frames that read it. A press counts one step up, some releases do
 * too, and a finished calibration passes through a window starting at 100 before it returns to 0.
 * Stored preferences show whether a run was saved.
 */
using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Tests.SpaceCalibration.CalibrationTests;

namespace RoomRuler.Tests.SpaceCalibration;

public class StepMachineTests
{
    static TestHost Started()
    {
        var host = new TestHost(boundary: RoomBoundary);
        host.Wait(0.3f);
        return host;
    }

    /// <summary>
    /// The two frames let the calibration see this value before the next one replaces it.
    /// </summary>
    static void Trigger(TestHost host, float value)
    {
        host.Xr.Right!.Set(RoomRuler.Platform.XR.FeatureUsage.Trigger, value);
        host.Step(2);
    }

    /// <summary>
    /// From step 3 the pulls 0.31, 0.15 and 0.09 give 4 on the press, no change between the
    /// thresholds, and 100 on the release. From 100 the pulls 1, 0, 1 give 101, 102 and 103.
    /// </summary>
    [Theory]
    // step 0: a press only latches the trigger
    [InlineData(false, 0, new[] { 1f, 0f }, 0)]
    // a release at 1 does not advance; at 11 and 21 it does
    [InlineData(true, 1, new[] { 0f }, 1)]
    [InlineData(true, 11, new[] { 0f }, 12)]
    [InlineData(true, 21, new[] { 0.05f }, 22)]
    // between the thresholds nothing happens
    [InlineData(false, 3, new[] { 0.25f, 0.2f, 0.15f }, 3)]
    [InlineData(false, 3, new[] { 0.31f, 0.15f }, 4)]
    [InlineData(false, 3, new[] { 0.31f, 0.15f, 0.09f }, 100)]
    // presses and releases in the finishing window keep counting
    [InlineData(false, 100, new[] { 1f, 0f, 1f }, 103)]
    public void The_trigger_counts_past_three_tenths_and_lets_go_under_one_tenth(bool held, int step, float[] pulls, int expected)
    {
        var host = Started();
        var c = host.Room.Calibration;
        // The press must come before the step is set, since it could change the step itself; this
        // way only the release is measured.
        if (held) Trigger(host, 1f);
        c.Calibration_step = step;
        foreach (var pull in pulls) Trigger(host, pull);
        Assert.Equal(expected, c.Calibration_step);
    }

    [Fact]
    public void A_release_at_eleven_makes_reference_A_follow_the_tip_until_the_next_press()
    {
        var host = Started();
        var c = host.Room.Calibration;
        // The trigger is already down when editing begins, so its release is the first thing
        // counted.
        Trigger(host, 1f);
        c.EditPointA();
        Trigger(host, 0f);
        Assert.Equal(12, c.Calibration_step);
        var spot = new Vector3(1.2f, 0.8f, 2.2f);
        host.PlaceTip(spot);
        host.Step(2);
        Near(spot, c.OriginalPointObjA!.Position);
        Near(spot, c.SpaceCalibrationPointA);
        Trigger(host, 1f);
        Assert.Equal(100, c.Calibration_step);
        // The values are written by the time the window has run out, so the preferences are read
        // only after this wait.
        host.Wait(0.6f);
        Assert.Equal(0, c.Calibration_step);
        Assert.Equal(spot.X, host.Scene.Preferences.GetFloat("PointAPosOffset_x", 0), 4);
        Assert.Equal(spot.X, host.Scene.Preferences.GetFloat("CalibrationA_x", 0), 4);
    }

    [Fact]
    public void The_finishing_window_ends_at_zero_whatever_the_trigger_did()
    {
        var host = Started();
        var c = host.Room.Calibration;
        c.Calibration_step = 3;
        Trigger(host, 1f);
        Trigger(host, 0f);
        Assert.Equal(100, c.Calibration_step);
        // This press leaves the counter at 101, so the end of the window must not depend on
        // finding exactly 100.
        Trigger(host, 1f);
        Assert.Equal(101, c.Calibration_step);
        host.Wait(0.5f);
        Assert.Equal(0, c.Calibration_step);
    }

    [Fact]
    public void Holding_both_sticks_starts_one_calibration_until_both_are_let_go()
    {
        var host = Started();
        var c = host.Room.Calibration;
        // One stick alone must not start anything; AB_Released stays true until both are down.
        host.Press(XrButton.RightStick);
        host.Step(2);
        Assert.True(c.AB_Released);
        host.Press(XrButton.LeftStick);
        host.Wait(0.2f);
        Assert.Equal(1, c.Calibration_step);
        // Set back by hand, so that an unwanted second start would show as 1.
        c.Calibration_step = 0;
        // still held, one let go, pressed again: no new start
        host.Release(XrButton.LeftStick);
        host.Step(2);
        host.Press(XrButton.LeftStick);
        host.Wait(0.2f);
        Assert.Equal(0, c.Calibration_step);
        host.Release(XrButton.LeftStick);
        host.Release(XrButton.RightStick);
        host.Step(2);
        host.Press(XrButton.LeftStick);
        host.Press(XrButton.RightStick);
        host.Wait(0.2f);
        Assert.Equal(1, c.Calibration_step);
    }

    [Fact]
    public void While_a_step_runs_the_measurement_takes_no_point_and_cancel_writes_nothing()
    {
        var host = Started();
        var c = host.Room.Calibration;
        c.StartCalibration();
        host.Wait(0.2f);
        host.PlaceTip(new Vector3(1, 1, 1));
        // The trigger also places measuring points, so a click during a step must leave no segment
        // behind.
        host.Click(XrButton.RightTrigger);
        host.Step(2);
        Assert.Empty(host.Segments);
        c.CancelCalibration();
        Assert.Equal(0, c.Calibration_step);
        // Both saves are called openly after the cancel, at step 0, and must still write nothing.
        // The default of -1 comes back only for a key that was never stored.
        c.SaveCalibrationValues();
        c.SavePointAPosition();
        Assert.Equal(-1f, host.Scene.Preferences.GetFloat("CalibrationA_x", -1f));
        Assert.Equal(-1f, host.Scene.Preferences.GetFloat("PointAPosOffset_x", -1f));
    }
}
