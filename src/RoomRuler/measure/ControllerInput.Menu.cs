using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Measure;

// The menu's one handler: the selected node's name is the command word.
public sealed partial class ControllerInput
{
    public SystemKeyboard? overlayKeyboard;

    /// <summary>Runs the command of the selected menu node; a call less than 500 ms after the one before does nothing.</summary>
    public void UI_Function()
    {
        long now = Scene.Clock.LocalTicks / 10_000;
        long elapsed = now - PrvMil;
        // renewed by an ignored call too, so a burst of clicks runs only its first
        PrvMil = now;
        var selected = Scene.EventSystem?.CurrentSelected;
        if (elapsed < 500)
        {
            // the toggle has flipped on the click all the same: it goes back to the setting in force
            if (selected?.Name == "자동승인" && selected.GetComponent<Toggle>() is { } toggle) toggle.isOn = AutoConfirm;
            return;
        }
        if (selected == null) return;
        string word = selected.Name;
        RunCommand(word, selected);
        Log.Write(word);
        MoveRightMeasurePoint();
    }

    void RunCommand(string word, Node selected)
    {
        switch (word)
        {
            case "연속길이": CutArea(); ResetChain(); MeasureType = 연속길이; break;
            case "길이": CutArea(); ResetChain(); MeasureType = 길이; break;
            // the running total is left as it is here
            case "넓이": CutArea(); MeasureType = 넓이; lastPoint = NoPoint; CutArea(); break;
            case "각도": CutArea(); MeasureType = 각도; break;
            case "지름": CutArea(); MeasureType = 지름; break;
            case "하단점": ChooseMethod(하단점); break;
            case "트리거 끝점": ChooseMethod(트리거끝점); break;
            case "링중심": ChooseMethod(링중심); break;
            case "2선 교차 원격점": SightFromEye(); MeasureMethod = _2선교차원격점; ResetPins(); break;
            case "선교차점승인": ApplyCrossing(); break;
            case "선교차점취소": MeasureMethod = _2선교차원격점; ResetPinAndLines(); break;
            case "자동승인": AutoApply(selected); break;
            case "3면 교차 원격점": ChooseMethod(_3면교차원격점); break;
            case "파일로저장":
                filemanager!.FilenameInputCanvas!.SetActive(true);
                filemanager.StartFilenameInput();
                Lasers(true);
                break;
            case "파일에서읽기":
                MenuToggle();
                filemanager!.FileLoadCanvas!.SetActive(true);
                filemanager.ReloadFileList();
                filemanager.filename = "";
                Lasers(true);
                filemanager.RePosition();
                break;
            case "FileSaveOk":
                FilenameInputCanvasOff();
                filemanager!.SaveToFile();
                break;
            case "FileSaveCancle": FilenameInputCanvasOff(); break;
            case "FileLoadOk":
                if (filemanager!.filename.Length == 0) break;
                FileLoadCanvasOff();
                filemanager.FileLoad();
                break;
            case "FileDelete":
                if (filemanager!.filename.Length > 0) filemanager.FileDelete();
                break;
            case "FileLoadCancle": FileLoadCanvasOff(); break;
            case "공간설정":
                ResetChain();
                ResetPinAndLines();
                CutArea();
                MeasureTypePanel!.SetActive(false);
                MeasureMethodPanel!.SetActive(false);
                SpacePanel!.SetActive(true);
                break;
            case "공간설정초기화":
                Invoke(nameof(MenuToggle), 0.2f);
                calibration!.ResetCalibration();
                break;
            case "기준점1설정": EditReferencePoint(11); break;
            case "기준점2설정": EditReferencePoint(21); break;
            case "기준점 확인":
                StopMeasuring();
                calibration!.DrawRefPointLines(CheckRefPointBtn!.Position);
                break;
            case "공간교정":
                StopMeasuring();
                Invoke(nameof(MenuToggle), 0.2f);
                calibration!.StartCalibration();
                break;
            case "모두 지우기": AllClear(); break;
            case "최근측정 취소":
                overlayKeyboard = Scene.Keyboard.Open("", KeyboardLayout.Default);
                if (overlayKeyboard != null) inputText = overlayKeyboard.Text;
                break;
            case "미리미터": SetDisplayType(0); break;
            case "센치미터": SetDisplayType(1); break;
            case "미터": SetDisplayType(2); break;
            case "피트인치": SetDisplayType(UnitText.FeetAndInches); break;
            case "인치": SetDisplayType(UnitText.Inches); break;
            case "측정목록": ToggleList(); break;
            case "목록삭제": DeleteChosen(); break;
            case "목록닫기": listPanel?.Hide(); break;
            case "자유이동": MoveAxis = 0; break;
            case "수직(높이)": MoveAxis = 1; break;
            case "수평(거리)": MoveAxis = 2; break;
            case "수동클릭": ContinueMeasureType = 수동클릭; break;
            case "시간클릭": ContinueMeasureType = 시간클릭; break;
            case "거리클릭": ContinueMeasureType = 거리클릭; break;
        }
    }

    // Before the calibration moves the room: the figure is finished, the open segment dropped, the chain reset.
    void StopMeasuring()
    {
        CutArea();
        if (cylinderCopy.Exists()) Scene.Destroy(cylinderCopy);
        cylinderCopy = null;
        ResetChain();
    }

    // 11 edits reference point A, 21 reference point B; the menu closes a moment later.
    void EditReferencePoint(int step)
    {
        StopMeasuring();
        Invoke(nameof(MenuToggle), 0.2f);
        calibration!.ShowRefPoint(true);
        calibration.isCancle = false;
        calibration.Calibration_step = step;
    }

    void ResetChain()
    {
        previousDistence = 0;
        lastPoint = NoPoint;
    }

    // The remote-point dialog belongs to the two-line method only.
    void ChooseMethod(int method)
    {
        MeasureMethod = method;
        ConfirmMessagePanel!.SetActive(false);
    }

    // The sighting pin goes 0.5 m in front of the eye on the side of the trigger pulled harder (left when equal).
    void SightFromEye()
    {
        var input = m_PICO4ControllerInput!;
        bool right = input.R_Trigger > input.L_Trigger;
        RightPin!.SetParent(right ? RightEye : LeftEye, true);
        RightPin.LocalPosition = new Vector3(right ? 0.032f : -0.032f, 0, 0.5f);
        RightPin.LocalEulerAngles = Vector3.Zero;
    }

    // Without two sight lines there is no crossing: applying one would start a segment at the world origin.
    void ApplyCrossing()
    {
        MeasureMethod = _2선교차원격점;
        if (!Line2!.ActiveSelf)
        {
            Log.Write("No crossing of two sight lines yet; no point applied.");
            return;
        }
        ConfirmLinePoint = true;
    }

    void AutoApply(Node selected)
    {
        AutoConfirm = selected.GetComponent<Toggle>()?.isOn ?? false;
        if (!AutoConfirm) return;
        MeasureMethod = _2선교차원격점;
        // a crossing waiting for its answer is applied; without one there is nothing to apply
        if (Line2!.ActiveSelf) ConfirmLinePoint = true;
        MenuToggle();
    }

    void FilenameInputCanvasOff()
    {
        filemanager!.FilenameInputCanvas!.SetActive(false);
        Lasers(false);
    }

    void FileLoadCanvasOff()
    {
        filemanager!.FileLoadCanvas!.SetActive(false);
        Lasers(false);
    }

    void Lasers(bool on)
    {
        RLaser!.SetActive(on);
        LLaser!.SetActive(on);
    }
}
