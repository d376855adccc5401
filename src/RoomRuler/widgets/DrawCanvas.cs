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
        return UnitText.Area(drawnArea, UnitText.Millimetres, culture);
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
