/*
 * Checks the simulated headset through its public face: which devices a query finds, what a device
 * reports when invalid, and how recentring changes poses. Tests set physical poses in room
 * coordinates with SetPhysicalPose and read them back with Pose, which is relative to the current
 * origin; PhysicalPose keeps the room figures. Two more tests put components into a Scene, one
 * reacting to the Recentered event and one copying a pose onto its node when the scene steps.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;

namespace RoomRuler.Tests.Platform;

public class SimulatedXrTests
{
    /// <summary>
    /// A 4 m by 3 m floor rectangle whose corners run round in order. The recentre test relies on
    /// that order when it checks points 0 and 1.
    /// </summary>
    static readonly Vector3[] Boundary =
    {
        new(0.5f, 0, 0.5f), new(4.5f, 0, 0.5f), new(4.5f, 0, 3.5f), new(0.5f, 0, 3.5f),
    };

    /// <summary>
    /// Allows 0.01 mm of distance, because turned positions carry float rounding that an exact
    /// comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A device must carry every asked flag, so Left together with Right finds nothing: no single
    /// controller has both. The names are compared as a sequence, so the left controller must come
    /// before the right.
    /// </summary>
    [Theory]
    [InlineData(SimulatedXr.ControllerFlags | DeviceCharacteristics.Right, new[] { "Simulated Controller-Right" })]
    [InlineData(SimulatedXr.ControllerFlags | DeviceCharacteristics.Left, new[] { "Simulated Controller-Left" })]
    [InlineData(DeviceCharacteristics.Controller, new[] { "Simulated Controller-Left", "Simulated Controller-Right" })]
    [InlineData(DeviceCharacteristics.HeadMounted, new string[0])]
    [InlineData(DeviceCharacteristics.Left | DeviceCharacteristics.Right, new string[0])]
    public void Devices_are_those_with_all_the_asked_characteristics(DeviceCharacteristics asked, string[] names)
    {
        var xr = new SimulatedXr();
        Assert.Equal(names, xr.GetDevicesWithCharacteristics(asked).Select(d => d.Name));
    }

    [Fact]
    public void An_invalid_device_reads_every_feature_as_released_or_zero()
    {
        // The three features are set first so that the zeros read later can only come from the
        // device being invalid, not from values that were never there.
        var right = new SimulatedXr().Right!;
        right.Set(FeatureUsage.TriggerButton, true);
        right.Set(FeatureUsage.Trigger, 1f);
        right.Set(FeatureUsage.Primary2DAxis, new Vector2(0.5f, -1));
        Assert.True(right.TryGetFeatureValue(FeatureUsage.TriggerButton, out bool pressed) && pressed);

        right.IsValid = false;

        // The out variable still holds true from the read above, so the failed read has to
        // overwrite it with false.
        Assert.False(right.TryGetFeatureValue(FeatureUsage.TriggerButton, out pressed));
        Assert.False(pressed);
        Assert.False(right.TryGetFeatureValue(FeatureUsage.Trigger, out float trigger));
        Assert.Equal(0f, trigger);
        Assert.False(right.TryGetFeatureValue(FeatureUsage.Primary2DAxis, out Vector2 stick));
        Assert.Equal(Vector2.Zero, stick);
        // a feature the device never had reads the same way on a valid device
        right.IsValid = true;
        Assert.False(right.TryGetFeatureValue(FeatureUsage.GripButton, out pressed));
    }

    [Fact]
    public void Recentre_puts_the_origin_on_the_floor_under_the_head_turned_to_its_heading()
    {
        var xr = new SimulatedXr();
        xr.SetPhysicalBoundary(Boundary);
        // head at (2.5, 1.6, 0.8), looking toward +x and a little down
        var head = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The product applies the pitch of 0.3 first and then the quarter turn about y, so the
        // head's +z ends up pointing to +x and slightly down.
        xr.SetPhysicalPose(TrackedSource.Head, new Vector3(2.5f, 1.6f, 0.8f), head);
        xr.SetPhysicalPose(TrackedSource.RightController, new Vector3(3.5f, 1.0f, 0.8f), Quaternion.Identity);
        // Before any recentre the origin is the room's own, so the pose equals the physical
        // figures.
        Near(new Vector3(3.5f, 1.0f, 0.8f), xr.Pose(TrackedSource.RightController).Position);
        int recentred = 0;
        xr.Recentered += () => recentred++;

        xr.Recenter();

        Assert.Equal(1, recentred);
        // Only x and z come from the head; y stays 0, so heights above the floor survive the
        // recentre.
        Near(new Vector3(2.5f, 0, 0.8f), xr.OriginPosition);
        // the head stands above the new origin and looks along its +z
        Near(new Vector3(0, 1.6f, 0), xr.Pose(TrackedSource.Head).Position);
        // Only the heading is taken out. The downward pitch of 0.3 remains, so forward.Z is about
        // cos 0.3 = 0.955 and not 1, while X must vanish.
        var forward = Vector3.Transform(Vector3.UnitZ, xr.Pose(TrackedSource.Head).Rotation);
        Assert.True(MathF.Abs(forward.X) < 1e-5f && forward.Z > 0.9f, $"forward {forward}");
        // one metre in front of the head, as it is physically
        Near(new Vector3(0, 1.0f, 1), xr.Pose(TrackedSource.RightController).Position);
        Near(new Vector3(0, 1.0f, 1), xr.Right!.Position);
        // Corner (0.5, 0, 0.5) lies (-2, 0, -0.3) from the new origin. Physical +x is now +z and
        // physical -z is now +x, which gives (0.3, 0, -2).
        Near(new Vector3(0.3f, 0, -2), xr.BoundaryPoints[0]); // physical -z is the new right
        Near(new Vector3(0.3f, 0, 2), xr.BoundaryPoints[1]);
        Assert.Equal(4, xr.BoundaryPoints.Count);
        // the physical figures do not change
        Near(new Vector3(3.5f, 1.0f, 0.8f), xr.PhysicalPose(TrackedSource.RightController).Position);
    }

    [Fact]
    public void The_runtime_manager_shows_its_recenter_object_after_a_recentre()
    {
        var scene = new Scene();
        var xr = new SimulatedXr();
        var flag = scene.CreateNode("RecenterFlag");
        flag.SetActive(false);
        // wired after it was added, as a scene does
        var manager = scene.CreateNode("XrRuntimeManager").AddComponent<XrRuntimeManager>();
        // The runtime arrives only after the component exists, so the manager must react to a
        // runtime assigned late.
        manager.Runtime = xr;
        manager.recenterObj = flag;

        xr.Recenter();
        Assert.True(flag.ActiveSelf);

        // a disabled manager does nothing
        flag.SetActive(false);
        // The flag is switched off by hand first; otherwise it would still be on from the earlier
        // recentre and the check would prove nothing.
        manager.Enabled = false;
        xr.Recenter();
        Assert.False(flag.ActiveSelf);
        manager.Enabled = true;
        xr.Recenter();
        Assert.True(flag.ActiveSelf);
    }

    [Fact]
    public void A_tracked_pose_moves_its_node_at_the_start_of_every_frame()
    {
        var scene = new Scene();
        var xr = new SimulatedXr();
        var hand = scene.CreateNode("RightHandController");
        var pose = hand.AddComponent<TrackedPose>();
        pose.Source = TrackedSource.RightController;
        pose.Runtime = xr;
        xr.SetPhysicalPose(TrackedSource.RightController, new Vector3(1, 2, 3), Quaternion.Identity);
        // Setting the physical pose alone must not move the node; the scene's step carries it
        // over.
        Assert.Equal(Vector3.Zero, hand.LocalPosition);
        scene.Step(0.1f);
        Near(new Vector3(1, 2, 3), hand.LocalPosition);
    }
}
