/*
 * Builds a fixed furnished room once, in the constructor, and then answers ray and snapping
 * queries against it. The Add methods turn constants into four lists: shaded triangles for drawing
 * and Raycast, and corners, edges and rims for Snap and SnapToRay. Raycast finds the surface a ray
 * meets first; SnapToRay takes a distance along the ray as its limit of sight, so that hidden
 * points are refused. The queries only read the lists, so their order does not matter. The static
 * measures are also the source of the landmarks and the boundary frame in RoomLandmarks, so a
 * change here moves the calibration too.
 */
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Room;

/// <summary>
/// The real room the headset's cameras would show, in physical coordinates (metres, floor at y = 0): surfaces as
/// shaded triangles for drawing and ray hits, and the corners and edges that the tip can snap to.
/// </summary>
sealed class SimulatedRoom
{
    /// <summary>
    /// Color is already shaded by Add, so drawing must not apply Shade again.
    /// </summary>
    public readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Rgba Color, string Surface);
    public readonly record struct Edge(Vector3 A, Vector3 B);
    /// <summary>
    /// Normal must have unit length, as Nearest projects onto it without dividing by its length.
    /// </summary>
    public readonly record struct Rim(Vector3 Centre, Vector3 Normal, float Radius);
    /// <summary>
    /// Distance is in metres along the ray, because Raycast makes the direction unit length first.
    /// </summary>
    public readonly record struct Hit(Vector3 Point, float Distance, string Surface, Rgba Color);

    /// <summary>
    /// Width runs along x, Depth along z and Height along y. The names "wall z=4" and "wall x=5" in
    /// AddShell repeat Depth and Width as text and must be changed with them.
    /// </summary>
    public const float Width = 5.00f, Depth = 4.00f, Height = 2.60f;
    /// <summary>
    /// The door is in the wall at z = 0 and spans x from 1.00 to 1.90.
    /// </summary>
    public const float DoorLeft = 1.00f, DoorWidth = 0.90f, DoorHeight = 2.10f;
    /// <summary>
    /// The window is in the wall at x = Width and spans y from 0.90 to 1.90.
    /// </summary>
    public const float WindowFromZ = 1.40f, WindowToZ = 2.60f, WindowSill = 0.90f, WindowHeight = 1.00f;
    /// <summary>
    /// The height is that of the top face: AddTable goes down from it, from 0.75 to 0.71.
    /// </summary>
    public static readonly Vector3 TableCentre = new(2.5f, 0.75f, 2.0f);
    public const float TableLength = 1.60f, TableWidth = 0.80f, TableThickness = 0.04f;
    /// <summary>
    /// This is the middle of the upper face. Its height is the table top's 0.75 plus the 0.01
    /// thickness in AddPlate, so the plate rests on the table only while these agree.
    /// </summary>
    public static readonly Vector3 PlateCentre = new(2.9f, 0.76f, 2.1f);
    public const float PlateRadius = 0.15f;
    public static readonly Vector3 BoxMin = new(0.8f, 0, 3.0f), BoxMax = new(1.2f, 0.4f, 3.4f);
    public static readonly Vector3 HeadStart = new(2.5f, 1.6f, 0.8f);

    /// <summary>The play-area boundary on the floor, in this order.</summary>
    public static readonly Vector3[] Boundary =
    {
        new(0.5f, 0, 0.5f), new(4.5f, 0, 0.5f), new(4.5f, 0, 3.5f), new(0.5f, 0, 3.5f),
    };

    public static readonly Rgba FloorColor = Rgb(150, 132, 108);
    public static readonly Rgba CeilingColor = Rgb(226, 226, 220);
    public static readonly Rgba FarWallColor = Rgb(204, 198, 186);
    public static readonly Rgba NearWallColor = Rgb(198, 192, 182);
    public static readonly Rgba SideWallColor = Rgb(184, 192, 198);
    public static readonly Rgba DoorColor = Rgb(122, 86, 58);
    public static readonly Rgba GlassColor = Rgb(150, 192, 218);
    public static readonly Rgba TableColor = Rgb(166, 116, 74);
    public static readonly Rgba LegColor = Rgb(92, 72, 56);
    public static readonly Rgba PlateColor = Rgb(238, 238, 230);
    public static readonly Rgba BoxColor = Rgb(112, 144, 112);
    public static readonly Rgba EdgeColor = Rgb(70, 66, 60);
    public static readonly Rgba BoundaryColor = Rgb(60, 190, 200);

    // Light falls from above and a little from the side, so walls of different orientation differ in shade.
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, 1f, 0.55f));

    /// <summary>
    /// These lists are filled only while the constructor runs.
    /// </summary>
    readonly List<Triangle> triangles = new();
    readonly List<Edge> edges = new();
    readonly List<Vector3> corners = new();
    readonly List<Rim> rims = new();

    public IReadOnlyList<Triangle> Triangles => triangles;
    public IReadOnlyList<Edge> Edges => edges;
    public IReadOnlyList<Vector3> Corners => corners;
    public IReadOnlyList<Rim> Rims => rims;

    public SimulatedRoom()
    {
        AddShell();
        AddDoor();
        AddWindow();
        AddTable();
        AddPlate();
        AddBox(BoxMin, BoxMax, BoxColor, "box");
    }

    static Rgba Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A surface colour under the room's light: faces seen from either side get the same shade.</summary>
    public static Rgba Shade(Rgba c, Vector3 normal)
    {
        // The factor runs from 0.72, for a face edge-on to the light, to 1 for one square to it.
        // The floor gets about 0.95, the walls across z 0.85 and those across x 0.80. The absolute
        // value makes the winding of a triangle irrelevant; a zero normal would give NaN.
        float k = 0.72f + 0.28f * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), LightDirection));
        return new Rgba(c.R * k, c.G * k, c.B * k, c.A);
    }

    void AddShell()
    {
        float w = Width, d = Depth, h = Height;
        Quad(new(0, 0, 0), new(w, 0, 0), new(w, 0, d), new(0, 0, d), FloorColor, "floor");
        Quad(new(0, h, 0), new(w, h, 0), new(w, h, d), new(0, h, d), CeilingColor, "ceiling");
        Quad(new(0, 0, d), new(w, 0, d), new(w, h, d), new(0, h, d), FarWallColor, "wall z=4");
        Quad(new(0, 0, 0), new(0, 0, d), new(0, h, d), new(0, h, 0), SideWallColor, "wall x=0");
        // the wall with the door, around the opening
        float dl = DoorLeft, dr = DoorLeft + DoorWidth, dh = DoorHeight;
        // Two full-height panels, x from 0 to 1 and from 1.9 to 5, and one above the door from y =
        // 2.1 to 2.6. The opening stays empty for AddDoor, so no wall lies in the same plane
        // behind the door to compete with it in Raycast.
        Quad(new(0, 0, 0), new(dl, 0, 0), new(dl, h, 0), new(0, h, 0), NearWallColor, "wall z=0");
        Quad(new(dr, 0, 0), new(w, 0, 0), new(w, h, 0), new(dr, h, 0), NearWallColor, "wall z=0");
        Quad(new(dl, dh, 0), new(dr, dh, 0), new(dr, h, 0), new(dl, h, 0), NearWallColor, "wall z=0");
        // the wall with the window, around the opening
        float z0 = WindowFromZ, z1 = WindowToZ, y0 = WindowSill, y1 = WindowSill + WindowHeight;
        // Two full-height panels beside the window, then one below the sill and one above the top,
        // leaving the hole that AddWindow fills.
        Quad(new(w, 0, 0), new(w, 0, z0), new(w, h, z0), new(w, h, 0), SideWallColor, "wall x=5");
        Quad(new(w, 0, z1), new(w, 0, d), new(w, h, d), new(w, h, z1), SideWallColor, "wall x=5");
        Quad(new(w, 0, z0), new(w, 0, z1), new(w, y0, z1), new(w, y0, z0), SideWallColor, "wall x=5");
        Quad(new(w, y1, z0), new(w, y1, z1), new(w, h, z1), new(w, h, z0), SideWallColor, "wall x=5");
        // Only the room's outer box gives edges and corners, so the tip does not snap to the seams
        // between wall panels.
        BoxEdges(Vector3.Zero, new Vector3(w, h, d));
    }

    void AddDoor()
    {
        float l = DoorLeft, r = DoorLeft + DoorWidth, t = DoorHeight;
        Quad(new(l, 0, 0), new(r, 0, 0), new(r, t, 0), new(l, t, 0), DoorColor, "door");
        Outline(new(l, 0, 0), new(r, 0, 0), new(r, t, 0), new(l, t, 0));
    }

    void AddWindow()
    {
        float x = Width, z0 = WindowFromZ, z1 = WindowToZ, y0 = WindowSill, y1 = WindowSill + WindowHeight;
        Quad(new(x, y0, z0), new(x, y0, z1), new(x, y1, z1), new(x, y1, z0), GlassColor, "window");
        Outline(new(x, y0, z0), new(x, y0, z1), new(x, y1, z1), new(x, y1, z0));
    }

    void AddTable()
    {
        var c = TableCentre;
        var min = new Vector3(c.X - TableLength / 2, c.Y - TableThickness, c.Z - TableWidth / 2);
        var max = new Vector3(c.X + TableLength / 2, c.Y, c.Z + TableWidth / 2);
        AddBox(min, max, TableColor, "table");
        // Each leg is placed by its low corner, so on the high side its own width is taken off as
        // well: with the table ending at x = 3.3 the leg spans 3.21 to 3.26, mirroring 1.74 to
        // 1.79 at the low side.
        const float leg = 0.05f, inset = 0.04f;
        foreach (var (sx, sz) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            float x = sx == 0 ? min.X + inset : max.X - inset - leg;
            float z = sz == 0 ? min.Z + inset : max.Z - inset - leg;
            AddBox(new Vector3(x, 0, z), new Vector3(x + leg, min.Y, z + leg), LegColor, "table leg");
        }
    }

    void AddPlate()
    {
        // The drawn disc is a polygon inside the true circle, at most about 0.2 mm short of it
        // with 64 segments. No underside is added, as it would lie in the plane of the table top.
        const int segments = 64;
        const float thickness = 0.01f;
        var top = PlateCentre;
        var bottom = top - new Vector3(0, thickness, 0);
        for (int i = 0; i < segments; i++)
        {
            var a = RimPoint(top, i, segments);
            var b = RimPoint(top, i + 1, segments);
            Add(top, a, b, PlateColor, "plate");
            var down = new Vector3(0, -thickness, 0);
            Quad(a, b, b + down, a + down, PlateColor, "plate");
        }
        // The plate is snapped to as two exact circles; its polygon adds no corners or edges,
        // which would otherwise pull the tip to arbitrary vertices.
        rims.Add(new Rim(top, Vector3.UnitY, PlateRadius));
        rims.Add(new Rim(bottom, Vector3.UnitY, PlateRadius));
    }

    static Vector3 RimPoint(Vector3 centre, int i, int segments)
    {
        float a = MathF.Tau * i / segments;
        return centre + new Vector3(MathF.Cos(a) * PlateRadius, 0, MathF.Sin(a) * PlateRadius);
    }

    void AddBox(Vector3 min, Vector3 max, Rgba color, string surface)
    {
        // In each face the last two indices are swapped (0, 1, 3, 2) because Quad needs its points
        // in order around the outline, and counting straight up would cross the diagonal.
        var p = BoxCorners(min, max);
        Quad(p[0], p[1], p[3], p[2], color, surface); // bottom
        Quad(p[4], p[5], p[7], p[6], color, surface); // top
        Quad(p[0], p[1], p[5], p[4], color, surface); // front (low z)
        Quad(p[2], p[3], p[7], p[6], color, surface); // back
        Quad(p[0], p[2], p[6], p[4], color, surface); // left (low x)
        Quad(p[1], p[3], p[7], p[5], color, surface); // right
        BoxEdges(min, max);
    }

    // index bits: 1 = max x, 2 = max z, 4 = max y
    static Vector3[] BoxCorners(Vector3 min, Vector3 max)
    {
        // Index 5, bits 1 and 4, is the corner at max x, min z and max y. AddBox and BoxEdges both
        // rely on this numbering.
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 4) != 0 ? max.Y : min.Y, (i & 2) != 0 ? max.Z : min.Z);
        return p;
    }

    void BoxEdges(Vector3 min, Vector3 max)
    {
        var p = BoxCorners(min, max);
        corners.AddRange(p);
        // Two corners share an edge when their indices differ in one bit. Taking only the end
        // where that bit is clear gives each edge once, 12 in all: corner 1, for example, adds 1-3
        // and 1-5.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) edges.Add(new Edge(p[i], p[i | bit]));
    }

    void Outline(params Vector3[] loop)
    {
        corners.AddRange(loop);
        // The remainder joins the last point back to the first, so the points must come in order
        // around the shape.
        for (int i = 0; i < loop.Length; i++) edges.Add(new Edge(loop[i], loop[(i + 1) % loop.Length]));
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color, string surface)
    {
        // The split is along a-c, so the four points must be flat, convex and in order around the
        // outline; either direction will do.
        Add(a, b, c, color, surface);
        Add(a, c, d, color, surface);
    }

    void Add(Vector3 a, Vector3 b, Vector3 c, Rgba color, string surface)
    {
        // The cross product need not be unit length, as Shade normalises it, but the three points
        // must not lie on one line.
        var n = Vector3.Cross(b - a, c - a);
        triangles.Add(new Triangle(a, b, c, Shade(color, n), surface));
    }

    /// <summary>The first surface the ray meets, or none.</summary>
    public Hit? Raycast(Vector3 origin, Vector3 direction)
    {
        // A zero direction turns into NaN here, fails the last comparison in Intersect and so
        // meets nothing.
        var dir = Vector3.Normalize(direction);
        Hit? best = null;
        foreach (var t in triangles)
        {
            var d = Intersect(origin, dir, t.A, t.B, t.C);
            // The strict comparison keeps the triangle added first when two are equally far, as on
            // the diagonal of a quad.
            if (d is float dist && (best == null || dist < best.Value.Distance))
                best = new Hit(origin + dir * dist, dist, t.Surface, t.Color);
        }
        return best;
    }

    // Möller–Trumbore, both faces.
    static float? Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The determinant nears zero when the ray runs parallel to the triangle or the triangle
        // has no area. Its sign tells the face, and ignoring it lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f) return null;
        float inv = 1 / det;
        var s = o - a;
        // The hit is a + u·e1 + v·e2, inside while u and v are not negative and their sum is at
        // most 1. Looking straight down from HeadStart, the first floor triangle gives u = 0.3, v
        // = 0.2 and a distance of 1.6.
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return null;
        float t = Vector3.Dot(e2, q) * inv;
        // Drops surfaces behind the origin and the one it lies on.
        return t > 1e-5f ? t : null;
    }

    /// <summary>
    /// The nearest corner within the radius, else the nearest point on an edge or rim within it, else none.
    /// Corners win over edges so that a corner can be hit exactly.
    /// </summary>
    public Vector3? Snap(Vector3 p, float radius = 0.03f)
    {
        Vector3? best = null;
        // The best distance starts as the radius, so one comparison serves as both the limit and
        // the contest.
        float bestDist = radius;
        foreach (var c in corners)
        {
            float dist = Vector3.Distance(p, c);
            if (dist <= bestDist) { bestDist = dist; best = c; }
        }
        // A corner 25 mm away beats an edge the tip is touching, because edges are not looked at
        // once a corner is in reach.
        if (best != null) return best;
        foreach (var e in edges)
        {
            var q = Nearest(e, p);
            float dist = Vector3.Distance(p, q);
            if (dist <= bestDist) { bestDist = dist; best = q; }
        }
        // The best distance carries over from the edges, so a rim wins only if it is at least as
        // near.
        foreach (var r in rims)
        {
            var q = Nearest(r, p);
            float dist = Vector3.Distance(p, q);
            if (dist <= bestDist) { bestDist = dist; best = q; }
        }
        return best;
    }

    /// <summary>
    /// The corner, else the point of an edge or rim, nearest to a ray and within radius of it, that the ray can
    /// see: no farther along it than the surface it meets (plus the radius). A mouse exactly on an edge finds
    /// it even when its ray slips past the edge onto a far surface.
    /// </summary>
    public Vector3? SnapToRay(Vector3 origin, Vector3 direction, float visibleUpTo, float radius = 0.03f)
    {
        var dir = Vector3.Normalize(direction);
        bool Visible(Vector3 q, out float off)
        {
            // How far along the ray the point lies, and how far off to the side. With a surface at
            // 2.00 and a radius of 0.03, a point at 2.02 still counts and one at 2.05 is hidden.
            float along = Vector3.Dot(q - origin, dir);
            off = Vector3.Distance(q, origin + dir * along);
            return along > 0 && along <= visibleUpTo + radius && off <= radius;
        }
        Vector3? best = null;
        float bestOff = float.MaxValue;
        foreach (var c in corners) Consider(c);
        if (best != null) return best;
        foreach (var e in edges) Consider(NearestToRay(e.A, e.B, origin, dir));
        foreach (var r in rims)
        {
            // where the ray crosses the rim's plane, then the rim point nearest to that
            float across = Vector3.Dot(dir, r.Normal);
            // A ray almost within the rim's plane has no steady crossing point, and the division
            // below would blow up.
            if (MathF.Abs(across) < 1e-6f) continue;
            var onPlane = origin + dir * (Vector3.Dot(r.Centre - origin, r.Normal) / across);
            Consider(Nearest(r, onPlane));
        }
        return best;

        void Consider(Vector3 q)
        {
            // The radius is enforced by Visible, so the contest here is only about the smallest
            // sideways distance; on a tie the first stays.
            if (Visible(q, out float off) && off < bestOff) (best, bestOff) = (q, off);
        }
    }

    // The point of segment ab nearest to the line through origin along the unit direction.
    static Vector3 NearestToRay(Vector3 a, Vector3 b, Vector3 origin, Vector3 dir)
    {
        var ab = b - a;
        var w = a - origin;
        float abab = Vector3.Dot(ab, ab), abd = Vector3.Dot(ab, dir), wd = Vector3.Dot(w, dir), wab = Vector3.Dot(w, ab);
        // With a unit direction this is the squared length of ab times the squared sine of the
        // angle between the lines. Near zero they are parallel, each point is equally near, and a
        // is taken. For a = (0,0,0), b = (2,0,0) and a ray down from (0.5,1,0), t is 1/4, giving
        // (0.5,0,0).
        float denominator = abab - abd * abd;
        float t = denominator < 1e-12f ? 0 : (abd * wd - wab) / denominator;
        return a + ab * Math.Clamp(t, 0, 1);
    }

    static Vector3 Nearest(Edge e, Vector3 p)
    {
        var ab = e.B - e.A;
        // Clamping keeps the point between the ends; an edge of zero length would divide by zero.
        float t = Math.Clamp(Vector3.Dot(p - e.A, ab) / ab.LengthSquared(), 0, 1);
        return e.A + ab * t;
    }

    static Vector3 Nearest(Rim r, Vector3 p)
    {
        var flat = p - r.Centre - r.Normal * Vector3.Dot(p - r.Centre, r.Normal);
        // On the axis the whole rim is equally near and there is no direction to normalise, so one
        // is picked: for the plate, towards -z. This needs a normal that is not along x.
        if (flat.LengthSquared() < 1e-12f) flat = Vector3.Cross(r.Normal, Vector3.UnitX);
        return r.Centre + Vector3.Normalize(flat) * r.Radius;
    }
}
