/*
 * Builds one small widget tree and watches the ContentVersion counters of two sibling canvases
 * while properties change. The constructor makes the tree, a theory then applies one named change
 * from Shown, and two facts cover a group above the canvas and writes that must not count. xUnit
 * creates a new instance for each case, so the fields start fresh and no case sees another's
 * changes. The counters are read after the tree is built, because building it moves them too.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Platform;

/// <summary>
/// A canvas is painted again only when its node's content version moved: every change that shows must move it,
/// and what does not show (the canvas turning or moving in the room, a value set to what it was) must not.
/// </summary>
public class ContentVersionTests
{
    // A label canvas as the widgets build it: a plate image with a label on it, a slider, a button and a field
    // one level further down, and a second canvas beside it.
    readonly Scene scene = new();
    /// <summary>
    /// other hangs under the same widget node as canvas, so a change that leaked through their
    /// common parent would show in its counter.
    /// </summary>
    readonly Canvas canvas, other;
    readonly Node plate, panel;
    readonly TextLabel label;
    readonly Image image;
    readonly Slider slider;
    readonly Button button;
    readonly InputField field;

    public ContentVersionTests()
    {
        var widget = scene.CreateNode("widget");
        canvas = widget.AddChild("label").AddComponent<Canvas>();
        // At this scale the 200 by 40 plate below covers 0.2 by 0.04 world units.
        canvas.Node.LocalScale = new Vector3(0.001f);
        plate = canvas.Node.AddChild("plate");
        plate.AddComponent<UiRect>().Size = new Vector2(200, 40);
        image = plate.AddComponent<Image>();
        label = plate.AddChild("text").AddComponent<TextLabel>();
        // The no-change test writes this same text again and expects the version to stay, so the
        // two strings must remain equal.
        label.text = "900 mm";
        panel = canvas.Node.AddChild("panel");
        panel.AddComponent<CanvasGroup>();
        slider = panel.AddChild("slider").AddComponent<Slider>();
        button = panel.AddChild("button").AddComponent<Button>();
        field = panel.AddChild("field").AddComponent<InputField>();
        other = widget.AddChild("other").AddComponent<Canvas>();
        other.Node.AddChild("text").AddComponent<TextLabel>();
    }

    /// <summary>
    /// Each string picks a case of the switch in the test below. The switch has no default, so a
    /// name without a case changes nothing and fails on the version check, which prints the name.
    /// </summary>
    public static TheoryData<string> Shown => new()
    {
        "label text", "label colour", "label size", "label rich", "label disabled", "image colour", "plate hidden",
        "plate resized", "plate moved", "child added", "child destroyed", "child taken away", "button greyed",
        "slider value", "slider range", "group alpha", "component added", "canvas size", "field text", "field typed", "field focused",
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void A_change_that_shows_moves_the_canvas_version_and_leaves_the_other_canvas_alone(string change)
    {
        long before = canvas.Node.ContentVersion, otherBefore = other.Node.ContentVersion;
        switch (change)
        {
            case "label text": label.text = "901 mm"; break;
            case "label colour": label.Color = Rgba.Red; break;
            case "label size": label.FontSize = 30; break;
            // Counts although "900 mm" holds no markup: setting the property is enough, whether or
            // not the painted result differs.
            case "label rich": label.RichText = true; break;
            case "label disabled": label.Enabled = false; break;
            case "image colour": image.Color = Rgba.Black; break;
            case "plate hidden": plate.SetActive(false); break;
            case "plate resized": plate.GetComponent<UiRect>()!.Size = new Vector2(210, 40); break;
            case "plate moved": plate.GetComponent<UiRect>()!.Position = new Vector2(0, 5); break;
            case "child added": panel.AddChild("new"); break;
            // No Step runs before the check, so Destroy has to move the version at once and not at
            // the end of the frame.
            case "child destroyed": scene.Destroy(label.Node); break;
            // The move cuts the label's way up to the canvas, so the canvas it leaves has to be
            // marked by the move itself.
            case "child taken away": label.Node.SetParent(null); break;
            case "button greyed": button.Interactable = false; break;
            case "slider value": slider.Value = 0.5f; break;
            case "slider range": slider.MaxValue = 2; break;
            case "group alpha": panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f; break;
            case "component added": plate.AddComponent<CanvasGroup>(); break;
            case "canvas size": canvas.Size = new Vector2(500, 300); break;
            case "field text": field.text = "room"; break;
            case "field typed":
                field.ActivateInputField();
                // Focusing moves the version by itself, as the "field focused" case shows. Reading
                // it again here makes the typed character the only thing that can satisfy the
                // check.
                before = canvas.Node.ContentVersion;
                scene.Keyboard.TypeChar('a');
                break;
            case "field focused": field.ActivateInputField(); break;
        }
        Assert.True(canvas.Node.ContentVersion > before, change);
        Assert.Equal(otherBefore, other.Node.ContentVersion);
    }

    [Fact]
    public void A_group_alpha_above_the_canvas_moves_the_version_of_the_top_of_its_tree_only()
    {
        var widget = canvas.Node.Parent!;
        // The group is added before the versions are read, because adding a component can move a
        // version too and would hide what Alpha does.
        var group = widget.AddComponent<CanvasGroup>();
        long top = widget.ContentVersion, own = canvas.Node.ContentVersion;
        group.Alpha = 0.4f;
        Assert.True(widget.ContentVersion > top);
        // A change is not passed down: the canvas below keeps its version although the group's
        // alpha lies over it.
        Assert.Equal(own, canvas.Node.ContentVersion);
    }

    [Fact]
    public void What_does_not_show_on_the_canvas_leaves_its_version()
    {
        long before = canvas.Node.ContentVersion;
        // These five writes repeat what is already there: the constructor's text and the values
        // the components start with. The test therefore also holds those defaults in place, white
        // for both colours and 0 for the slider.
        label.text = "900 mm";
        label.Color = Rgba.White;
        image.Color = Rgba.White;
        plate.SetActive(true);
        slider.Value = 0;
        // the canvas's own place, turn and scale in the room are read when it is drawn, not painted
        canvas.Node.LocalPosition = new Vector3(1, 2, 3);
        canvas.Node.Rotate(Vector3.UnitY, 30);
        canvas.Node.LocalScale = new Vector3(0.002f);
        canvas.Node.Parent!.LocalPosition = new Vector3(0, 1, 0);
        // This is a real change, but on the neighbouring canvas, so it must stay out of this one's
        // counter.
        other.Node.GetComponentInChildren<TextLabel>()!.text = "12°";
        Assert.Equal(before, canvas.Node.ContentVersion);
    }
}
