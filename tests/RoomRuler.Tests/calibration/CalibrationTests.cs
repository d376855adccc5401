/*
 * Checks the two-point calibration, which turns and shifts the rig node CamOffset so that two
 * landmarks of the physical room meet two reference points in the world. Some tests set the
 * references and the touched points directly and call ReLoadAll, while others go through
 * Calibrate, which drives buttons and tip like a user. The points live in the preferences file, so
 * hosts built in one test share it and a second host plays the restart. Tests first wait 0.3 s, by
 * which time the start has loaded the stored points and can no longer overwrite what the test
 * sets.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SpaceCalibration;
using RoomRuler.Tests.Platform;

namespace RoomRuler.Tests.SpaceCalibration;

public sealed class CalibrationTests : IDisposable
{
    // The simulated room's play area, and two of its floor corners as landmarks.
    public static readonly Vector3[] RoomBoundary = { new(0.5f, 0, 0.5f), new(4.5f, 0, 0.5f), new(4.5f, 0, 3.5f), new(0.5f, 0, 3.5f) };
    /// <summary>
    /// Both landmarks lie on the floor, 4 m apart along x. References placed at another distance
    /// cannot both be met, because the rig is turned and moved but not stretched.
    /// </summary>
    public static readonly Vector3 LandmarkA = new(0.5f, 0, 0.5f), LandmarkB = new(4.5f, 0, 0.5f);

    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so no stored value leaks
    /// from one case into the next.
    /// </summary>
    readonly TempFolder temp = new();
    public void Dispose() => temp.Dispose();

    string PrefsPath => temp.File("prefs.json");

    /// <summary>
    /// Leaving the boundary out gives the simulated room's rectangle; a test that wants no boundary
    /// must pass an empty sequence, as null falls back to the rectangle.
    /// </summary>
    TestHost Host(IEnumerable<Vector3>? boundary = null) => new(prefsPath: PrefsPath, boundary: boundary ?? RoomBoundary);

    internal static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Holds the new trigger state for two frames, so a press and the release after it are seen in
    /// separate frames.
    /// </summary>
    static void Trigger(TestHost host, bool down)
    {
        if (down) host.Press(XrButton.RightTrigger); else host.Release(XrButton.RightTrigger);
        host.Step(2);
    }

    /// <summary>Both stick buttons, then landmark A and landmark B touched with the tip, as on the headset.</summary>
    internal static void Calibrate(TestHost host, Vector3 physicalA, Vector3 physicalB)
    {
        // Both sticks go down before any frame runs, so the controller sees them pressed together;
        // the wait after the release gives the calibration time to enter step 1, where it expects
        // landmark A.
        host.Press(XrButton.RightStick);
        host.Press(XrButton.LeftStick);
        host.Step(2);
        host.Release(XrButton.RightStick);
        host.Release(XrButton.LeftStick);
        host.Wait(0.2f);
        Assert.Equal(1, host.Room.Calibration.Calibration_step);
        foreach (var landmark in new[] { physicalA, physicalB })
        {
            // WorldOf is asked anew for each landmark, so the tip goes where that landmark is
            // under the rig's pose at that moment.
            host.PlaceTip(host.WorldOf(landmark));
            host.Step();
            Trigger(host, true);
            Trigger(host, false);
        }
    }

    static void PlaceReferences(Calibration c, Vector3 a, Vector3 b)
    {
        // This moves only the scene nodes. The store keeps its old values until SavePointAPosition
        // and SavePointBPosition are called, so a restart without them would lose these places.
        c.OriginalPointObjA!.Position = a;
        c.OriginalPointObjB!.Position = b;
    }

    [Fact]
    public void With_an_empty_store_the_start_loads_the_missing_values_and_moves_nothing()
    {
        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        // A missing value reads as 0.0001 on each axis. All four points then coincide, which
        // leaves no direction to turn by and no distance to move.
        var missing = new Vector3(0.0001f);
        Assert.Equal(missing, c.OriginalPointObjA!.Position);
        Assert.Equal(missing, c.OriginalPointObjB!.Position);
        Assert.Equal(missing, c.SpaceCalibrationPointA);
        Assert.Equal(missing, c.SpaceCalibrationPointB);
        // The rig still stands 0.0001 m up: that lift is added even when there is nothing to
        // correct.
        Near(new Vector3(0, 0.0001f, 0), host.Room.CamOffset.Position, 1e-7f);
        Assert.Equal(Quaternion.Identity, host.Room.CamOffset.Rotation);
        Assert.Equal(0, c.m_finalAngle);
    }

    [Theory]
    // calibration points at the references: nothing to move
    [InlineData(0f, 0f, 0f, 0f)]
    // calibration points turned by +30° about reference A
    [InlineData(30f, 0f, 0f, 30f)]
    [InlineData(-75f, 0f, 0f, -75f)]
    // B's height does not enter
    [InlineData(30f, 0f, 1.3f, 30f)]
    // A's height moves the rig up or down only
    [InlineData(0f, 0.4f, 0f, 0f)]
    public void Applying_the_calibration_turns_and_moves_the_rig(float turn, float heightA, float heightB, float expectedAngle)
    {
        // With no boundary point the tracking space itself is the boundary frame, so the points
        // below can be written as plain tracking coordinates.
        var host = Host(boundary: Array.Empty<Vector3>());
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        var a = new Vector3(1, 0.2f, 1);
        var b = new Vector3(1, 0.2f, 3);
        PlaceReferences(c, a, b);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180);
        // w = sA − sB is u = A − B turned by the turn
        c.SpaceCalibrationPointA = a + new Vector3(0, heightA, 0);
        // For a turn of 30°, A − B = (0, 0, −2) becomes (−1, 0, −1.73), so sB is sA + (1, 0,
        // 1.73). Subtracting heightA cancels the height already in sA, so B's own height stays 0.2
        // + heightB.
        c.SpaceCalibrationPointB = c.SpaceCalibrationPointA - Vector3.Transform(a - b, q) + new Vector3(0, heightB - heightA, 0);

        c.ReLoadAll();

        Assert.Equal(expectedAngle, c.m_finalAngle, 3);
        // the landmark seen at sA lands on reference A, the one seen at sB lies from A toward B
        var rig = host.Room.CamOffset;
        // The rig's constant lift is taken off first, or the landmark would land 0.0001 m above
        // the reference, right at the tolerance of Near.
        var lift = new Vector3(0, 0.0001f, 0);
        Near(a, rig.TransformPoint(c.SpaceCalibrationPointA - lift));
        var seenB = rig.TransformPoint(c.SpaceCalibrationPointB - lift);
        // Flattened and normalised, this compares the heading from A to B only; B's height is free
        // to differ.
        Near(Vector3.Normalize(b - a), Vector3.Normalize((seenB - a) with { Y = 0 }));
        // With A seen 0.4 m too high, the rig sinks to 0.0001 − 0.4 = −0.3999.
        Assert.Equal(0.0001f - heightA, rig.Position.Y, 1e-6f);
    }

    // A stored value beyond the room's reach is refused like one that is not a number: it reads as missing.
    [Theory]
    [InlineData("PointAPosOffset_x", 1e20f)]
    [InlineData("PointBPosOffset_y", -3.4e38f)]
    [InlineData("CalibrationA_z", 1000.5f)]
    [InlineData("CalibrationB_x", -2000f)]
    public void A_stored_value_farther_than_the_room_can_reach_reads_as_missing(string key, float value)
    {
        // Fills all twelve stored numbers with 999, just inside the 1000 m limit, then spoils one.
        // The save must come before the host is built, since the host reads the file at its start.
        var store = new Preferences(new DebugLog(), PrefsPath);
        foreach (var prefix in new[] { "PointAPosOffset_", "PointBPosOffset_", "CalibrationA_", "CalibrationB_" })
            foreach (var axis in "xyz")
                store.SetFloat(prefix + axis, 999f);
        store.SetFloat(key, value);
        store.Save();

        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        var read = new Dictionary<string, Vector3>
        {
            ["PointAPosOffset_"] = c.OriginalPointObjA!.Position, ["PointBPosOffset_"] = c.OriginalPointObjB!.Position,
            ["CalibrationA_"] = c.SpaceCalibrationPointA, ["CalibrationB_"] = c.SpaceCalibrationPointB,
        };
        // Refusal works per number: the spoiled axis falls back to 0.0001 while the other two axes
        // of the same point keep 999.
        foreach (var (prefix, v) in read)
            foreach (var (axis, got) in new[] { ('x', v.X), ('y', v.Y), ('z', v.Z) })
                Assert.Equal(prefix + axis == key ? 0.0001f : 999f, got);
        Assert.Contains(host.Log.Lines(), l => l.StartsWith("Calibration: " + key + " in the preferences lies farther than 1000 m"));
        Assert.StartsWith("Calibration: " + key, host.Scene.Messages.Current);
    }

    [Fact]
    public void Reference_or_calibration_points_on_one_vertical_give_no_turn()
    {
        var host = Host(boundary: Array.Empty<Vector3>());
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        // The references differ only in height, so seen from above they have no direction and no
        // angle can be formed. The calibration points do have one, (1, 0, 2), yet the result must
        // be 0 and not NaN or their angle alone.
        PlaceReferences(c, new Vector3(1, 0, 1), new Vector3(1, 2, 1));
        c.SpaceCalibrationPointA = new Vector3(2, 0, 2);
        c.SpaceCalibrationPointB = new Vector3(3, 0, 4);
        c.ReLoadAll();
        Assert.Equal(0, c.m_finalAngle);
    }

    [Fact]
    public void A_calibration_by_hand_puts_the_landmarks_on_the_references_and_survives_a_restart()
    {
        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        // off the floor: a rig at height exactly 0 would be lifted by a millimetre
        var refA = new Vector3(1, 0.3f, 1);
        // The references are 4 m apart like the landmarks, so both can be met at once. They run
        // along z where the landmarks run along x, so a quarter turn is needed.
        var refB = new Vector3(1, 0.3f, 5);
        PlaceReferences(c, refA, refB);

        Calibrate(host, LandmarkA, LandmarkB);

        // Step 100 marks the finished calibration; within the next half second it returns to 0 and
        // the space panel opens.
        Assert.Equal(100, c.Calibration_step);
        Near(refA, host.WorldOf(LandmarkA));
        Near(refB, host.WorldOf(LandmarkB));
        host.Wait(0.5f);
        Assert.Equal(0, c.Calibration_step);
        Assert.True(host.Controller.SpacePanel!.ActiveSelf);
        Assert.False(host.Controller.MeasureTypePanel!.ActiveSelf);
        // A separate Preferences object reads the file afresh, which proves the value was written
        // to disk and not only held in memory.
        var prefs = new Preferences(new DebugLog(), PrefsPath);
        Assert.Equal(c.SpaceCalibrationPointB.X, prefs.GetFloat("CalibrationB_x", float.NaN));

        // The reference positions are the store's, so the restart is given them as set by hand.
        c.SavePointAPosition();
        // Both saves must precede the second host, which loads the references from the file while
        // it starts.
        c.SavePointBPosition();
        var again = Host();
        again.Wait(0.3f);
        Near(refA, again.WorldOf(LandmarkA));
        Near(refB, again.WorldOf(LandmarkB));
    }

    [Fact]
    public void A_recentre_brings_the_landmarks_back_onto_the_references()
    {
        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        // These references are 5 m apart but the landmarks only 4 m, so A can meet its reference
        // and B cannot. The places after calibration are therefore recorded below and compared,
        // not the references themselves.
        PlaceReferences(c, new Vector3(-1, 0, 2), new Vector3(2, 0, -2));
        Calibrate(host, LandmarkA, LandmarkB);
        host.Wait(0.6f);
        var a = host.WorldOf(LandmarkA);
        var b = host.WorldOf(LandmarkB);

        int recentres = 0;
        // Two rounds, so that the second recentre starts from the origin the first one left
        // behind.
        foreach (var (head, heading) in new[] { (new Vector3(3.1f, 1.6f, 2.2f), 140f), (new Vector3(1, 1.5f, 3), -60f) })
        {
            host.Xr.SetPhysicalPose(TrackedSource.Head, head, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180));
            host.Xr.Recenter();
            host.Step();
            Near(a, host.WorldOf(LandmarkA));
            Near(b, host.WorldOf(LandmarkB));
            // The count grows by exactly one per round, so a recentre handled twice would fail
            // here.
            Assert.Equal(++recentres, host.Log.Lines().Count(l => l == "KV:onRecentered()"));
            // The detector node must have switched off before the next round; a recentre that
            // comes sooner is the next test's case.
            host.Wait(0.3f);
            Assert.False(host.Find("ReCenterEvent").ActiveSelf);
        }
    }

    [Fact]
    public void A_second_recentre_while_the_detector_is_still_on_is_applied_too()
    {
        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        PlaceReferences(c, new Vector3(-1, 0.2f, 2), new Vector3(2, 0.2f, -2));
        Calibrate(host, LandmarkA, LandmarkB);
        host.Wait(0.6f);
        var a = host.WorldOf(LandmarkA);

        host.Xr.SetPhysicalPose(TrackedSource.Head, new Vector3(3, 1.6f, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        host.Xr.Recenter();
        // Three frames are 0.05 s, too short for the detector to switch off, which the next
        // assertion confirms before the second recentre.
        host.Step(3);
        Assert.True(host.Find("ReCenterEvent").ActiveSelf);
        host.Xr.SetPhysicalPose(TrackedSource.Head, new Vector3(1, 1.6f, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -2f));
        host.Xr.Recenter();
        host.Step();

        Near(a, host.WorldOf(LandmarkA));
        Assert.Equal(2, host.Log.Lines().Count(l => l == "KV:onRecentered()"));
    }

    [Fact]
    public void Reset_writes_the_identity_into_the_store()
    {
        var host = Host();
        host.Wait(0.3f);
        var c = host.Room.Calibration;
        c.ResetCalibration();
        // The rig is at exactly 0 right after the reset; the reload that follows brings the 0.0001
        // m lift back, as checked at the end.
        Assert.Equal(0, host.Room.CamOffset.Position.Y);
        var prefs = new Preferences(new DebugLog(), PrefsPath);
        foreach (var key in new[] { "PointAPosOffset_", "PointBPosOffset_", "CalibrationA_", "CalibrationB_" })
            foreach (var axis in "xyz")
            {
                // Both B points get z = 1 and everything else 0.00001, so each pair runs from A
                // one metre along z. Equal pairs mean no turn and no shift.
                float expected = axis == 'z' && key is "PointBPosOffset_" or "CalibrationB_" ? 1f : 0.00001f;
                Assert.Equal(expected, prefs.GetFloat(key + axis, float.NaN));
            }
        host.Wait(0.6f);
        Assert.Equal(new Vector3(0.00001f, 0.00001f, 1f), c.OriginalPointObjB!.Position);
        Assert.Equal(0, c.m_finalAngle);
        Near(new Vector3(0, 0.0001f, 0), host.Room.CamOffset.Position, 1e-6f);
    }
}
