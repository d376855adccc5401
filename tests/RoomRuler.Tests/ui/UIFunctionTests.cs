/*
 * Runs the menu's commands by their words and checks what they leave in the controller: its codes,
 * the log, the panels and the figure in progress. A command reaches UI_Function through host.Menu,
 * MenuShortcut.Run or a selected node, and one that follows another click within half a second is
 * ignored, so the waits between commands matter. The tests set controller fields or place points
 * first, send a word, then read the same controller. The second class does this for the
 * calibration words, which toggle the menu a moment after they run.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.UI;
using RoomRuler.Tests;

namespace RoomRuler.Tests.UI;

public class UIFunctionTests
{
    /// <summary>
    /// Local position that the right controller gets back when a command restores the measuring
    /// point. The tests compare it for exact equality, so the digits count.
    /// </summary>
    static readonly Vector3 TipOffset = new(-0.000757009955f, -0.025084516f, -0.00786068477f);

    // A command with no button in this menu: a node of that name is selected.
    static void Select(TestHost host, string word)
    {
        // The wait comes first, since UI_Function would ignore a click that follows the last one
        // too closely.
        host.Wait(0.5f);
        host.Scene.EventSystem.SetSelected(host.Scene.CreateNode(word));
        host.Controller.UI_Function();
    }

    // Settings after the word, from the start-up defaults (length, bottom point, manual click, free axis, mm).
    [Theory]
    [InlineData("연속길이", 1, 6, 11, 0, 0)]
    [InlineData("길이", 2, 6, 11, 0, 0)]
    [InlineData("넓이", 3, 6, 11, 0, 0)]
    [InlineData("각도", 4, 6, 11, 0, 0)]
    [InlineData("지름", 5, 6, 11, 0, 0)]
    [InlineData("하단점", 2, 6, 11, 0, 0)]
    [InlineData("트리거 끝점", 2, 7, 11, 0, 0)]
    [InlineData("링중심", 2, 8, 11, 0, 0)]
    [InlineData("2선 교차 원격점", 2, 9, 11, 0, 0)]
    [InlineData("선교차점취소", 2, 9, 11, 0, 0)]
    [InlineData("3면 교차 원격점", 2, 10, 11, 0, 0)]
    [InlineData("수동클릭", 2, 6, 11, 0, 0)]
    [InlineData("시간클릭", 2, 6, 12, 0, 0)]
    [InlineData("거리클릭", 2, 6, 13, 0, 0)]
    [InlineData("자유이동", 2, 6, 11, 0, 0)]
    [InlineData("수직(높이)", 2, 6, 11, 1, 0)]
    [InlineData("수평(거리)", 2, 6, 11, 2, 0)]
    [InlineData("미리미터", 2, 6, 11, 0, 0)]
    [InlineData("센치미터", 2, 6, 11, 0, 1)]
    [InlineData("미터", 2, 6, 11, 0, 2)]
    public void A_button_sets_its_code_logs_its_word_and_puts_the_measuring_point_back(string word, int type, int method, int click, int axis, int unit)
    {
        var host = new TestHost();
        var c = host.Controller;
        c.MoveAxis = 0;
        // Millimetres are the start-up unit, so that word starts from metres; otherwise its row
        // would pass even if the command did nothing.
        c.displayType = word == "미리미터" ? 2 : 0;
        // Moves the controller off its usual place, so that a restored position can be told from
        // an untouched one.
        c.rightController!.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        host.Menu(word);
        Assert.Equal((type, method, click, axis, unit), (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis, c.displayType));
        Assert.Equal(word, host.Log.Lines()[^1]);
        // Methods 6 to 8 put the controller back at TipOffset. The remote-point methods 9 and 10
        // leave it where it was, so their rows expect the position set above.
        Assert.Equal(method <= 8 ? TipOffset : new Vector3(0.1f, 0.2f, 0.3f), c.rightController.LocalPosition);
    }

    [Fact]
    public void A_burst_of_clicks_each_within_half_a_second_of_the_last_runs_only_the_first()
    {
        // Clicks come at 0, 0.3 and 0.6 s. The third is 0.6 s after the one that ran but only 0.3
        // s after the refused one, and is refused too: an ignored click restarts the half second.
        var host = new TestHost();
        var c = host.Controller;
        MenuShortcut.Run(c, "넓이");
        host.Wait(0.3f);
        Assert.Equal(MenuShortcut.Outcome.TooSoon, MenuShortcut.Run(c, "각도"));
        host.Wait(0.3f);
        Assert.Equal(MenuShortcut.Outcome.TooSoon, MenuShortcut.Run(c, "지름"));
        Assert.Equal(ControllerInput.넓이, c.MeasureType);
        Assert.Single(host.Log.Lines(), "넓이");
        Assert.DoesNotContain("각도", host.Log.Lines());

        // Just over half a second after the last refused click, the next one runs.
        host.Wait(0.51f);
        Assert.Equal(MenuShortcut.Outcome.Ran, MenuShortcut.Run(c, "지름"));
        Assert.Equal(ControllerInput.지름, c.MeasureType);
    }

    [Fact]
    public void The_laser_clicks_a_shown_button_by_its_node()
    {
        var host = new TestHost();
        var c = host.Controller;
        c.MenuToggle();
        host.Step();
        var button = host.Find("넓이");
        var pointer = new PointerInput(host.Scene);
        var eye = host.Room.Camera.Position;
        var ray = new Ray(eye, Vector3.Normalize(button.Position - eye));
        // A press followed by a release on the same ray makes the click; no aiming call is needed
        // before it.
        pointer.Process(ray, true);
        pointer.Process(ray, false);
        Assert.Equal(ControllerInput.넓이, c.MeasureType);
        Assert.Equal("넓이", host.Log.Lines()[^1]);
    }

    [Fact]
    public void A_node_without_a_row_is_only_logged()
    {
        var host = new TestHost();
        var c = host.Controller;
        // Even a word that is no command puts the measuring point back, because the method is
        // still 6. Starting from another position makes that visible.
        c.rightController!.LocalPosition = Vector3.One;
        host.Scene.EventSystem.SetSelected(host.Find("Header 측정 종류"));
        c.UI_Function();
        Assert.Equal("Header 측정 종류", host.Log.Lines()[^1]);
        Assert.Equal((2, 6), (c.MeasureType, c.MeasureMethod));
        Assert.Equal(TipOffset, c.rightController.LocalPosition);

        // Waits past the half-second limit, so that the missing log line is due to the empty
        // selection and not to a click that came too soon.
        host.Wait(0.6f);
        host.Scene.EventSystem.SetSelected(null);
        int lines = host.Log.Lines().Count;
        c.UI_Function();
        Assert.Equal(lines, host.Log.Lines().Count);
    }

    // The type words finish the figure in progress through CutArea; "넓이" calls it once more as an area, which
    // drops the open segment of a chain and closes the chain at its last segment.
    [Theory]
    [InlineData("넓이", "연속길이", 2, true, 0)]
    [InlineData("각도", "길이", 0, false, 0)]
    [InlineData("지름", "각도", 0, false, 0)]
    [InlineData("넓이", "지름", 2, true, 0)]
    [InlineData("연속길이", "넓이", 2, true, 0)]
    [InlineData("연속길이", "길이", 3, false, 1)]
    public void A_type_word_finishes_the_figure_in_progress(string measuring, string word, int segments, bool lastCloses, int open)
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu(measuring);
        var points = new[] { new Vector3(1, 1, 1), new Vector3(1.5f, 1, 1), new Vector3(1.5f, 1, 1.5f) };
        // An angle or a diameter is complete with its third point, so those get only two and are
        // still in progress when the word arrives. The other types get three points, which make
        // two finished segments and an open third.
        foreach (var p in points.Take(measuring is "각도" or "지름" ? 2 : 3))
        {
            host.PlaceTip(p);
            host.Click(XrButton.RightTrigger);
        }
        host.Menu(word);
        // Three points of a continuous length stay three segments when the word is "길이", the open
        // one included. With an area involved on either side, the open segment goes and two
        // remain. An unfinished angle or diameter leaves none.
        Assert.Equal(segments, host.Segments.Count);
        Assert.Equal(open, c.cylinderCopy.Exists() ? 1 : 0);
        if (segments > 0) Assert.Equal(lastCloses, host.Segments[^1].isLast);
        Assert.Empty(c.Angles);
        Assert.Empty(c.Circles);
        Assert.Equal((0, 0), (c.anglePointCount, c.circlePointCount));
    }

    [Theory]
    [InlineData("길이", 0f)]
    [InlineData("연속길이", 0f)]
    [InlineData("넓이", 0.4f)]
    public void Only_area_keeps_the_running_total(string word, float totalAfter)
    {
        var host = new TestHost();
        var c = host.Controller;
        // Both values are set to something a reset would change: the total to 0.4 and lastPoint to
        // a place with a Y of 1.
        c.previousDistence = 0.4f;
        c.lastPoint = Vector3.One;
        host.Menu(word);
        Assert.Equal(totalAfter, c.previousDistence);
        // A Y of -1 means that there is no last point to continue from. The area word resets this
        // as well, although it keeps the total.
        Assert.Equal(-1, c.lastPoint.Y);
    }

    [Theory]
    [InlineData(0f, 0f, "LeftEye", -0.032f)]
    [InlineData(0.2f, 0.6f, "LeftEye", -0.032f)]
    [InlineData(0.6f, 0.2f, "RightEye", 0.032f)]
    public void The_sighting_pin_goes_in_front_of_the_eye_of_the_harder_pulled_trigger(float right, float left, string eye, float x)
    {
        var host = new TestHost();
        var c = host.Controller;
        // Turns the pin first, so that the identity rotation at the end shows that the command
        // resets it.
        c.RightPin!.Rotate(Vector3.UnitY, 40);
        // the readers refresh the trigger values every frame, so they are set just before the click
        host.Wait(0.5f);
        host.Reader.R_Trigger = right;
        host.Reader.L_Trigger = left;
        host.Menu("2선 교차 원격점");
        // The right eye is chosen only when the right trigger is pulled harder; equal values, such
        // as 0 and 0, go to the left eye. The pin then hangs 0.5 m ahead of that eye, at x =
        // -0.032 on the left or 0.032 on the right.
        Assert.Equal(eye, c.RightPin.Parent!.Name);
        Assert.Equal(new Vector3(x, 0, 0.5f), c.RightPin.LocalPosition);
        Assert.Equal(Quaternion.Identity, c.RightPin.LocalRotation);
    }

    [Fact]
    public void Choosing_another_method_takes_the_question_down_and_cancel_drops_the_lines()
    {
        var host = new TestHost();
        var c = host.Controller;
        // The question, the line and the point are shown by hand, which gives the cancel word
        // something to take down without sighting real lines.
        c.ConfirmMessagePanel!.SetActive(true);
        c.Line1!.SetActive(true);
        c.vPOINT!.SetActive(true);
        host.Menu("선교차점취소");
        // Cancel also selects the two-line method, although the test started with the bottom
        // point.
        Assert.Equal(ControllerInput._2선교차원격점, c.MeasureMethod);
        Assert.False(c.Line1.ActiveSelf || c.vPOINT.ActiveSelf || c.ConfirmMessagePanel.ActiveSelf);

        c.ConfirmMessagePanel.SetActive(true);
        host.Menu("하단점");
        Assert.False(c.ConfirmMessagePanel.ActiveSelf);
    }

    [Fact]
    public void Applying_a_crossing_that_was_never_sighted_takes_no_point()
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu("연속길이");
        host.Menu("선교차점승인");
        // Gives the request a few frames to be handled. It must be withdrawn without a point, or a
        // later crossing could be taken unasked.
        host.Step(3);
        Assert.Equal(ControllerInput._2선교차원격점, c.MeasureMethod);
        Assert.False(c.ConfirmLinePoint);
        Assert.Empty(host.Segments);
        Assert.Contains("No crossing of two sight lines yet; no point applied.", host.Log.Lines());
    }

    [Fact]
    public void Auto_apply_on_picks_the_two_line_method_and_closes_the_menu_and_off_changes_nothing_else()
    {
        var host = new TestHost();
        var c = host.Controller;
        var toggle = host.Find("자동승인").GetComponent<Toggle>()!;
        // Opened beforehand, so that switching on can be seen to close it.
        c.MenuToggle();
        host.Menu("자동승인");
        Assert.True(toggle.isOn);
        Assert.True(c.AutoConfirm);
        Assert.Equal(ControllerInput._2선교차원격점, c.MeasureMethod);
        Assert.False(c.menuEnable);
        Assert.True(host.Find("Checkmark").ActiveSelf);
        host.Step(3);
        Assert.Empty(c.cylinders); // no crossing was sighted, so none is applied

        // Another method is chosen and the menu reopened before switching off. If the two-line
        // method were still set, the test could not tell whether switching off had selected it
        // again.
        host.Menu("3면 교차 원격점");
        c.MenuToggle();
        host.Menu("자동승인");
        Assert.False(toggle.isOn);
        Assert.False(c.AutoConfirm);
        Assert.Equal(ControllerInput._3면교차원격점, c.MeasureMethod);
        Assert.True(c.menuEnable);
        Assert.False(host.Find("Checkmark").ActiveSelf);
    }

    [Fact]
    public void An_auto_apply_click_the_menu_ignores_as_too_soon_leaves_the_toggle_showing_the_setting()
    {
        var host = new TestHost();
        var c = host.Controller;
        var toggle = host.Find("자동승인").GetComponent<Toggle>()!;
        host.Menu("자동승인");
        // The refused click must turn neither the setting nor its picture: the toggle and the
        // check mark have to go on agreeing with AutoConfirm.
        Assert.Equal(MenuShortcut.Outcome.TooSoon, MenuShortcut.Run(c, "자동승인"));
        Assert.True(c.AutoConfirm);
        Assert.True(toggle.isOn);
        Assert.True(host.Find("Checkmark").ActiveSelf);

        host.Menu("자동승인");
        Assert.False(c.AutoConfirm);
        // The same from the other side: one frame after switching off, the ignored click must not
        // bring the mark back on.
        host.Step();
        Assert.Equal(MenuShortcut.Outcome.TooSoon, MenuShortcut.Run(c, "자동승인"));
        Assert.False(c.AutoConfirm);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void Auto_apply_switched_on_while_a_crossing_waits_applies_it()
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu("연속길이");
        // Stands in for a sighted crossing: the point is shown at a known place and the second
        // line is visible. Auto apply then takes that place as the start of the first segment.
        c.vPOINT!.Position = new Vector3(2, 1.5f, 4);
        c.vPOINT.SetActive(true);
        c.Line2!.SetActive(true);
        c.MenuToggle();
        host.Menu("자동승인");
        host.Step();
        Assert.Equal(new Vector3(2, 1.5f, 4), Assert.Single(host.Segments).initial);
    }

    [Fact]
    public void Space_setting_swaps_the_panels_until_the_menu_opens_again()
    {
        var host = new TestHost();
        var c = host.Controller;
        c.MenuToggle();
        // A total other than zero, so that the reset by the space word can be seen.
        c.previousDistence = 2;
        host.Menu("공간설정");
        Assert.False(c.MeasureTypePanel!.ActiveSelf || c.MeasureMethodPanel!.ActiveSelf);
        Assert.True(c.SpacePanel!.ActiveSelf);
        Assert.Equal(0, c.previousDistence);

        // The exit button only closes the menu. The measuring panels come back, and the space
        // panel goes, when the menu is toggled open the next time.
        host.Find("나가기").GetComponent<Button>()!.Click();
        Assert.False(c.menuEnable);
        c.MenuToggle();
        Assert.True(c.MeasureTypePanel.ActiveSelf && c.MeasureMethodPanel!.ActiveSelf);
        Assert.False(c.SpacePanel.ActiveSelf);
    }

    [Fact]
    public void Loading_with_no_file_chosen_leaves_the_panel_open_and_cancel_closes_it_with_the_lasers()
    {
        var host = new TestHost();
        var c = host.Controller;
        var panel = c.filemanager!.FileLoadCanvas!;
        panel.SetActive(true);
        c.RLaser!.SetActive(true);
        // Without a chosen file the word is logged and nothing else changes, so the user can still
        // pick one or cancel.
        host.Menu("FileLoadOk");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("FileLoadOk", host.Log.Lines()[^1]);

        host.Menu("FileLoadCancle");
        Assert.False(panel.ActiveSelf || c.RLaser.ActiveSelf || c.LLaser!.ActiveSelf);
    }

    [Fact]
    public void Cancel_last_measurement_only_opens_the_keyboard()
    {
        var host = new TestHost();
        var c = host.Controller;
        // Goes through Select because this word has no button that could be clicked.
        Select(host, "최근측정 취소");
        Assert.Same(host.Scene.Keyboard, c.overlayKeyboard);
        Assert.True(host.Scene.Keyboard.IsVisible);
        Assert.Equal("", ControllerInput.inputText);
    }
}

/// <summary>
/// Covers the words of the space panel. Each test starts from an area in progress with the menu
/// open, because these words both end the measurement and toggle the menu after a delay.
/// </summary>
public class CalibrationCommandTests
{
    // The space panel's commands, from the open menu with an area half made.
    static TestHost OpenMenuWithArea()
    {
        // Three points in a row leave two finished segments and an open third, which is the state
        // the counts below rely on.
        var host = new TestHost();
        host.Menu("넓이");
        foreach (var x in new[] { 1f, 1.5f, 2f })
        {
            host.PlaceTip(new Vector3(x, 1, 1));
            host.Click(XrButton.RightTrigger);
        }
        host.Controller.MenuToggle();
        return host;
    }

    [Theory]
    [InlineData("기준점1설정", 11, false)]
    [InlineData("기준점2설정", 21, false)]
    [InlineData("공간교정", 0, false)]
    [InlineData("공간설정초기화", 0, false)]
    [InlineData("기준점 확인", 0, true)]
    public void Calibration_commands_stop_the_measurement_and_close_the_menu_a_moment_later(string word, int step, bool menuStays)
    {
        var host = OpenMenuWithArea();
        var c = host.Controller;
        // The calibration step changes at once while the menu is still up. The menu is looked at
        // again after 0.25 s, when the delayed toggle has run.
        host.Menu(word);
        Assert.Equal(step, host.Room.Calibration.Calibration_step);
        Assert.True(c.menuEnable);
        host.Wait(0.25f);
        Assert.Equal(menuStays, c.menuEnable);
        // For the reset word only the step and the menu are checked, not the segments.
        if (word == "공간설정초기화") return;
        // the open segment is dropped, the last one taken closes the figure and the chain starts again
        Assert.Null(c.cylinderCopy);
        Assert.Equal(2, host.Segments.Count);
        Assert.Equal(-1, c.lastPoint.Y);
    }

    /// <summary>
    /// The delayed close is a toggle that does not look at the menu's state. Closing the menu by
    /// hand before it is due therefore ends with the menu open.
    /// </summary>
    [Fact]
    public void A_delayed_close_opens_a_menu_that_was_closed_meanwhile()
    {
        var host = OpenMenuWithArea();
        var c = host.Controller;
        host.Menu("공간교정");
        c.MenuToggle();
        host.Wait(0.25f);
        Assert.True(c.menuEnable);
    }
}
