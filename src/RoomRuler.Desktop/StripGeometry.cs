using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Desktop.RaylibSpace;

namespace RoomRuler.Desktop;

/// <summary>
/// What one line strip draws, in raylib space, worked out again only when the strip changed: a copy of the
/// unit segment per segment of even width (ready for the GPU), the segments that taper or have no width, and
/// a sphere round all of it.
/// </summary>
sealed class StripGeometry
{
    readonly List<Vector3> points = new();
    float startWidth, endWidth;
    bool loop, worldSpace;
    long nodeVersion = -1;

    public readonly List<System.Numerics.Matrix4x4> Segments = new();
    /// <summary>Segments drawn one by one: a line where both widths are 0, a tapered cylinder otherwise.</summary>
    public readonly List<(Vector3 A, Vector3 B, float R0, float R1)> Others = new();
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Works the drawing out again if the strip is not as it was; true when it did.</summary>
    public bool Refresh(LineStrip line)
    {
        if (Same(line)) return false;
        points.Clear();
        points.AddRange(line.Points);
        (startWidth, endWidth, loop, worldSpace) = (line.StartWidth, line.EndWidth, line.Loop, line.UseWorldSpace);
        nodeVersion = worldSpace ? -1 : line.Node.WorldVersion;
        Build(line);
        return true;
    }

    bool Same(LineStrip line)
    {
        if (line.StartWidth != startWidth || line.EndWidth != endWidth || line.Loop != loop || line.UseWorldSpace != worldSpace)
            return false;
        if (!worldSpace)
        {
            _ = line.Node.LocalToWorld;
            if (line.Node.WorldVersion != nodeVersion) return false;
        }
        var now = line.Points;
        if (now.Count != points.Count) return false;
        for (int i = 0; i < now.Count; i++) if (now[i] != points[i]) return false;
        return true;
    }

    void Build(LineStrip line)
    {
        Segments.Clear();
        Others.Clear();
        int n = points.Count;
        if (n < 2)
        {
            Radius = -1;
            return;
        }
        var world = line.Node.LocalToWorld;
        Vector3 P(int i) => ToRaylib(worldSpace ? points[i % n] : Vector3.Transform(points[i % n], world));
        int segments = loop ? n : n - 1;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float widest = 0;
        for (int i = 0; i < segments; i++)
        {
            float w0 = Width((float)i / segments), w1 = Width((float)(i + 1) / segments);
            var a = P(i);
            var b = P(i + 1);
            if (Vector3.DistanceSquared(a, b) < 1e-12f) continue;
            (min, max) = (Vector3.Min(min, Vector3.Min(a, b)), Vector3.Max(max, Vector3.Max(a, b)));
            widest = MathF.Max(widest, MathF.Max(w0, w1));
            if (w0 > 0 && w0 == w1) Segments.Add(InstancedShapes.Segment(a, b, w0 / 2));
            else Others.Add((a, b, w0 / 2, w1 / 2));
        }
        if (min.X > max.X)
        {
            Radius = -1;
            return;
        }
        Centre = (min + max) / 2;
        Radius = Vector3.Distance(min, max) / 2 + widest;
    }

    float Width(float t) => startWidth + (endWidth - startWidth) * t;
}
