using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.Desktop.Room;

/// <summary>
/// The two landmarks of the simulated room that a calibration touches: the far corners of the table top, left (A)
/// and right (B) as seen from the start, where the tip snaps to them. The room's own coordinates are the agreed frame.
/// </summary>
static class RoomLandmarks
{
    static readonly Vector3 TableFarLeft = SimulatedRoom.TableCentre + new Vector3(-SimulatedRoom.TableLength / 2, 0, SimulatedRoom.TableWidth / 2);
    public static readonly Vector3 A = TableFarLeft;
    public static readonly Vector3 B = TableFarLeft + new Vector3(SimulatedRoom.TableLength, 0, 0);

    /// <summary>
    /// A store that does not exist yet starts as if these landmarks had been set as the references and touched
    /// from the start pose, so the scene lines up with the room until the user calibrates or resets.
    /// </summary>
    public static void Seed(Preferences prefs)
    {
        var (calibrationA, calibrationB) = Seeded;
        Write(prefs, "PointAPosOffset_", A);
        Write(prefs, "PointBPosOffset_", B);
        Write(prefs, "CalibrationA_", calibrationA);
        Write(prefs, "CalibrationB_", calibrationB);
    }

    // Where the landmarks are touched from the start pose, in the boundary's frame.
    static readonly (Vector3 A, Vector3 B) Seeded = SeededCalibration();

    static (Vector3 A, Vector3 B) SeededCalibration()
    {
        var (centre, angle) = Calibration.BoundaryFrame(SimulatedRoom.Boundary);
        var toFrame = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathF.PI / 180);
        return (Vector3.Transform(A - centre, toFrame), Vector3.Transform(B - centre, toFrame));
    }

    /// <summary>Whether the calibration in force is the seeded start: the room's own frame.</summary>
    public static bool IsRoomFrame(Calibration c)
    {
        var (calibrationA, calibrationB) = Seeded;
        static bool Same(Vector3 p, Vector3 q) => Vector3.Distance(p, q) < 1e-4f;
        return c.OriginalPointObjA is { } a && c.OriginalPointObjB is { } b && Same(a.Position, A) && Same(b.Position, B)
            && Same(c.SpaceCalibrationPointA, calibrationA) && Same(c.SpaceCalibrationPointB, calibrationB);
    }

    static void Write(Preferences prefs, string prefix, Vector3 v)
    {
        prefs.SetFloat(prefix + "x", v.X);
        prefs.SetFloat(prefix + "y", v.Y);
        prefs.SetFloat(prefix + "z", v.Z);
    }
}
