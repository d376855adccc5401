namespace RoomRuler.Platform.UI;

/// <summary>Keeps at most one of its toggles on; unless AllowSwitchOff, the one that is on cannot be switched off.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    // Members are found by their group field, so a clone of a toggle joins or keeps its group without bookkeeping.
    public IEnumerable<Toggle> Toggles => Scene.ComponentsOf<Toggle>().Where(t => t.group == this);

    public IEnumerable<Toggle> ActiveToggles() => Toggles.Where(t => t.isOn);

    internal bool AnyOnBesides(Toggle toggle) => Toggles.Any(t => t != toggle && t.isOn);

    internal void SwitchOthersOff(Toggle toggle)
    {
        foreach (var t in Toggles.ToArray())
            if (t != toggle && t.isOn) t.Change(false);
    }
}
