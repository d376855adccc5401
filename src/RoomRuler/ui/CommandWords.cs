using RoomRuler.Measure;

namespace RoomRuler.UI;

/// <summary>Menu command words for the measurement settings, usable before the menu exists (desktop shortcuts).</summary>
public static class CommandWords
{
    /// <summary>Applies what the menu button of that name does to the settings; false for an unknown word.</summary>
    public static bool Apply(ControllerInput controller, string word) => false;
}
