/*
 * Raises OnClick for a pointer click or a direct Click call, only while Interactable.
 */
namespace RoomRuler.Platform.UI;

public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;
    public void Click() { if (Interactable) OnClick?.Invoke(); }

    public void OnPointerClick(PointerEventData e) => Click();
}
