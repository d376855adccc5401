using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>One pointer event: the ray, where it meets the canvas, and the nodes involved.</summary>
public sealed class PointerEventData
{
    public PointerEventData(Ray ray, Canvas? canvas, Vector3 point, Vector2 canvasPoint, Node? nodeUnderPointer, Node? pressedNode, bool dragging)
    {
        Ray = ray;
        Canvas = canvas;
        Point = point;
        CanvasPoint = canvasPoint;
        NodeUnderPointer = nodeUnderPointer;
        PressedNode = pressedNode;
        Dragging = dragging;
    }

    public Ray Ray { get; }
    /// <summary>The canvas hit, or during a press the canvas that was pressed.</summary>
    public Canvas? Canvas { get; }
    /// <summary>World point on that canvas's plane.</summary>
    public Vector3 Point { get; }
    /// <summary>The same point in canvas units from the canvas centre, y up.</summary>
    public Vector2 CanvasPoint { get; }
    /// <summary>The topmost node under the pointer; none when the ray misses every canvas.</summary>
    public Node? NodeUnderPointer { get; }
    /// <summary>The node that took the press, while the button is held.</summary>
    public Node? PressedNode { get; }
    public bool Dragging { get; }
}
