using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// Grows its node with the distance from the camera beyond one metre, so it keeps the size it has at one metre.
/// An axis whose flag is set is never enlarged.
/// </summary>
public sealed class DistanceZoom : Component
{
    Node? cameraNode;
    Vector3 initial;
    bool keepX, keepY, keepZ;

    // what the step works from: a change wakes it
    public Node? camera { get => cameraNode; set { cameraNode = value; Wake(); } }
    public Vector3 intialLocalScale { get => initial; set { initial = value; Wake(); } }
    public bool nS_X { get => keepX; set { keepX = value; Wake(); } }
    public bool nS_Y { get => keepY; set { keepY = value; Wake(); } }
    public bool nS_Z { get => keepZ; set { keepZ = value; Wake(); } }

    // the placements, as read after the last step, and the values it worked from: the same again gives the
    // same scale, so an idle frame reads no parent matrices
    PlacementPair placements;
    Vector3 lastInitial;
    bool lastX, lastY, lastZ;

    protected internal override void Start()
    {
        camera = Scene.Find("Main Camera(PICO4)");
        intialLocalScale = Node.LocalScale;
    }

    // it steps when the node or the camera moved or a setting changed
    protected internal override bool StepsWhenWoken => true;

    protected internal override void Update()
    {
        if (!camera.Exists()) return;
        var cam = camera!;
        Watch(cam);
        if (placements.Unchanged(Node, cam) && intialLocalScale == lastInitial && nS_X == lastX && nS_Y == lastY && nS_Z == lastZ)
            return;
        float d = Vector3.Distance(cam.Position, Node.Position);
        if (d <= 1.0f) Node.LocalScale = intialLocalScale;
        else Node.LocalScale = intialLocalScale * new Vector3(nS_X ? 1 : d, nS_Y ? 1 : d, nS_Z ? 1 : d);
        placements.Read(Node, cam);
        (lastInitial, lastX, lastY, lastZ) = (intialLocalScale, nS_X, nS_Y, nS_Z);
    }
}
