using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>A rectangle in canvas units: its centre relative to the parent's centre, and its size.</summary>
public sealed class UiRect : Component
{
    public Vector2 Position;
    public Vector2 Size = new(160, 30);
}
