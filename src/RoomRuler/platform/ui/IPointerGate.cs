namespace RoomRuler.Platform.UI;

/// <summary>A component on a canvas's node that can let the pointer pass through that canvas for now.</summary>
public interface IPointerGate
{
    bool TakesPointer { get; }
}
