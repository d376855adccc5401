using System.Numerics;
using Clipper2Lib;

namespace RoomRuler.Platform;

/// <summary>Triangles of a tessellated contour: output vertices and three element indices per triangle.</summary>
public sealed record Tessellation(Vector3[] Vertices, int[] Elements)
{
    public static readonly Tessellation Empty = new(Array.Empty<Vector3>(), Array.Empty<int>());
    public int TriangleCount => Elements.Length / 3;
}

/// <summary>
/// Fills one contour of 3D points by the even-odd rule. The contour is projected onto its own plane (Newell
/// normal), its self-crossings are resolved by an even-odd union and the regions are cut into triangles.
/// Corners that are input vertices come back as those exact vertices; crossing points lie on the plane.
/// Every triangle turns counter-clockwise seen from the side the normal points to.
/// </summary>
public static class Tessellator
{
    // Decimal places kept in the plane, in metres: 10 micrometres, far below what a room measurement needs.
    const int Precision = 5;
    const double Snap = 2e-5;

    public static Tessellation Tessellate(IReadOnlyList<Vector3> contour)
    {
        if (contour.Count < 3) return Tessellation.Empty;
        var pts = contour.Select(p => new Vector3d(p.X, p.Y, p.Z)).ToArray();
        if (!Plane(pts, out var origin, out var u, out var v)) return Tessellation.Empty;

        var flat = new PathD(pts.Length);
        foreach (var p in pts) flat.Add(new PointD(Vector3d.Dot(p - origin, u), Vector3d.Dot(p - origin, v)));

        var regions = Clipper.Union(new PathsD { flat }, new PathsD(), FillRule.EvenOdd, Precision);
        if (regions.Count == 0) return Tessellation.Empty;
        if (Clipper.Triangulate(regions, Precision, out var triangles, false) != TriangulateResult.success)
            return Tessellation.Empty;

        var vertices = new List<Vector3>();
        var elements = new List<int>();
        var index = new Dictionary<(long, long), int>();
        foreach (var tri in triangles)
        {
            if (tri.Count != 3) continue;
            double area2 = Cross(tri[0], tri[1], tri[2]);
            if (Math.Abs(area2) < Snap * Snap) continue;
            var order = area2 > 0 ? new[] { 0, 1, 2 } : new[] { 0, 2, 1 };
            foreach (var k in order) elements.Add(Corner(tri[k]));
        }
        return elements.Count == 0 ? Tessellation.Empty : new Tessellation(vertices.ToArray(), elements.ToArray());

        int Corner(PointD q)
        {
            var key = ((long)Math.Round(q.x / Snap), (long)Math.Round(q.y / Snap));
            if (index.TryGetValue(key, out var i)) return i;
            i = vertices.Count;
            vertices.Add(Lift(q));
            index[key] = i;
            return i;
        }

        Vector3 Lift(PointD q)
        {
            int best = -1;
            double bestD = Snap * Snap * 1.000001;
            for (int i = 0; i < flat.Count; i++)
            {
                double dx = flat[i].x - q.x, dy = flat[i].y - q.y, d = dx * dx + dy * dy;
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best >= 0) return contour[best];
            var p = origin + u * q.x + v * q.y;
            return new Vector3((float)p.X, (float)p.Y, (float)p.Z);
        }
    }

    static double Cross(PointD a, PointD b, PointD c) => (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);

    /// <summary>
    /// The contour's plane: through the vertex mean, normal by Newell's method. When the contour's signed areas
    /// cancel (a bow-tie of equal lobes) the widest triangle of its vertices gives the normal instead.
    /// u and v span the plane with u x v along the normal, so counter-clockwise in (u, v) is counter-clockwise
    /// about the normal.
    /// </summary>
    static bool Plane(Vector3d[] pts, out Vector3d origin, out Vector3d u, out Vector3d v)
    {
        origin = Vector3d.Zero;
        foreach (var p in pts) origin += p;
        origin *= 1.0 / pts.Length;

        var n = Vector3d.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i] - origin;
            var b = pts[(i + 1) % pts.Length] - origin;
            n += Vector3d.Cross(a, b);
        }
        double scale = 0;
        foreach (var p in pts) scale = Math.Max(scale, (p - origin).Length());
        double tiny = 1e-12 * scale * scale;
        if (n.Length() <= tiny) n = WidestTriangleNormal(pts);
        u = v = Vector3d.Zero;
        if (scale == 0 || n.Length() <= tiny) return false;

        n = n.Normalized();
        var helper = Math.Abs(n.X) < 0.9 ? new Vector3d(1, 0, 0) : new Vector3d(0, 1, 0);
        u = Vector3d.Cross(helper, n).Normalized();
        v = Vector3d.Cross(n, u);
        return true;
    }

    static Vector3d WidestTriangleNormal(Vector3d[] pts)
    {
        var a = pts[0];
        var far = pts.MaxBy(p => (p - a).Length());
        var best = Vector3d.Zero;
        foreach (var p in pts)
        {
            var c = Vector3d.Cross(far - a, p - a);
            if (c.Length() > best.Length()) best = c;
        }
        return best;
    }

    readonly record struct Vector3d(double X, double Y, double Z)
    {
        public static readonly Vector3d Zero = new(0, 0, 0);
        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vector3d operator *(Vector3d a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vector3d Cross(Vector3d a, Vector3d b) =>
            new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        public double Length() => Math.Sqrt(Dot(this, this));
        public Vector3d Normalized() => this * (1 / Length());
    }
}
