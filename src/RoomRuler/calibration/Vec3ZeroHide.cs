using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>Hides a node while this one sits at the world origin, where an anchor is before it is placed.</summary>
public sealed class Vec3ZeroHide : Component
{
    public Node? obj;

    protected internal override void Update()
    {
        if (!obj.Exists()) return;
        obj!.SetActive(Node.Position.LengthSquared() >= 9.9999994e-11f);
    }
}
