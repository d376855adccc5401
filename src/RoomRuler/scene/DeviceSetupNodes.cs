using RoomRuler.Platform;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.SceneSetup;

/// <summary>The see-through and camera set-up: what makes the room show through behind the scene.</summary>
public static class DeviceSetupNodes
{
    public static void Build(Scene scene, Node camera)
    {
        camera.AddComponent<PICO4EnableSeeThrough>();
        var setup = scene.CreateNode("DeviceSetup");
        var replace = setup.AddComponent<Quest2Pico_CameraReplace>();
        replace.p_cam = camera;
        replace.P_CanvasPos = camera.FindChild("CanvasPos");
        setup.AddComponent<SkyBoxRemove>();
    }
}
