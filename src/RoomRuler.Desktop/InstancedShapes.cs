using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace RoomRuler.Desktop;

/// <summary>
/// The unit shapes that are drawn many times over: each a mesh made once on the GPU. A small sphere is drawn
/// with fewer faces; a segment is a line of even width.
/// </summary>
enum UnitShape { Sphere, SmallSphere, Cube, Plane, Segment }

/// <summary>
/// Draws many copies of a few unit meshes, each copy given by its model matrix, in one instanced draw per shape
/// and colour. Markers are shaded by their facing as the room is. A segment, which the scene draws as a thin
/// cylinder of flat colour, is the cylinder's outline as seen from the eye: a strip of its width turned to the
/// eye on its near side, two triangles instead of a cylinder's thirty-two. Matrices are in raylib space and in System.Numerics
/// order (row vectors).
/// </summary>
sealed unsafe class InstancedShapes : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 light;
        out vec4 fragColor;
        void main()
        {
            vec3 n = mat3(instanceTransform) * vertexNormal;
            float len = length(n);
            float k = len > 0.0 ? 0.72 + 0.28 * abs(dot(n / len, light)) : 1.0;
            fragColor = vec4(colDiffuse.rgb * k, colDiffuse.a);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // A segment's copy carries its two ends and its radius instead of a matrix.
    const string SegmentShader = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 eye;
        out vec4 fragColor;
        void main()
        {
            vec3 a = instanceTransform[0].xyz;
            vec3 b = instanceTransform[1].xyz;
            float r = instanceTransform[0].w;
            vec3 p = mix(a, b, vertexPosition.y);
            vec3 toEye = eye - p;
            vec3 side = cross(b - a, toEye);
            float len = length(side);
            side = len > 0.0 ? side * (r / len) : vec3(0.0);
            // the strip lies on the cylinder's near side, where its visible surface is
            float far = length(toEye);
            vec3 near = far > r ? toEye * (r / far) : vec3(0.0);
            fragColor = colDiffuse;
            gl_Position = mvp * vec4(p + near + side * vertexPosition.x, 1.0);
        }
        """;

    public const int CylinderSides = 8;

    readonly Material material, segmentMaterial;
    readonly int eyeLocation;
    readonly Mesh[] meshes = new Mesh[5];
    readonly Dictionary<(UnitShape Shape, uint Color), List<Matrix4x4>> groups = new();

    public InstancedShapes((Vector3 P, Vector3 N)[] sphere, (Vector3 P, Vector3 N)[] smallSphere, (Vector3 P, Vector3 N)[] cube,
        Vector3[] plane, Vector3 light)
    {
        var shader = Load(VertexShader);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "light"), light, ShaderUniformDataType.Vec3);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var segments = Load(SegmentShader);
        eyeLocation = Raylib.GetShaderLocation(segments, "eye");
        segmentMaterial = Raylib.LoadMaterialDefault();
        segmentMaterial.Shader = segments;
        meshes[(int)UnitShape.Sphere] = Upload(sphere.Select(v => (v.P * 0.5f, v.N)).ToArray());
        meshes[(int)UnitShape.SmallSphere] = Upload(smallSphere.Select(v => (v.P * 0.5f, v.N)).ToArray());
        meshes[(int)UnitShape.Cube] = Upload(cube);
        meshes[(int)UnitShape.Plane] = Upload(plane.Select(p => (p, Vector3.UnitY)).ToArray());
        // x across the strip (-1 to 1), y along the segment (0 to 1)
        var quad = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(-1, 0, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        meshes[(int)UnitShape.Segment] = Upload(quad.Select(p => (p, Vector3.Zero)).ToArray());
    }

    static Shader Load(string vertexShader)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexShader, FragmentShader);
        // the library sends the copies' matrices to the attribute kept in the model-matrix slot
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    // In engine space: the mirror into raylib space is in each copy's matrix. Corners that several triangles
    // share are stored once, so that each is transformed once per copy.
    static Mesh Upload((Vector3 P, Vector3 N)[] triangles)
    {
        var corners = new List<(Vector3 P, Vector3 N)>();
        var index = new Dictionary<(Vector3, Vector3), int>();
        var indices = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            if (!index.TryGetValue(triangles[i], out int k))
            {
                index[triangles[i]] = k = corners.Count;
                corners.Add(triangles[i]);
            }
            indices[i] = (ushort)k;
        }
        var mesh = new Mesh(corners.Count, triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < corners.Count; i++) (v[i], n[i]) = corners[i];
        indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Add(UnitShape shape, Color color, in Matrix4x4 model)
    {
        var key = (shape, PaintOp.Pack(color));
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
        list.Add(Matrix4x4.Transpose(model));
    }

    /// <summary>Adds copies whose matrices are already in the order the GPU takes (see Add).</summary>
    public void AddPrepared(UnitShape shape, Color color, ReadOnlySpan<Matrix4x4> transposed)
    {
        var key = (shape, PaintOp.Pack(color));
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
        list.AddRange(transposed);
    }

    /// <summary>
    /// A segment's copy for AddPrepared: the ends a and b and the radius, as the segment shader reads them.
    /// </summary>
    public static Matrix4x4 Segment(Vector3 a, Vector3 b, float radius) => Matrix4x4.Transpose(new Matrix4x4(
        a.X, a.Y, a.Z, radius,
        b.X, b.Y, b.Z, 0,
        0, 0, 0, 0,
        0, 0, 0, 0));

    /// <summary>
    /// Draws what was added, one draw per shape and colour, and empties the groups. Opaque spheres and cubes
    /// are closed, so their far sides are hidden anyway: skipping them saves the software rasteriser half
    /// their triangles. See-through ones show their far sides.
    /// </summary>
    public void Flush(Vector3 eye, bool opaque)
    {
        Raylib.SetShaderValue(segmentMaterial.Shader, eyeLocation, eye, ShaderUniformDataType.Vec3);
        foreach (var ((shape, packed), list) in groups)
        {
            if (list.Count == 0) continue;
            if (opaque && shape is UnitShape.Sphere or UnitShape.SmallSphere or UnitShape.Cube) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
            var m = shape == UnitShape.Segment ? segmentMaterial : material;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(packed >> 24), (byte)(packed >> 16), (byte)(packed >> 8), (byte)packed);
            fixed (Matrix4x4* p = CollectionsMarshal.AsSpan(list))
                Raylib.DrawMeshInstanced(meshes[(int)shape], m, p, list.Count);
            list.Clear();
        }
        Rlgl.DisableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.UnloadMaterial(material);
        Raylib.UnloadMaterial(segmentMaterial);
    }
}
