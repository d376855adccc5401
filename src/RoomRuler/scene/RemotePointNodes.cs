using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.SceneSetup;

/// <summary>The nodes of the remote-point methods: sight lines, markers, pins, the plane template and the dialog.</summary>
public static class RemotePointNodes
{
    /// <summary>Called by the scene builder after the rig exists and before the controller is activated.</summary>
    public static void Build(Scene scene, ControllerInput controller, Node camera)
    {
    }
}
