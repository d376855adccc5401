/*
 * Builds a 2,000-segment measurement set through the real controller, then times SetDisplayType(0)
 * over it. Setup fills controller.cylinders by way of Segment and keeps the final widget and its
 * start point in open and openStart. Unchanged rebuilds the set as it stands, while
 * OpenSegmentMoves first shifts that one widget's end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Bench;

/// <summary>
/// The display rebuild over 2,000 segments: 100 areas of 10 vertices, 100 angles, 100 diameters and lengths,
/// interleaved. The last area is still open and its last segment follows the tip.
/// </summary>
[MemoryDiagnoser]
public class DisplayRebuildBench
{
    ControllerInput controller = null!;
    Node open = null!;
    Vector3 openStart;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var room = BenchScene.Start(7);
        var scene = room.Scene;
        controller = room.Controller;
        for (int k = 0; k < 100; k++)
        {
            // Groups stand on a 10 by 10 grid, 0.4 apart: k = 37 gives x 2.8 and, by integer
            // division, z 1.2.
            var o = new Vector3(k % 10 * 0.4f, 0.75f, k / 10 * 0.4f);
            for (int i = 0; i < 7; i++)
                Segment(ControllerInput.길이, o + new Vector3(0, 0.1f * i, 0), o + new Vector3(0.3f, 0.1f * i, 0.05f * i), false);
            Segment(ControllerInput.각도, o, o + new Vector3(0, 0, 0.2f), false);
            Segment(ControllerInput.각도, o + new Vector3(0, 0, 0.2f), o + new Vector3(0.2f, 0, 0.25f), true);
            Segment(ControllerInput.지름, o + new Vector3(0.1f, 0, 0), o + new Vector3(0, 0, 0.1f), false);
            Segment(ControllerInput.지름, o + new Vector3(0, 0, 0.1f), o + new Vector3(-0.06f, 0, -0.08f), true);
            for (int i = 0; i < 9; i++)
            {
                bool last = i == 8;
                // Nine segments join the ten vertices. Only group 99 leaves its last one unmarked,
                // which keeps that area open.
                Segment(ControllerInput.넓이, Vertex(o, i), Vertex(o, i + 1), last && k < 99);
            }
        }
        // Group 99's area is added last, so the list's end is the open segment.
        open = controller.cylinders[^1]!;
        openStart = open.GetComponent<ReferenceData>()!.initial;
        controller.MeasureType = ControllerInput.넓이;
        controller.SetDisplayType(0);
        scene.Step(1 / 60f);
        // Each group adds 7 + 2 + 2 + 9 = 20 segments, and 100 groups make 2,000; a smaller set
        // would give misleading times.
        if (controller.cylinders.Count != 2000) throw new InvalidOperationException("the set lost segments before the benchmark");
    }

    // Ten vertices of a star-shaped outline around o.
    static Vector3 Vertex(Vector3 o, int i)
    {
        float a = i * MathF.PI / 5;
        float r = i % 2 == 0 ? 0.15f : 0.1f;
        return o + new Vector3(0.2f + r * MathF.Cos(a), 0, 0.2f + r * MathF.Sin(a));
    }

    void Segment(int type, Vector3 a, Vector3 b, bool isLast)
    {
        controller.MeasureType = type;
        var w = controller.Scene.Clone(controller.cylinderReference!);
        var rd = w.GetComponent<ReferenceData>()!;
        rd.MeasureType = type;
        rd.initial = a;
        controller.cylinders.Add(w);
        controller.UpdateCylinder(w, a, b);
        rd.isLast = isLast;
    }

    [Benchmark(Description = "rebuild, nothing changed")]
    public void Unchanged() => controller.SetDisplayType(0);

    [Benchmark(Description = "rebuild, the open segment moves")]
    public void OpenSegmentMoves()
    {
        frame++;
        // The end's z alternates between 0.02 and 0.03 from the start, so no call repeats the
        // position before it.
        controller.UpdateCylinder(open, openStart, openStart + new Vector3(0.05f, 0, 0.02f + (frame & 1) * 0.01f));
        controller.SetDisplayType(0);
    }
}
