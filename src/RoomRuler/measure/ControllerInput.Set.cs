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

    /// <summary>How many measurements the set holds, as its list numbers them; the open segment counts when asked.</summary>
    public int MeasurementCount(bool withOpen = true)
    {
        if (withOpen) return Measurements.Rows.Count;
        var segments = new SetSegment?[cylinders.Count];
        for (int i = 0; i < segments.Length; i++)
            if (cylinders[i].Exists() && cylinders[i] != cylinderCopy && cylinders[i]!.GetComponent<ReferenceData>() is { } rd)
                segments[i] = SetSegment.Of(rd);
        return MeasurementList.Of(segments).Rows.Count;
    }

    /// <summary>"1 measurement", "5 measurements": the count as the messages say it.</summary>
    public static string Counted(int n) =>
        n == 1 ? "1 measurement" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n:N0} measurements");

    /// <summary>Clear All, recorded so that Backspace brings the whole set back as it was.</summary>
    public void ClearAllUndoably()
    {
        var kept = new List<RefData>();
        foreach (var node in cylinders)
        {
            if (!node.Exists() || node == cylinderCopy || node!.GetComponent<ReferenceData>() is not { } rd) continue;
            kept.Add(rd.Record());
        }
        int count = MeasurementCount(withOpen: false);
        // what could be taken back before stays so
        ClearSet();
        if (kept.Count == 0) return;
        History.Record("Clear All", 0, () =>
        {
            foreach (var record in kept) cylinders.Add(WidgetFrom(record));
            Scene.Messages.Say($"Clear All taken back: {Counted(count)} restored");
        });
        Scene.Messages.Say($"{Counted(count)} cleared (Backspace brings them back)");
    }
}
