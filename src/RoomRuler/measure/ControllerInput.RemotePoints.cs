using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Measure;

// Points the tip cannot reach: the crossing of two sight lines and the common point of three planes.
public sealed partial class ControllerInput
{
    // ---- two-line crossing ----

    // Either trigger arms the capture of a line.
    void PinFixingStep()
    {
        if (LaserPoint!.ActiveInHierarchy) return;
        var input = m_PICO4ControllerInput!;
        if ((!rightPinFixed && input.Rf_TriggerButton) || (!leftPinFixed && input.Lf_TriggerButton))
        {
            rightPinFixed = leftPinFixed = true;
            LeftPinPosControl!.isFixed = RightPinPosControl!.isFixed = true;
        }
    }

    void LineCaptureStep()
    {
        if (!leftPinFixed || !rightPinFixed) return;
        if (!Line1!.ActiveSelf)
        {
            LinePointA = LeftPinCenter!.Position;
            LinePointB = RightPinCenter!.Position;
            ShowLine(Line1, LinePointA, LinePointB, 0.005f);
            ResetPins();
            return;
        }

        // A second line that never meets the first gives no point: the first line stays and the user sights again.
        var c = LeftPinCenter!.Position;
        var d = RightPinCenter!.Position;
        var d1 = Direction(LinePointB - LinePointA);
        var d2 = Direction(d - c);
        if (!LinesMeet(LinePointA, d1, c, d2))
        {
            UnfixPins();
            Log.Write("The two lines are parallel or too short and have no crossing; no point applied. Capture the second line again.");
            return;
        }

        LinePointC = c;
        LinePointD = d;
        ShowLine(Line2!, LinePointC, LinePointD, 0.005f);
        ResetPins();
        if (!AutoConfirm && !menuEnable) MenuToggle();
        vPOINT!.SetActive(true);
        LineLineIntersection(out var crossing, out float gap, LinePointA, d1, LinePointC, d2);
        vPOINT.Position = crossing;

        ConfirmMessagePanel!.SetActive(true);
        ConfirmMessage!.text = ConfirmText(gap);

        ExtensionLine(Line3!, LinePointA, LinePointB);
        ExtensionLine(Line4!, LinePointC, LinePointD);
        if (AutoConfirm)
        {
            autoAppliesScheduled++;
            Invoke(nameof(LateConfirm), 0.3f);
        }
    }

    // Delayed applies run in the order they were scheduled; those scheduled before the lines were last reset
    // (a cancel, or a point already applied) are withdrawn, so none applies a crossing early or a second time.
    int autoAppliesScheduled, autoAppliesRun, autoAppliesWithdrawn;

    static void ShowLine(Node line, Vector3 from, Vector3 to, float width)
    {
        line.SetActive(true);
        var strip = line.GetComponent<LineStrip>()!;
        strip.SetPosition(0, from);
        strip.SetPosition(1, to);
        strip.StartWidth = strip.EndWidth = width;
    }

    // From the captured end nearer the crossing, along the line, as far as the crossing.
    void ExtensionLine(Node line, Vector3 a, Vector3 b)
    {
        var remote = vPOINT!.Position;
        bool aNearer = Vector3.Distance(a, remote) <= Vector3.Distance(b, remote);
        var near = aNearer ? a : b;
        var far = aNearer ? b : a;
        var u = Direction(near - far);
        ShowLine(line, near, near + u * Vector3.Distance(remote, near), 0.003f);
    }

    string ConfirmText(float gap)
    {
        string number, unit;
        var culture = Scene.Host.Culture;
        if (gap < 0.01f) (number, unit) = ((gap * 1000f).ToString("F1", culture), "mm");
        else if (gap < 0.1f) (number, unit) = ((gap * 100f).ToString("F1", culture), "cm");
        else (number, unit) = (gap.ToString("F1", culture), "m");
        return Scene.Host.IsKorean
            ? "두 선분의 간격이 " + number + unit + " 차이 납니다. 그래도 점 적용할까요?"
            : "The distance between the two lines " + number + unit + "difference. Should I still apply points? ";
    }

    static Vector3 Direction(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    public void LateConfirm()
    {
        if (++autoAppliesRun > autoAppliesWithdrawn) ConfirmLinePoint = true;
    }

    /// <summary>The closest points of two lines: their midpoint and their distance.</summary>
    public void LineLineIntersection(out Vector3 intersection, out float intersectionDistance,
        Vector3 linePoint1, Vector3 lineDirection1, Vector3 linePoint2, Vector3 lineDirection2)
    {
        var q1 = ClosestOnFirst(linePoint1, lineDirection1, linePoint2, lineDirection2);
        var q2 = ClosestOnFirst(linePoint2, lineDirection2, linePoint1, lineDirection1);
        intersection = (q1 + q2) / 2;
        intersectionDistance = Vector3.Distance(q1, q2);
    }

    static Vector3 ClosestOnFirst(Vector3 p1, Vector3 d1, Vector3 p2, Vector3 d2)
    {
        var r = p2 - p1;
        var c = Vector3.Cross(d1, d2);
        float c2 = c.LengthSquared();
        if (!(MathF.Abs(Vector3.Dot(r, c)) < 10000f && c2 > 0.00001f)) return Vector3.Zero;
        float s = Vector3.Dot(Vector3.Cross(r, d2), c) / c2;
        return p1 + s * d1;
    }

    // Where LineLineIntersection has closest points at all; elsewhere it falls back to the origin.
    static bool LinesMeet(Vector3 p1, Vector3 d1, Vector3 p2, Vector3 d2)
    {
        var c = Vector3.Cross(d1, d2);
        return MathF.Abs(Vector3.Dot(p2 - p1, c)) < 10000f && c.LengthSquared() > 0.00001f;
    }

    public float CalculateDistanceBetweenLines(Vector3 p1, Vector3 d1, Vector3 p2, Vector3 d2)
    {
        var c = Vector3.Cross(d1, d2);
        if (c.LengthSquared() < 0.0001f) throw new InvalidOperationException("The lines are parallel and do not have a distance.");
        return MathF.Abs(Vector3.Dot(p2 - p1, c)) / c.Length();
    }

    void UnfixPins()
    {
        leftPinFixed = rightPinFixed = false;
        LeftPinPosControl!.isFixed = RightPinPosControl!.isFixed = false;
    }

    public void ResetPins()
    {
        UnfixPins();
        if (!AutoConfirm) ConfirmMessagePanel!.SetActive(false);
    }

    public void ResetPinAndLines()
    {
        ResetPins();
        Line1!.SetActive(false);
        Line2!.SetActive(false);
        Line3!.SetActive(false);
        Line4!.SetActive(false);
        vPOINT!.SetActive(false);
        ConfirmLinePoint = false;
        autoAppliesWithdrawn = autoAppliesScheduled;
    }

    public void vPOINT2LateOff() => vPOINT2!.SetActive(false);

    // ---- three-plane intersection ----

    // False ends the capture step for this frame: fewer than three planes, or three without one common point.
    bool PlaneStep()
    {
        if (m_PICO4ControllerInput!.Rf_XA)
        {
            if (p3ModCnt >= 3) p3ModCnt = 0;
            Log.Write((object?)r_Planes[p3ModCnt]);
            if (r_Planes[p3ModCnt].Exists()) Scene.Destroy(r_Planes[p3ModCnt]);
            var marker = Scene.Clone(r_Plane!);
            marker.SetActive(true);
            r_Planes[p3ModCnt] = marker;
            p3ModCnt++;
        }
        if (p3ModCnt < 3) return false;

        p3ModCnt = 4;
        bool single = planesIntersectAtSinglePoint(PlaneOf(r_Planes[0]!), PlaneOf(r_Planes[1]!), PlaneOf(r_Planes[2]!), out var point);
        if (!single)
        {
            // The three planes stay; the next A press replaces the third one.
            p3ModCnt = 2;
            Log.Write("The three planes have no single common point; no point applied. Place the third plane again.");
            return false;
        }

        vPOINT!.SetActive(true);
        vPOINT.Position = point;
        vPOINT2!.Position = point;
        vPOINT2.SetActive(true);
        Invoke(nameof(LateP3mc), 0.5f);
        p3ModCnt = 0;
        ConfirmLinePoint = true;
        return true;
    }

    static Plane PlaneOf(Node marker)
    {
        var a = marker.FindChild("p1")!.Position;
        var b = marker.FindChild("p2")!.Position;
        var c = marker.FindChild("p3")!.Position;
        var n = Direction(Vector3.Cross(b - a, c - a));
        return new Plane(n, -Vector3.Dot(n, a));
    }

    /// <summary>The common point of three planes; false when they have no single one (|determinant| below 0.0001).</summary>
    public bool planesIntersectAtSinglePoint(Plane p0, Plane p1, Plane p2, out Vector3 intersectionPoint)
    {
        var (nA, nB, nC) = (p0.Normal, p1.Normal, p2.Normal);
        float det = Vector3.Dot(nC, Vector3.Cross(nA, nB));
        intersectionPoint = Vector3.Zero;
        if (det < 0.0001f) Log.Write("planesIntersectAtSinglePoint Failed.");
        if (det != 0)
            intersectionPoint = (-p0.D * Vector3.Cross(nB, nC) - p1.D * Vector3.Cross(nC, nA) - p2.D * Vector3.Cross(nA, nB)) / det;
        return MathF.Abs(det) >= 0.0001f;
    }

    public void LateP3mc()
    {
        foreach (var marker in r_Planes)
            if (marker.Exists()) marker!.SetActive(false);
        Invoke(nameof(vPOINT2LateOff), 0.5f);
    }
}
