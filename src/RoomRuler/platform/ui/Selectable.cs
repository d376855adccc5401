namespace RoomRuler.Platform.UI;

/// <summary>A control the pointer can select: clicking it makes its node the event system's selected node.</summary>
public abstract class Selectable : Component
{
    bool interactable = true;

    public bool Interactable { get => interactable; set => SetShown(ref interactable, value); }

    public void Select() => Scene.EventSystem.SetSelected(Node);
}
