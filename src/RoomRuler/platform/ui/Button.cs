namespace RoomRuler.Platform.UI;

public sealed class Button : Component
{
    public bool Interactable = true;
    public event Action? OnClick;
    public void Click() { if (Interactable) OnClick?.Invoke(); }
}
