using System.Numerics;

namespace RoomRuler.Desktop.Canvases;

/// <summary>
/// Turns world points into pixels for one frame's camera. The camera's place and axes are read once, not at
/// every point: thousands of labels and segments are projected a frame.
/// </summary>
readonly struct ScreenProjection(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float pixelsPerUnit, int width, int height)
{
    public Vector3 Eye => eye;
    public Vector3 Forward => forward;
    public Vector3 Right => right;
    public Vector3 Up => up;

    /// <summary>Where a world point shows, in pixels; false behind the viewer.</summary>
    public bool TryProject(Vector3 p, out Vector2 pixel)
    {
        var d = p - eye;
        float z = Vector3.Dot(d, forward);
        if (z < 0.01f)
        {
            pixel = default;
            return false;
        }
        pixel = new Vector2(width / 2f + Vector3.Dot(d, right) / z * pixelsPerUnit, height / 2f - Vector3.Dot(d, up) / z * pixelsPerUnit);
        return true;
    }
}
