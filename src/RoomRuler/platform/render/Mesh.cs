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
    Mesh? mesh;
    Rgba color = new(0.2f, 0.6f, 1f, 0.4f);
    bool worldSpace;

    /// <summary>A mesh is given whole: one that changes is held anew.</summary>
    public Mesh? Mesh { get => mesh; set => SetShape(ref mesh, value); }
    public Rgba Color { get => color; set => SetShape(ref color, value); }
    /// <summary>True when vertices are world positions rather than node-local ones.</summary>
    public bool WorldSpace { get => worldSpace; set => SetShape(ref worldSpace, value); }
}
