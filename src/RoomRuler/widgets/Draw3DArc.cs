using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>Draws a quadratic curve from point1 to point3 bent towards point2, one frame after its points are set.</summary>
public sealed class Draw3DArc : Component
{
    public float lineWidth = 0.005f;
    public int numSegments;
    public List<Node> cps = new();
    public Node? point1, point2, point3;
    public Node? planeObj;
    public Plane plane;
    public LineStrip? lineRenderer;
    public bool oneshot;
    public static int sn;

    protected internal override void Awake()
    {
        numSegments = 20;
        for (int i = 0; i < numSegments; i++)
        {
            var sample = Scene.CreateNode("DrawAngleP" + sn);
            sn++;
            sample.SetParent(Node, true);
            cps.Add(sample);
        }
        Log.Write("cps.add");
        lineRenderer = Node.GetComponent<LineStrip>();
    }

    // the points of the last call, drawn or about to be: the same points give the same drawing
    Vector3 last1, last2, last3;
    bool placed;

    public void SetPoints(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        if (placed && p1 == last1 && p2 == last2 && p3 == last3) return;
        (placed, last1, last2, last3) = (true, p1, p2, p3);
        oneshot = true;
        point1!.Position = p1;
        point2!.Position = p2;
        point3!.Position = p3;
    }

    protected internal override void Update()
    {
        if (!oneshot) return;
        oneshot = false;
        PlaneWork();
    }

    void PlaneWork()
    {
        plane = PlaneFrame.Enter(Node, point1!, point2!, point3!, planeObj!);
        var p1 = point1!.Position;
        var p2 = point2!.Position;
        var p3 = point3!.Position;
        for (int i = 0; i < numSegments; i++)
        {
            float t = i / (float)(numSegments - 1);
            float u = 1 - t;
            cps[i].Position = u * u * p1 + 2 * u * t * p2 + t * t * p3;
        }
        PlaneFrame.Leave(Node);
        PlaneFrame.DrawStrip(lineRenderer!, cps, numSegments, lineWidth, closed: false);
    }
}
