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
        var (centre, angle) = Calibration.BoundaryFrame(SimulatedRoom.Boundary);
        var toFrame = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathF.PI / 180);
        Write(prefs, "PointAPosOffset_", A);
        Write(prefs, "PointBPosOffset_", B);
        Write(prefs, "CalibrationA_", Vector3.Transform(A - centre, toFrame));
        Write(prefs, "CalibrationB_", Vector3.Transform(B - centre, toFrame));
    }

    static void Write(Preferences prefs, string prefix, Vector3 v)
    {
        prefs.SetFloat(prefix + "x", v.X);
        prefs.SetFloat(prefix + "y", v.Y);
        prefs.SetFloat(prefix + "z", v.Z);
    }
}
