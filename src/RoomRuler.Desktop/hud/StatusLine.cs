using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;
using static RoomRuler.Measure.ControllerInput;

namespace RoomRuler.Desktop.Hud;

/// <summary>
/// What the window says about the state of a measurement, in the device's language: the settings, the tip
/// mode, a pending remote point, and how to finish the measurement that is open.
/// </summary>
static class StatusLine
{
    // Each setting's codes, named by the command word of the button that selects them.
    static readonly string[] Types = { "연속길이", "길이", "넓이", "각도", "지름" };
    static readonly string[] Methods = { "하단점", "트리거 끝점", "링중심", "2선 교차 원격점", "3면 교차 원격점" };
    static readonly string[] Clicks = { "수동클릭", "시간클릭", "거리클릭" };
    static readonly string[] Axes = { "자유이동", "수직(높이)", "수평(거리)" };
    static readonly string[] Units = { "미리미터", "센치미터", "미터", "피트인치", "인치" };

    /// <summary>Type, method, click method, axis and unit by their buttons' captions, in the device's language.</summary>
    public static string Settings(ControllerInput c, bool korean) => string.Join("  |  ", new[]
    {
        Word(Types, c.MeasureType - 연속길이, korean),
        Word(Methods, c.MeasureMethod - 하단점, korean),
        Word(Clicks, c.ContinueMeasureType - 수동클릭, korean),
        Word(Axes, c.MoveAxis, korean),
        Word(Units, c.displayType, korean),
    });

    static string Word(string[] words, int index, bool korean) =>
        (uint)index < (uint)words.Length ? Languages.Meaning(words[index], korean) : "?";

    /// <summary>The settings, the tip mode when there is one, and the calibration's state.</summary>
    public static string Line(ControllerInput c, bool korean, string? tip, Calibration calibration)
    {
        var parts = new List<string> { Settings(c, korean) };
        if (tip != null) parts.Add(tip);
        parts.Add(CalibrationWords.Status(calibration));
        return string.Join("    ", parts);
    }

    /// <summary>What to do next, while a measurement or a remote point waits for the user; else null.</summary>
    public static string? Hint(ControllerInput c, bool korean)
    {
        if (c.ConfirmMessagePanel.Exists() && c.ConfirmMessagePanel!.ActiveInHierarchy)
            return korean ? "원격점: Ctrl+Enter 승인, Ctrl+Backspace 취소"
                          : "remote point: Ctrl+Enter to apply, Ctrl+Backspace to cancel";
        if (c.ConfirmLinePoint) return korean ? "원격점 대기 중: 다음 점이 됩니다" : "remote point pending: it becomes the next point";
        if (!c.cylinderCopy.Exists()) return null;
        return c.MeasureType switch
        {
            연속길이 => korean ? "트리거: 다음 점  ·  A/X: 연속길이 끝내기" : "trigger: next point  ·  A/X: end the chain",
            넓이 => korean ? "트리거: 다음 꼭짓점  ·  A/X: 넓이 닫기" : "trigger: next corner  ·  A/X: close the area",
            각도 or 지름 => korean ? "트리거: 다음 점 (세 점이면 끝)" : "trigger: next point (done at the third)",
            _ => korean ? "트리거: 끝점 찍기" : "trigger: take the end point",
        };
    }

    /// <summary>The tip mode as the status line shows it.</summary>
    public static string Tip(bool snap, float freeDistance, bool snapped, bool korean)
    {
        string mode = snap
            ? korean ? "팁: 표면" : "tip: on surface"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(korean ? "팁: 공중" : "tip: free")} {freeDistance:F2} m");
        return snapped ? mode + (korean ? " (맞춤)" : " (snapped)") : mode;
    }
}
