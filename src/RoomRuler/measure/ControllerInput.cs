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
    public float TimeClickFloat, DistanceClickFloat, Alpha;
    public bool AutoConfirm;
    public bool menuEnable { get; set; }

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
}
