using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Measure;

/// <summary>Marker on each measuring pin; the measurement controller holds it fixed during a line capture.</summary>
public sealed class PinPosControl : Component
{
    public bool isRightController;
    public bool isFixed;
    public Node? controller;
    public Vector3 UpOffset;

    protected internal override void Awake() => UpOffset = new Vector3(0, 0.4f, 0);
}
