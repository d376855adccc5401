using System.Numerics;

namespace RoomRuler.Platform;

/// <summary>A triangle mesh: vertices and an index list, three indices a triangle.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
}

/// <summary>Holds the mesh a node shows, with its colour; both faces are drawn.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh;
    public Rgba Color = new(0.2f, 0.6f, 1f, 0.4f);
    /// <summary>True when vertices are world positions rather than node-local ones.</summary>
    public bool WorldSpace;
}
