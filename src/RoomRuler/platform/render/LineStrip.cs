using System.Numerics;

namespace RoomRuler.Platform;

/// <summary>A line strip drawn through its points, in world space or in the node's space.</summary>
public sealed class LineStrip : Component
{
    public StripPoints Points { get; } = new();
    public float StartWidth = 0.01f;
    public float EndWidth = 0.01f;
    public Rgba Color = Rgba.White;
    public bool UseWorldSpace = true;
    public bool Loop;
    public int SortingOrder;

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
        if (index >= Points.Count) PositionCount = index + 1;
        Points[index] = p;
    }

    public Vector3 GetPosition(int index) => Points[index];
}
