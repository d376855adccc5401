namespace RoomRuler.Platform.UI;

/// <summary>An on/off control; in a group, switching one on switches the others off first.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;
    ToggleGroup? toggleGroup;

    public event Action<bool>? ValueChanged;

    public bool isOn
    {
        get => on;
        set
        {
            if (value == on) return;
            // the last one on in a group that must keep one stays on
            if (!value && toggleGroup is { AllowSwitchOff: false } g && !g.AnyOnBesides(this)) return;
            if (value) toggleGroup?.SwitchOthersOff(this);
            Change(value);
        }
    }

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup = value;
            if (on) value?.SwitchOthersOff(this);
        }
    }

    internal void Change(bool value)
    {
        on = value;
        ValueChanged?.Invoke(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable) isOn = !isOn;
    }
}
