/*
 * Samples a quadratic Bézier curve at 20 nodes, then passes them to the line strip as an open
 * line.
 */
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Widgets;

/// <summary>Draws a quadratic curve from point1 to point3 bent towards point2, one frame after its points are set.</summary>
public sealed class Draw3DArc : ThreePointDrawing
{
    /// <summary>
    /// Shared by all arcs, so sample names keep counting up from one arc to the next.
    /// </summary>
    public static int sn;

    protected internal override void Awake()
    {
        numSegments = 20;
        CreateSamples(_ => "DrawAngleP" + sn++);
        Log.Write("cps.add");
    }

    protected override void PlaneWork()
    {
        plane = PlaneFrame.Enter(Node, point1!, point2!, point3!, planeObj!);
        var p1 = point1!.Position;
        var p2 = point2!.Position;
        var p3 = point3!.Position;
        for (int i = 0; i < numSegments; i++)
        {
            // Dividing by numSegments - 1 makes t run from 0 to 1, so the ends land on p1 and p3.
            float t = i / (float)(numSegments - 1);
            float u = 1 - t;
            cps[i].Position = u * u * p1 + 2 * u * t * p2 + t * t * p3;
        }
        PlaneFrame.Leave(Node);
        PlaneFrame.DrawStrip(lineRenderer!, cps, numSegments, lineWidth, closed: false);
    }
}
