using RoomRuler.Platform.UI;

namespace RoomRuler.Platform;

public enum KeyboardLayout { Default }

public enum KeyboardStatus { Visible, Done, Canceled }

/// <summary>
/// The system's on-screen keyboard. It is opened with a text, or for a focused input field, which then receives
/// every key. The host feeds it keys (on the desktop, from the physical keyboard).
/// </summary>
public sealed class SystemKeyboard
{
    string openedWith = "";
    readonly TextBuffer own = new();

    /// <summary>The text being typed: the field's own when opened for a field.</summary>
    public string Text => Target.Exists() ? Target!.text : own.Text;
    public KeyboardLayout Layout { get; private set; }
    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Done;
    public bool IsVisible => Status == KeyboardStatus.Visible;
    /// <summary>The field it types into, if it was opened for one.</summary>
    public InputField? Target { get; private set; }

    /// <summary>False hides the keyboard, as the device's keyboard handle does.</summary>
    public bool Active
    {
        get => IsVisible;
        set { if (!value) Hide(); }
    }

    /// <summary>Shows the keyboard with that text; returns the keyboard itself as the handle.</summary>
    public SystemKeyboard Open(string text, KeyboardLayout layout = KeyboardLayout.Default)
    {
        Target = null;
        Show(text, layout);
        return this;
    }

    /// <summary>Shows the keyboard bound to the field: its keys edit the field's text.</summary>
    public void OpenFor(InputField field)
    {
        Show(field.text, KeyboardLayout.Default);
        Target = field;
    }

    public void Hide()
    {
        if (IsVisible) Status = KeyboardStatus.Done;
        Unbind();
    }

    public void TypeChar(char c)
    {
        if (!IsVisible) return;
        if (Target.Exists()) Target!.Append(c);
        else own.Append(c);
    }

    public void Backspace()
    {
        if (!IsVisible) return;
        if (Target.Exists()) Target!.Backspace();
        else own.Backspace();
    }

    /// <summary>Enter: the keyboard closes as done and the field ends its edit.</summary>
    public void Submit() => Close(KeyboardStatus.Done);

    /// <summary>Escape: the text goes back to what it was when opened and the keyboard closes as canceled.</summary>
    public void Cancel()
    {
        if (!IsVisible) return;
        SetText(openedWith);
        Close(KeyboardStatus.Canceled);
    }

    void Show(string text, KeyboardLayout layout)
    {
        own.Text = openedWith = text;
        Layout = layout;
        Status = KeyboardStatus.Visible;
    }

    // the text stays readable after the field lets go
    void Unbind()
    {
        if (Target.Exists()) own.Text = Target!.text;
        Target = null;
    }

    void SetText(string text)
    {
        own.Text = text;
        if (Target.Exists()) Target!.text = text;
    }

    void Close(KeyboardStatus status)
    {
        if (!IsVisible) return;
        var field = Target;
        Status = status;
        Unbind();
        if (field.Exists()) field!.DeactivateInputField();
    }
}
