namespace RoomRuler.Platform.XR;

/// <summary>The headset runtime's manager: after a recentre it activates the node in recenterObj.</summary>
public sealed class XrRuntimeManager : Component
{
    public Node? recenterObj;
    IXrRuntime? runtime, listening;

    /// <summary>The runtime to listen to; it may be set before or after the component is enabled.</summary>
    public IXrRuntime? Runtime
    {
        get => runtime;
        set { runtime = value; Listen(); }
    }

    protected internal override void OnEnable() => Listen();
    protected internal override void OnDisable() => Listen();

    void Listen()
    {
        if (listening != null) listening.Recentered -= OnRecentered;
        listening = isEnabledState ? runtime : null;
        if (listening != null) listening.Recentered += OnRecentered;
    }

    // A node still active from a recentre a moment ago is switched off first, so that every recentre enables it.
    void OnRecentered()
    {
        if (!recenterObj.Exists()) return;
        if (recenterObj!.ActiveSelf) recenterObj.SetActive(false);
        recenterObj.SetActive(true);
    }
}
