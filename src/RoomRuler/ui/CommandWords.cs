using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.UI;

/// <summary>Menu command words for the measurement settings, usable before the menu exists (desktop shortcuts).</summary>
public static class CommandWords
{
    static readonly (string Word, Action<ControllerInput> Effect)[] table =
    {
        ("연속길이", c => { c.CutArea(); ResetChain(c); c.MeasureType = ControllerInput.연속길이; }),
        ("길이", c => { c.CutArea(); ResetChain(c); c.MeasureType = ControllerInput.길이; }),
        // The running total is left as it is here.
        ("넓이", c => { c.CutArea(); c.MeasureType = ControllerInput.넓이; c.lastPoint = ControllerInput.NoPoint; c.CutArea(); }),
        ("각도", c => { c.CutArea(); c.MeasureType = ControllerInput.각도; }),
        ("지름", c => { c.CutArea(); c.MeasureType = ControllerInput.지름; }),
        ("하단점", c => ChooseMethod(c, ControllerInput.하단점)),
        ("트리거 끝점", c => ChooseMethod(c, ControllerInput.트리거끝점)),
        ("링중심", c => ChooseMethod(c, ControllerInput.링중심)),
        ("2선 교차 원격점", TwoLineCrossing),
        ("선교차점승인", c => { c.MeasureMethod = ControllerInput._2선교차원격점; c.ConfirmLinePoint = true; }),
        ("선교차점취소", c => { c.MeasureMethod = ControllerInput._2선교차원격점; c.ResetPinAndLines(); }),
        ("3면 교차 원격점", c => ChooseMethod(c, ControllerInput._3면교차원격점)),
        ("모두 지우기", c => c.AllClear()),
        ("미리미터", c => c.SetDisplayType(0)),
        ("센치미터", c => c.SetDisplayType(1)),
        ("미터", c => c.SetDisplayType(2)),
        ("자유이동", c => c.MoveAxis = 0),
        ("수직(높이)", c => c.MoveAxis = 1),
        ("수평(거리)", c => c.MoveAxis = 2),
        ("파일로저장", c => { c.filemanager!.FilenameInputCanvas!.SetActive(true); c.filemanager.StartFilenameInput(); }),
        ("파일에서읽기", OpenLoadPanel),
        ("FileSaveOk", c => { c.filemanager!.FilenameInputCanvas!.SetActive(false); c.filemanager.SaveToFile(); }),
        ("FileSaveCancle", c => c.filemanager!.FilenameInputCanvas!.SetActive(false)),
        ("FileLoadOk", c => { if (Chosen(c)) { c.filemanager!.FileLoadCanvas!.SetActive(false); c.filemanager.FileLoad(); } }),
        ("FileDelete", c => { if (Chosen(c)) c.filemanager!.FileDelete(); }),
        ("FileLoadCancle", c => c.filemanager!.FileLoadCanvas!.SetActive(false)),
        ("수동클릭", c => c.ContinueMeasureType = ControllerInput.수동클릭),
        ("시간클릭", c => c.ContinueMeasureType = ControllerInput.시간클릭),
        ("거리클릭", c => c.ContinueMeasureType = ControllerInput.거리클릭),
    };

    /// <summary>The command words this class knows, in menu order (for the help overlay).</summary>
    public static IReadOnlyList<string> Words { get; } = table.Select(row => row.Word).ToArray();

    /// <summary>
    /// Applies what the menu button of that name does to the settings, logs the word as a menu click does and puts
    /// the measuring point back; false (and nothing done) for a word not in <see cref="Words"/>.
    /// </summary>
    public static bool Apply(ControllerInput controller, string word)
    {
        foreach (var (w, effect) in table)
        {
            if (w != word) continue;
            effect(controller);
            controller.Scene.Log.Write(word);
            controller.MoveRightMeasurePoint();
            return true;
        }
        return false;
    }

    static void ResetChain(ControllerInput c)
    {
        c.previousDistence = 0;
        c.lastPoint = ControllerInput.NoPoint;
    }

    static void OpenLoadPanel(ControllerInput c)
    {
        var fm = c.filemanager!;
        c.MenuToggle();
        fm.FileLoadCanvas!.SetActive(true);
        fm.ReloadFileList();
        fm.filename = "";
        fm.RePosition();
    }

    static bool Chosen(ControllerInput c) => c.filemanager!.filename.Length > 0;

    // The remote-point dialog belongs to the two-line method only.
    static void ChooseMethod(ControllerInput c, int method)
    {
        c.MeasureMethod = method;
        c.ConfirmMessagePanel!.SetActive(false);
    }

    // The sighting pin goes 0.5 m in front of the eye on the side of the trigger pulled harder (left when equal).
    static void TwoLineCrossing(ControllerInput c)
    {
        var input = c.m_PICO4ControllerInput!;
        bool right = input.R_Trigger > input.L_Trigger;
        var eye = right ? c.RightEye! : c.LeftEye!;
        c.RightPin!.SetParent(eye, true);
        c.RightPin.LocalPosition = new Vector3(right ? 0.032f : -0.032f, 0, 0.5f);
        c.RightPin.LocalEulerAngles = Vector3.Zero;
        c.MeasureMethod = ControllerInput._2선교차원격점;
        c.ResetPins();
    }
}
