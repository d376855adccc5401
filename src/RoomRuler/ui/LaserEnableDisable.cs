using RoomRuler.Platform;


namespace RoomRuler.UI;

/// <summary>Shows a laser pointer's ray while its own node is shown.</summary>
public sealed class LaserEnableDisable : Component
{
    public Node? lgo;

    protected internal override void OnEnable() => Ray(true);
    protected internal override void OnDisable() => Ray(false);

    void Ray(bool on)
    {
        if (lgo?.GetComponent<LineStrip>() is { } ray) ray.Enabled = on;
    }
}
