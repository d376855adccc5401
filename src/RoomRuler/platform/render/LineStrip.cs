/*
 * Keeps a strip's points beside its widths, colour and flags; those go through SetShape, and
 * StripPoints calls NoteShapeChanged on this component when a point changes, while SortingOrder is
 * a plain field that reports nothing.
 */
using System.Numerics;

namespace RoomRuler.Platform;

/// <summary>A line strip drawn through its points, in world space or in the node's space.</summary>
public sealed class LineStrip : Component
{
    float startWidth = 0.01f, endWidth = 0.01f;
    Rgba color = Rgba.White;
    bool useWorldSpace = true, loop;

    public LineStrip() => Points = new StripPoints(this);

    public StripPoints Points { get; }
    public float StartWidth { get => startWidth; set => SetShape(ref startWidth, value); }
    public float EndWidth { get => endWidth; set => SetShape(ref endWidth, value); }
    public Rgba Color { get => color; set => SetShape(ref color, value); }
    public bool UseWorldSpace { get => useWorldSpace; set => SetShape(ref useWorldSpace, value); }
    public bool Loop { get => loop; set => SetShape(ref loop, value); }
    public int SortingOrder;

    /// <summary>
    /// Growing pads with points at the origin; shrinking cuts from the end.
    /// </summary>
    public int PositionCount
    {
        get => Points.Count;
        set
        {
            while (Points.Count < value) Points.Add(Vector3.Zero);
            if (Points.Count > value) Points.RemoveRange(value, Points.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        // Writing past the end grows the strip first: index 4 on 2 points makes the count 5, with
        // points 2 and 3 at the origin.
        if (index >= Points.Count) PositionCount = index + 1;
        Points[index] = p;
    }

    public Vector3 GetPosition(int index) => Points[index];
}
