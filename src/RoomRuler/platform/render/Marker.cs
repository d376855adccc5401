namespace RoomRuler.Platform;

public enum MarkerShape { Sphere, Cube, Plane }

/// <summary>A simple shape at the node's placement: unit size scaled by the node's world scale.</summary>
public sealed class Marker : Component
{
    public MarkerShape Shape = MarkerShape.Sphere;
    public Rgba Color = Rgba.White;
}
