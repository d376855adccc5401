using System.Globalization;
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Measure;

// The capture step: controller buttons, taking points and chaining segments, finishing figures.
public sealed partial class ControllerInput
{
    /// <summary>Turns this frame's presses (and a pending remote point) into segments.</summary>
    public void ButtonTask()
    {
        var input = m_PICO4ControllerInput!;

        // In the three-plane method the right A button places planes instead.
        if (input.Rf_XA && MeasureMethod != _3면교차원격점) Abandon("press one");
        if (input.Rf_YB) FreeStandingMenu();
        if (input.Lf_XA) Abandon("press three");
        if (input.Lf_YB) MenuOnLeftHand();

        if (MeasureMethod == _3면교차원격점 && !LaserPoint!.ActiveInHierarchy && !PlaneStep()) return;

        if (!LaserPoint!.ActiveInHierarchy || ConfirmLinePoint)
        {
            bool fired = EvaluateClick(out long now);
            if (MeasureMethod == _2선교차원격점) PinFixingStep();
            PointLoop(fired, now);
        }

        if (MeasureType is 넓이 or 각도 or 지름) SetDisplayType(displayType);
        if ((anglePointCount >= 5 && MeasureType == 각도) || (circlePointCount >= 5 && MeasureType == 지름))
        {
            Log.Write("1CutArea();");
            CutArea();
            lastPoint = NoPoint;
        }

        // A remote point is used in exactly one capture step.
        if (ConfirmLinePoint)
        {
            ConfirmLinePoint = false;
            ResetPinAndLines();
        }
    }

    void Abandon(string logLine)
    {
        CutArea();
        if (cylinderCopy.Exists()) Scene.Destroy(cylinderCopy);
        cylinderCopy = null;
        previousDistence = 0;
        lastPoint = NoPoint;
        Log.Write(logLine);
    }

    void FreeStandingMenu()
    {
        _OnEnablePosition!.Enabled = true;
        MenuCanvas!.SetParent(null, false);
        MenuCanvas.LocalScale = new Vector3(0.0005f);
        MenuToggle();
        Log.Write("press two");
    }

    void MenuOnLeftHand()
    {
        _OnEnablePosition!.Enabled = false;
        MenuCanvas!.SetParent(LeftMenuPos, false);
        LeftMenuPos!.LocalPosition = new Vector3(0.3f, 0.2f, -1.3f);
        MenuCanvas.LocalPosition = new Vector3(0, 0, 1.4f);
        MenuCanvas.LocalScale = new Vector3(0.0003f);
        MenuCanvas.LocalEulerAngles = Vector3.Zero;
        MenuToggle();
        Log.Write("press four");
        LLaser!.SetActive(false);
    }

    // At most two passes: the end of the open segment is taken, then a chained type starts the next one at once.
    void PointLoop(bool fired, long now)
    {
        bool pending = ConfirmLinePoint;
        if (!pending && MeasureMethod == _2선교차원격점)
        {
            LineCaptureStep();
            return;
        }

        bool trigger = m_PICO4ControllerInput!.Rf_TriggerButton;
        bool chain = false;
        if (cylinderCopy.Exists())
        {
            var end = pending ? vPOINT!.Position
                : MeasureType == 연속길이 && ContinueMeasureType == 거리클릭 && fired ? VirtualRightPoint
                : rightController!.Position;
            UpdateCylinder(cylinderCopy!, initialPoint, end);
            if (!fired && !trigger && !pending) return;
            TakeEndPoint(pending, fired);
            switch (MeasureType)
            {
                case 각도: anglePointCount++; chain = true; break;
                case 지름: circlePointCount++; chain = true; break;
                case 연속길이: if (ContinueMeasureType is 시간클릭 or 거리클릭) chain = true; break;
                case 넓이: if (ContinueMeasureType == 시간클릭) chain = true; break;
                default: return;
            }
        }

        Vector3 start;
        if (chain || trigger) start = pending ? ShowAppliedRemotePoint() : StartPoint(now);
        else if (pending) start = ShowAppliedRemotePoint();
        else return;
        if (lastPoint.Y == -1) distanceStepTaken = false; // a new chain
        initialPoint = start;
        CreateSegment();
    }

    // whether the open chain has had a distance-click step, so that VirtualRightPoint is its own
    bool distanceStepTaken;

    void TakeEndPoint(bool pending, bool fired)
    {
        cylinderCopy!.GetComponent<ReferenceData>()!.previousDistence = previousDistence;
        if (pending && MeasureType is 연속길이 or 넓이 or 각도 or 지름) lastPoint = ShowAppliedRemotePoint();
        else
        {
            // A distance-click chain goes on from its last step, even after a press. Before the first step that
            // point would be one left from an earlier chain, so a press then goes on from the point just taken.
            bool byStep = MeasureType == 연속길이 && ContinueMeasureType == 거리클릭;
            if (byStep && fired) distanceStepTaken = true;
            lastPoint = byStep && distanceStepTaken ? VirtualRightPoint : rightController!.Position;
            Invoke(nameof(vPOINT2LateOff), 0.5f);
        }
        if (MoveAxis == 2) lastPoint.Y = initialPoint.Y;
        else if (MoveAxis == 1)
        {
            lastPoint.X = initialPoint.X;
            lastPoint.Z = initialPoint.Z;
        }
        cylinderCopy = null;
    }

    // The start of a segment taken by a press or a chain, without a remote point.
    Vector3 StartPoint(long now)
    {
        var measuringPoint = rightController!.Position;
        if (lastPoint.Y == -1) return measuringPoint;
        switch (MeasureType)
        {
            case 연속길이 or 넓이:
                ContinueMeasureStartMilliseconds = now;
                return lastPoint;
            case 각도:
                ContinueMeasureStartMilliseconds = now;
                return anglePointCount != 0 ? lastPoint : measuringPoint;
            case 지름:
                ContinueMeasureStartMilliseconds = now;
                return circlePointCount != 0 ? lastPoint : measuringPoint;
            default:
                return measuringPoint;
        }
    }

    // vPOINT2 marks where the remote point was applied.
    Vector3 ShowAppliedRemotePoint()
    {
        var p = vPOINT!.Position;
        vPOINT2!.Position = p;
        vPOINT2.SetActive(true);
        return p;
    }

    void CreateSegment()
    {
        cylinderCopy = Scene.Clone(cylinderReference!);
        var rd = cylinderCopy.GetComponent<ReferenceData>();
        if (rd != null)
        {
            rd.MeasureType = MeasureType;
            rd.MeasureMethod1 = rd.MeasureMethod2 = MeasureMethod;
            rd.previousDistence = previousDistence;
            rd.initial = initialPoint;
        }
        else Log.Write("NULL m_referenceData");
        cylinders.Add(cylinderCopy);
        if (MeasureType == 지름) circlePointCount++;
        else if (MeasureType == 각도) anglePointCount++;
    }

    /// <summary>Finishes an area, angle or diameter: the open segment goes and the last one taken closes the figure.</summary>
    public void CutArea()
    {
        if (MeasureType is 넓이 or 각도 or 지름)
        {
            if (cylinderCopy.Exists())
            {
                Scene.Destroy(cylinderCopy);
                cylinderCopy = null;
                cylinders.RemoveAt(cylinders.Count - 1);
                foreach (var n in cylinders) Log.Write("m_referenceData.isLast ggo=" + (n.Exists() ? n!.Name : "null"));
                if (cylinders.Count > 0) MarkClosingSegment();
            }
            // The last figure is removed along with the segments of a figure that never got its third point.
            // (After a clear-all the counter can still be 3 with no segment left.)
            if (MeasureType == 지름 && circlePointCount == 3 && cylinders.Count > 0) DropLastFigure(Circles);
            if (MeasureType == 각도 && anglePointCount == 3 && cylinders.Count > 0) DropLastFigure(Angles);
        }
        anglePointCount = 0;
        circlePointCount = 0;
    }

    void MarkClosingSegment()
    {
        var last = cylinders[^1];
        var rd = last.Exists() ? last!.GetComponent<ReferenceData>() : null;
        Log.Write("m_referenceData.isLast cylinders.Count=" + cylinders.Count);
        Log.Write("m_referenceData.isLast m_referenceData=" + (rd == null ? "null" : rd.Node.Name + " (ReferenceData)"));
        if (rd == null) return;
        rd.isLast = true;
        Log.Write("m_referenceData.isLast = true;1" + Format(rd.initial));
        Log.Write("m_referenceData.isLast = true;1" + Format(rd.final));
        Log.Write("m_referenceData.isLast = true;1");
    }

    void DropLastFigure(List<Node> figures)
    {
        Scene.Destroy(cylinders[^1]);
        cylinders.RemoveAt(cylinders.Count - 1);
        if (figures.Count == 0) return;
        Scene.Destroy(figures[^1]);
        figures.RemoveAt(figures.Count - 1);
    }

    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
