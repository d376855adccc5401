using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>A corner in the room, in raylib space, with the colour it shows (its shading already in it).</summary>
[StructLayout(LayoutKind.Sequential)]
readonly record struct FlatVertex(Vector3 Position, uint Color)
{
    public static readonly VertexAttribute[] Layout =
    {
        new("vertexPosition", 3, false, 0),
        new("vertexColor", 4, true, 12),
    };
}

/// <summary>
/// A corner of a segment's strip: the segment's ends and radii, which side of the strip and which end the corner
/// is at, and the colour. The segment shader lays the strip where the eye sees the segment.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
readonly record struct SegmentVertex(Vector3 A, Vector3 B, Vector2 Corner, Vector2 Radii, uint Color)
{
    public static readonly VertexAttribute[] Layout =
    {
        new("vertexPosition", 3, false, 0),
        new("vertexNormal", 3, false, 12),
        new("vertexTexCoord", 2, false, 24),
        new("vertexTexCoord2", 2, false, 32),
        new("vertexColor", 4, true, 40),
    };
}

/// <summary>A corner of the square a sphere is drawn on: the sphere's centre and radius, the corner, the colour.</summary>
[StructLayout(LayoutKind.Sequential)]
readonly record struct SphereVertex(Vector3 Centre, Vector2 Corner, float Radius, uint Color)
{
    public static readonly VertexAttribute[] Layout =
    {
        new("vertexPosition", 3, false, 0),
        new("vertexTexCoord", 2, false, 12),
        new("vertexTexCoord2", 1, false, 20),
        new("vertexColor", 4, true, 24),
    };
}

/// <summary>
/// A corner of the square a box is drawn on: where the corner lies, the box's centre, the rows that take a
/// direction in the room to the box's frame (where it reaches from -1 to 1), and the colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
readonly record struct BoxVertex(Vector3 Position, Vector3 Centre, Vector3 ToX, Vector3 ToY, Vector3 ToZ, uint Color)
{
    public static readonly VertexAttribute[] Layout =
    {
        new("vertexPosition", 3, false, 0),
        new("boxCentre", 3, false, 12),
        new("boxX", 3, false, 24),
        new("boxY", 3, false, 36),
        new("boxZ", 3, false, 48),
        new("vertexColor", 4, true, 60),
    };
}

static class VertexColor
{
    /// <summary>The colour as four bytes in memory order red, green, blue, alpha.</summary>
    public static uint Pack(Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>The colour with its red, green and blue scaled by a shading factor.</summary>
    public static uint Shaded(Color c, float k) => Pack(new Color(
        (byte)MathF.Min(255, MathF.Round(c.R * k)), (byte)MathF.Min(255, MathF.Round(c.G * k)), (byte)MathF.Min(255, MathF.Round(c.B * k)), c.A));
}
