/*
 * Takes the memo editors on measurement labels through whole edits and checks where the typed text
 * ends up: on the label, in the segment's record, in the CSV text and in a saved file. An edit has
 * a fixed order: a click opens the editor, half a second later its field has the focus, and text
 * ending in a newline confirms it. Single labels and areas are built with WidgetFixture, while the
 * figure theory uses FilesFixture so that it can save and load. Figure, TypeMemo and SavedMemos
 * carry the steps which that theory repeats before and after a unit switch and a load.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Tests.Widgets;
using RoomRuler.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.UI;

public class MemoTests
{
    // A laser click straight onto the canvas's face.
    static void ClickCanvas(TestHost host, Node canvas)
    {
        // The ray starts 0.3 m before the canvas face and points into it. The first call only
        // aims, with the trigger up, so the second is a fresh press on the canvas; a frame passes
        // after the press and after the release.
        var pointer = new PointerInput(host.Scene);
        var ray = new Ray(canvas.Position - canvas.Forward * 0.3f, canvas.Forward);
        pointer.Process(ray, false);
        pointer.Process(ray, true);
        host.Step();
        pointer.Process(ray, false);
        host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clicked_length_label_comes_forward_takes_the_typed_memo_and_goes_back(bool menuOpen)
    {
        // The two cases enter the editor differently because the laser finds a label only while
        // the measuring menu is up. With the menu closed the click handler is called directly.
        var f = new WidgetFixture();
        var widget = f.Segment(ControllerInput.길이, new Vector3(2, 1, 2), new Vector3(2.5f, 1, 2));
        if (menuOpen) f.C.MenuToggle();
        var rd = widget.GetComponent<ReferenceData>()!;
        var canvas = widget.FindChild("Canvas")!;
        // Read before the click, because opening the editor moves the canvas to camCanv.
        var home = canvas.Position;

        if (menuOpen) ClickCanvas(f.Host, canvas);
        else rd.mCD!.OnPointerClick(null);
        Assert.True(rd.MemoPanel!.ActiveSelf);
        Assert.False(rd.memoText!.Enabled);
        // Editing hides the menu in both cases; the end of the test expects it back only if it was
        // open before.
        Assert.False(f.C.menuEnable);
        Assert.Equal(f.Host.Room.FileManager.camCanv!.Position, canvas.Position);
        Assert.False(rd.memoInputText!.IsFocused);

        f.Host.Wait(0.5f);
        Assert.True(rd.memoInputText.IsFocused);
        // The newline confirms the edit and does not become part of the memo.
        rd.memoInputText.Type("door, 1\n");

        Assert.Equal("door, 1", rd.memoText.text);
        Assert.Equal("door, 1", rd.memo);
        Assert.True(rd.memoText.Enabled);
        Assert.False(rd.MemoPanel.ActiveSelf);
        f.Host.Wait(0.5f);
        WidgetFixture.Near(home, canvas.Position);
        Assert.Equal(menuOpen, f.C.menuEnable);
        // The memo keeps its comma on the label and in the record. In the CSV text it turns into
        // an underscore, since a comma there would split the field in two.
        Assert.Contains("door_ 1", f.C.GetCSVString());
    }

    [Fact]
    public void Only_with_the_measuring_menu_up_does_a_label_take_the_laser()
    {
        var f = new WidgetFixture();
        var canvas = f.Segment(ControllerInput.길이, new Vector3(2, 1, 2), new Vector3(2.5f, 1, 2)).FindChild("Canvas")!;
        var ray = new Ray(canvas.Position - canvas.Forward * 0.3f, canvas.Forward);
        // The same ray is used for the three casts, so only the state of the menu can change the
        // answer.
        Assert.Null(UiRaycaster.Raycast(f.Scene, ray));
        f.C.MenuToggle();
        Assert.Same(canvas, UiRaycaster.Raycast(f.Scene, ray)?.Canvas.Node);
        // the space panel of the calibration is not the measuring menu
        f.C.MeasureTypePanel!.SetActive(false);
        Assert.Null(UiRaycaster.Raycast(f.Scene, ray));
    }

    [Fact]
    public void An_edited_label_always_returns_to_where_its_first_edit_found_it()
    {
        var f = new WidgetFixture();
        var widget = f.Segment(ControllerInput.길이, new Vector3(2, 1, 2), new Vector3(2.5f, 1, 2));
        var cd = widget.GetComponent<ReferenceData>()!.mCD!;
        var home = cd.Node.Position;
        cd.OnPointerClick(null);
        // The second click comes when the canvas already stands at its editing place. If that
        // click recorded the position again, restorePos would leave the label there instead of at
        // home.
        cd.OnPointerClick(null);
        cd.restorePos();
        WidgetFixture.Near(home, cd.Node.Position);
    }

    [Fact]
    public void A_memo_typed_on_an_area_reaches_the_record_that_is_saved()
    {
        var f = new WidgetFixture();
        // Five points with the last equal to the first give four segments, so the ring is closed
        // by its own coordinates.
        var chain = f.Chain(ControllerInput.넓이, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), Vector3.Zero);
        f.Rebuild();
        // A rebuild also leaves empty slots, so the area's slot is recognised by having triangles.
        var dc = f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).First(d => d.triangleCount > 0);
        dc.mCD!.OnPointerClick(null);
        f.Host.Wait(0.5f);
        dc.memoInputText!.Type("바닥\n");

        Assert.Equal("바닥", dc.memoText!.text);
        // The editor belongs to the drawn area, yet the memo is stored with a segment: the last
        // one of the chain.
        Assert.Equal("바닥", chain[^1].GetComponent<ReferenceData>()!.memo);
        Assert.Contains("KV:memo=바닥", f.Host.Log.Lines());
        Assert.Contains("\r\n1,area,바닥,", f.C.GetCSVString());
    }

    // The drawn figure of that type and the memo editor on it.
    static (Node Figure, ClickDetector Editor) Figure(ControllerInput c, string type)
    {
        // Area slots may be empty and are filtered by their triangles. Angles and circles go
        // through Single, which also fails the test if a rebuild leaves a second figure behind.
        var figure = type switch
        {
            "넓이" => c.Meshs.First(m => m.GetComponent<DrawCanvas>()!.triangleCount > 0),
            "각도" => c.Angles.Single(),
            _ => c.Circles.Single(),
        };
        return (figure, figure.GetComponentInChildren<ClickDetector>(includeInactive: true)!);
    }

    static void TypeMemo(TestHost host, ClickDetector editor, string memo)
    {
        // The wait has to stand between click and typing, because the field gets its focus only
        // half a second after the editor opens.
        editor.OnPointerClick(null);
        host.Wait(0.5f);
        editor.memoInputText!.Type(memo + "\n");
    }

    /// <summary>
    /// ReadyToSave runs on each segment before its m_RefData is read, so the result shows what a
    /// save would write. A missing memo counts as an empty string, and the array holds one entry
    /// per segment in list order.
    /// </summary>
    static string[] SavedMemos(TestHost host) => host.Segments.Select(rd => { rd.ReadyToSave(); return rd.m_RefData!.memo ?? ""; }).ToArray();

    [Theory]
    [InlineData("넓이", true)]
    [InlineData("넓이", false)]
    [InlineData("각도", true)]
    [InlineData("각도", false)]
    [InlineData("지름", true)]
    [InlineData("지름", false)]
    public void A_memo_typed_on_a_figure_is_saved_with_its_segments_and_survives_a_unit_switch_and_a_load(string type, bool byHand)
    {
        // Both fixtures work in this folder, which is how the second one can load what the first
        // one saved.
        using var docs = new RoomRuler.Tests.Platform.TempFolder();
        var f = new RoomRuler.Tests.Files.FilesFixture(docs.Path);
        var host = f.W.Host;
        var corners = new[] { new Vector3(1, 0.75f, 1), new Vector3(1.5f, 0.75f, 1), new Vector3(1.5f, 0.75f, 1.5f), new Vector3(1, 0.75f, 1.5f) };
        // An area gets four corners, an angle or a diameter the first three.
        int points = type == "넓이" ? 4 : 3;
        if (byHand)
        {
            // By hand, the points go through the menu word, the tip and the trigger. The other
            // branch puts the finished chain in place and rebuilds, so the memo has to work for
            // both origins.
            host.Menu(type);
            for (int i = 0; i < points; i++)
            {
                host.PlaceTip(corners[i]);
                host.Click(XrButton.RightTrigger);
            }
            // an area is closed by A, which drops the open segment
            if (type == "넓이") host.Click(XrButton.A);
        }
        else
        {
            f.W.Chain(type switch { "넓이" => ControllerInput.넓이, "각도" => ControllerInput.각도, _ => ControllerInput.지름 }, corners[..points]);
            f.W.Rebuild();
        }
        host.Menu("센치미터");
        host.Step();

        TypeMemo(host, Figure(f.C, type).Editor, "plate");
        Assert.Contains("KV:memo=plate", host.Log.Lines());
        // Exactly one segment may carry the memo; a copy on each segment of the figure would fail
        // here.
        Assert.Single(SavedMemos(host), m => m == "plate");

        host.Menu("미터");
        host.Step();
        // The editor is looked up again after the unit switch, so the check reads the figure as it
        // is drawn now.
        Assert.Equal("plate", Figure(f.C, type).Editor.memoText!.text);
        Assert.Single(SavedMemos(host), m => m == "plate");

        f.Save("memo");
        var again = new RoomRuler.Tests.Files.FilesFixture(docs.Path);
        again.Load("memo.bin");
        var loaded = Figure(again.C, type).Editor;
        Assert.Equal("plate", loaded.memoText!.text);
        TypeMemo(again.W.Host, loaded, "cup");
        // The new memo must replace the loaded one. A "plate" left on another segment would show
        // up here as a second entry.
        Assert.Equal(new[] { "cup" }, SavedMemos(again.W.Host).Where(m => m.Length > 0));
    }

    [Fact]
    public void Confirming_with_the_button_after_enter_confirms_once()
    {
        var f = new WidgetFixture();
        var rd = f.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX).GetComponent<ReferenceData>()!;
        rd.mCD!.OnPointerClick(null);
        f.Host.Wait(0.5f);
        rd.memoInputText!.Type("a\n");
        rd.MemoPanel!.FindChild("MemoOk")!.GetComponent<Button>()!.Click();
        // The newline has already confirmed and logged "a". A second confirmation by the button
        // would log it twice and make Single fail.
        Assert.Single(f.Host.Log.Lines(), l => l == "a");
    }

    [Fact]
    public void Saving_opens_the_name_panel_in_front_and_focuses_its_field_half_a_second_later()
    {
        using var docs = new RoomRuler.Tests.Platform.TempFolder();
        var host = new TestHost();
        host.Scene.Documents = new Documents(docs.Path);
        // The menu is opened first, so that finding it closed further down is an effect of the
        // save command.
        host.Controller.MenuToggle();
        var fm = host.Room.FileManager;
        Assert.Equal(MenuShortcut.Outcome.Ran, MenuShortcut.Run(host.Controller, "파일로저장"));
        Assert.True(fm.FilenameInputCanvas!.ActiveSelf);
        Assert.False(host.Controller.menuEnable);
        Assert.Equal(fm.camCanv!.Position, fm.FilenameInputCanvas.Position);
        host.Wait(0.5f);
        Assert.True(fm.filenameInput!.IsFocused);
        fm.filenameInput.Type("room1\n");
        Assert.Equal("Save", fm.saveButton!.text);
    }
}
