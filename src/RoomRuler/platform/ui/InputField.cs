namespace RoomRuler.Platform.UI;

/// <summary>
/// A one-line text input field. Activating it brings up the system keyboard bound to it; EndEdit is raised with
/// the text when editing ends. A click selects and activates it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public string text = "";
    public event Action<string>? EndEdit;
    public bool IsFocused { get; private set; }

    public void ActivateInputField()
    {
        IsFocused = true;
        Scene.Keyboard.OpenFor(this);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (Scene.Keyboard.Target == this) Scene.Keyboard.Hide();
        EndEdit?.Invoke(text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        Select();
        ActivateInputField();
    }
}
