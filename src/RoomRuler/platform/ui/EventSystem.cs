namespace RoomRuler.Platform.UI;

/// <summary>The scene's UI event system: which node is selected. Selecting another node ends a field's edit.</summary>
public sealed class EventSystem
{
    Node? selected;

    /// <summary>The selected node; none once it is destroyed.</summary>
    public Node? CurrentSelected => selected.Exists() ? selected : null;

    public void SetSelected(Node? node)
    {
        var old = CurrentSelected;
        if (old == node) return;
        selected = node;
        if (old?.GetComponent<InputField>() is { IsFocused: true } field) field.DeactivateInputField();
    }
}
