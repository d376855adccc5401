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
        foreach (var look in Active<LookAtCamera>())
        {
            look.cameraObj = p_cam;
            Replaced(look);
        }
        foreach (var canvas in Active<Canvas>())
        {
            canvas.WorldCamera = view;
            Replaced(canvas);
        }
        foreach (var zoom in Active<DistanceZoom>())
        {
            zoom.camera = p_cam;
            Replaced(zoom);
        }
        foreach (var lasers in Active<EnableLasers>())
        {
            lasers.CanvasPos = P_CanvasPos;
            Replaced(lasers);
        }
        foreach (var memo in Active<ClickDetector>())
        {
            memo.camCanv = P_CanvasPos;
            Replaced(memo);
        }
        foreach (var files in Active<FileManager>())
        {
            files.camCanv = P_CanvasPos;
            Replaced(files);
        }
    }

    // Taken as a list first: re-pointing must not depend on what it changes.
    List<T> Active<T>() where T : Component => Scene.ComponentsOf<T>().Where(c => c.Node.ActiveInHierarchy).ToList();

    void Replaced(Component c) => Log.Write($"{c.Node.Name} ({c.GetType().Name})");
}
