using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;

namespace RoomRuler.Measure;

/// <summary>
/// The measurement controller: settings, capture state, the measurement set and the scene nodes it drives.
/// Capture, remote points and the display rebuild live in the other partial files of this class.
/// </summary>
public sealed partial class ControllerInput : Component
{
    // Measurement types
    public const int 연속길이 = 1, 길이 = 2, 넓이 = 3, 각도 = 4, 지름 = 5;
    // Acquisition methods
    public const int 하단점 = 6, 트리거끝점 = 7, 링중심 = 8, _2선교차원격점 = 9, _3면교차원격점 = 10;
    // Click methods
    public const int 수동클릭 = 11, 시간클릭 = 12, 거리클릭 = 13;

    public static readonly Vector3 NoPoint = new(-1, -1, -1);

    // Scene references with a scene-set twin, copied at creation.
    public PinPosControl? p_LeftPinPosControl, p_RightPinPosControl;
    public Node? p_LaserPoint, p_RLaser, p_LLaser, p_RightPin, p_LeftPinCenter, p_RightPinCenter, p_r_Plane,
        p_LeftMenuPos, p_LeftEye, p_RightEye, p_rightController;
    public PinPosControl? LeftPinPosControl, RightPinPosControl;
    public Node? LaserPoint, RLaser, LLaser, RightPin, LeftPinCenter, RightPinCenter, r_Plane,
        LeftMenuPos, LeftEye, RightEye, rightController;

    // Other scene references.
    public PICO4ControllerInput? m_PICO4ControllerInput;
    public Node[] Enables = Array.Empty<Node>();
    public Node[] DisableOnStart = Array.Empty<Node>();
    public FileManager? filemanager;
    public Prompt? prompt;
    public Calibration? calibration;
    public Slider? m_AlphaSlider, m_TimeClickSlider, m_DistanceClickSlider;
    public TextLabel? TimeClickValue, DistanceClickValue;
    public Node? MeasureTypePanel, MeasureMethodPanel, SpacePanel, CheckRefPointBtn, menu1, menu2;
    public OnEnablePosition? _OnEnablePosition;
    public Node? MenuCanvas;
    public Node? Line1, Line2, Line3, Line4, vPOINT, vPOINT2, ConfirmMessagePanel;
    public TextLabel? ConfirmMessage;
    public Node? cylinderReference, MeshRef, AngleRef, CircleRef;
    public List<Vector3> polygonPoints = new();
    public int codetest;

    // Settings.
    public int MeasureType, MeasureMethod, ContinueMeasureType, MoveAxis, displayType;
    public float TimeClickFloat, DistanceClickFloat;
    float alpha;

    /// <summary>The transparency slider's value as last read; the labels that fade with it are woken when it changes.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (alpha == value) return;
            alpha = value;
            if (Node == null) return;
            var labels = Scene.ComponentList<Widgets.LookAtCamera>();
            for (int i = 0; i < labels.Count; i++)
                if (labels[i].mControllerInput == this) labels[i].Wake();
        }
    }
    public bool AutoConfirm;
    bool menuShown;

    /// <summary>Whether the measuring menu is up; the labels take the pointer only then, so the pointer's canvases are looked at again.</summary>
    public bool menuEnable
    {
        get => menuShown;
        set
        {
            if (menuShown == value) return;
            menuShown = value;
            if (Node != null) Scene.StructureChanged();
        }
    }

    // Capture state.
    public Node? cylinderCopy;
    public Vector3 initialPoint, lastPoint, VirtualRightPoint;
    public float previousDistence;
    public long ContinueMeasureStartMilliseconds, PrvMil;
    public int anglePointCount, circlePointCount;
    public int p3ModCnt;
    public Node?[] r_Planes = new Node?[3];
    public Vector3 LinePointA, LinePointB, LinePointC, LinePointD;
    public bool leftPinFixed, rightPinFixed, ConfirmLinePoint;

    // Widget bookkeeping.
    public List<Node?> cylinders = new();
    public List<Node> Meshs = new(), Angles = new(), Circles = new();
    public Node? meshCopy, angleCopy, circleCopy;
    public int meshcnt, angCnt, cleCnt;
    public string MeshMemo = "";
    public Mesh? mesh;
    public Vector3[] angVec = new Vector3[3];
    public static string inputText = "";

    // ---- creation ----

    protected internal override void Awake()
    {
        LeftPinPosControl = p_LeftPinPosControl;
        RightPinPosControl = p_RightPinPosControl;
        LaserPoint = p_LaserPoint;
        RLaser = p_RLaser;
        LLaser = p_LLaser;
        RightPin = p_RightPin;
        LeftPinCenter = p_LeftPinCenter;
        RightPinCenter = p_RightPinCenter;
        r_Plane = p_r_Plane;
        LeftMenuPos = p_LeftMenuPos;
        LeftEye = p_LeftEye;
        RightEye = p_RightEye;
        rightController = p_rightController;

        menu1!.SetActive(false);
        menu2!.SetActive(false);
        r_Planes = new Node?[3];
        anglePointCount = 0;
        circlePointCount = 0;
        Log.Write(Scene.Host.IsKorean ? "KV:This system is in Korean. " : "KV:This system is not Korean. ");
        angVec = new Vector3[3];
        VirtualRightPoint = LinePointA = LinePointB = LinePointC = LinePointD = Vector3.Zero;
        ContinueMeasureType = 수동클릭;
        MeasureType = 길이;
        MeasureMethod = 하단점;
        MoveAxis = 0;
        lastPoint = NoPoint;
        cylinders = new List<Node?>();
        Meshs = new List<Node>();
        Angles = new List<Node>();
        Circles = new List<Node>();
        menuEnable = true;
        foreach (var n in Enables) n.SetActive(true);
        m_AlphaSlider!.Value = 1;
        Invoke(nameof(LateStart), 0.1f);
    }

    public void LateStart()
    {
        ResetPins();
        MenuToggle();
        foreach (var n in DisableOnStart) n.SetActive(false);
    }

    // ---- per-frame step ----

    protected internal override void Update()
    {
        if (codetest == 1)
        {
            codetest = 0;
            filemanager!.filename = "1.bin";
            filemanager.FileLoad();
        }
        if (codetest == 2)
        {
            codetest = 0;
            Log.Write(GetCSVString());
        }

        if (calibration!.Calibration_step != 0) return;
        if (filemanager!.FilenameInputCanvas!.ActiveInHierarchy || filemanager.FileLoadCanvas!.ActiveInHierarchy) return;
        // measuring waits for a load, whose widgets would mix with what is measured (the message line says so)
        if (filemanager.IsLoading) return;
        // a question in front of the user waits for its answer first
        if (prompt is { IsOpen: true }) return;

        PreviewThirdPoint();
        ButtonTask();
        Alpha = m_AlphaSlider!.Value;
        if (menuEnable || LaserPoint!.ActiveInHierarchy) ReadClickSliders();
        if (MeasureMethod == _2선교차원격점)
        {
            var r = m_PICO4ControllerInput!;
            RightPin!.SetActive(r.R_XATouch || r.R_YBTouch || r.L_XATouch || r.L_YBTouch);
        }
    }

    // The angle or circle is drawn through the moving third point before it is taken.
    void PreviewThirdPoint()
    {
        bool thirdPoint = (MeasureType == 지름 && circlePointCount >= 3) || (MeasureType == 각도 && anglePointCount == 3);
        if (!thirdPoint || MeasureMethod < 하단점 || MeasureMethod > _2선교차원격점 || !cylinderCopy.Exists()) return;
        var rd = cylinderCopy!.GetComponent<ReferenceData>()!;
        rd.final = MeasureMethod == _2선교차원격점 ? vPOINT!.Position : rightController!.Position;
        rd.isLast = true;
    }

    void ReadClickSliders()
    {
        TimeClickFloat = RoundTime(m_TimeClickSlider!.Value);
        DistanceClickFloat = CutDistance(m_DistanceClickSlider!.Value);
        var culture = Scene.Host.Culture;
        bool korean = Scene.Host.IsKorean;
        TimeClickValue!.text = TimeClickFloat.ToString("F1", culture) + (korean ? " 초" : " Sec");
        DistanceClickValue!.text = DistanceClickFloat.ToString("F2", culture) + (korean ? " 미터" : " Meter");
    }

    // In double, so the float from the slider is rounded as the number it is: 0.25 is a tie and goes to 0.2.
    internal static float RoundTime(float v) => (float)Math.Round(v, 1, MidpointRounding.ToEven);

    // The product stays a 32-bit float: 0.29f * 100f is 29 in float, where a double would make it 28.99...
    internal static float CutDistance(float v)
    {
        float scaled = v * 100f;
        return (int)scaled / 100f;
    }

    // ---- click methods ----

    /// <summary>Whether a continuous length takes its next point without a press in this frame.</summary>
    internal bool EvaluateClick(out long now)
    {
        now = Scene.Clock.LocalTicks / 10_000;
        if (MeasureType != 연속길이) return false;
        if (ContinueMeasureType == 거리클릭)
        {
            var p = rightController!.Position;
            if (MoveAxis == 1) { p.X = initialPoint.X; p.Z = initialPoint.Z; }
            else if (MoveAxis == 2) p.Y = initialPoint.Y;
            var delta = p - initialPoint;
            float d = delta.Length();
            if (d + 0.01f <= DistanceClickFloat) return false;
            var u = d > 0.00001f ? delta / d : Vector3.Zero;
            VirtualRightPoint = initialPoint + u * DistanceClickFloat;
            return true;
        }
        if (ContinueMeasureType == 시간클릭)
        {
            float ms = TimeClickFloat * 1000; // in float, as the slider value is: 0.7 s waits 700 ms
            long t = (long)ms;
            if (ContinueMeasureStartMilliseconds + t >= now) return false;
            ContinueMeasureStartMilliseconds = now;
            return true;
        }
        return false;
    }

    // ---- menu ----

    public void MenuToggle()
    {
        menuEnable = !menuEnable;
        foreach (var n in Enables) n.SetActive(menuEnable);
        if (menuEnable)
        {
            if (cylinderCopy.Exists()) cylinderCopy!.SetActive(false);
            MeasureTypePanel!.SetActive(true);
            MeasureMethodPanel!.SetActive(true);
            SpacePanel!.SetActive(false);
        }
        else if (cylinderCopy.Exists()) cylinderCopy!.SetActive(true);
        MoveRightMeasurePoint();
    }

    /// <summary>The three direct methods share one measuring point on the right controller.</summary>
    public void MoveRightMeasurePoint()
    {
        if (MeasureMethod is 하단점 or 트리거끝점 or 링중심)
            rightController!.LocalPosition = new Vector3(-0.000757009955f, -0.025084516f, -0.00786068477f);
    }

    // ---- clear and quit ----

    public void AllClear()
    {
        ClearSet();
        // a new set (a load, the start) has nothing of the old one to bring back
        History.Clear();
    }

    void ClearSet()
    {
        // the slices of a load still to come would bring widgets back
        filemanager?.StopLoading();
        LateP3mc();
        DestroyAll(Circles);
        DestroyAll(Angles);
        DestroyAll(Meshs);
        previousDistence = 0;
        lastPoint = NoPoint;
        foreach (var n in cylinders) Scene.Destroy(n);
        cylinders.Clear();
        // a half-made angle or diameter is gone with its segments, so its count starts again too
        anglePointCount = 0;
        circlePointCount = 0;
        Chosen.Clear();
    }

    void DestroyAll(List<Node> nodes)
    {
        foreach (var n in nodes) Scene.Destroy(n);
        nodes.Clear();
    }

    public void QuitApp() => Invoke(nameof(QuitNow), 0.5f);

    public void QuitNow() => Scene.Host.Quit();
}
