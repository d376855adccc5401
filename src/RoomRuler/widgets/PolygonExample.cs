/*
 * Reads the node positions into vertices every frame, tessellates them to log the triangles, then
 * tessellates them again to build a new mesh. DrawPolygon works from what TessellateNodes last
 * stored in vertices, so it follows moved nodes only when called after it, and it needs a
 * MeshHolder on the node. Corners unrolls the tessellator's indexed result into a flat list, three
 * corners to a triangle.
 */
using System.Globalization;
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>Demonstration: the polygon of its nodes filled by the even-odd rule, each triangle logged every frame.</summary>
public sealed class PolygonExample : Component
{
    public Node[] goArray = Array.Empty<Node>();
    public Vector3[] vertices = Array.Empty<Vector3>();
    public List<Vector3> contour = new();
    public List<Vector3> triangles = new();
    public List<Vector3> polygonPoints = new();
    public Mesh? mesh;

    protected internal override void Awake() => TessellateNodes();

    protected internal override void Update()
    {
        TessellateNodes();
        DrawPolygon();
    }

    void TessellateNodes()
    {
        if (vertices.Length != goArray.Length) vertices = new Vector3[goArray.Length];
        for (int i = 0; i < goArray.Length; i++) vertices[i] = goArray[i].Position;
        contour.Clear();
        contour.AddRange(vertices);
        triangles = Corners(contour);
        for (int i = 0; i + 2 < triangles.Count; i += 3)
            Log.Write("Triangle: " + Text(triangles[i]) + ", " + Text(triangles[i + 1]) + ", " + Text(triangles[i + 2]));
    }

    public void DrawPolygon()
    {
        polygonPoints.Clear();
        polygonPoints.AddRange(vertices);
        var corners = Corners(polygonPoints);
        // Integer division keeps whole triangles only: 7 corners would give 6 indices.
        var indices = new int[corners.Count / 3 * 3];
        // Corners has already repeated the shared vertices, so index i simply names corner i.
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        mesh = new Mesh { Vertices = corners.ToArray(), Triangles = indices };
        Node.GetComponent<MeshHolder>()!.Mesh = mesh;
    }

    static List<Vector3> Corners(List<Vector3> points)
    {
        var t = Tessellator.Tessellate(points);
        var corners = new List<Vector3>(t.Elements.Length);
        foreach (int e in t.Elements) corners.Add(t.Vertices[e]);
        return corners;
    }

    static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
