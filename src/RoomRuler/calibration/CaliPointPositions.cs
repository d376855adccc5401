using System.Runtime.InteropServices;

namespace RoomRuler.SpaceCalibration;

/// <summary>The datagram that shares the reference points: six little-endian 32-bit floats, nothing else.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct CaliPointPositions
{
    public float point1_X, point1_Y, point1_Z;
    public float point2_X, point2_Y, point2_Z;

    public readonly bool IsFinite =>
        float.IsFinite(point1_X) && float.IsFinite(point1_Y) && float.IsFinite(point1_Z) &&
        float.IsFinite(point2_X) && float.IsFinite(point2_Y) && float.IsFinite(point2_Z);
}
