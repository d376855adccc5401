using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>Takes the sky box away and makes the main camera's background transparent, so the see-through shows.</summary>
public sealed class SkyBoxRemove : Component
{
    protected internal override void Start()
    {
        Scene.RenderSettings.Skybox = false;
        if (CameraView.Main(Scene) is { } camera) camera.Background = new Rgba(0, 0, 0, 0);
    }
}
