using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Grows its node with the distance from the camera beyond one metre, so it keeps the size it has at one metre.
/// An axis whose flag is set is never enlarged.
/// </summary>
public sealed class DistanceZoom : Component
{
    public Node? camera;
    public Vector3 intialLocalScale;
    public bool nS_X, nS_Y, nS_Z;

    protected internal override void Start()
    {
        camera = Scene.Find("Main Camera(PICO4)");
        intialLocalScale = Node.LocalScale;
    }

    protected internal override void Update()
    {
        if (!camera.Exists()) return;
        float d = Vector3.Distance(camera!.Position, Node.Position);
        if (d <= 1.0f)
        {
            Node.LocalScale = intialLocalScale;
            return;
        }
        Node.LocalScale = intialLocalScale * new Vector3(nS_X ? 1 : d, nS_Y ? 1 : d, nS_Z ? 1 : d);
    }
}
