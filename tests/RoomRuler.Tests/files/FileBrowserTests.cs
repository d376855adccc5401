/*
 * Runs the file panels of a whole room against a temporary folder: listing, sorting, selecting,
 * loading, deleting and placing them before the user. Most tests create files with Touch, show the
 * list with Open, and then work on the rows as a pointer would, through their click and drag
 * handlers. The host's clock moves only when a test waits or steps, so clicks without a wait
 * between them count as simultaneous. FileManager holds the selected name, the sort order and the
 * load thread that the tests look at.
 */
using System.Globalization;
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Tests.Platform;
using RoomRuler.UI;

namespace RoomRuler.Tests.Files;

public class FileBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees the files or the room of
    /// another.
    /// </summary>
    readonly TempFolder docs = new();
    readonly TestHost host = new();
    FileManager Fm => host.Room.FileManager;

    public FileBrowserTests()
    {
        // The folder is swapped before any list is opened, so the panels read only the temporary
        // one.
        host.Scene.Documents = new Documents(docs.Path);
        host.Scene.Host.Culture = new CultureInfo("en-US");
    }

    public void Dispose() => docs.Dispose();

    /// <summary>
    /// Writes the files in the given order, which is therefore their order of age; the oldest-first
    /// test relies on it. Each file contains its own name.
    /// </summary>
    void Touch(params string[] names)
    {
        foreach (var n in names)
        {
            File.WriteAllText(docs.File(n), n);
            Thread.Sleep(15); // creation times apart
        }
    }

    /// <summary>
    /// Reads the list anew on every call, so the result follows a reload.
    /// </summary>
    List<FilenameClick> Rows() => Fm.listFileObj.Select(r => r.GetComponent<FilenameClick>()!).ToList();
    List<string> Names() => Rows().Select(r => r.filename!.text).ToList();

    /// <summary>
    /// A pointer event that lies on the row and names the row's node as its target.
    /// </summary>
    static PointerEventData At(FilenameClick row) =>
        new(new Ray(Vector3.Zero, Vector3.UnitZ), null, row.Node.Position, Vector2.Zero, row.Node, row.Node, false);

    /// <summary>
    /// Opens the list through the menu command, as a user would, and fails at once if the command
    /// did not run.
    /// </summary>
    void Open() => Assert.Equal(MenuShortcut.Outcome.Ran, MenuShortcut.Run(host.Controller, "파일에서읽기"));

    [Fact]
    public void The_file_panels_are_put_away_at_start_with_their_captions_in_the_device_language()
    {
        Assert.False(Fm.FileLoadCanvas!.ActiveSelf);
        Assert.False(Fm.FilenameInputCanvas!.ActiveSelf);
        Assert.Equal("Save", Fm.saveButton!.text);
        // The panels are hidden at this point, so the labels are found only with inactive nodes
        // included.
        Assert.Equal("Delete Selected", host.Find("FileDelete").GetComponentInChildren<TextLabel>(includeInactive: true)!.text);
        Assert.Equal("With Space Correction", host.Find("공간보정포함").GetComponentInChildren<TextLabel>(includeInactive: true)!.text);
        var korean = new TestHost(korean: true).Room.FileManager;
        Assert.Equal("저장", korean.saveButton!.text);
    }

    [Fact]
    public void An_empty_folder_gives_no_rows_and_a_content_height_of_one_row()
    {
        Open();
        Assert.Empty(Fm.listFileObj);
        // The height is 30 for each row plus 30 more, so an empty list still has 30.
        Assert.Equal(new Vector2(0, 30), Fm.content!.GetComponent<UiRect>()!.Size);
        Assert.True(Fm.FileLoadCanvas!.ActiveSelf);
    }

    [Fact]
    public void Rows_list_every_file_in_culture_order_or_oldest_first_and_are_laid_out_downwards()
    {
        // The names are created out of alphabetical order to keep the two sortings apart. The
        // capital C tells culture order from ordinal order, which would put it before a.
        Touch("b", "room1.csv", "a", "C", "room1.bin");
        Open();
        Assert.Equal(new[] { "a", "b", "C", "room1.bin", "room1.csv" }, Names());
        // The third row has index 2, so it sits at -19 - 60 = -79.
        Assert.Equal(new Vector3(366, -19 - 30 * 2, 0), Fm.listFileObj[2].LocalPosition);
        Assert.Equal(new Vector2(0, 30 * 5 + 30), Fm.content!.GetComponent<UiRect>()!.Size);
        Assert.Equal(File.GetLastWriteTime(docs.File("a")).ToString("G", new CultureInfo("en-US")), Rows()[0].dateTime!.text);

        Fm.m_sortFilename = false;
        Fm.ReloadFileList();
        Assert.Equal(new[] { "b", "room1.csv", "a", "C", "room1.bin" }, Names());
    }

    [Fact]
    public void Links_and_unfinished_saves_are_not_listed()
    {
        // The link's target lies outside the documents folder, so listing the link would offer a
        // file from elsewhere.
        using var outside = new TempFolder();
        File.WriteAllText(outside.File("secret.bin"), "x");
        File.CreateSymbolicLink(docs.File("link.bin"), outside.File("secret.bin"));
        Touch(".room1.bin.1a2b3c4d.saving", "room1.bin");
        Open();
        Assert.Equal(new[] { "room1.bin" }, Names());
    }

    /// <summary>
    /// A real backslash is doubled, so a name with a line break and a name with a backslash and an
    /// n look different. A character outside the 16-bit range is shown as one eight-digit code
    /// rather than two halves. Hangul stays readable, while the won sign is written as a code.
    /// </summary>
    [Theory]
    [InlineData("two\nlines.bin", "two\\nlines.bin")]
    [InlineData("two\\nlines.bin", "two\\\\nlines.bin")]
    [InlineData("\u202Enib.exe", "\\u202Enib.exe")]
    [InlineData("\u001b[31mred.bin", "\\u001B[31mred.bin")]
    [InlineData("\U0001F600.bin", "\\U0001F600.bin")]
    [InlineData("방 1.bin", "방 1.bin")]
    [InlineData("two₩nlines.bin", "two\\u20A9nlines.bin")]
    public void A_row_shows_its_name_on_one_line_with_hidden_characters_as_codes_and_selects_the_file_itself(string name, string shown)
    {
        Touch(name);
        Open();
        var row = Assert.Single(Rows());
        Assert.Equal(shown, row.filename!.text);
        row.OnPointerClick(At(row));
        // The selection keeps the real name, not the shown text, which would not find the file.
        Assert.Equal(name, Fm.filename);
        Assert.True(row.b_Hightlight);
    }

    [Fact]
    public void A_long_name_is_cut_in_the_middle_to_the_row_and_keeps_its_end()
    {
        var name = new string('a', 120) + "-site-7.bin";
        // The name is cut to 48 characters: 31 in front, the ellipsis, and the last 16, made up of
        // five letters and the 11 of -site-7.bin.
        Assert.Equal(new string('a', 31) + "…" + "aaaaa-site-7.bin", ShownName.Of(name));
        var korean = new string('방', 60) + ".bin";
        // A Hangul syllable counts as two: 15 of them fill 30 of the 31 places in front, and six
        // more with .bin make 12 + 4 = 16 behind.
        Assert.Equal(new string('방', 15) + "…" + new string('방', 6) + ".bin", ShownName.Of(korean));
        Assert.Equal("short.bin", ShownName.Of("short.bin"));
    }

    [Fact]
    public void The_dates_are_in_the_device_language_not_the_system_locale()
    {
        Touch("a.bin");
        // Only the culture is Korean here, not the device language, so the dates must stay in the
        // English form.
        host.Scene.Host.Culture = new CultureInfo("ko-KR");
        Open();
        var written = File.GetLastWriteTime(docs.File("a.bin"));
        Assert.Equal(written.ToString("G", new CultureInfo("en-US")), Rows()[0].dateTime!.text);
        host.Scene.Host.SystemLanguage = HostServices.Korean;
        // The language is read when the rows are built, so the list is loaded again to show it.
        Fm.ReloadFileList();
        Assert.Equal(written.ToString("G", new CultureInfo("ko-KR")), Rows()[0].dateTime!.text);
    }

    [Fact]
    public void A_click_selects_a_row_only_and_the_third_click_within_half_a_second_loads()
    {
        Touch("a.bin", "b.bin");
        Open();
        var (a, b) = (Rows()[0], Rows()[1]);
        // Two clicks on different rows: the second takes the selection from the first, and nothing
        // loads yet.
        a.OnPointerClick(At(a));
        b.OnPointerClick(At(b));
        Assert.Equal("b.bin", Fm.filename);
        Assert.Equal((false, true), (a.b_Hightlight, b.b_Hightlight));
        Assert.Equal(FilenameClick.Selected, b.background!.Color);
        Assert.Equal(FilenameClick.Normal, a.background!.Color);
        Assert.True(Fm.FileLoadCanvas!.ActiveSelf);
        Assert.Null(Fm.LoadThread);

        // The count runs across rows: a, b and b again make three clicks with no time passed,
        // which closes the panel and starts the load.
        b.OnPointerClick(At(b));
        Assert.False(Fm.FileLoadCanvas.ActiveSelf);
        Assert.NotNull(Fm.LoadThread);
    }

    [Fact]
    public void Clicks_half_a_second_apart_never_load()
    {
        Touch("a.bin");
        Open();
        var a = Rows()[0];
        for (int i = 0; i < 4; i++)
        {
            a.OnPointerClick(At(a));
            // Half a second is enough for the count to start over, so four clicks never add up to
            // three.
            host.Wait(0.5f);
        }
        Assert.Null(Fm.LoadThread);
    }

    [Fact]
    public void Dragging_above_the_row_lowers_the_scroll_value_a_hundredth_per_event()
    {
        Touch("a.bin");
        Open();
        var row = Rows()[0];
        var pointer = host.Scene.CreateNode("RPointer");
        row.RPointer = pointer;
        // With no left pointer, only the height of the right one against the row can decide the
        // direction.
        row.LPointer = null;
        row.ScrollbarVertical!.Value = 0.5f;
        // From 2 mm above the row two drag events take 0.01 each, 0.5 to 0.48; beginning the drag
        // changes nothing.
        pointer.Position = row.Node.Position + new Vector3(0, 0.002f, 0);
        row.OnBeginDrag(null!);
        row.OnDrag(null!);
        row.OnDrag(null!);
        Assert.Equal(0.48f, row.ScrollbarVertical.Value, 5);
        // Half a millimetre below the row the value rises instead, here by 0.001 to 0.481.
        pointer.Position = row.Node.Position - new Vector3(0, 0.0005f, 0);
        row.OnDrag(null!);
        Assert.Equal(0.481f, row.ScrollbarVertical.Value, 5);
    }

    /// <summary>
    /// Answer 0 confirms the deletion and answer 1 declines it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Delete_asks_once_then_removes_only_the_chosen_file_and_lists_again(int answer, bool deletes)
    {
        Touch("room1.bin", "room1.csv");
        Open();
        Rows()[0].OnPointerClick(At(Rows()[0]));
        host.Wait(0.5f);
        Assert.Equal(MenuShortcut.Outcome.Ran, MenuShortcut.Run(host.Controller, "FileDelete"));
        var prompt = host.Room.Prompt;
        Assert.Equal("Delete room1.bin?", prompt.Asking);
        // The question alone must not touch the folder; both files are still listed until it is
        // answered.
        Assert.Equal(new[] { "room1.bin", "room1.csv" }, Names());

        prompt.Click(answer);
        Assert.False(prompt.IsOpen);
        Assert.Equal(deletes ? new[] { "room1.csv" } : new[] { "room1.bin", "room1.csv" }, Names());
        Assert.Equal(deletes ? "deleted room1.bin" : "room1.bin kept", host.Scene.Messages.Current);
        Assert.Equal("room1.bin", Fm.filename);
        // The two files share a base name, so this shows that the deletion goes by the full name
        // with its extension.
        Assert.True(File.Exists(docs.File("room1.csv")));
    }

    [Fact]
    public void A_face_button_closes_the_load_panel_without_loading()
    {
        Touch("a.bin");
        Open();
        host.Click(XrButton.B);
        Assert.False(Fm.FileLoadCanvas!.ActiveSelf);
        Assert.Null(Fm.LoadThread);
    }

    [Fact]
    public void The_sort_toggles_reorder_and_a_second_event_within_the_guard_is_ignored()
    {
        Touch("b", "a");
        Open();
        var byTime = host.Find("시간정렬");
        host.Scene.EventSystem.SetSelected(byTime);
        byTime.GetComponent<Toggle>()!.isOn = true; // the name toggle switching off is the second event
        Assert.Equal(new[] { "b", "a" }, Names());
        Assert.False(Fm.m_sortFilename);
        var byName = host.Find("이름정렬");
        host.Scene.EventSystem.SetSelected(byName);
        byName.GetComponent<Toggle>()!.isOn = true;
        // No time has passed since the first change, so this one falls within the guard and the
        // order by age remains.
        Assert.Equal(new[] { "b", "a" }, Names());
        host.Wait(0.3f);
        // The name toggle is already on, and setting it again would be no change. Switching to the
        // time toggle first makes the later switch a real one.
        byTime.GetComponent<Toggle>()!.isOn = true;
        host.Scene.EventSystem.SetSelected(byName);
        byName.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal(new[] { "a", "b" }, Names());
    }

    [Theory]
    [InlineData("파일에서읽기", "FileLoadOk", 0, false)]
    [InlineData("파일에서읽기", "FileLoadOk", 180, false)]
    [InlineData("파일에서읽기", "FileLoadOk", 90, true)]
    [InlineData("파일로저장", "FileSaveOk", 180, false)]
    [InlineData("파일로저장", "FileSaveOk", -90, true)]
    public void A_file_panel_comes_up_facing_the_user_and_before_the_menu(string word, string button, float yaw, bool menuOpen)
    {
        var head = host.Room.Camera;
        // The yaw is given in degrees and turned into radians about the vertical axis; 180 puts
        // the user's back to the starting direction.
        host.PlaceHead(new Vector3(2.5f, 1.6f, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180));
        host.Step();
        if (menuOpen) host.Controller.MenuToggle();
        host.Menu(word);
        host.Step();

        // read from the front: its first button on the user's left
        var target = host.Find(button);
        // Undoing the head's rotation gives the button's place as the user sees it: positive Z is
        // ahead and negative X is to the left. A panel seen from behind would have its first
        // button on the right.
        var seen = Vector3.Transform(target.Position - head.Position, Quaternion.Inverse(head.Rotation));
        Assert.True(seen.Z > 0.3f && seen.X < 0, $"{button} seen at {seen}");
        // the laser aimed at the button finds it, not a menu button at the same place
        var hit = UiRaycaster.Raycast(host.Scene, new Ray(head.Position, Vector3.Normalize(target.Position - head.Position)));
        // The ray may meet a child of the button rather than the button node, so a hit whose
        // parent is the button counts too.
        Assert.True(hit?.Node == target || hit?.Node.Parent == target, $"the laser met {hit?.Node.Name}");
        // with the menu up as well, the panel stands before it and is not mixed with it
        float Depth(Node n) => Vector3.Dot(n.Position - head.Position, head.Forward);
        // Depth is measured along the view direction, and the panel must be more than 5 cm nearer
        // than the menu.
        if (host.Controller.menuEnable) Assert.True(Depth(target) < Depth(host.Controller.MenuCanvas!) - 0.05f, "the panel is not before the menu");
        // and hides what is behind it rather than mixing with it
        Assert.Equal(1f, target.Parent!.GetComponent<Image>()!.Color.A);
    }
}
