namespace RoomRuler.Platform.XR;

/// <summary>Moves its node to a tracked device's pose (tracking coordinates, local to the tracking origin) at the start of every frame.</summary>
public sealed class TrackedPose : Component
{
    public TrackedSource Source;
    public IXrRuntime? Runtime;

    protected internal override void OnEnable() => Scene.FrameStarting += Apply;
    protected internal override void OnDisable() => Scene.FrameStarting -= Apply;

    public void Apply()
    {
        if (Runtime == null) return;
        var (p, r) = Runtime.Pose(Source);
        Node.LocalPosition = p;
        Node.LocalRotation = r;
    }
}
