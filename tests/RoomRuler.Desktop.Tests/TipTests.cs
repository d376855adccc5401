/*
 * Feeds made-up mouse and key input through DeskControls into a FrameDriver, one frame at a time,
 * and checks where the right controller's measuring point ends up. AimAt is the usual path: it
 * turns a room point into a head-relative ray, runs one frame and maps the resulting point back
 * into the room's frame. The controls and the driver keep their state from step to step, so within
 * a test the order of steps matters. xUnit builds a new instance for each test, so nothing carries
 * over between tests.
 */
using System.Numerics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Desktop.Window;

namespace RoomRuler.Desktop.Tests;

/// <summary>The mouse places the right controller's measuring point on the room; snapping makes the door exact.</summary>
public class TipTests : IDisposable
{
    /// <summary>
    /// Set up before the constructor body runs, which needs its paths for the driver.
    /// </summary>
    readonly TempDir dir = new();
    readonly FrameDriver driver;
    readonly DeskControls controls = new();

    public TipTests()
    {
        driver = new FrameDriver(new DesktopOptions(), new DateTime(2026, 1, 1).Ticks, dir.Paths);
    }

    public void Dispose()
    {
        // The driver goes first, since its documents, preferences and log lie in the folder
        // deleted next.
        driver.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// One frame of 1/60 s; the controls read the rig and room as the previous frame left them.
    /// </summary>
    void Step(DeskInput input) =>
        driver.Run(controls.Next(input, 1 / 60f, driver.Xr, driver.Room, driver.Rig, (_, _) => null));

    /// <summary>Aims the mouse at a physical point and steps a frame; returns the measuring point in the room's frame.</summary>
    Vector3 AimAt(Vector3 target, bool snap = false, bool recenter = false)
    {
        // MouseRay is relative to the head, so the head's position and rotation are taken out of
        // the target. The pose is read before the frame runs, so the same step must not also walk
        // or look.
        var local = Vector3.Transform(target - controls.HeadPosition, Quaternion.Inverse(controls.HeadRotation));
        Step(new DeskInput { MouseRay = Vector3.Normalize(local), SnapHeld = snap, Recenter = recenter });
        // Inverted only after the step, because a recentre in that step changes the mapping.
        Matrix4x4.Invert(driver.Rig.PhysicalToWorld(driver.Xr), out var toPhysical);
        return Vector3.Transform(driver.Rig.MeasurePoint!.Position, toPhysical);
    }

    /// <summary>
    /// The default tolerance is 0.02 mm, in metres.
    /// </summary>
    static void Near(Vector3 want, Vector3 got, float tol = 2e-5f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"want {want}, got {got}");

    [Fact]
    public void The_measuring_point_sits_where_the_mouse_ray_meets_the_room_also_after_a_recentre()
    {
        var onFarWall = new Vector3(2.2f, 1.3f, SimulatedRoom.Depth);
        Near(onFarWall, AimAt(onFarWall));
        Near(onFarWall, controls.Tip);

        // Turns and walks the head away from its start, so the next aims also depend on its
        // rotation and position.
        Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(30, 10), Walk = new Vector3(0.5f, 0, 1) });
        var onTable = new Vector3(2.0f, SimulatedRoom.TableCentre.Y, 1.9f);
        Near(onTable, AimAt(onTable, recenter: true));
        // Shows that the recentre really moved the origin; otherwise the check before it would say
        // nothing about recentring.
        Assert.NotEqual(Vector3.Zero, driver.Xr.OriginPosition);
        Near(onTable, AimAt(onTable));
    }

    [Fact]
    public void A_still_mouse_leaves_the_controller_and_the_scene_still()
    {
        // Hides the field of the same name. With the disclaimer accepted, no panel stands between
        // the mouse ray and the room.
        using var driver = new FrameDriver(new DesktopOptions { AcceptDisclaimer = true }, new DateTime(2026, 1, 1).Ticks, dir.Paths);
        for (int i = 0; i < 60; i++) Step(Vector3.UnitZ);
        // a spread of aims over the room: the fault showed only at some, where the hand moved by its last bits
        for (float x = -0.6f; x <= 0.6f; x += 0.2f)
            for (float y = -0.4f; y <= 0.4f; y += 0.2f)
            {
                var aim = Vector3.Normalize(new Vector3(x, y, 1));
                // Two frames bring the hand to the new aim before its pose is taken as the
                // baseline.
                Step(aim);
                Step(aim);
                var hand = driver.Rig.RightHand!;
                var (position, rotation) = (hand.LocalPosition, hand.LocalRotation);
                long placements = driver.Scene.PlacementsIssued;
                for (int i = 0; i < 5; i++) Step(aim);
                // Compared without a tolerance, so even a change in the last bit fails.
                Assert.Equal(position, hand.LocalPosition);
                Assert.Equal(rotation, hand.LocalRotation);
                // nothing moved, so the window may keep what it drew
                Assert.Equal(placements, driver.Scene.PlacementsIssued);
            }

        // Captures the local driver above but shares the class's controls.
        void Step(Vector3 aim) =>
            driver.Run(controls.Next(new DeskInput { MouseRay = aim }, 1 / 60f, driver.Xr, driver.Room, driver.Rig, (_, _) => null));
    }

    [Fact]
    public void A_still_mouse_on_a_panel_leaves_the_laser_and_the_shapes_still()
    {
        // the disclaimer stands in front of the user at the start
        for (int i = 0; i < 30; i++) Step(new DeskInput { MouseRay = Vector3.UnitZ });
        var laser = driver.Built.Controller.RLaser!.GetComponent<RoomRuler.Platform.LineStrip>()!;
        // Makes sure there is a beam before the counter is read, as a missing one could also leave
        // the count unchanged.
        Assert.Equal(2, laser.Points.Count);
        long shapes = driver.Scene.ShapeChanges;
        for (int i = 0; i < 5; i++) Step(new DeskInput { MouseRay = Vector3.UnitZ });
        Assert.Equal(2, laser.Points.Count);
        // an unchanged beam is no change of shape: the window keeps the strips it read
        Assert.Equal(shapes, driver.Scene.ShapeChanges);
    }

    [Fact]
    public void Snapping_finds_an_edge_the_mouse_ray_grazes_on_its_way_to_a_far_surface()
    {
        // just over the box's far top edge: the ray slips past it and meets the far wall low down
        var grazed = new Vector3(1.0f, SimulatedRoom.BoxMax.Y + 0.008f, SimulatedRoom.BoxMax.Z);
        // Without snapping the ray must pass the box by more than 0.3 m, which proves that the
        // snap below has an edge to find off the hit point.
        var tip = AimAt(grazed);
        Assert.True(tip.Z > SimulatedRoom.BoxMax.Z + 0.3f, $"the ray met {tip}, not the far wall");

        var snapped = AimAt(grazed, snap: true);
        Assert.Equal(SimulatedRoom.BoxMax.Y, snapped.Y, 4);
        Assert.Equal(SimulatedRoom.BoxMax.Z, snapped.Z, 4);
        // The edge fixes only y and z; x may slide along it, so one decimal is enough.
        Assert.Equal(1.0f, snapped.X, 1);
    }

    [Fact]
    public void Snapping_to_the_door_jambs_measures_the_door_900_mm_wide()
    {
        // The head starts looking along +z; half a turn faces it to the wall at z = 0, which holds
        // the door.
        Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(180, 0) });
        float left = SimulatedRoom.DoorLeft, right = left + SimulatedRoom.DoorWidth;

        // The aims are 12 mm and 20 mm inside the jambs, so unsnapped they would measure 32 mm too
        // little. Their heights differ too, which is why only x is compared.
        var a = AimAt(new Vector3(left + 0.012f, 1.0f, 0), snap: true);
        Assert.NotNull(controls.Snapped);
        var b = AimAt(new Vector3(right - 0.02f, 1.1f, 0), snap: true);
        Assert.Equal(0.900f, MathF.Abs(b.X - a.X), 4);
        Near(new Vector3(left, 1.0f, 0), a);

        // Off by 15 mm sideways and 10 mm in height, so the snap has to correct both at once.
        var corner = AimAt(new Vector3(right - 0.015f, SimulatedRoom.DoorHeight - 0.01f, 0), snap: true);
        Near(new Vector3(right, SimulatedRoom.DoorHeight, 0), corner);

        var unsnapped = AimAt(new Vector3(right - 0.015f, 1.0f, 0));
        Assert.Null(controls.Snapped);
        Assert.Equal(right - 0.015f, unsnapped.X, 4);
    }

    [Fact]
    public void Free_mode_holds_the_tip_in_the_air_at_a_distance_the_wheel_changes()
    {
        // Switches surface following off; the tip then hangs 1 m ahead of the head.
        Step(new DeskInput { MouseRay = Vector3.UnitZ, ToggleSnap = true });
        Assert.False(controls.SnapToSurface);
        Near(SimulatedRoom.HeadStart + new Vector3(0, 0, 1), controls.Tip);
        Step(new DeskInput { MouseRay = Vector3.UnitZ, Wheel = 3 });
        float d = controls.Tip.Z - SimulatedRoom.HeadStart.Z;
        // Each wheel notch multiplies the distance by 1.1, so three take it from 1 m to 1.331 m.
        Assert.Equal(MathF.Pow(1.1f, 3), d, 4);
        Near(controls.Tip, AimAt(controls.HeadPosition + Vector3.UnitZ * d));
    }
}
