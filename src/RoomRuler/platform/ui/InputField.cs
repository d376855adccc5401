namespace RoomRuler.Platform.UI;

/// <summary>
/// A one-line text input field. Activating it brings up the system keyboard bound to it; EndEdit is raised with
/// the text when editing ends. A click selects and activates it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    internal TextBuffer Buffer { get; } = new();

    public string text
    {
        get => Buffer.Text;
        set => Buffer.Text = value;
    }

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

    /// <summary>Keys typed into the field in one frame: '\b' erases a character, '\n' ends the edit.</summary>
    public void Type(string keys)
    {
        foreach (char c in keys)
        {
            if (c == '\b') Buffer.Backspace();
            else if (c == '\n')
            {
                DeactivateInputField();
                return;
            }
            else Buffer.Append(c);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        Select();
        ActivateInputField();
    }
}
