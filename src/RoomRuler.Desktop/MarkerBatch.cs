using System.Numerics;
using System.Runtime.InteropServices;
using RoomRuler.Platform;
using static RoomRuler.Desktop.RaylibSpace;

namespace RoomRuler.Desktop;

/// <summary>
/// The scene's markers of one frame, opaque and see-through apart, in one draw each for spheres and for cubes and
/// planes. A cube or plane is put together here, shaded by its facing as the room is; an opaque cube keeps only
/// the faces turned to the eye, since its far faces are hidden anyway. A sphere is a square the sphere shader
/// draws it on.
/// </summary>
sealed class MarkerBatch : IDisposable
{
    readonly BatchShaders shaders;
    readonly Vector3 light;
    readonly List<FlatVertex> opaqueFaces = new(), clearFaces = new();
    readonly List<SphereVertex> opaqueSpheres = new(), clearSpheres = new();
    readonly VertexBatch<FlatVertex> opaqueFaceBatch, clearFaceBatch;
    readonly VertexBatch<SphereVertex> opaqueSphereBatch, clearSphereBatch;
    // engine space to raylib space, for a row-vector matrix
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public MarkerBatch(BatchShaders shaders, Vector3 light)
    {
        this.shaders = shaders;
        this.light = light;
        opaqueFaceBatch = new(shaders.Flat, FlatVertex.Layout);
        clearFaceBatch = new(shaders.Flat, FlatVertex.Layout);
        opaqueSphereBatch = new(shaders.Spheres, SphereVertex.Layout);
        clearSphereBatch = new(shaders.Spheres, SphereVertex.Layout);
    }

    /// <summary>Adds a marker unless it lies outside the view.</summary>
    public void Add(Marker m, in ViewFrustum view)
    {
        var world = m.Node.LocalToWorld * Mirror;
        float largest = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var colour = ToColor(m.Color);
        bool opaque = m.Color.A >= 0.999f;
        if (m.Shape == MarkerShape.Sphere)
        {
            float radius = largest / 2;
            // from inside, a sphere shows no outside to draw
            if (!view.Sees(world.Translation, radius) || Vector3.Distance(view.Eye, world.Translation) <= radius) return;
            AddSphere(opaque ? opaqueSpheres : clearSpheres, world.Translation, radius, VertexColor.Pack(colour));
            return;
        }
        // the unit shapes fit in a cube of side 1 round the node
        if (!view.Sees(world.Translation, 0.87f * largest)) return;
        var faces = opaque ? opaqueFaces : clearFaces;
        if (m.Shape == MarkerShape.Cube) AddCube(faces, world, colour, view.Eye, cull: opaque);
        else AddPlane(faces, world, colour);
    }

    static void AddSphere(List<SphereVertex> list, Vector3 centre, float radius, uint colour)
    {
        list.Add(new(centre, new(-1, -1), radius, colour));
        list.Add(new(centre, new(1, -1), radius, colour));
        list.Add(new(centre, new(1, 1), radius, colour));
        list.Add(new(centre, new(-1, -1), radius, colour));
        list.Add(new(centre, new(1, 1), radius, colour));
        list.Add(new(centre, new(-1, 1), radius, colour));
    }

    // A face's outward direction is half an axis of the node; it faces the eye when the eye lies beyond it.
    void AddCube(List<FlatVertex> list, in Matrix4x4 world, Raylib_cs.Color colour, Vector3 eye, bool cull)
    {
        var centre = world.Translation;
        var x = new Vector3(world.M11, world.M12, world.M13) / 2;
        var y = new Vector3(world.M21, world.M22, world.M23) / 2;
        var z = new Vector3(world.M31, world.M32, world.M33) / 2;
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
        list.Add(new(a, colour)); list.Add(new(b, colour)); list.Add(new(c, colour));
        list.Add(new(a, colour)); list.Add(new(c, colour)); list.Add(new(d, colour));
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
        faceBatch.Upload(CollectionsMarshal.AsSpan(faces));
        sphereBatch.Upload(CollectionsMarshal.AsSpan(spheres));
        shaders.Draw(shaders.Flat, faceBatch);
        shaders.Draw(shaders.Spheres, sphereBatch);
        faces.Clear();
        spheres.Clear();
    }

    public void Dispose()
    {
        opaqueFaceBatch.Dispose();
        clearFaceBatch.Dispose();
        opaqueSphereBatch.Dispose();
        clearSphereBatch.Dispose();
    }
}
