/*
 * Checks how a controller reader turns device state into held flags, edge flags that are up for
 * one frame, analog values and stick positions, and how it picks the left and right device. Most
 * tests press buttons on a TestHost, step the scene so the reader refreshes its fields, and then
 * read those fields. Tests that need a state before the first frame, or their own set of devices,
 * build the scene from a SimulatedXr instead. The edge flags are gone after a step, so EdgeCounter
 * sits in the scene as a component and adds them up while many frames run.
 */
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;

namespace RoomRuler.Tests.Measure;

public class ControllerReaderTests
{
    // A reader of the edge flags, like the capture step: counts the frames in which it sees each edge.
    sealed class EdgeCounter : Component
    {
        /// <summary>
        /// Has to be set before the first step, because Update uses it without a null check.
        /// </summary>
        public PICO4ControllerInput? Reader;
        public int Trigger, A, X, Y, LeftTrigger, RightStick;

        /// <summary>
        /// Counts frames, not presses: a flag left up for a second frame would make the count 2
        /// after a single press.
        /// </summary>
        protected internal override void Update()
        {
            if (Reader!.Rf_TriggerButton) Trigger++;
            if (Reader.Rf_XA) A++;
            if (Reader.Lf_XA) X++;
            if (Reader.Lf_YB) Y++;
            if (Reader.Lf_TriggerButton) LeftTrigger++;
            if (Reader.Rf_ThumbstickButton) RightStick++;
        }
    }

    static EdgeCounter Counter(TestHost host)
    {
        var counter = host.Scene.CreateNode("EdgeCounter").AddComponent<EdgeCounter>();
        counter.Reader = host.Reader;
        return counter;
    }

    /// <summary>
    /// Runs with both update orders, so that the counter may be updated before or after the reader
    /// within a frame and must still see each edge once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_edge_is_seen_in_exactly_one_frame_per_press_whatever_the_order(bool reverse)
    {
        var host = new TestHost();
        host.Scene.ReverseUpdateOrder = reverse;
        var counter = Counter(host);
        // One frame with nothing pressed, so the edges below come from a change and not from the
        // state at start.
        host.Step();

        foreach (var b in new[] { XrButton.RightTrigger, XrButton.A, XrButton.X, XrButton.LeftTrigger, XrButton.RightStick })
            host.Press(b);
        // The buttons stay down for 20 frames; an edge flag that followed the held state would be
        // counted again and again.
        host.Step(20);
        Assert.Equal((1, 1, 1, 1, 1), (counter.Trigger, counter.A, counter.X, counter.LeftTrigger, counter.RightStick));
        Assert.False(host.Reader.Rf_TriggerButton);
        Assert.True(host.Reader.R_TriggerButton);

        // Only the trigger goes up and down again. A stays held throughout, so its count must
        // remain 1 while the trigger's becomes 2.
        host.Release(XrButton.RightTrigger);
        host.Step(2);
        host.Press(XrButton.RightTrigger);
        host.Step(5);
        Assert.Equal(2, counter.Trigger);
        Assert.Equal(1, counter.A);
    }

    [Fact]
    public void X_and_Y_pressed_together_give_both_edges_in_the_same_frame()
    {
        var host = new TestHost();
        host.Press(XrButton.X);
        host.Press(XrButton.Y);
        // Both presses are made before this single step, so one edge must not hide the other.
        host.Step();
        Assert.True(host.Reader.Lf_XA && host.Reader.Lf_YB);
        host.Step();
        Assert.False(host.Reader.Lf_XA || host.Reader.Lf_YB);
        Assert.True(host.Reader.L_XA && host.Reader.L_YB);
    }

    [Fact]
    public void A_button_held_before_the_first_frame_gives_an_edge_in_that_frame()
    {
        var xr = new SimulatedXr();
        // The trigger is down before the scene and its reader are built, so there is no earlier
        // released frame to compare with. The edge shows that the state before the first frame
        // counts as released.
        xr.Right!.Set(FeatureUsage.TriggerButton, true);
        var scene = new Scene(new Clock(TestHost.StartTicks));
        var room = SceneBuilder.Build(scene, xr);
        scene.Step(TestHost.Frame);
        Assert.True(room.Reader.Rf_TriggerButton);
    }

    [Fact]
    public void Every_feature_lands_in_its_field()
    {
        var host = new TestHost();
        var right = host.Xr.Right!;
        right.Set(FeatureUsage.Trigger, 0.4f);
        right.Set(FeatureUsage.Grip, 0.6f);
        // The two sticks get different values on both axes, so a swapped hand or a swapped axis
        // would fail the checks below.
        right.Set(FeatureUsage.Primary2DAxis, new System.Numerics.Vector2(0.5f, -1));
        host.Xr.Left!.Set(FeatureUsage.Primary2DAxis, new System.Numerics.Vector2(-0.25f, 0.75f));
        foreach (var b in Enum.GetValues<XrButton>()) host.Press(b);
        host.Step();
        // This is the live reader, not a snapshot: the checks after the next step read new values
        // through the same variable.
        var r = host.Reader;
        Assert.True(r.R_Menu && r.R_TriggerButton && r.R_GripButton && r.R_ThumbstickButton && r.R_XA && r.R_YB
                    && r.R_XATouch && r.R_YBTouch && r.R_ThumbstickTouch);
        Assert.True(r.L_Menu && r.L_TriggerButton && r.L_GripButton && r.L_ThumbstickButton && r.L_XA && r.L_YB
                    && r.L_XATouch && r.L_YBTouch && r.L_ThumbstickTouch);
        Assert.Equal((1f, 1f), (r.R_Trigger, r.R_Grip)); // pressing the buttons pulled the analog values to 1
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1), r.R_Thumbstick);
        Assert.Equal(new System.Numerics.Vector2(-0.25f, 0.75f), r.L_Thumbstick);
        Assert.True(r.Rf_TriggerButton && r.Rf_ThumbstickButton && r.Rf_XA && r.Rf_YB);
        Assert.True(r.Lf_TriggerButton && r.Lf_ThumbstickButton && r.Lf_XA && r.Lf_YB);

        right.IsValid = false; // disconnected: reads as released
        host.Step();
        Assert.False(r.R_TriggerButton || r.R_XA || r.R_Menu);
        Assert.Equal((0f, System.Numerics.Vector2.Zero), (r.R_Trigger, r.R_Thumbstick));
        // The left device is still valid, so losing the right one must not clear the left fields.
        Assert.True(r.L_TriggerButton);
    }

    [Fact]
    public void Discovery_logs_each_device_at_creation_and_at_start_and_keeps_the_last_match()
    {
        // Starts without the ready-made controllers, so the device list holds just what is added
        // here.
        var xr = new SimulatedXr(withControllers: false);
        // Carries no Left flag, only the word in its name, and still counts as a left candidate
        // until Left B replaces it.
        var a = xr.AddDevice("Left A", SimulatedXr.ControllerFlags);
        var b = xr.AddDevice("Left B", SimulatedXr.ControllerFlags | DeviceCharacteristics.Left);
        xr.AddDevice("Headset", DeviceCharacteristics.HeadMounted);
        var scene = new Scene(new Clock(TestHost.StartTicks));
        var room = SceneBuilder.Build(scene, xr);
        // The first step brings the start, and with it the second round of discovery.
        scene.Step(TestHost.Frame);

        var lines = scene.Log.Lines().Where(l => l.StartsWith("KV:InputDevices")).ToList();
        // The log text joins index, name and characteristics without separators. The headset must
        // be absent, since it is not a controller.
        Assert.Equal(new[]
        {
            "KV:InputDevices0Left AHeldInHand, TrackedDevice, Controller",
            "KV:InputDevices1Left BHeldInHand, TrackedDevice, Controller, Left",
        }, lines.Distinct());
        // Two controllers logged in two rounds give four lines, of which two are distinct.
        Assert.Equal(4, lines.Count);
        Assert.Same(b, room.Reader.LeftControllerDevice);
        Assert.Null(room.Reader.RightControllerDevice);
        Assert.NotSame(a, room.Reader.LeftControllerDevice);
    }

    [Fact]
    public void Without_a_Right_device_the_trigger_takes_nothing()
    {
        var xr = new SimulatedXr(withControllers: false);
        var left = xr.AddDevice("Simulated Controller-Left", SimulatedXr.ControllerFlags);
        var other = xr.AddDevice("Simulated Controller-right", SimulatedXr.ControllerFlags); // lower case: no match
        var scene = new Scene(new Clock(TestHost.StartTicks));
        var room = SceneBuilder.Build(scene, xr);
        // Both devices report a pressed trigger and primary button, so the right-hand fields would
        // react if either were taken for the right controller.
        foreach (var d in new[] { left, other })
        {
            d.Set(FeatureUsage.TriggerButton, true);
            d.Set(FeatureUsage.Trigger, 1f);
            d.Set(FeatureUsage.PrimaryButton, true);
        }
        bool anyRightEdge = false;
        for (int i = 0; i < 12; i++)
        {
            scene.Step(TestHost.Frame);
            var r = room.Reader;
            // Gathered over all 12 frames, because an edge lasts one frame and a check after the
            // loop would miss it.
            anyRightEdge |= r.Rf_TriggerButton || r.Rf_XA || r.Rf_YB || r.Rf_ThumbstickButton;
            Assert.False(r.R_TriggerButton || r.R_XA);
            Assert.Equal(0f, r.R_Trigger);
        }
        Assert.False(anyRightEdge);
        Assert.True(room.Reader.L_TriggerButton);
        Assert.Empty(room.Controller.cylinders);
    }

    [Fact]
    public void Pins_carry_their_offset_and_side()
    {
        var host = new TestHost();
        var left = host.Controller.LeftPinPosControl!;
        var right = host.Controller.RightPinPosControl!;
        Assert.Equal(new System.Numerics.Vector3(0, 0.4f, 0), right.UpOffset);
        Assert.Equal((false, true), (left.isRightController, right.isRightController));
        // The right pin must follow the very node of the right controller, not just carry the
        // matching flag.
        Assert.Same(host.Room.RightControllerNode, right.controller);
        Assert.False(left.isFixed || right.isFixed);
    }
}
