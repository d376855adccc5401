/*
 * Builds the prompt as an outer node carrying the Prompt component and a child canvas with the
 * question and answers, so hiding the canvas leaves the component's own node active.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;

namespace RoomRuler.SceneSetup;

/// <summary>The prompt's panel: a question over three buttons, hidden until a question is asked.</summary>
public static class PromptPanel
{
    public static Prompt Build(Scene scene, Node canvasPos)
    {
        var node = scene.CreateNode("Prompt");
        var prompt = node.AddComponent<Prompt>();
        prompt.camCanv = canvasPos;
        var canvas = FilePanels.CanvasNode(node, "PromptCanvas", new Vector2(640, 200));
        var question = FilePanels.Label(canvas, "Question", new Vector2(0, 45), new Vector2(620, 80), 26);
        prompt.Question = question;
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            FilePanels.ButtonNode(canvas, "PromptAnswer" + (i + 1), new Vector2(-205 + 205 * i, -55), "");
            // Relies on ButtonNode adding its button as the canvas's last child; anything appended
            // after it would be picked up instead.
            var button = canvas.Children[^1].GetComponent<Button>()!;
            // A copy per pass: the handlers would otherwise share i and all report 3 after the
            // loop.
            int index = i;
            button.OnClick += () => prompt.Click(index);
            buttons[i] = button;
        }
        prompt.Buttons = buttons;
        prompt.Panel = canvas;
        canvas.SetActive(false);
        return prompt;
    }
}
