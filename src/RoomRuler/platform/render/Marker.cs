namespace RoomRuler.Platform;

public enum MarkerShape { Sphere, Cube, Plane }

/// <summary>A simple shape at the node's placement: unit size scaled by the node's world scale.</summary>
public sealed class Marker : Component
{
    MarkerShape shape = MarkerShape.Sphere;
    Rgba color = Rgba.White;

    // a change counts as a change of the node's content, so a drawing that keeps what it made knows
    public MarkerShape Shape { get => shape; set => SetShown(ref shape, value); }
    public Rgba Color { get => color; set => SetShown(ref color, value); }
}
