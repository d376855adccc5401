using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>A world-space canvas. Its node's placement and scale map canvas units to the room.</summary>
public sealed class Canvas : Component
{
    /// <summary>Width and height in canvas units, centred on the node.</summary>
    public Vector2 Size = new(400, 300);
}
