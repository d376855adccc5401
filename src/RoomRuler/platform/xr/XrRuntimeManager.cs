namespace RoomRuler.Platform.XR;

/// <summary>The headset runtime's manager: after a recentre it activates the node in recenterObj.</summary>
public sealed class XrRuntimeManager : Component
{
    public Node? recenterObj;
    public IXrRuntime? Runtime;

    protected internal override void OnEnable() { if (Runtime != null) Runtime.Recentered += OnRecentered; }
    protected internal override void OnDisable() { if (Runtime != null) Runtime.Recentered -= OnRecentered; }

    void OnRecentered()
    {
        if (recenterObj.Exists()) recenterObj!.SetActive(true);
    }
}
