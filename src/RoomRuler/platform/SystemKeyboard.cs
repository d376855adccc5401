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

    public string Text { get; private set; } = "";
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
        Target = null;
    }

    public void TypeChar(char c)
    {
        if (!IsVisible) return;
        SetText(Text + c);
    }

    public void Backspace()
    {
        if (!IsVisible || Text.Length == 0) return;
        int cut = Text.Length >= 2 && char.IsSurrogatePair(Text[^2], Text[^1]) ? 2 : 1;
        SetText(Text[..^cut]);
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
        Text = openedWith = text;
        Layout = layout;
        Status = KeyboardStatus.Visible;
    }

    void SetText(string text)
    {
        Text = text;
        if (Target.Exists()) Target!.text = text;
    }

    void Close(KeyboardStatus status)
    {
        if (!IsVisible) return;
        var field = Target;
        Status = status;
        Target = null;
        if (field.Exists()) field!.DeactivateInputField();
    }
}
