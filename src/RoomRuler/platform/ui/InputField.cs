namespace RoomRuler.Platform.UI;

/// <summary>A one-line text input field; EndEdit is raised with the text when editing ends.</summary>
public sealed class InputField : Component
{
    public string text = "";
    public event Action<string>? EndEdit;
    public bool IsFocused { get; private set; }

    public void ActivateInputField() => IsFocused = true;

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        EndEdit?.Invoke(text);
    }
}
