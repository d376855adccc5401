using System.Numerics;
using Raylib_cs;

namespace RoomRuler.Desktop.Render;

/// <summary>What a perspective camera sees, in raylib space: a sphere wholly outside it need not be drawn.</summary>
readonly struct ViewFrustum
{
    readonly Vector3 eye, forward, right, up;
    readonly float tanHalfX, tanHalfY, scaleX, scaleY, pixelsPerUnit;

    public ViewFrustum(Camera3D camera, float aspect, int heightPixels)
    {
        eye = camera.Position;
        forward = Vector3.Normalize(camera.Target - camera.Position);
        right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        up = Vector3.Cross(right, forward);
        tanHalfY = MathF.Tan(camera.FovY * MathF.PI / 360);
        tanHalfX = tanHalfY * aspect;
        // the side planes' normals are (±axis·1, forward·tan) before they are made unit
        scaleX = 1 / MathF.Sqrt(1 + tanHalfX * tanHalfX);
        scaleY = 1 / MathF.Sqrt(1 + tanHalfY * tanHalfY);
        pixelsPerUnit = heightPixels / (2 * tanHalfY);
    }

    public Vector3 Eye => eye;

    /// <summary>True when the other frustum is this one: the same eye, direction, field of view and size.</summary>
    public bool SameAs(in ViewFrustum other) =>
        eye == other.eye && forward == other.forward && up == other.up && tanHalfX == other.tanHalfX
        && tanHalfY == other.tanHalfY && pixelsPerUnit == other.pixelsPerUnit;

    /// <summary>How wide one pixel is at a unit's distance along the view.</summary>
    public float PixelSize => 1 / pixelsPerUnit;

    /// <summary>About how many pixels across a sphere of that radius shows.</summary>
    public float PixelsAcross(Vector3 centre, float radius)
    {
        float z = Vector3.Dot(centre - eye, forward);
        return z <= radius ? float.MaxValue : 2 * radius / z * pixelsPerUnit;
    }

    /// <summary>False only when the sphere lies wholly behind the eye or beyond a side of the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < -radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
        return (z * tanHalfX - x) * scaleX >= -radius && (z * tanHalfY - y) * scaleY >= -radius;
    }
}
