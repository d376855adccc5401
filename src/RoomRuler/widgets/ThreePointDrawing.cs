using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>
/// A red line through sample nodes, worked out from three points in their own plane one frame after the points
/// are set; the arc of an angle and the rim of a diameter.
/// </summary>
public abstract class ThreePointDrawing : Component
{
    public float lineWidth = 0.005f;
    public int numSegments;
    public List<Node> cps = new();
    public Node? point1, point2, point3;
    public Node? planeObj;
    public Plane plane;
    public LineStrip? lineRenderer;
    bool due;

    /// <summary>Whether the drawing is worked out at the next step; setting it wakes the step.</summary>
    public bool oneshot { get => due; set { due = value; if (value) Wake(); } }

    // the points of the last call, drawn or about to be: the same points give the same drawing
    Vector3 last1, last2, last3;
    bool placed;

    /// <summary>Makes the sample nodes, named by sampleName from their index.</summary>
    protected void CreateSamples(Func<int, string> sampleName)
    {
        for (int i = 0; i < numSegments; i++)
        {
            var sample = Scene.CreateNode(sampleName(i));
            sample.SetParent(Node, true);
            cps.Add(sample);
        }
        lineRenderer = Node.GetComponent<LineStrip>();
    }

    public void SetPoints(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        if (placed && p1 == last1 && p2 == last2 && p3 == last3) return;
        (placed, last1, last2, last3) = (true, p1, p2, p3);
        oneshot = true;
        point1!.Position = p1;
        point2!.Position = p2;
        point3!.Position = p3;
    }

    // it steps only when its points were set
    protected internal override bool StepsWhenWoken => true;

    protected internal override void Update()
    {
        if (!oneshot) return;
        oneshot = false;
        PlaneWork();
    }

    /// <summary>Places the samples from the three points and draws the line through them.</summary>
    protected abstract void PlaneWork();
}
