using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>Removes the node of a guide line once its time is up.</summary>
public sealed class GuideLine : Component
{
    public void Expire(float duration) => Invoke(nameof(Remove), duration);

    public void Remove() => Scene.Destroy(Node);
}
