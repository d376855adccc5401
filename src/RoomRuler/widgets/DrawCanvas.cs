using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;

namespace RoomRuler.Widgets;

/// <summary>The area widget's label, memo and pool bookkeeping; the controller's DrawPolygon fills it.</summary>
public sealed class DrawCanvas : Component
{
    public Node? canvas;
    public int triangleCount;
    public TextLabel? label;
    public TextLabel? memoText;
    public InputField? memoInputText;
    public Node? MemoPanel;
    public Node? ParentGo;
    public ClickDetector? mCD;

    /// <summary>Hands the memo shown on this widget to the segment record that stands for it, so it is saved.</summary>
    public void TossMemo() => MemoHandOver.Toss(ParentGo, memoText, Log);

    // The last drawing, so an unchanged polygon is not tessellated again.
    Vector3[] drawnPoints = Array.Empty<Vector3>();
    int drawnCount = -1;
    internal Mesh? drawnMesh;
    internal float drawnArea;

    internal bool HasDrawn(List<Vector3> points)
    {
        if (drawnMesh == null || drawnCount != points.Count) return false;
        for (int i = 0; i < drawnCount; i++)
            if (drawnPoints[i] != points[i]) return false;
        return true;
    }

    /// <summary>The area as its label shows it, written in that culture.</summary>
    public string AreaText(IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[96];
        var text = new LabelText(buffer, culture);
        AppendArea(ref text, drawnArea);
        return text.ToString();
    }

    // square metres, square centimetres or square millimetres, by size
    internal static void AppendArea(ref LabelText text, float area)
    {
        float s = area * 1000000f;
        if (s > 1000000f)
        {
            text.Append(s / 1000000f, "F1");
            text.Append("m²");
        }
        else if (s > 1000f)
        {
            text.Append(s / 100f, "F1");
            text.Append("cm²");
        }
        else
        {
            text.Append(s, "F1");
            text.Append("mm²");
        }
    }

    internal void Remember(List<Vector3> points, Mesh mesh, float area)
    {
        if (drawnPoints.Length < points.Count) drawnPoints = new Vector3[points.Count];
        points.CopyTo(drawnPoints);
        drawnCount = points.Count;
        drawnMesh = mesh;
        drawnArea = area;
    }
}
