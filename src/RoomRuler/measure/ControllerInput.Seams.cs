namespace RoomRuler.Measure;

// Temporary: empty stand-ins for the capture and remote-point steps until their files land.
public sealed partial class ControllerInput
{
    public void ButtonTask() { }
    public void ResetPins() { }
    public void LateP3mc() { }
}
