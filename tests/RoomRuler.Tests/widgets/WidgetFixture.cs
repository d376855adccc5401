using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Widgets;

/// <summary>The real scene with segments made the way the capture makes them.</summary>
sealed class WidgetFixture
{
    public TestHost Host { get; } = new();
    public ControllerInput C => Host.Controller;
    public Scene Scene => Host.Scene;

    /// <summary>Clone, record, append, stretch to b, then take b as the end point.</summary>
    public Node Segment(int type, Vector3 a, Vector3 b, bool isLast = false, string memo = "")
    {
        C.MeasureType = type;
        var w = Scene.Clone(C.cylinderReference!);
        var rd = w.GetComponent<ReferenceData>()!;
        rd.MeasureType = type;
        rd.MeasureMethod1 = rd.MeasureMethod2 = ControllerInput.하단점;
        rd.previousDistence = C.previousDistence;
        rd.initial = a;
        C.cylinders.Add(w);
        C.UpdateCylinder(w, a, b);
        rd.previousDistence = C.previousDistence;
        rd.isLast = isLast;
        rd.memo = memo;
        return w;
    }

    /// <summary>Segments between neighbouring points; the last closes the figure.</summary>
    public List<Node> Chain(int type, params Vector3[] points)
    {
        var list = new List<Node>();
        for (int i = 0; i + 1 < points.Length; i++)
            list.Add(Segment(type, points[i], points[i + 1], isLast: i + 2 == points.Length));
        C.previousDistence = 0;
        return list;
    }

    /// <summary>Rebuilds the display, then lets the arcs and circles redraw in the next frame.</summary>
    public void Rebuild(int unit = 0)
    {
        C.SetDisplayType(unit);
        Host.Step();
    }

    public static string Label(Node widget) => widget.GetComponentInChildren<TextLabel>()!.text;

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
