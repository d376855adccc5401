using System.Globalization;
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration; // not RoomRuler.Calibration: that would hide the class of the same name

/// <summary>The steps of a calibration; the step counter itself is a plain number that also takes other values.</summary>
public enum Cali_Step { Nomal = 0, Start = 1, Point1 = 2, Point2 = 3, Save = 4 }

/// <summary>
/// Two-point space calibration: ties the tracking space to two landmarks through the reference nodes A and B and
/// keeps that tie across restarts and recentres. The boundary frame, the guides and the sharing over the network
/// live in the other partial files of this class.
/// </summary>
public sealed partial class Calibration : Component
{
    // The value a missing preference key reads as.
    const float Missing = 0.0001f;
    // The rig's resting height: exactly 0 is reserved for "fresh start".
    static readonly Vector3 RigRest = new(0, 0.0001f, 0);
    static readonly Rgba PointALineColor = new(0f, 1f, 0f, 1f);

    public bool isCancle;
    public float m_finalAngle;
    public Node? p_CamOffset, p_CaliPoint;
    public PICO4ControllerInput? m_PICO4ControllerInput;
    public Node? OriginalPointObjA, OriginalPointObjB;
    public Node? CamOffset, CaliPoint;
    public Vector3 SpaceCalibrationPointA, SpaceCalibrationPointB;
    public int Calibration_step;
    public Node? GlobalOffset;
    public ControllerInput? m_ControllerInput;
    public bool AB_Released = true;
    public bool rTriggerFlag;
    public Vector3 APoint;

    // ---- creation and per-frame step ----

    protected internal override void Awake()
    {
        CamOffset = p_CamOffset;
        CaliPoint = p_CaliPoint;
        ArrV3OB = Scene.Xr.BoundaryPoints.ToArray();
        isCancle = false;
        SpaceCalibrationPointA = SpaceCalibrationPointB = Vector3.Zero;
        Calibration_step = 0;
        ShowRefAniStartVec3 = ShowRefAniTargetPosVec3 = Vector3.Zero;
        CamOffset!.Position = Vector3.Zero;
        CamOffset.Rotation = Quaternion.Identity;
        Invoke(nameof(HideOnStart), 3f);
    }

    protected internal override void Update()
    {
        if (ShowRefAni) StepRefCheck();
        if (Volatile.Read(ref ReceivedNewCaliPoints)) ApplyReceivedPoints();

        var rig = CamOffset!.Position;
        if (rig.Y == 0)
        {
            CamOffset.Position = rig with { Y = 0.0001f };
            Invoke(nameof(ReLoadAllOnStart), 0.2f);
        }

        var input = m_PICO4ControllerInput!;
        if (input.R_ThumbstickButton)
        {
            if (AB_Released && input.L_ThumbstickButton)
            {
                AB_Released = false;
                StartCalibration();
            }
        }
        else if (!input.L_ThumbstickButton) AB_Released = true;

        StepTrigger(input.R_Trigger);
        if (Calibration_step >= 1) Dispatch();
    }

    // The trigger counts as pressed above 0.3 and as released below 0.1.
    void StepTrigger(float trigger)
    {
        if (rTriggerFlag && trigger < 0.1f)
        {
            rTriggerFlag = false;
            if (Calibration_step > 1) Calibration_step++;
        }
        else if (!rTriggerFlag && trigger > 0.3f)
        {
            rTriggerFlag = true;
            if (Calibration_step >= 1)
            {
                if (Calibration_step is 1 or 11 or 21) ResetRig();
                Calibration_step++;
            }
        }
    }

    void Dispatch()
    {
        if (Calibration_step == 5) { LateStepZero(); SaveCalibrationValues(); RefPointHide(2); }
        else if (Calibration_step == 4) SetPointB();
        else if (Calibration_step == 2) SetPointA();

        if (Calibration_step == 13) { LateStepZero(); SavePointAPosition(); RefPointHide(2); }
        else if (Calibration_step == 12) EditPointAPositon();

        if (Calibration_step == 23) { LateStepZero(); SavePointBPosition(); RefPointHide(2); }
        else if (Calibration_step == 22) EditPointBPositon();
    }

    // Captures are taken in the plain boundary frame.
    void ResetRig()
    {
        CamOffset!.Position = RigRest;
        CamOffset.Rotation = Quaternion.Identity;
        GlobalOffset!.Position = Vector3.Zero;
        GlobalOffset.Rotation = Quaternion.Identity;
        BoundaryOffset();
    }

    // ---- capture and apply ----

    public void SetPointA() => SpaceCalibrationPointA = CaliPoint!.Position;

    public void SetPointB() => SpaceCalibrationPointB = CaliPoint!.Position;

    public void EditPointAPositon()
    {
        OriginalPointObjA!.Position = CaliPoint!.Position;
        SpaceCalibrationPointA = OriginalPointObjA.Position;
    }

    public void EditPointBPositon()
    {
        OriginalPointObjB!.Position = CaliPoint!.Position;
        SpaceCalibrationPointB = OriginalPointObjB.Position;
    }

    /// <summary>Moves the rig so that the landmark seen at pointA lands on reference node A.</summary>
    public void SetPointA(Vector3 pointA)
    {
        APoint = pointA;
        var a = OriginalPointObjA!.Position;
        DrawLine(pointA, a, PointALineColor, 0.2f);
        CamOffset!.Position += a - pointA;
    }

    /// <summary>Turns the rig about reference node A so that the direction B to A seen here matches the references.</summary>
    public void SetPointB(Vector3 pointB)
    {
        var a = OriginalPointObjA!.Position;
        var b = OriginalPointObjB!.Position;
        var u = new Vector3(a.X - b.X, 0, a.Z - b.Z);
        var w = new Vector3(APoint.X - pointB.X, 0, APoint.Z - pointB.Z);
        float theta = Sign(u, w) * UnsignedAngle(u, w);
        CamOffset!.RotateAround(a, Vector3.UnitY, -theta);
        m_finalAngle = theta;
    }

    static float UnsignedAngle(Vector3 u, Vector3 w)
    {
        float denominator = (float)Math.Sqrt(u.LengthSquared() * w.LengthSquared());
        if (denominator < 1e-15f) return 0;
        float cos = Math.Clamp(Vector3.Dot(u, w) / denominator, -1f, 1f);
        return (float)Math.Acos(cos) * 57.29578f;
    }

    // The sign that makes w the direction u turned by Ry(sign × angle).
    static float Sign(Vector3 u, Vector3 w) => Vector3.Dot(Vector3.UnitY, Vector3.Cross(u, w)) >= 0 ? 1 : -1;

    public void LoadCaliPoints()
    {
        SetPointA(SpaceCalibrationPointA);
        SetPointB(SpaceCalibrationPointB);
    }

    public void LoadCalibrationValues() => LoadCaliPoints();

    /// <summary>The world position of a tracking-space point under the current boundary frame and calibration.</summary>
    public Vector3 PointCalc(Vector3 inVec)
    {
        var b = Ry(-boundaryAngle, inVec - boundaryCenter);
        var a = OriginalPointObjA!.Position;
        var p = b + (a - SpaceCalibrationPointA);
        return a + Ry(-m_finalAngle, p - a);
    }

    /// <summary>Rotation by degrees about the vertical; a positive angle turns +z toward +x.</summary>
    static Vector3 Ry(float degrees, Vector3 v) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    public void ReLoadAll()
    {
        ResetRig();
        ApplyAndDraw();
    }

    public void ReLoadAllOnStart()
    {
        ResetRig();
        var prefs = Scene.Preferences;
        OriginalPointObjA!.Position = ReadVector(prefs, "PointAPosOffset_");
        OriginalPointObjB!.Position = ReadVector(prefs, "PointBPosOffset_");
        SpaceCalibrationPointA = ReadVector(prefs, "CalibrationA_");
        SpaceCalibrationPointB = ReadVector(prefs, "CalibrationB_");
        ApplyAndDraw();
    }

    void ApplyAndDraw()
    {
        SetPointA(SpaceCalibrationPointA);
        SetPointB(SpaceCalibrationPointB);
        var rig = CamOffset!.Position;
        if (rig.Y == 0) CamOffset.Position = rig with { Y = 0.001f };
        DrawBoundary();
    }

    // ---- start and finish ----

    public void StartCalibration() => Invoke(nameof(startCali), 0.1f);

    public void startCali()
    {
        ShowRefPoint(true);
        isCancle = false;
        Calibration_step = 1;
    }

    public void EditPointA()
    {
        ShowRefPoint(true);
        isCancle = false;
        Calibration_step = 11;
    }

    public void EditPointB()
    {
        ShowRefPoint(true);
        isCancle = false;
        Calibration_step = 21;
    }

    public void LateStepZero()
    {
        Calibration_step = 100;
        RefPointHide(2);
        Invoke(nameof(StepZero), 0.5f);
    }

    public void StepZero()
    {
        RefPointHide(2);
        Calibration_step = 0;
        var c = m_ControllerInput!;
        c.MenuToggle();
        c.MeasureTypePanel!.SetActive(false);
        c.MeasureMethodPanel!.SetActive(false);
        c.SpacePanel!.SetActive(true);
    }

    // ---- save, cancel and reset ----

    public void SaveCalibrationValues()
    {
        if (isCancle) return;
        var prefs = Scene.Preferences;
        WriteVector(prefs, "CalibrationA_", SpaceCalibrationPointA);
        WriteVector(prefs, "CalibrationB_", SpaceCalibrationPointB);
        prefs.Save();
        ReLoadAll();
    }

    public void SaveCali() => Invoke(nameof(SaveCalibrationValues), 0.1f);

    public void SavePointAPosition()
    {
        if (isCancle) return;
        var prefs = Scene.Preferences;
        WriteVector(prefs, "PointAPosOffset_", OriginalPointObjA!.Position);
        WriteVector(prefs, "CalibrationA_", SpaceCalibrationPointA);
        prefs.Save();
    }

    public void SavePointBPosition()
    {
        if (isCancle) return;
        var prefs = Scene.Preferences;
        WriteVector(prefs, "PointBPosOffset_", OriginalPointObjB!.Position);
        WriteVector(prefs, "CalibrationB_", SpaceCalibrationPointB);
        prefs.Save();
    }

    public void CancelCalibration()
    {
        isCancle = true;
        Calibration_step = 0;
        ShowRefPoint(false);
        Invoke(nameof(ReLoadAll), 0.5f);
    }

    /// <summary>Back to the identity calibration; the next step sees the rig at height 0 and reloads the store.</summary>
    public void ResetCalibration()
    {
        CamOffset!.Position = Vector3.Zero;
        CamOffset.Rotation = Quaternion.Identity;
        GlobalOffset!.Position = Vector3.Zero;
        GlobalOffset.Rotation = Quaternion.Identity;
        var prefs = Scene.Preferences;
        var tiny = new Vector3(0.00001f);
        WriteVector(prefs, "PointAPosOffset_", tiny);
        WriteVector(prefs, "PointBPosOffset_", tiny with { Z = 1f });
        WriteVector(prefs, "CalibrationA_", tiny);
        WriteVector(prefs, "CalibrationB_", tiny with { Z = 1f });
        prefs.Save();
        Calibration_step = 0;
        ShowRefPoint(false);
        Invoke(nameof(ReLoadAll), 0.5f);
    }

    Vector3 ReadVector(Preferences prefs, string prefix) =>
        new(ReadCoordinate(prefs, prefix + "x"), ReadCoordinate(prefs, prefix + "y"), ReadCoordinate(prefs, prefix + "z"));

    // A stored value beyond the room's reach is garbage, not a place: it is refused like one that is not a number.
    float ReadCoordinate(Preferences prefs, string key)
    {
        float v = prefs.GetFloat(key, Missing);
        if (CaliPointPositions.WithinReach(v)) return v;
        var said = string.Create(CultureInfo.InvariantCulture,
            $"Calibration: {key} in the preferences lies farther than {CaliPointPositions.MaxMetres} m ({v}), read as missing");
        Log.Write(said);
        Scene.Messages.Say(said);
        return Missing;
    }

    static void WriteVector(Preferences prefs, string prefix, Vector3 v)
    {
        prefs.SetFloat(prefix + "x", v.X);
        prefs.SetFloat(prefix + "y", v.Y);
        prefs.SetFloat(prefix + "z", v.Z);
    }
}
