/*
 * Applies Korean command words to the controller of a new TestHost through CommandWords.Apply,
 * then reads the controller's fields, nodes and log to see what the word changed. Each test builds
 * its own host, so a setting left by one case cannot reach the next. Where a start-up value could
 * hide a word that did nothing, the test first puts the controller into a different state.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.UI;

namespace RoomRuler.Tests.UI;

public class CommandWordsTests
{
    // Settings after the word, from the start-up defaults (length, bottom point, manual click, free axis).
    [Theory]
    [InlineData("연속길이", 1, 6, 11, 0)]
    [InlineData("넓이", 3, 6, 11, 0)]
    [InlineData("각도", 4, 6, 11, 0)]
    [InlineData("지름", 5, 6, 11, 0)]
    [InlineData("트리거 끝점", 2, 7, 11, 0)]
    [InlineData("링중심", 2, 8, 11, 0)]
    [InlineData("2선 교차 원격점", 2, 9, 11, 0)]
    [InlineData("3면 교차 원격점", 2, 10, 11, 0)]
    [InlineData("시간클릭", 2, 6, 12, 0)]
    [InlineData("거리클릭", 2, 6, 13, 0)]
    [InlineData("수직(높이)", 2, 6, 11, 1)]
    [InlineData("수평(거리)", 2, 6, 11, 2)]
    public void A_word_sets_its_code_and_is_logged(string word, int type, int method, int click, int axis)
    {
        // Each row differs from the defaults (2, 6, 11, 0) in one place, so the tuple also shows
        // that the word leaves the other three settings alone: "트리거 끝점" takes the method from 6 to
        // 7 and nothing else.
        var host = new TestHost();
        var c = host.Controller;
        Assert.True(CommandWords.Apply(c, word));
        Assert.Equal((type, method, click, axis), (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis));
        Assert.Equal(word, host.Log.Lines()[^1]);
        Assert.Contains(word, CommandWords.Words);
    }

    [Theory]
    [InlineData("길이", 0f)]
    [InlineData("연속길이", 0f)]
    [InlineData("넓이", 0.4f)]
    public void Only_area_keeps_the_running_total(string word, float totalAfter)
    {
        // The total and the last point are reset separately: area keeps the 0.4, yet it still
        // replaces the last point's Y of 1 by -1, as both length words do.
        var c = new TestHost().Controller;
        c.previousDistence = 0.4f;
        c.lastPoint = Vector3.One;
        CommandWords.Apply(c, word);
        Assert.Equal(totalAfter, c.previousDistence);
        Assert.Equal(-1, c.lastPoint.Y);
    }

    [Theory]
    [InlineData("미리미터", 0)]
    [InlineData("센치미터", 1)]
    [InlineData("미터", 2)]
    public void Unit_words_switch_the_display(string word, int unit)
    {
        var c = new TestHost().Controller;
        // Starts from a unit other than the expected one: 0 is reached from 2, while 1 and 2 are
        // reached from 0.
        c.displayType = unit == 0 ? 2 : 0;
        CommandWords.Apply(c, word);
        Assert.Equal(unit, c.displayType);
    }

    /// <summary>
    /// The right trigger has to be pulled harder to win; a tie, as with both at 0, goes to the left
    /// eye.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "LeftEye", -0.032f)]
    [InlineData(0.2f, 0.6f, "LeftEye", -0.032f)]
    [InlineData(0.6f, 0.2f, "RightEye", 0.032f)]
    public void The_sighting_pin_goes_in_front_of_the_eye_of_the_harder_pulled_trigger(float right, float left, string eye, float x)
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Reader.R_Trigger = right;
        host.Reader.L_Trigger = left;
        // Turned beforehand, so the identity rotation below proves that the word resets the pin
        // when it hangs it under the eye.
        c.RightPin!.Rotate(Vector3.UnitY, 40);
        CommandWords.Apply(c, "2선 교차 원격점");
        Assert.Equal(eye, c.RightPin.Parent!.Name);
        Assert.Equal(new Vector3(x, 0, 0.5f), c.RightPin.LocalPosition);
        Assert.Equal(Quaternion.Identity, c.RightPin.LocalRotation);
    }

    [Fact]
    public void Choosing_another_method_takes_the_question_down_and_cancel_drops_the_lines()
    {
        var host = new TestHost();
        var c = host.Controller;
        c.ConfirmMessagePanel!.SetActive(true);
        c.Line1!.SetActive(true);
        c.vPOINT!.SetActive(true);
        CommandWords.Apply(c, "선교차점취소");
        // The host starts on the bottom point method, so this value comes from the cancel word
        // itself.
        Assert.Equal(ControllerInput._2선교차원격점, c.MeasureMethod);
        Assert.False(c.Line1.ActiveSelf || c.vPOINT.ActiveSelf || c.ConfirmMessagePanel.ActiveSelf);

        // Cancel has just closed the panel, so it is raised again; otherwise the last check would
        // hold without the second word doing anything.
        c.ConfirmMessagePanel.SetActive(true);
        CommandWords.Apply(c, "하단점");
        Assert.False(c.ConfirmMessagePanel.ActiveSelf);
    }

    [Fact]
    public void An_unknown_word_does_nothing()
    {
        var host = new TestHost();
        // Counted before the call and compared after it, so lines already logged at start-up do
        // not matter.
        int lines = host.Log.Lines().Count;
        Assert.False(CommandWords.Apply(host.Controller, "없는 명령"));
        Assert.Equal(lines, host.Log.Lines().Count);
    }
}
