using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>
/// A rectangle in canvas units: its centre relative to the parent's centre, and its size. The centre is the
/// node's own local position, so the node sits in the room where the rect is drawn.
/// </summary>
public sealed class UiRect : Component
{
    Vector2 size = new(160, 30);

    public Vector2 Size { get => size; set => SetShown(ref size, value); }

    public Vector2 Position
    {
        get => new(Node.LocalPosition.X, Node.LocalPosition.Y);
        set => Node.LocalPosition = new Vector3(value.X, value.Y, Node.LocalPosition.Z);
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (centre, size) = UiLayout.RectOf(Node);
        var d = canvasPoint - centre;
        return MathF.Abs(d.X) <= size.X / 2 && MathF.Abs(d.Y) <= size.Y / 2;
    }
}
