using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>
/// The recentre detector: the runtime manager activates its node after a recentre; it re-applies the calibration
/// once and switches itself off again, so the next recentre finds it inactive.
/// </summary>
public sealed class ReCenterEvent : Component
{
    public Calibration? m_calibration;
    public Node? isMe;

    protected internal override void OnEnable()
    {
        Log.Write("KV:ReCenterEvent.OnEnable()");
        m_calibration!.onRecentered();
    }

    protected internal override void Update() => Invoke(nameof(deActive), 0.15f);

    public void deActive() => isMe!.SetActive(false);
}
