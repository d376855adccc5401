using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.SpaceCalibration;
using static RoomRuler.Measure.ControllerInput;

namespace RoomRuler.Desktop;

/// <summary>
/// What the window says about the state of a measurement, in the device's language: the settings, the tip
/// mode, a pending remote point, and how to finish the measurement that is open.
/// </summary>
static class StatusLine
{
    /// <summary>The settings, the tip mode when there is one, and the calibration's state.</summary>
    public static string Settings(ControllerInput c, bool korean, string? tip, Calibration calibration)
    {
        var parts = new List<string> { SettingsLine.Text(c, korean) };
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
