namespace RoomRuler.Platform;

public enum ClearMode { Skybox, SolidColor, Depth, Nothing }

/// <summary>The viewer's camera: where it is comes from its node; how it clears comes from here.</summary>
public sealed class CameraView : Component
{
    public Rgba Background = Rgba.Black;
    public ClearMode Clear = ClearMode.Skybox;
    public float FieldOfView = 70f;

    /// <summary>The camera the view is drawn from: the first one enabled on an active node.</summary>
    public static CameraView? Main(Scene scene) => scene.ComponentsOf<CameraView>().FirstOrDefault(c => c.IsActiveAndEnabled);
}

/// <summary>How the scene's background is drawn where nothing covers it.</summary>
public sealed class RenderSettings
{
    /// <summary>A sky box is drawn behind everything until it is removed.</summary>
    public bool Skybox = true;
}
