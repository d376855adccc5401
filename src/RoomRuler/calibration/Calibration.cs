using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration; // not RoomRuler.Calibration: that would hide the class of the same name

/// <summary>The two-point space calibration. Only the step counter exists so far; the measurement loop waits while it is not 0.</summary>
public sealed class Calibration : Component
{
    public int Calibration_step;
}
