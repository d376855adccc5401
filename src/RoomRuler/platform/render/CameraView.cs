namespace RoomRuler.Platform;

public enum ClearMode { Skybox, SolidColor, Depth, Nothing }

/// <summary>The viewer's camera: where it is comes from its node; how it clears comes from here.</summary>
public sealed class CameraView : Component
{
    public Rgba Background = Rgba.Black;
    public ClearMode Clear = ClearMode.Skybox;
    public float FieldOfView = 70f;
}
