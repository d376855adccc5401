using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>The key that gives an answer of the prompt besides its button.</summary>
public enum PromptKey { Enter, Escape, Backspace }

/// <summary>
/// A question in front of the user with up to three answers, each a button for the laser and a key. While it is
/// up nothing is measured; an answer puts it away and then runs.
/// </summary>
public sealed class Prompt : Component
{
    public sealed record Answer(string Caption, PromptKey Key, Action Run);

    public Node? Panel;
    public TextLabel? Question;
    public Button[] Buttons = Array.Empty<Button>();
    // where the panel comes up in front of the eyes
    public Node? camCanv;

    Answer[] answers = Array.Empty<Answer>();

    public bool IsOpen => Panel.Exists() && Panel!.ActiveSelf;

    /// <summary>The question in view, or null.</summary>
    public string? Asking => IsOpen ? Question?.text : null;

    /// <summary>The question with the keys that answer it, as the hint line shows them.</summary>
    public string Hint { get; private set; } = "";

    /// <summary>Shows the question with its answers, replacing a question that was up.</summary>
    public void Ask(string question, params Answer[] given)
    {
        answers = given;
        Question!.text = question;
        Hint = question + "    " + string.Join("  ·  ", given.Select(a => $"{a.Key}: {a.Caption}"));
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool used = i < given.Length;
            Buttons[i].Node.SetActive(used);
            if (used) Buttons[i].Node.GetComponentInChildren<TextLabel>(true)!.text = given[i].Caption;
        }
        if (camCanv.Exists())
        {
            // a little nearer than the menu and the file panels, which come up at the same anchor
            Panel!.Position = PanelPlacement.Anchor(camCanv!) - camCanv!.Forward * 0.12f;
            Panel.Rotation = camCanv.Rotation;
        }
        Panel!.SetActive(true);
        Log.Write("prompt: " + question);
    }

    /// <summary>The answer of that key, when the prompt is up and has one; false otherwise.</summary>
    public bool Press(PromptKey key)
    {
        if (!IsOpen) return false;
        foreach (var a in answers)
            if (a.Key == key)
            {
                Choose(a);
                return true;
            }
        return false;
    }

    /// <summary>The answer of the button at that place, as a click on it gives.</summary>
    public void Click(int index)
    {
        if (IsOpen && index < answers.Length) Choose(answers[index]);
    }

    void Choose(Answer a)
    {
        Panel!.SetActive(false);
        Log.Write("prompt answered: " + a.Caption);
        a.Run();
    }
}
