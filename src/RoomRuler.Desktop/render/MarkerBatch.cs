using System.Numerics;
using System.Runtime.InteropServices;
using RoomRuler.Platform;
using static RoomRuler.Desktop.Render.RaylibSpace;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// The scene's markers of one frame, opaque and see-through apart, in one draw each for spheres, for boxes and
/// for faces. A sphere, and an opaque cube seen from beyond its depth, is a square its shader draws the shape on.
/// Other cubes and planes are put together here from faces shaded by their facing as the room is; an opaque
/// cube keeps only the faces turned to the eye, since its far faces are hidden anyway. A widget wholly out of
/// view is passed over as one, and a frame in which neither the view nor a marker changed draws what the GPU
/// already holds.
/// </summary>
sealed class MarkerBatch : IDisposable
{
    readonly BatchShaders shaders;
    readonly Vector3 light;
    readonly List<FlatVertex> opaqueFaces = new(), clearFaces = new();
    readonly List<SphereVertex> opaqueSpheres = new(), clearSpheres = new();
    readonly List<BoxVertex> boxes = new();
    readonly VertexBatch<BoxVertex> boxBatch;
    readonly VertexBatch<FlatVertex> opaqueFaceBatch, clearFaceBatch;
    readonly VertexBatch<SphereVertex> opaqueSphereBatch, clearSphereBatch;

    public MarkerBatch(BatchShaders shaders, Vector3 light)
    {
        this.shaders = shaders;
        this.light = light;
        opaqueFaceBatch = new(shaders.Flat, FlatVertex.Layout, quads: true);
        clearFaceBatch = new(shaders.Flat, FlatVertex.Layout, quads: true);
        opaqueSphereBatch = new(shaders.Spheres, SphereVertex.Layout, quads: true);
        clearSphereBatch = new(shaders.Spheres, SphereVertex.Layout, quads: true);
        boxBatch = new(shaders.Boxes, BoxVertex.Layout, quads: true);
    }

    readonly MarkerGroups markerGroups = new();
    ViewFrustum lastView;
    bool reuse, hasDrawn;

    /// <summary>True when the last frame's markers are drawn again as the GPU holds them.</summary>
    public bool Reused => reuse;

    /// <summary>
    /// Adds the scene's shown markers that lie in the view. When neither the view nor any marker changed since
    /// the last frame, the vertices on the GPU are drawn again as they are.
    /// </summary>
    public void AddAll(Scene scene, in ViewFrustum view)
    {
        bool changed = markerGroups.Update(scene);
        reuse = !changed && hasDrawn && view.SameAs(lastView);
        lastView = view;
        if (reuse) return;
        // added again before they were drawn: the GPU does not hold them yet, and none is added twice
        hasDrawn = false;
        Clear();
        var groups = markerGroups.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Radius < 0 || !view.Sees(g.Centre, g.Radius)) continue;
            var members = g.Members;
            for (int j = 0; j < members.Count; j++) if (members[j].Shown) Add(members[j], view);
        }
    }

    /// <summary>Reads and groups ahead, until the deadline, the markers the next AddAll would; true when some are left.</summary>
    public bool ReadAhead(Scene scene, long deadline) => markerGroups.ReadAhead(scene, deadline);


    // Adds a marker unless it lies outside the view.
    void Add(MarkerGroups.Placed p, in ViewFrustum view)
    {
        var world = p.World;
        var colour = ToColor(p.Color);
        bool opaque = p.Color.A >= 0.999f;
        if (!view.Sees(world.Translation, p.Radius)) return;
        if (p.Shape == MarkerShape.Sphere)
        {
            // from inside, a sphere shows no outside to draw
            if (Vector3.Distance(view.Eye, world.Translation) <= p.Radius) return;
            AddSphere(opaque ? opaqueSpheres : clearSpheres, world.Translation, p.Radius, VertexColor.Pack(colour));
            return;
        }
        var faces = opaque ? opaqueFaces : clearFaces;
        if (p.Shape == MarkerShape.Plane) AddPlane(faces, world, colour);
        else if (!opaque || !AddBox(p, VertexColor.Pack(colour), view.Eye)) AddCube(faces, world, colour, view.Eye, cull: opaque);
    }

    static void AddSphere(List<SphereVertex> list, Vector3 centre, float radius, uint colour)
    {
        list.Add(new(centre, new(-1, -1), radius, colour));
        list.Add(new(centre, new(1, -1), radius, colour));
        list.Add(new(centre, new(1, 1), radius, colour));
        list.Add(new(centre, new(-1, 1), radius, colour));
    }

    /// <summary>
    /// Lays the square a box is drawn on, across the line of sight through its centre and along its longest axis
    /// as seen, wide enough that every point of the box is seen through it; false for a box too flat to frame, or
    /// so near for its depth that the square would grow to more than twice the box.
    /// </summary>
    bool AddBox(MarkerGroups.Placed p, uint colour, Vector3 eye)
    {
        if (!p.Framed) return false;
        var centre = p.World.Translation;
        var (x, y, z) = (p.HalfX, p.HalfY, p.HalfZ);
        var f = centre - eye;
        float d = f.Length();
        f /= d;
        float deep = Extent(x, y, z, f);
        if (d <= deep * 2) return false;
        var longest = x.LengthSquared() >= MathF.Max(y.LengthSquared(), z.LengthSquared()) ? x : y.LengthSquared() >= z.LengthSquared() ? y : z;
        var right = longest - f * Vector3.Dot(longest, f);
        if (right.LengthSquared() < 1e-12f * longest.LengthSquared()) right = Vector3.Cross(f, MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        // a point of the box nearer than the centre shows farther out on the square
        float grow = d / (d - deep);
        var across = right * (Extent(x, y, z, right) * grow);
        var high = up * (Extent(x, y, z, up) * grow);
        Vector3 toX = p.ToX, toY = p.ToY, toZ = p.ToZ;
        BoxVertex V(Vector3 p) => new(p, centre, toX, toY, toZ, colour);
        boxes.Add(V(centre - across - high)); boxes.Add(V(centre + across - high));
        boxes.Add(V(centre + across + high)); boxes.Add(V(centre - across + high));
        return true;
    }

    // the unit cube's half axes in the room
    static (Vector3 X, Vector3 Y, Vector3 Z) HalfAxes(in Matrix4x4 world) => (
        new Vector3(world.M11, world.M12, world.M13) / 2,
        new Vector3(world.M21, world.M22, world.M23) / 2,
        new Vector3(world.M31, world.M32, world.M33) / 2);

    // how far the box reaches from its centre along a unit direction
    static float Extent(Vector3 x, Vector3 y, Vector3 z, Vector3 along) =>
        MathF.Abs(Vector3.Dot(x, along)) + MathF.Abs(Vector3.Dot(y, along)) + MathF.Abs(Vector3.Dot(z, along));

    // A face's outward direction is half an axis of the node; it faces the eye when the eye lies beyond it.
    void AddCube(List<FlatVertex> list, in Matrix4x4 world, Raylib_cs.Color colour, Vector3 eye, bool cull)
    {
        var centre = world.Translation;
        var (x, y, z) = HalfAxes(world);
        uint sx = Shade(colour, x), sy = Shade(colour, y), sz = Shade(colour, z);
        Face(list, centre, x, y, z, sx, eye, cull);
        Face(list, centre, -x, z, y, sx, eye, cull);
        Face(list, centre, y, z, x, sy, eye, cull);
        Face(list, centre, -y, x, z, sy, eye, cull);
        Face(list, centre, z, x, y, sz, eye, cull);
        Face(list, centre, -z, y, x, sz, eye, cull);
    }

    static void Face(List<FlatVertex> list, Vector3 centre, Vector3 outward, Vector3 u, Vector3 v, uint colour, Vector3 eye, bool cull)
    {
        var middle = centre + outward;
        if (cull && Vector3.Dot(outward, eye - middle) <= 0) return;
        Quad(list, middle - u - v, middle + u - v, middle + u + v, middle - u + v, colour);
    }

    void AddPlane(List<FlatVertex> list, Matrix4x4 world, Raylib_cs.Color colour)
    {
        Vector3 P(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), world);
        Quad(list, P(-0.5f, -0.5f), P(0.5f, -0.5f), P(0.5f, 0.5f), P(-0.5f, 0.5f), Shade(colour, new Vector3(world.M21, world.M22, world.M23)));
    }

    static void Quad(List<FlatVertex> list, Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint colour)
    {
        list.Add(new(a, colour)); list.Add(new(b, colour)); list.Add(new(c, colour)); list.Add(new(d, colour));
    }

    uint Shade(Raylib_cs.Color colour, Vector3 normal)
    {
        float length = normal.Length();
        return VertexColor.Shaded(colour, length > 0 ? 0.72f + 0.28f * MathF.Abs(Vector3.Dot(normal / length, light)) : 1);
    }

    /// <summary>Draws the opaque or the see-through markers added since the last draw of that kind.</summary>
    public void Draw(bool opaque)
    {
        var (faces, faceBatch, spheres, sphereBatch) = opaque
            ? (opaqueFaces, opaqueFaceBatch, opaqueSpheres, opaqueSphereBatch)
            : (clearFaces, clearFaceBatch, clearSpheres, clearSphereBatch);
        if (!reuse)
        {
            faceBatch.Upload(CollectionsMarshal.AsSpan(faces));
            sphereBatch.Upload(CollectionsMarshal.AsSpan(spheres));
            if (opaque) boxBatch.Upload(CollectionsMarshal.AsSpan(boxes));
        }
        shaders.Draw(shaders.Flat, faceBatch);
        shaders.Draw(shaders.Spheres, sphereBatch);
        if (opaque)
        {
            shaders.Draw(shaders.Boxes, boxBatch);
            boxes.Clear();
        }
        faces.Clear();
        spheres.Clear();
        hasDrawn |= !opaque;
    }

    void Clear()
    {
        foreach (var list in (ReadOnlySpan<List<FlatVertex>>)[opaqueFaces, clearFaces]) list.Clear();
        foreach (var list in (ReadOnlySpan<List<SphereVertex>>)[opaqueSpheres, clearSpheres]) list.Clear();
        boxes.Clear();
    }

    public void Dispose()
    {
        opaqueFaceBatch.Dispose();
        clearFaceBatch.Dispose();
        opaqueSphereBatch.Dispose();
        clearSphereBatch.Dispose();
        boxBatch.Dispose();
    }
}
