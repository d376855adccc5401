using RoomRuler.Measure;
using RoomRuler.UI;

namespace RoomRuler.Desktop;

/// <summary>The measurement settings as the status line shows them, by the captions of the menu's buttons.</summary>
static class SettingsLine
{
    static readonly string[] Types = { "연속길이", "길이", "넓이", "각도", "지름" };
    static readonly string[] Methods = { "하단점", "트리거 끝점", "링중심", "2선 교차 원격점", "3면 교차 원격점" };
    static readonly string[] Clicks = { "수동클릭", "시간클릭", "거리클릭" };
    static readonly string[] Axes = { "자유이동", "수직(높이)", "수평(거리)" };
    static readonly string[] Units = { "미리미터", "센치미터", "미터" };

    /// <summary>Type, method, click method, axis and unit, in the device's language.</summary>
    public static string Text(ControllerInput c, bool korean) => string.Join("  |  ", new[]
    {
        Word(Types, c.MeasureType - ControllerInput.연속길이, korean),
        Word(Methods, c.MeasureMethod - ControllerInput.하단점, korean),
        Word(Clicks, c.ContinueMeasureType - ControllerInput.수동클릭, korean),
        Word(Axes, c.MoveAxis, korean),
        Word(Units, c.displayType, korean),
    });

    static string Word(string[] words, int index, bool korean) =>
        index >= 0 && index < words.Length ? Languages.Meaning(words[index], korean) : "?";
}
