using RoomRuler.Platform;

namespace RoomRuler.Measure;

// Taking back the last point, or the last measurement, so that the set reads as if it had never been taken.
public sealed partial class ControllerInput
{
    /// <summary>
    /// With a segment open, takes back the point it started from: a chained figure reopens its previous segment.
    /// Otherwise brings back a measurement deleted from the list, when nothing came after it, or removes the last
    /// measurement whole. False when there is nothing to take back.
    /// </summary>
    public bool UndoLast()
    {
        if (calibration!.Calibration_step != 0) return false;
        if (!UndoDeletion())
        {
            if (cylinderCopy.Exists()) UndoPoint();
            else if (!UndoMeasurement()) return false;
        }
        Chosen.Clear();
        Redraw();
        return true;
    }

    void UndoPoint()
    {
        var open = cylinderCopy!;
        var record = open.GetComponent<ReferenceData>()!;
        Scene.Destroy(open);
        cylinders.RemoveAt(cylinders.Count - 1);
        cylinderCopy = null;
        var before = cylinders.Count > 0 ? cylinders[^1] : null;
        var previous = before.Exists() ? before!.GetComponent<ReferenceData>() : null;
        bool chained = MeasureType is 연속길이 or 넓이 or 각도 or 지름 && previous != null
            && previous.MeasureType == record.MeasureType && previous.final == record.initial
            && !previous.isLast && !StartsChain(record, open: true)
            && (MeasureType is 연속길이 or 넓이 || anglePointCount == 3 || circlePointCount == 3);
        if (!chained)
        {
            previousDistence = record.previousDistence;
            lastPoint = NoPoint;
            anglePointCount = circlePointCount = 0;
            return;
        }
        // The previous segment follows the tip again, from the total before it.
        previous!.previousDistence -= previous.distence;
        previous.isLast = false;
        previousDistence = previous.previousDistence;
        initialPoint = lastPoint = previous.initial;
        cylinderCopy = before;
        if (menuEnable) before!.SetActive(false);
        if (anglePointCount == 3) anglePointCount = 1;
        if (circlePointCount == 3) circlePointCount = 1;
    }

    bool UndoMeasurement()
    {
        // entries of abandoned segments hold nothing to show
        while (cylinders.Count > 0 && !cylinders[^1].Exists()) cylinders.RemoveAt(cylinders.Count - 1);
        if (cylinders.Count == 0) return false;
        int first = FirstOfLastMeasurement();
        var start = cylinders[first]!.GetComponent<ReferenceData>();
        previousDistence = start == null ? 0 : start.previousDistence - start.distence;
        for (int i = cylinders.Count - 1; i >= first; i--)
        {
            Scene.Destroy(cylinders[i]);
            cylinders.RemoveAt(i);
        }
        lastPoint = NoPoint;
        anglePointCount = circlePointCount = 0;
        return true;
    }

    // A length is one segment, an angle or a diameter two, a chain or an area all its joined segments.
    int FirstOfLastMeasurement()
    {
        int last = cylinders.Count - 1;
        var rd = cylinders[last]!.GetComponent<ReferenceData>();
        if (rd == null) return last;
        int type = rd.MeasureType;
        if (type == 길이) return last;
        int first = last;
        while (first > 0 && cylinders[first - 1].Exists())
        {
            var before = cylinders[first - 1]!.GetComponent<ReferenceData>();
            var here = cylinders[first]!.GetComponent<ReferenceData>()!;
            if (before == null || before.MeasureType != type || before.final != here.initial) break;
            if (type == 넓이 && before.isLast) break;
            if (StartsChain(here, open: false)) break;
            first--;
            if (type is 각도 or 지름) break;
        }
        return first;
    }

    // A chain's running total starts from nothing: a chain begun on the end of the last one is not part of it.
    // (An open segment holds the total before it, a finished one the total with it.)
    static bool StartsChain(ReferenceData rd, bool open) =>
        rd.MeasureType == 연속길이 && (open ? rd.previousDistence : rd.previousDistence - rd.distence) == 0;

    // Figures the rebuild no longer draws would stay in the room.
    void TrimPool(List<Node> pool, int used)
    {
        for (int i = pool.Count - 1; i >= used; i--)
        {
            Scene.Destroy(pool[i]);
            pool.RemoveAt(i);
        }
    }
}
