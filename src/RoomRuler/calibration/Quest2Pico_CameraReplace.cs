using RoomRuler.Files;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;
using RoomRuler.Widgets;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Points every camera reference of the scene's active components at the PICO 4 camera, and every panel anchor
/// at the node where menus and panels are placed. Components on inactive nodes keep what they have.
/// </summary>
public sealed class Quest2Pico_CameraReplace : Component
{
    public Node? p_cam;
    public Node? P_CanvasPos;

    protected internal override void Start()
    {
        var view = p_cam.Exists() ? p_cam!.GetComponent<CameraView>() : null;
        Repoint<LookAtCamera>(look => look.cameraObj = p_cam);
        Repoint<Canvas>(canvas => canvas.WorldCamera = view);
        Repoint<DistanceZoom>(zoom => zoom.camera = p_cam);
        Repoint<EnableLasers>(lasers => lasers.CanvasPos = P_CanvasPos);
        Repoint<ClickDetector>(memo => memo.camCanv = P_CanvasPos);
        Repoint<FileManager>(files => files.camCanv = P_CanvasPos);
    }

    // Taken as a list first: re-pointing must not depend on what it changes.
    void Repoint<T>(Action<T> repoint) where T : Component
    {
        foreach (var c in Scene.ComponentsOf<T>().Where(c => c.Node.ActiveInHierarchy).ToList())
        {
            repoint(c);
            Log.Write($"{c.Node.Name} ({c.GetType().Name})");
        }
    }
}
