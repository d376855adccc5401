using System.Runtime.InteropServices;

namespace RoomRuler.SpaceCalibration;

/// <summary>The datagram that shares the reference points: six little-endian 32-bit floats, nothing else.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct CaliPointPositions
{
    public float point1_X, point1_Y, point1_Z;
    public float point2_X, point2_Y, point2_Z;

    /// <summary>No reference point lies farther than this many metres along any axis: the room's reach.</summary>
    public const float MaxMetres = 1000;

    public static bool WithinReach(float v) => MathF.Abs(v) <= MaxMetres;

    /// <summary>Every coordinate within the room's reach (a finite value beyond it is garbage, not a place).</summary>
    public readonly bool InReach =>
        WithinReach(point1_X) && WithinReach(point1_Y) && WithinReach(point1_Z) &&
        WithinReach(point2_X) && WithinReach(point2_Y) && WithinReach(point2_Z);

    public readonly bool IsFinite =>
        float.IsFinite(point1_X) && float.IsFinite(point1_Y) && float.IsFinite(point1_Z) &&
        float.IsFinite(point2_X) && float.IsFinite(point2_Y) && float.IsFinite(point2_Z);
}
