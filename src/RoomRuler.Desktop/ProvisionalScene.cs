using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;

namespace RoomRuler.Desktop;

/// <summary>
/// A bare rig for the window while the system's own scene is not built yet: camera and controllers under the
/// tracking origin, below the calibration and boundary nodes, and the measurement controller with its reader.
/// </summary>
static class ProvisionalScene
{
    static readonly Vector3 MeasurePointOffset = new(-0.000757009955f, -0.025084516f, -0.00786068477f);

    public static void Build(Scene scene)
    {
        var camOffset = scene.CreateNode("CamOffset");
        var globalOffset = scene.CreateNode("GlobalOffset", camOffset);
        var origin = scene.CreateNode("TrackingOrigin", globalOffset);

        var camera = scene.CreateNode("Main Camera", origin);
        camera.AddComponent<CameraView>().Clear = ClearMode.SolidColor;
        Track(camera, scene, TrackedSource.Head);
        Track(scene.CreateNode("LeftHand Controller", origin), scene, TrackedSource.LeftController);
        var right = scene.CreateNode("RightHand Controller", origin);
        Track(right, scene, TrackedSource.RightController);
        var tip = scene.CreateNode("rightController", right);
        tip.LocalPosition = MeasurePointOffset;

        var holder = scene.CreateNode("ControllerInput");
        var reader = holder.AddComponent<PICO4ControllerInput>();
        var controller = holder.AddComponent<ControllerInput>();
        controller.m_PICO4ControllerInput = reader;
        controller.p_rightController = controller.rightController = tip;
    }

    static void Track(Node node, Scene scene, TrackedSource source)
    {
        var t = node.AddComponent<TrackedPose>();
        t.Source = source;
        t.Runtime = scene.Xr;
    }
}
