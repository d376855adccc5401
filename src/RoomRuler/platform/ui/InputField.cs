namespace RoomRuler.Platform.UI;

/// <summary>
/// A one-line text input field. Activating it brings up the system keyboard bound to it; EndEdit is raised with
/// the text when editing ends. A click selects and activates it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    readonly TextBuffer buffer = new();
    bool focused;

    public string text
    {
        get => buffer.Text;
        set
        {
            bool same = value == buffer.Text;
            buffer.Text = value;
            if (!same) ShownChanged();
        }
    }

    public event Action<string>? EndEdit;

    public bool IsFocused
    {
        get => focused;
        private set => SetShown(ref focused, value);
    }

    internal void Append(char c)
    {
        buffer.Append(c);
        ShownChanged();
    }

    internal void Backspace()
    {
        buffer.Backspace();
        ShownChanged();
    }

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
            if (c == '\b') Backspace();
            else if (c == '\n')
            {
                DeactivateInputField();
                return;
            }
            else Append(c);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        Select();
        ActivateInputField();
    }
}
