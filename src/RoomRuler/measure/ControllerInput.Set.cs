using RoomRuler.Platform;

namespace RoomRuler.Measure;

// The set as a whole: how much it holds, and Clear All, which Backspace takes back.
public sealed partial class ControllerInput
{
    /// <summary>The measurement widgets in the room (an open segment counts).</summary>
    public int WidgetCount()
    {
        int n = 0;
        foreach (var node in cylinders) if (node.Exists()) n++;
        return n;
    }

    /// <summary>How many measurements the set holds: a chain, an area, an angle or a diameter counts once.</summary>
    public int MeasurementCount(bool withOpen = true)
    {
        var records = new List<RefData>();
        foreach (var node in cylinders)
        {
            if (!node.Exists() || !withOpen && node == cylinderCopy || node!.GetComponent<ReferenceData>() is not { } rd) continue;
            records.Add(rd.Record());
        }
        return Measurements(records);
    }

    /// <summary>"1 measurement", "5 measurements": the count as the messages say it.</summary>
    public static string Counted(int n) => n == 1 ? "1 measurement" : $"{n} measurements";

    /// <summary>
    /// How many measurements stored records make: a segment that goes on from the one before it, in the same
    /// figure, belongs to it; an area ends at its closing segment, an angle and a diameter after two segments.
    /// </summary>
    public static int Measurements(IEnumerable<RefData> records)
    {
        int n = 0, joined = 0;
        RefData? before = null;
        foreach (var r in records)
        {
            bool goesOn = before != null && r.MeasureType == before.MeasureType && r.MeasureType != 길이
                && before.final_x == r.initial_x && before.final_y == r.initial_y && before.final_z == r.initial_z
                && !(r.MeasureType == 넓이 && before.isLast) && !(r.MeasureType is 각도 or 지름 && joined >= 1);
            if (goesOn) joined++;
            else
            {
                n++;
                joined = 0;
            }
            before = r;
        }
        return n;
    }

    /// <summary>Clear All, recorded so that Backspace brings the whole set back as it was.</summary>
    public void ClearAllUndoably()
    {
        var kept = new List<RefData>();
        foreach (var node in cylinders)
        {
            if (!node.Exists() || node == cylinderCopy || node!.GetComponent<ReferenceData>() is not { } rd) continue;
            kept.Add(rd.Record());
        }
        int count = Measurements(kept);
        AllClear();
        if (kept.Count == 0) return;
        History.Record("Clear All", 0, () =>
        {
            foreach (var record in kept) filemanager!.MakeLoadedWidget(record);
            Scene.Messages.Say($"Clear All taken back: {Counted(count)} restored");
        });
        Scene.Messages.Say($"{Counted(count)} cleared (Backspace brings them back)");
    }
}
