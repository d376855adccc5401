using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>
/// A command word run from outside the headset's menu (a desktop key, a replay): its button is selected and
/// clicked, shown or not, so it goes through the menu's handler and its half-second guard like a laser click.
/// </summary>
public static class MenuShortcut
{
    public enum Outcome { Ran, TooSoon, NoButton }

    /// <summary>The button or toggle named by the word, wherever it is in the scene.</summary>
    public static Node? Find(ControllerInput controller, string word) =>
        controller.Scene.AllNodes().FirstOrDefault(n => n.Name == word && n.GetComponent<Selectable>() != null);

    /// <summary>Whether the menu takes a click now rather than ignoring it as a repeat.</summary>
    public static bool Ready(ControllerInput controller) => controller.Scene.Clock.LocalTicks / 10_000 - controller.PrvMil >= 500;

    public static Outcome Run(ControllerInput controller, string word)
    {
        var node = Find(controller, word);
        if (node == null) return Outcome.NoButton;
        bool ready = Ready(controller);
        node.GetComponent<Selectable>()!.Select();
        if (node.GetComponent<Toggle>() is { } toggle) toggle.isOn = !toggle.isOn;
        else node.GetComponent<Button>()?.Click();
        return ready ? Outcome.Ran : Outcome.TooSoon;
    }
}
