namespace RoomRuler.Platform.UI;

/// <summary>
/// A component on a canvas's node that can let the pointer pass through that canvas for now. The answer is read
/// again when the scene's structure changes (activity, parents, components, enabled flags); a gate whose answer
/// turns on anything else marks the structure changed when that changes.
/// </summary>
public interface IPointerGate
{
    bool TakesPointer { get; }
}
