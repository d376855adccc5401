using RoomRuler.Platform;

namespace RoomRuler.UI;

/// <summary>Puts its panel at the anchor in front of the user (before a wall there), turned like the anchor, each time it is shown.</summary>
public sealed class OnEnablePosition : Component
{
    public Node? p_CanvasPos;
    public Node? CanvasPos;

    protected internal override void Start() => CanvasPos = p_CanvasPos;

    // Before the start-up step the anchor is not taken yet, so the first showing leaves the panel where it is.
    protected internal override void OnEnable()
    {
        if (!CanvasPos.Exists()) return;
        Node.Position = PanelPlacement.Anchor(CanvasPos!);
        Node.Rotation = CanvasPos!.Rotation;
    }
}
