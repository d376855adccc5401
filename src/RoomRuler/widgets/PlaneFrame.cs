using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>
/// Geometry shared by the arc and the circle: the plane of three point nodes and the temporary turn of their
/// parent that lays that plane parallel to the x-y plane.
/// </summary>
public static class PlaneFrame
{
    /// <summary>v / |v|, or zero for a vector too short to have a direction.</summary>
    public static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>Angle in degrees between two vectors, 0 when either is zero.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float m = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (m < 1e-15f) return 0;
        return (float)Math.Acos(Math.Clamp(Vector3.Dot(a, b) / m, -1f, 1f)) * 57.29578f;
    }

    /// <summary>
    /// Clears the node's turn, lays planeObj into the plane of the three points at the first one, then turns the
    /// node so that the plane's normal points along +z. The point nodes must be children of the node.
    /// </summary>
    public static Plane Enter(Node node, Node point1, Node point2, Node point3, Node planeObj)
    {
        node.LocalRotation = Quaternion.Identity;
        var p1 = point1.Position;
        var n = Normalised(Vector3.Cross(point2.Position - p1, point3.Position - p1));
        var plane = new Plane(n, -Vector3.Dot(n, p1));
        planeObj.LocalScale = new Vector3(0.01f);
        var r = AngleDegrees(n, Vector3.UnitY) > 5 ? Vector3.UnitY : Vector3.UnitX;
        planeObj.Rotation = Node.LookRotation(Vector3.Cross(n, r), n);
        planeObj.Position = p1;
        node.Rotation = Quaternion.Inverse(planeObj.Rotation);
        node.Rotate(Vector3.UnitX, 90, Space.World);
        return plane;
    }

    /// <summary>Turns the node back; its children return to where they belong in the world.</summary>
    public static void Leave(Node node)
    {
        node.Rotate(Vector3.UnitX, -90, Space.World);
        node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Draws the sample nodes as an opaque red strip in world space.</summary>
    public static void DrawStrip(LineStrip strip, List<Node> samples, int count, float width, bool closed)
    {
        strip.PositionCount = count;
        strip.UseWorldSpace = true;
        strip.Loop = closed;
        strip.SortingOrder = 0;
        strip.Color = Rgba.Red;
        for (int i = 0; i < count; i++) strip.Points[i] = samples[i].Position;
        strip.StartWidth = width;
        strip.EndWidth = width;
    }
}
