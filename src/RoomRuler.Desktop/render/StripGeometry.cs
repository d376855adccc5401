using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Desktop.Render.RaylibSpace;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// What one line strip draws, in raylib space, worked out again only when the strip changed: four corners per
/// segment for the segment shader, whatever its widths, and a sphere round all of it. A strip of many short
/// segments, a small circle across the room, is drawn through every second, fourth, ... point when the points
/// left out lie within a fraction of a pixel of the segments that skip them, so it shows the same at a fraction
/// of the triangles.
/// </summary>
sealed class StripGeometry
{
    static long builds;
    // how far, in pixels, a point left out may lie from the segment drawn past it
    const float MostPixelsOff = 0.25f;
    const int Levels = 5;
    readonly List<Vector3> points = new();
    float startWidth, endWidth;
    bool loop, worldSpace;
    Rgba color;
    long nodeVersion = -1, pointsVersion = -1;
    // the strip's points in raylib space, and for each level of skipping how far the skipped points lie off
    readonly List<Vector3> corners = new();
    readonly float[] off = new float[Levels];
    readonly List<SegmentVertex>[] vertices = Enumerable.Range(0, Levels).Select(_ => new List<SegmentVertex>()).ToArray();
    readonly bool[] built = new bool[Levels];

    /// <summary>Changes whenever the corners are worked out again.</summary>
    public long Version { get; private set; }
    public Vector3 Centre { get; private set; }
    public float Radius { get; private set; }

    /// <summary>Works the drawing out again if the strip is not as it was.</summary>
    public void Refresh(LineStrip line)
    {
        if (Same(line)) return;
        points.Clear();
        points.AddRange(line.Points.AsSpan());
        pointsVersion = line.Points.Version;
        (startWidth, endWidth, loop, worldSpace, color) = (line.StartWidth, line.EndWidth, line.Loop, line.UseWorldSpace, line.Color);
        nodeVersion = worldSpace ? -1 : line.Node.WorldVersion;
        Build(line);
        Version = ++builds;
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
        // the points' own count of changes: every strip is looked at every frame, and most have not changed
        return line.Points.Version == pointsVersion;
    }

    /// <summary>All segments: the corners as the strip is.</summary>
    public List<SegmentVertex> Vertices => VerticesAt(0);

    /// <summary>
    /// The level to draw at from a view: the most skipping that keeps every point left out within a fraction of
    /// a pixel, judged at the strip's nearest.
    /// </summary>
    public int LevelFor(in ViewFrustum view)
    {
        float near = Vector3.Distance(view.Eye, Centre) - Radius;
        if (near <= 0) return 0;
        float pixelsPerUnit = 1 / (view.PixelSize * near);
        int level = 0;
        while (level + 1 < Levels && off[level + 1] * pixelsPerUnit <= MostPixelsOff) level++;
        return level;
    }

    /// <summary>A version for the corners of one level.</summary>
    public long VersionAt(int level) => Version * Levels + level;

    /// <summary>The corners drawn at a level: through every 2^level-th point, the ends always kept.</summary>
    public List<SegmentVertex> VerticesAt(int level)
    {
        if (!built[level]) Corners(level);
        return vertices[level];
    }

    void Build(LineStrip line)
    {
        corners.Clear();
        Array.Clear(built);
        foreach (var list in vertices) list.Clear();
        int n = points.Count;
        Radius = -1;
        if (n < 2) return;
        var world = line.Node.LocalToWorld;
        foreach (var p in points) corners.Add(ToRaylib(worldSpace ? p : Vector3.Transform(p, world)));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in corners) (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
        if (Vector3.DistanceSquared(min, max) < 1e-12f) return;
        Centre = (min + max) / 2;
        Radius = Vector3.Distance(min, max) / 2 + MathF.Max(MathF.Max(startWidth, endWidth), 0);
        for (int level = 1; level < Levels; level++) off[level] = Off(1 << level);
    }

    int SegmentCount => loop ? corners.Count : corners.Count - 1;

    // the points drawn with a step: every step-th, and the last one of an open strip
    IEnumerable<int> Kept(int step)
    {
        int segments = SegmentCount;
        for (int i = 0; i < segments; i += step) yield return i;
        yield return segments;
    }

    float Off(int step)
    {
        float most = 0;
        int previous = -1;
        foreach (int i in Kept(step))
        {
            if (previous >= 0)
                for (int j = previous + 1; j < i; j++) most = MathF.Max(most, FromSegment(At(j), At(previous), At(i)));
            previous = i;
        }
        return most;
    }

    Vector3 At(int i) => corners[i % corners.Count];

    static float FromSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }

    void Corners(int level)
    {
        var list = vertices[level];
        uint colour = VertexColor.Pack(ToColor(color));
        int segments = SegmentCount;
        int previous = -1;
        foreach (int i in Kept(1 << level))
        {
            if (previous >= 0) Segment(list, At(previous), At(i), Width((float)previous / segments), Width((float)i / segments), colour);
            previous = i;
        }
        built[level] = true;
    }

    static void Segment(List<SegmentVertex> list, Vector3 a, Vector3 b, float w0, float w1, uint colour)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f) return;
        var radii = new Vector2(MathF.Max(w0, 0) / 2, MathF.Max(w1, 0) / 2);
        // x across the strip (-1 to 1), y along the segment (0 to 1)
        SegmentVertex V(float x, float y) => new(a, b, new Vector2(x, y), radii, colour);
        list.Add(V(-1, 0)); list.Add(V(1, 0)); list.Add(V(1, 1)); list.Add(V(-1, 1));
    }

    float Width(float t) => startWidth + (endWidth - startWidth) * t;
}
