using System.Numerics;

namespace RoomRuler.Platform.UI;

/// <summary>
/// A world-space canvas. Its node's placement and scale map canvas units to the room: unit x along the node's +x,
/// unit y along its +y. It reads the right way round from the node's -z side, that is for a viewer looking along
/// the node's +z; the pointer hits it from either side.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 size = new(400, 300);
    // the pointer's list of canvases it is in and its place there, and whether it is noted there as moved
    internal UiRaycaster.Targets? raycastIn;
    internal int raySlot;
    internal bool rayMoved;
    // noted to be looked at again after a change of the structure
    internal bool rayLooked;

    /// <summary>Width and height in canvas units, centred on the node.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            SetShown(ref size, value);
            raycastIn?.Note(this);
        }
    }

    internal override bool HearsMoves => true;

    internal override void NodeMoved() => raycastIn?.Note(this);
    /// <summary>The camera the pointer events of this canvas are seen from.</summary>
    public CameraView? WorldCamera;
}
