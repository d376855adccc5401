using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Platform;

public class SystemKeyboardTests
{
    [Fact]
    public void Opened_with_a_text_it_types_edits_and_hides()
    {
        var keyboard = new Scene().Keyboard;
        Assert.False(keyboard.IsVisible);

        var handle = keyboard.Open("room", KeyboardLayout.Default);
        Assert.Same(keyboard, handle);
        Assert.True(keyboard.IsVisible);
        Assert.Equal(KeyboardStatus.Visible, keyboard.Status);
        keyboard.TypeChar('1');
        keyboard.TypeChar('2');
        keyboard.Backspace();
        Assert.Equal("room1", keyboard.Text);

        keyboard.Active = false;
        Assert.False(keyboard.IsVisible);
        keyboard.TypeChar('x');
        Assert.Equal("room1", keyboard.Text);
    }

    [Fact]
    public void Submit_ends_the_edit_of_the_field_it_was_opened_for()
    {
        var scene = new Scene();
        var field = scene.CreateNode("filenameInput").AddComponent<InputField>();
        field.text = "ab";
        var ended = new List<string>();
        field.EndEdit += ended.Add;

        field.ActivateInputField();
        Assert.Same(field, scene.Keyboard.Target);
        scene.Keyboard.TypeChar('한');
        scene.Keyboard.TypeChar('c');
        Assert.Equal("ab한c", field.text);
        scene.Keyboard.Submit();

        Assert.Equal(KeyboardStatus.Done, scene.Keyboard.Status);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab한c" }, ended);
    }

    [Fact]
    public void Cancel_puts_the_text_back_and_still_ends_the_edit()
    {
        var scene = new Scene();
        var field = scene.CreateNode("memo").AddComponent<InputField>();
        field.text = "old";
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        field.ActivateInputField();
        scene.Keyboard.Backspace();
        // a character outside the basic plane is typed as a pair and erased as one
        foreach (var c in "x😀") scene.Keyboard.TypeChar(c);
        scene.Keyboard.Backspace();
        Assert.Equal("olx", field.text);

        scene.Keyboard.Cancel();

        Assert.Equal(KeyboardStatus.Canceled, scene.Keyboard.Status);
        Assert.Equal("old", field.text);
        Assert.Equal(new[] { "old" }, ended);
    }

    [Fact]
    public void Deactivating_the_field_hides_its_keyboard_and_a_plain_open_unbinds_it()
    {
        var scene = new Scene();
        var field = scene.CreateNode("f").AddComponent<InputField>();
        field.ActivateInputField();
        field.DeactivateInputField();
        Assert.False(scene.Keyboard.IsVisible);

        field.ActivateInputField();
        scene.Keyboard.Open("");
        scene.Keyboard.TypeChar('z');
        Assert.Equal("", field.text);
        Assert.Null(scene.Keyboard.Target);
    }
}
