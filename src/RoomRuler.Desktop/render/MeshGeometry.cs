using System.Numerics;
using RoomRuler.Platform;
using static RoomRuler.Desktop.Render.RaylibSpace;

namespace RoomRuler.Desktop.Render;

/// <summary>
/// What one mesh holder draws, in raylib space, worked out again only when its mesh, colour or place changed:
/// three corners per triangle and a sphere round them. A triangle with an index outside the vertices is left out.
/// </summary>
sealed class MeshGeometry
{
    static long builds;
    Mesh? mesh;
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    Rgba color;
    bool worldSpace;
    long nodeVersion = -1;

    public readonly List<FlatVertex> Vertices = new();
    /// <summary>Changes whenever the corners are worked out again.</summary>
    public long Version { get; private set; }
    public Vector3 Centre { get; private set; }
    /// <summary>Negative when there is nothing to draw.</summary>
    public float Radius { get; private set; } = -1;

    public void Refresh(MeshHolder holder)
    {
        if (Same(holder)) return;
        mesh = holder.Mesh;
        vertices = mesh?.Vertices.ToArray() ?? Array.Empty<Vector3>();
        triangles = mesh?.Triangles.ToArray() ?? Array.Empty<int>();
        (color, worldSpace) = (holder.Color, holder.WorldSpace);
        nodeVersion = worldSpace ? -1 : holder.Node.WorldVersion;
        Build(holder);
        Version = ++builds;
    }

    bool Same(MeshHolder holder)
    {
        if (holder.Mesh != mesh || holder.Color != color || holder.WorldSpace != worldSpace) return false;
        if (!worldSpace)
        {
            _ = holder.Node.LocalToWorld;
            if (holder.Node.WorldVersion != nodeVersion) return false;
        }
        return mesh == null || (mesh.Vertices.AsSpan().SequenceEqual(vertices) && mesh.Triangles.AsSpan().SequenceEqual(triangles));
    }

    void Build(MeshHolder holder)
    {
        Vertices.Clear();
        Radius = -1;
        var world = holder.Node.LocalToWorld;
        uint colour = VertexColor.Pack(ToColor(color));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            if ((uint)triangles[i] >= (uint)vertices.Length || (uint)triangles[i + 1] >= (uint)vertices.Length
                || (uint)triangles[i + 2] >= (uint)vertices.Length)
                continue;
            for (int j = 0; j < 3; j++)
            {
                var v = vertices[triangles[i + j]];
                var p = ToRaylib(worldSpace ? v : Vector3.Transform(v, world));
                (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
                Vertices.Add(new FlatVertex(p, colour));
            }
        }
        if (Vertices.Count == 0) return;
        Centre = (min + max) / 2;
        Radius = Vector3.Distance(min, max) / 2;
    }
}
