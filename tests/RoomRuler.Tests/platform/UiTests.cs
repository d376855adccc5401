/*
 * Checks the canvas user interface from ray to control. UiRaycaster finds the front canvas and the
 * topmost rect under a ray, and PointerInput compares successive rays and button states to raise
 * enter, press, drag and click events on handlers up the hierarchy. Buttons, toggles, sliders and
 * input fields react to those events, and the scene's EventSystem keeps the selected node. xUnit
 * builds a new instance for each test, so the scene made in the constructor can be moved and
 * changed freely.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Tests.Platform;

/// <summary>Logs every pointer event it hears, with its node's name.</summary>
public sealed class PointerLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// One list holds the events of all kinds, so a test can compare their order as well as their
    /// number.
    /// </summary>
    public List<string> Events = new();
    void Note(string what) => Events.Add(what + " " + Node.Name);
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnBeginDrag(PointerEventData e) => Note("begin");
    /// <summary>
    /// The height is rounded to whole units, which keeps float noise from the ray out of the
    /// expected strings.
    /// </summary>
    public void OnDrag(PointerEventData e) => Note("drag " + e.CanvasPoint.Y.ToString("0"));
    public void OnEndDrag(PointerEventData e) => Note("end");
}

public class UiTests
{
    // A 400 x 300 unit canvas, one unit a millimetre, centred 2 m ahead at 1 m height, seen along +z.
    readonly Scene scene = new();
    readonly Node canvas;
    readonly PointerInput pointer;

    public UiTests()
    {
        canvas = scene.CreateNode("MenuCanvas");
        canvas.LocalPosition = new Vector3(0, 1, 2);
        canvas.LocalScale = new Vector3(0.001f);
        canvas.AddComponent<Canvas>().Size = new Vector2(400, 300);
        // a menu has something to press; the cases below keep clear of this corner
        Rect(canvas, "close", -190, -140, 20, 20).AddComponent<Button>();
        // One PointerInput serves the whole test, because press, drag and hover are changes
        // between two calls and it must remember the previous one.
        pointer = new PointerInput(scene);
    }

    /// <summary>
    /// Takes canvas units of the untouched canvas and gives a ray from z = 0. At(100, 50) starts at
    /// (0.1, 1.05, 0) and meets the canvas 2 m on at its point (100, 50). After the canvas moves,
    /// the same figures still name the same place in the room.
    /// </summary>
    static Ray At(float x, float y) => new(new Vector3(x * 0.001f, 1 + y * 0.001f, 0), Vector3.UnitZ);

    /// <summary>
    /// The position is the rect's centre relative to its parent's, in canvas units. A 20 wide rect
    /// at -190 spans -200 to -180.
    /// </summary>
    Node Rect(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        var r = n.AddComponent<UiRect>();
        r.Position = new Vector2(x, y);
        r.Size = new Vector2(w, h);
        return n;
    }

    /// <summary>
    /// Stands for one frame of input; a press or release arises when held differs from the call
    /// before.
    /// </summary>
    void Point(float x, float y, bool held) => pointer.Process(At(x, y), held);

    /// <summary>
    /// Hovers first, so the press starts from a released state, then lets go at the same spot,
    /// which keeps the movement at zero and no drag begins.
    /// </summary>
    void Click(float x, float y)
    {
        Point(x, y, false);
        Point(x, y, true);
        Point(x, y, false);
    }

    [Fact]
    public void The_same_ray_again_finds_a_canvas_that_moved_into_it_grew_under_it_went_away_or_was_covered()
    {
        // The ray is 600 units to the side and the canvas reaches only 200, so it misses until the
        // canvas moves to 500 or widens to a half width of 700. The identical ray is reused to
        // show that no earlier result is kept once the scene changes.
        var ray = At(600, 0);
        Assert.Null(UiRaycaster.Raycast(scene, ray));
        canvas.LocalPosition = new Vector3(0.5f, 1, 2);
        Assert.Same(canvas, UiRaycaster.Raycast(scene, ray)?.Canvas.Node);
        canvas.LocalPosition = new Vector3(0, 1, 2);
        Assert.Null(UiRaycaster.Raycast(scene, ray));
        canvas.GetComponent<Canvas>()!.Size = new Vector2(1400, 300);
        Assert.Same(canvas, UiRaycaster.Raycast(scene, ray)?.Canvas.Node);
        canvas.SetActive(false);
        Assert.Null(UiRaycaster.Raycast(scene, ray));
        canvas.SetActive(true);
        Assert.Same(canvas, UiRaycaster.Raycast(scene, ray)?.Canvas.Node);

        // another canvas, first behind it and then brought in front of it
        var other = scene.CreateNode("other");
        other.LocalPosition = new Vector3(0.6f, 1, 3);
        other.LocalScale = new Vector3(0.001f);
        other.AddComponent<Canvas>().Size = new Vector2(400, 300);
        Rect(other, "button", 0, 0, 100, 100).AddComponent<Button>();
        Assert.Same(canvas, UiRaycaster.Raycast(scene, ray)?.Canvas.Node);
        // Moved from z = 3 to z = 1, the other canvas now lies before the first one at z = 2, so
        // its button is hit at distance 1.
        other.LocalPosition = new Vector3(0.6f, 1, 1);
        Assert.Same(other.FindChild("button"), UiRaycaster.Raycast(scene, ray)?.Node);
        Assert.Equal(1, UiRaycaster.Raycast(scene, ray)!.Distance, 4);
    }

    [Fact]
    public void The_ray_finds_a_canvas_where_it_is_now_after_it_moved_turned_grew_or_its_parent_moved()
    {
        Assert.NotNull(UiRaycaster.Raycast(scene, At(150, 0)));
        // The canvas now spans 100 to 500 across, so -150 misses and 450 hits.
        canvas.LocalPosition = new Vector3(0.3f, 1, 2);
        Assert.Null(UiRaycaster.Raycast(scene, At(-150, 0)));
        Assert.NotNull(UiRaycaster.Raycast(scene, At(450, 0)));

        // turned a quarter: 300 wide and 400 high
        canvas.LocalRotation = Node.Euler(new Vector3(0, 0, 90));
        Assert.Null(UiRaycaster.Raycast(scene, At(460, 0)));
        Assert.NotNull(UiRaycaster.Raycast(scene, At(300, 190)));

        // After the quarter turn the width runs upward, so 1000 units reach 500 above the centre
        // and 480 is inside.
        canvas.GetComponent<Canvas>()!.Size = new Vector2(1000, 300);
        Assert.NotNull(UiRaycaster.Raycast(scene, At(300, 480)));

        var rig = scene.CreateNode("rig");
        canvas.SetParent(rig, true);
        Assert.NotNull(UiRaycaster.Raycast(scene, At(300, 480)));
        // The canvas keeps its place in the room when it gets its parent, then sinks 400 units
        // with it. Its top edge drops from 500 to 100, so 480 misses and 80 hits.
        rig.LocalPosition = new Vector3(0, -0.4f, 0);
        Assert.Null(UiRaycaster.Raycast(scene, At(300, 480)));
        Assert.NotNull(UiRaycaster.Raycast(scene, At(300, 80)));
    }

    [Fact]
    public void The_ray_hits_the_topmost_active_rect_last_in_drawing_order()
    {
        // Positions add up through the parents: the button and caption are both centred at -50.
        // The panel spans -150 to 50 and the cover -10 to 90, so they overlap at x = 40.
        var panel = Rect(canvas, "panel", -50, 0, 200, 200);
        var button = Rect(panel, "button", 0, 0, 100, 40);
        var caption = Rect(button, "caption", 0, 0, 80, 30);
        var cover = Rect(canvas, "cover", 40, 0, 100, 100);

        Assert.Same(caption, UiRaycaster.Raycast(scene, At(-50, 0))!.Node);
        Assert.Same(button, UiRaycaster.Raycast(scene, At(-60, 18))!.Node); // outside the caption, inside the button
        Assert.Same(cover, UiRaycaster.Raycast(scene, At(40, 0))!.Node);    // the later sibling is drawn over the panel
        Assert.Same(canvas, UiRaycaster.Raycast(scene, At(190, 140))!.Node); // no rect there
        Assert.Null(UiRaycaster.Raycast(scene, At(201, 0)));                // outside the canvas

        caption.SetActive(false);
        Assert.Same(button, UiRaycaster.Raycast(scene, At(-50, 0))!.Node);
        // Disabling only the UiRect is enough to take it out of the search, although its node
        // stays active; the panel beneath is found instead.
        cover.GetComponent<UiRect>()!.Enabled = false;
        Assert.Same(panel, UiRaycaster.Raycast(scene, At(40, 0))!.Node);

        var hit = UiRaycaster.Raycast(scene, At(-50, 10))!;
        Assert.Equal(2f, hit.Distance, 5);
        Assert.Equal(-0.05f, hit.Point.X, 5);
        // CanvasPoint is in canvas units measured from the canvas centre, not from the rect that
        // was hit, while Point is in room metres.
        Assert.True(Vector2.Distance(new Vector2(-50, 10), hit.CanvasPoint) < 1e-3f, $"canvas point {hit.CanvasPoint}");
        // the rect's node sits in the room where the rect is
        Assert.Equal(-0.05f, panel.Position.X, 5);
    }

    [Fact]
    public void The_nearest_shown_canvas_wins_and_hidden_or_rear_ones_are_missed()
    {
        var near = scene.CreateNode("near");
        near.LocalPosition = new Vector3(0, 1, 1);
        near.Rotate(Vector3.UnitY, 180); // seen from its back: still hit
        near.LocalScale = new Vector3(0.001f);
        near.AddComponent<Canvas>().Size = new Vector2(100, 100);
        // The button sits on the canvas node itself; without something to press, the ray would
        // pass through this canvas.
        near.AddComponent<Button>();

        Assert.Same(near, UiRaycaster.Raycast(scene, At(0, 0))!.Canvas.Node);
        // The near canvas reaches only 50 units to each side, so a ray at 100 goes past it to the
        // one behind.
        Assert.Same(canvas, UiRaycaster.Raycast(scene, At(100, 0))!.Canvas.Node);
        near.SetActive(false);
        Assert.Same(canvas, UiRaycaster.Raycast(scene, At(0, 0))!.Canvas.Node);
        // a canvas behind the ray's origin is not hit
        Assert.Null(UiRaycaster.Raycast(scene, new Ray(new Vector3(0, 1, 3), Vector3.UnitZ)));
    }

    [Fact]
    public void A_canvas_with_nothing_to_press_lets_the_ray_through_until_a_control_shows_on_it()
    {
        var label = scene.CreateNode("Canvas");
        label.LocalPosition = new Vector3(0, 1, 1);
        label.LocalScale = new Vector3(0.001f);
        label.AddComponent<Canvas>().Size = new Vector2(100, 100);
        label.AddChild("Value").AddComponent<TextLabel>().text = "900 mm";
        var editor = Rect(label, "MemoPanel", 0, 0, 50, 50);
        editor.AddComponent<Button>();
        editor.SetActive(false);

        // The label canvas is nearer, but its text takes no input and its only button is on an
        // inactive node, so the menu behind is hit.
        Assert.Same(canvas, UiRaycaster.Raycast(scene, At(0, 0))!.Canvas.Node);
        editor.SetActive(true);
        Assert.Same(editor, UiRaycaster.Raycast(scene, At(0, 0))!.Node);
        // The editor's rect is still shown here; the enabled control, not the visible rect, makes
        // the canvas stop the ray.
        editor.GetComponent<Button>()!.Enabled = false;
        Assert.Same(canvas, UiRaycaster.Raycast(scene, At(0, 0))!.Canvas.Node);
    }

    [Fact]
    public void A_tilted_canvas_maps_its_units_through_its_node()
    {
        canvas.Rotate(Vector3.UnitY, 90);        // now its plane is x = 0, its +x points to world -z
        var target = Rect(canvas, "target", 100, 50, 20, 20);
        // World z = 1.9 is 0.1 m toward the canvas's +x, which makes 100 units, and height 1.05 is
        // 50 units above its centre.
        var ray = new Ray(new Vector3(-1, 1.05f, 2 - 0.1f), Vector3.UnitX);
        var hit = UiRaycaster.Raycast(scene, ray)!;
        Assert.Same(target, hit.Node);
        Assert.Equal(100f, hit.CanvasPoint.X, 2);
        Assert.Equal(50f, hit.CanvasPoint.Y, 2);
    }

    [Fact]
    public void Pointer_events_reach_the_nearest_handler_up_the_hierarchy_in_order()
    {
        var row = Rect(canvas, "row", 0, 0, 300, 30);
        var label = Rect(row, "filename", -50, 0, 100, 20);
        var log = row.AddComponent<PointerLog>();

        Point(150, 100, false);                 // over the canvas only
        Point(-50, 0, false);                   // onto the row's label: the row hears it
        Point(100, 0, false);                   // still on the row: nothing new
        Point(100, 0, true);
        Point(100, 0, false);
        Point(150, 100, false);

        // Moving from the label to the bare row raises nothing, because both resolve to the same
        // handler. Up comes before click, and click needs the release to reach the handler that
        // was pressed.
        Assert.Equal(new[] { "enter row", "down row", "up row", "click row", "exit row" }, log.Events);
        Assert.Same(canvas, pointer.Hit!.Node);
        Point(300, 0, false);
        Assert.Null(pointer.Hit);
    }

    [Fact]
    public void Moving_while_held_drags_and_a_release_elsewhere_is_no_click()
    {
        var row = Rect(canvas, "row", 0, 0, 300, 60);
        var log = row.AddComponent<PointerLog>();

        Point(0, 0, true);
        Point(0, 3, true);                      // within the drag threshold
        Point(0, 10, true);
        Point(0, 10, true);                     // no movement, no drag event
        Point(0, 20, true);
        Point(0, 200, true);                    // off the canvas: the drag goes on along its plane
        Point(0, 200, false);

        // Three units of movement stay a press, while ten start the drag, with begin and the first
        // drag raised together. At 200 the pointer is past the canvas edge at 150, so the row
        // hears exit, yet the plane still yields a point to drag to.
        Assert.Equal(new[] { "enter row", "down row", "begin row", "drag 10 row", "drag 20 row", "exit row", "drag 200 row", "up row", "end row" },
            log.Events);
        Assert.False(pointer.Dragging);
        Assert.Null(pointer.Pressed);
    }

    [Fact]
    public void A_button_clicks_on_a_pointer_click_and_its_node_is_then_selected()
    {
        var button = Rect(canvas, "길이", 0, 0, 100, 40).AddComponent<Button>();
        Rect(button.Node, "Text", 0, 0, 90, 30);
        // The selection is recorded inside the click handler, which shows that the button's node
        // is already selected when OnClick runs.
        var selectedAtClick = new List<string?>();
        button.OnClick += () => selectedAtClick.Add(scene.EventSystem.CurrentSelected?.Name);

        Click(10, 5);
        Assert.Equal(new[] { "길이" }, selectedAtClick);

        // pressed on the button, released beside it: no click
        Point(10, 5, true);
        // The pointer leaves while still held and is released over the bare canvas, so press and
        // release have different targets.
        Point(150, 100, true);
        Point(150, 100, false);
        Assert.Single(selectedAtClick);

        // a press on nothing selectable clears the selection; a disabled button neither clicks nor selects
        Click(150, 100);
        Assert.Null(scene.EventSystem.CurrentSelected);
        // The selection was cleared just above, so the null at the end shows that the disabled
        // button did not take it.
        button.Interactable = false;
        Click(10, 5);
        Assert.Single(selectedAtClick);
        Assert.Null(scene.EventSystem.CurrentSelected);
    }

    [Fact]
    public void A_button_on_a_panel_that_hears_the_press_still_gets_its_click()
    {
        var panel = Rect(canvas, "FilenameInputCanvas", 0, 0, 300, 200);
        var log = panel.AddComponent<PointerLog>();
        var button = Rect(panel, "FileSaveOk", 0, -50, 100, 40).AddComponent<Button>();
        Rect(button.Node, "Text", 0, 0, 90, 30);
        int clicks = 0;
        button.OnClick += () => clicks++;

        Click(10, -45);
        // Down and click look for their handlers separately. The button does not take the press
        // from the panel, but it is the nearest one that takes a click.
        Assert.Equal(1, clicks);
        // the panel hears down and up, the click is the button's alone
        Assert.Equal(new[] { "enter FilenameInputCanvas", "down FilenameInputCanvas", "up FilenameInputCanvas" }, log.Events);

        // pressed on the button, released on the panel beside it: no click for either
        Point(10, -45, true);
        // Going by the down handler alone, press and release would both belong to the panel. The
        // click handlers differ, button against panel, so none may fire.
        Point(120, 50, false);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click FilenameInputCanvas", log.Events);

        // pressed on the panel, released on the button: no click either
        Point(120, 50, true);
        Point(10, -45, false);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click FilenameInputCanvas", log.Events);
    }

    [Fact]
    public void Toggles_switch_on_click_and_a_group_keeps_at_most_one_on()
    {
        // The group sits on the canvas, but the toggles join it through their group property, set
        // below after the listeners are attached.
        var group = canvas.AddComponent<ToggleGroup>();
        var byName = Rect(canvas, "이름정렬", -100, 0, 80, 30).AddComponent<Toggle>();
        var byTime = Rect(canvas, "시간정렬", 100, 0, 80, 30).AddComponent<Toggle>();
        var events = new List<string>();
        byName.ValueChanged += on => events.Add("name " + on);
        byTime.ValueChanged += on => events.Add("time " + on);
        byName.group = group;
        byTime.group = group;
        byName.isOn = true;

        Click(100, 0);
        Assert.True(byTime.isOn);
        Assert.False(byName.isOn);
        // The first entry comes from setting isOn in code. The click then turns the old toggle off
        // before it reports the new one on, so a listener does not see two on.
        Assert.Equal(new[] { "name True", "name False", "time True" }, events);
        Assert.Equal("시간정렬", scene.EventSystem.CurrentSelected!.Name);

        // the one that is on stays on when clicked, unless the group allows none
        Click(100, 0);
        Assert.True(byTime.isOn);
        // Without this, a click on the toggle that is on leaves it on; with it, the group may end
        // up with none.
        group.AllowSwitchOff = true;
        Click(100, 0);
        Assert.False(byTime.isOn);
        Assert.Empty(group.ActiveToggles());

        // outside a group a toggle simply flips
        var alone = Rect(canvas, "자동승인", 0, -100, 80, 30).AddComponent<Toggle>();
        Click(0, -100);
        Assert.True(alone.isOn);
        Click(0, -100);
        Assert.False(alone.isOn);
    }

    [Fact]
    public void Sliders_and_scroll_bars_follow_the_pointer()
    {
        var slider = Rect(canvas, "AlphaSlider", 0, 100, 200, 30).AddComponent<Slider>();
        slider.MinValue = 0.1f;
        slider.MaxValue = 5;
        var values = new List<float>();
        slider.ValueChanged += values.Add;

        Point(-100, 100, true);                 // its left end
        Assert.Equal(0.1f, slider.Value, 5);
        Point(0, 100, true);                    // its middle
        Point(300, 100, true);                  // beyond its right end, off the canvas
        Point(300, 100, false);
        Assert.Equal(5f, slider.Value, 5);
        // The track runs from -100 to 100, so the middle gives 0.1 + 0.5 x 4.9 = 2.55 and x = 300
        // is held at the maximum. The release adds no further event.
        Assert.Equal(new[] { 0.1f, 2.55f, 5f }, values.Select(v => MathF.Round(v, 3)));

        var bar = Rect(canvas, "ScrollbarVertical", 180, 0, 20, 200).AddComponent<Scrollbar>();
        bar.Vertical = true;
        // Half of the 200 long bar is handle, leaving 100 units of travel for its centre, from -50
        // to 50. A pointer at 40 gives (40 + 50) / 100 = 0.9; at 90 the result would be 1.4 and is
        // held at 1.
        bar.Size = 0.5f;
        Point(180, 0, true);                    // the handle's centre at the bar's middle
        Assert.Equal(0.5f, bar.Value, 5);
        Point(180, 40, true);
        Assert.Equal(0.9f, bar.Value, 4);
        Point(180, 90, true);
        Point(180, 90, false);
        Assert.Equal(1f, bar.Value);
        bar.Value = -3;
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void Clicking_an_input_field_focuses_it_with_the_keyboard_and_selecting_elsewhere_ends_the_edit()
    {
        var field = Rect(canvas, "filenameInput", 0, 0, 200, 30).AddComponent<InputField>();
        var ok = Rect(canvas, "FileSaveOk", 0, -100, 80, 30).AddComponent<Button>();
        var ended = new List<string>();
        field.EndEdit += ended.Add;

        Click(0, 0);
        Assert.True(field.IsFocused);
        Assert.Same(field.Node, scene.EventSystem.CurrentSelected);
        Assert.Same(field, scene.Keyboard.Target);
        scene.Keyboard.TypeChar('a');

        // Pressing the button moves the selection away from the field, and that alone ends the
        // edit and closes the keyboard; Submit is not called.
        Click(0, -100);
        Assert.False(field.IsFocused);
        Assert.False(scene.Keyboard.IsVisible);
        Assert.Equal(new[] { "a" }, ended);
        Assert.Same(ok.Node, scene.EventSystem.CurrentSelected);
    }

    [Fact]
    public void The_selected_node_counts_as_none_once_destroyed()
    {
        var node = Rect(canvas, "n", 0, 0, 10, 10);
        scene.EventSystem.SetSelected(node);
        Assert.Same(node, scene.EventSystem.CurrentSelected);
        scene.Destroy(node);
        // No step runs between destroying and reading, so the selection must read as none at once.
        Assert.Null(scene.EventSystem.CurrentSelected);
    }

    [Fact]
    public void Group_alpha_multiplies_the_enabled_groups_on_the_node_and_above()
    {
        var panel = Rect(canvas, "panel", 0, 0, 100, 100);
        var label = Rect(panel, "label", 0, 0, 50, 20);
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var g = panel.AddComponent<CanvasGroup>();
        g.Alpha = 0.4f;
        label.AddComponent<CanvasGroup>().Alpha = 0.5f;

        // The label multiplies 0.5, 0.4 and its own 0.5 to 0.1; the panel stops at its own level
        // with 0.5 x 0.4 = 0.2.
        Assert.Equal(0.1f, CanvasGroup.AlphaOf(label), 6);
        Assert.Equal(0.2f, CanvasGroup.AlphaOf(panel), 6);
        g.Enabled = false;
        // A disabled group counts as 1 but does not stop the walk upward, so 0.5 x 0.5 = 0.25. A
        // node with no group at all gives 1.
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(label), 6);
        Assert.Equal(1f, CanvasGroup.AlphaOf(scene.CreateNode("free")));
    }
}
