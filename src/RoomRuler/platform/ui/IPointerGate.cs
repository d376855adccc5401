namespace RoomRuler.Platform.UI;

/// <summary>
/// A component on a canvas's node that can let the pointer pass through that canvas for now. The answer is read
/// again when the structure (activity, parents, components, enabled flags) changes at or below that canvas; a gate
/// whose answer turns on the activity of a node elsewhere marks that node (Node.MarkReadByGates), and one whose
/// answer turns on anything else marks the scene's structure changed when that changes.
/// </summary>
public interface IPointerGate
{
    bool TakesPointer { get; }
}
