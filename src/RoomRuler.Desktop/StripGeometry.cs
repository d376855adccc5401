using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Desktop.RaylibSpace;

namespace RoomRuler.Desktop;

/// <summary>
/// What one line strip draws, in raylib space, worked out again only when the strip changed: six corners per
/// segment for the segment shader, whatever its widths, and a sphere round all of it.
/// </summary>
sealed class StripGeometry
{
    static long builds;
    readonly List<Vector3> points = new();
    float startWidth, endWidth;
    bool loop, worldSpace;
    Rgba color;
    long nodeVersion = -1;

    public readonly List<SegmentVertex> Vertices = new();
    /// <summary>Changes whenever the corners are worked out again.</summary>
    public long Version { get; private set; }
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Works the drawing out again if the strip is not as it was; true when it did.</summary>
    public bool Refresh(LineStrip line)
    {
        if (Same(line)) return false;
        points.Clear();
        points.AddRange(line.Points);
        (startWidth, endWidth, loop, worldSpace, color) = (line.StartWidth, line.EndWidth, line.Loop, line.UseWorldSpace, line.Color);
        nodeVersion = worldSpace ? -1 : line.Node.WorldVersion;
        Build(line);
        Version = ++builds;
        return true;
    }

    bool Same(LineStrip line)
    {
        if (line.StartWidth != startWidth || line.EndWidth != endWidth || line.Loop != loop || line.UseWorldSpace != worldSpace
            || line.Color != color)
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
        Vertices.Clear();
        int n = points.Count;
        if (n < 2)
        {
            Radius = -1;
            return;
        }
        var world = line.Node.LocalToWorld;
        Vector3 P(int i) => ToRaylib(worldSpace ? points[i % n] : Vector3.Transform(points[i % n], world));
        uint colour = VertexColor.Pack(ToColor(color));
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
            var radii = new Vector2(MathF.Max(w0, 0) / 2, MathF.Max(w1, 0) / 2);
            // x across the strip (-1 to 1), y along the segment (0 to 1)
            SegmentVertex V(float x, float y) => new(a, b, new Vector2(x, y), radii, colour);
            Vertices.Add(V(-1, 0)); Vertices.Add(V(1, 0)); Vertices.Add(V(1, 1));
            Vertices.Add(V(-1, 0)); Vertices.Add(V(1, 1)); Vertices.Add(V(-1, 1));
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
