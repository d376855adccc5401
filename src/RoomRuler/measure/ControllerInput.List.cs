using RoomRuler.Platform;
using RoomRuler.UI;

namespace RoomRuler.Measure;

// The measurement list's side of the controller: the rows of the set, the chosen measurement, and deleting it
// so that Backspace can bring it back.
public sealed partial class ControllerInput
{
    public MeasurementListPanel? listPanel;

    /// <summary>The segment nodes of the measurement chosen in the list; empty when none is chosen.</summary>
    public List<Node> Chosen { get; } = new();

    MeasurementList measurements = MeasurementList.Empty;
    (long Structure, int Count, long Content, double Time) measuredFor = (-1, -1, -1, 0);

    /// <summary>
    /// The rows of the set: made again at once when the set's structure changes, and at most four times a second
    /// when only what it shows changes (a segment following the tip, a memo typed), so that a large set does not
    /// cost every frame.
    /// </summary>
    public MeasurementList Measurements
    {
        get
        {
            double now = Scene.Clock.Time;
            var (structure, count, content, time) = measuredFor;
            bool same = structure == Scene.StructureVersion && count == cylinders.Count;
            if (same && (content == Scene.ContentChanges || now - time < 0.25)) return measurements;
            measurements = MeasurementList.Of(this);
            measuredFor = (Scene.StructureVersion, cylinders.Count, Scene.ContentChanges, now);
            return measurements;
        }
    }

    /// <summary>The chosen measurement's row in the list, or null.</summary>
    public MeasurementRow? ChosenRow
    {
        get
        {
            if (Chosen.Count == 0 || !Chosen[0].Exists()) return null;
            int index = cylinders.IndexOf(Chosen[0]);
            return index < 0 ? null : Measurements.RowOf(index);
        }
    }

    /// <summary>Chooses the measurement of that row, or none.</summary>
    public void Choose(MeasurementRow? row)
    {
        Chosen.Clear();
        if (row == null) return;
        for (int i = row.First; i <= row.Last && i < cylinders.Count; i++)
            if (cylinders[i].Exists()) Chosen.Add(cylinders[i]!);
    }

    public void ToggleList() => listPanel?.Toggle();

    // What a deletion took, to bring it back: the records in their places in the set (none for an empty entry),
    // the chain totals it changed, and the set's last entry after it, which says that nothing came since.
    sealed record Deletion(int Index, RefData?[] Records, (ReferenceData Record, float Total)[] Totals, Node? LastAfter, int Number);
    readonly List<Deletion> deletions = new();

    /// <summary>
    /// Deletes the chosen measurement with its drawing. The segments after it in its chain make a chain of their
    /// own, whose totals count as a fresh measurement would count them.
    /// </summary>
    public bool DeleteChosen()
    {
        var row = ChosenRow;
        if (row == null)
        {
            Scene.Messages.Say(Scene.Host.IsKorean ? "목록에서 측정을 먼저 고르십시오" : "Choose a measurement in the list first");
            return false;
        }
        int open = cylinderCopy.Exists() ? cylinders.IndexOf(cylinderCopy) : -1;
        if (open >= row.First && open <= row.Last)
        {
            Scene.Messages.Say(Scene.Host.IsKorean ? "측정 중인 것은 지울 수 없습니다" : "The measurement in progress cannot be deleted; finish it first");
            return false;
        }
        var records = new RefData?[row.Last - row.First + 1];
        for (int i = row.First; i <= row.Last; i++)
        {
            if (!cylinders[i].Exists() || cylinders[i]!.GetComponent<ReferenceData>() is not { } rd) continue;
            rd.ReadyToSave();
            records[i - row.First] = rd.m_RefData;
        }
        var totals = row.Kind == MeasureKind.ChainSegment ? RecountChainAfter(row) : Array.Empty<(ReferenceData, float)>();
        for (int i = row.Last; i >= row.First; i--)
        {
            Scene.Destroy(cylinders[i]);
            cylinders.RemoveAt(i);
        }
        Chosen.Clear();
        deletions.Add(new Deletion(row.First, records, totals, cylinders.Count > 0 ? cylinders[^1] : null, row.Number));
        Redraw();
        Log.Write($"deleted measurement {row.Number}");
        Scene.Messages.Say(Scene.Host.IsKorean ? $"측정 {row.Number} 삭제 (Backspace: 되돌리기)" : $"Deleted measurement {row.Number} (Backspace brings it back)");
        return true;
    }

    // The segments joined after a deleted chain segment: the first counts from where the deleted one started when
    // that one opened the chain, and from zero otherwise. Returns their totals as they were.
    (ReferenceData, float)[] RecountChainAfter(MeasurementRow row)
    {
        var deleted = cylinders[row.First]!.GetComponent<ReferenceData>()!;
        var previous = row.First > 0 && cylinders[row.First - 1].Exists() ? cylinders[row.First - 1]!.GetComponent<ReferenceData>() : null;
        bool opened = previous is not { MeasureType: 연속길이 } || previous.final != deleted.initial;
        float running = opened ? deleted.previousDistence - deleted.distence : 0;
        var changed = new List<(ReferenceData, float)>();
        var before = deleted;
        for (int i = row.Last + 1; i < cylinders.Count; i++)
        {
            if (!cylinders[i].Exists() || cylinders[i]!.GetComponent<ReferenceData>() is not { MeasureType: 연속길이 } rd
                || rd.initial != before.final) break;
            changed.Add((rd, rd.previousDistence));
            // the open segment holds the total before it; the controller adds its length as it follows the tip
            if (ReferenceEquals(cylinders[i], cylinderCopy)) rd.previousDistence = running;
            else rd.previousDistence = running += rd.distence;
            before = rd;
        }
        return changed.ToArray();
    }

    // Brings back the last deletion when nothing was added or taken back after it.
    bool UndoDeletion()
    {
        if (deletions.Count == 0 || cylinderCopy.Exists()) return false;
        var d = deletions[^1];
        var last = cylinders.Count > 0 ? cylinders[^1] : null;
        if (!ReferenceEquals(last, d.LastAfter) || d.Index > cylinders.Count) return false;
        deletions.RemoveAt(deletions.Count - 1);
        for (int k = 0; k < d.Records.Length; k++)
            cylinders.Insert(d.Index + k, d.Records[k] is { } record ? WidgetFrom(record) : null);
        foreach (var (rd, total) in d.Totals)
            if (rd.Exists()) rd.previousDistence = total;
        Log.Write($"measurement {d.Number} back");
        Scene.Messages.Say(Scene.Host.IsKorean ? $"측정 {d.Number} 되돌림" : $"Measurement {d.Number} is back");
        return true;
    }

    /// <summary>A length widget in the room, made from a stored record.</summary>
    public Node WidgetFrom(RefData record)
    {
        var clone = Scene.Clone(cylinderReference!);
        var rd = clone.GetComponent<ReferenceData>();
        if (rd != null)
        {
            rd.m_RefData = record;
            rd.PostLoad();
        }
        clone.SetActive(true);
        UpdateCylinder(clone);
        return clone;
    }

    // The figures drawn again from the set as it is now, and the ones no longer drawn taken away.
    void Redraw()
    {
        SetDisplayType(displayType);
        TrimPool(Meshs, meshcnt);
        TrimPool(Angles, angCnt);
        TrimPool(Circles, cleCnt);
    }
}
