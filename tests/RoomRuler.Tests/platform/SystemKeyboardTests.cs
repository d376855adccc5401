/*
 * Exercises the scene's on-screen keyboard alone and bound to an input field. Activating a field
 * makes it the keyboard's target, typed characters then reach the field's text, and Submit, Cancel
 * or deactivation closes the session. The second class drives the same path through the field's
 * Type method, where '\b' erases and '\n' ends the edit, and checks the length cap and the cost of
 * typing.
 */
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

        // Open hands back the scene's one keyboard, not a new object, so the handle and
        // scene.Keyboard share their text and status.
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
        // Once hidden, the keyboard ignores keys but keeps the text it had, so a caller can still
        // read the result.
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
        // The list form also proves that EndEdit was raised exactly once, with the complete text.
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
        // The text runs "old", "ol", "olx😀", then "olx": one Backspace removes both UTF-16 units
        // of the emoji.
        scene.Keyboard.Backspace();
        Assert.Equal("olx", field.text);

        scene.Keyboard.Cancel();

        Assert.Equal(KeyboardStatus.Canceled, scene.Keyboard.Status);
        Assert.Equal("old", field.text);
        // EndEdit receives the restored text, so a listener that saves on EndEdit stores "old" and
        // not the abandoned "olx".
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
        // A plain Open replaces the session that belonged to the field. The 'z' goes to the
        // keyboard's own text and the field stays empty.
        scene.Keyboard.Open("");
        scene.Keyboard.TypeChar('z');
        Assert.Equal("", field.text);
        Assert.Null(scene.Keyboard.Target);
    }
}

public class TypingTests
{
    /// <summary>
    /// The field is returned already focused, because typing is only taken while the edit is
    /// active.
    /// </summary>
    static InputField Field(string text = "")
    {
        var field = new Scene().CreateNode("f").AddComponent<InputField>();
        field.text = text;
        field.ActivateInputField();
        return field;
    }

    /// <summary>
    /// In the first case "ab" grows to "abc", shrinks to "a" and ends as "ad". In the last one the
    /// newline ends the edit, so the "글" after it is dropped. Surplus backspaces on an empty text
    /// do nothing.
    /// </summary>
    [Theory]
    [InlineData("ab", "c\b\bd", "ad")]
    [InlineData("", "x😀\b", "x")]
    [InlineData("😀", "\b\b", "")]
    [InlineData("방", "\b한\n글", "한")]
    public void Keys_edit_the_field_a_character_at_a_time_and_enter_ends(string start, string keys, string expected)
    {
        var field = Field(start);
        field.Type(keys);
        Assert.Equal(expected, field.text);
        Assert.Equal(!keys.Contains('\n'), field.IsFocused);
    }

    [Fact]
    public void A_field_stops_at_its_cap_and_never_keeps_half_a_pair()
    {
        var field = Field(new string('a', TextBuffer.MaxLength - 1));
        // One unit is free but the emoji needs two, so it is refused whole rather than cut.
        field.Type("😀");
        Assert.Equal(TextBuffer.MaxLength - 1, field.text.Length);
        // The 'c' takes the last free unit; the emoji and the 'd' find no room, so the text ends
        // in "ac".
        field.Type("c😀d");
        Assert.Equal(TextBuffer.MaxLength, field.text.Length);
        Assert.EndsWith("ac", field.text);
        field.text = new string('x', TextBuffer.MaxLength - 1) + "😀😀";
        // Cutting exactly at the cap would keep the first half of an emoji, so an assigned text is
        // cut one unit earlier.
        Assert.Equal(TextBuffer.MaxLength - 1, field.text.Length);
    }

    [Fact]
    public void Typing_a_long_text_costs_in_proportion_to_its_length()
    {
        var field = Field();
        var scene = field.Scene;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TextBuffer.MaxLength; i++) scene.Keyboard.TypeChar((char)('a' + i % 26));
        // a string rebuilt per key would allocate some 16 MB here
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 200_000);
        // The text is read only after the allocation check, so building the string for this line
        // is not counted.
        Assert.Equal(TextBuffer.MaxLength, field.text.Length);
    }
}
