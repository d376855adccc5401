namespace RoomRuler.Platform.UI;

/// <summary>A control the pointer can select: clicking it makes its node the event system's selected node.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    public void Select() => Scene.EventSystem.SetSelected(Node);
}
