/*
 * Each frame copies the node positions, solves the circle through the first three and rewrites the
 * line strip, so the circle follows moving nodes. Follow must run before Draw, which uses the
 * stored centre and radius.
 */
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>Demonstration: the circle through the first three of its nodes, from their x and y, in the plane z = 0.</summary>
public sealed class ArcExample : Component
{
    const int Points = 16;

    public Node[] goArray = Array.Empty<Node>();
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3 center;
    public float radius;
    public Vector3 pointA, pointB, pointC;
    public LineStrip? lineRenderer;

    protected internal override void Awake()
    {
        lineRenderer = Node.GetComponent<LineStrip>();
        Follow();
        lineRenderer!.StartWidth = lineRenderer.EndWidth = 0.01f;
        Draw();
    }

    protected internal override void Update()
    {
        Follow();
        Draw();
    }

    void Follow()
    {
        // At least three nodes are needed, since entries 0 to 2 are read below.
        if (vertices.Length != goArray.Length) vertices = new Vector3[goArray.Length];
        for (int i = 0; i < goArray.Length; i++) vertices[i] = goArray[i].Position;
        (pointA, pointB, pointC) = (vertices[0], vertices[1], vertices[2]);
        // Collinear points give radius 0 and a zero centre, so the strip collapses onto the
        // origin.
        Draw3DCircle.CalculateCircleFromThreePoints(pointA, pointB, pointC, out center, out radius);
    }

    // The last point repeats the first.
    void Draw()
    {
        var strip = lineRenderer!;
        strip.UseWorldSpace = true;
        strip.Loop = true;
        strip.PositionCount = Points;
        for (int i = 0; i < Points; i++)
        {
            // 15 is Points - 1: steps are 24 degrees and i = 15 completes the turn, so change both
            // together.
            float a = i / 15f * 2 * 3.1415927f;
            strip.SetPosition(i, new Vector3(center.X + MathF.Sin(a) * radius, center.Y + MathF.Cos(a) * radius, center.Z));
        }
    }
}
