using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Desktop.Hud;

/// <summary>
/// The result the corner of the window shows: that of the last measurement in the set, the open segment's while it
/// is drawn. A segment of an area, angle or diameter shows the value of the figure it belongs to. A last segment that
/// shows no value yet (the first of an angle) leaves the corner to the measurement before it. A measurement chosen in
/// the list takes the corner while it is chosen.
/// </summary>
sealed class ResultReadout
{
    string? shownText;
    MeasurementRow? chosenShown;
    int chosenUnit;
    // The label each measurement shows its value in, by place in the set, kept until the set, the pools or the
    // scene's structure change; what the last segment is flagged as counts too, as it changes while it is drawn.
    readonly Dictionary<int, TextLabel?> labels = new();
    (long Structure, int Count, Node? Last, int LastType, bool LastIsLast, int Areas, int Angles, int Circles) labelsFor;
    // What counting through the set found before each place in it, worked out as far as a label was looked for;
    // kept while the set only grows at its end and nothing is destroyed, as during a load, so that the count
    // goes on from the old end rather than from the start.
    readonly List<Tally> before = new() { default };
    (List<Node?>? Set, int Count, Node? Last, long Destroys) counted;

    // The angles and diameters closed, the areas drawn and the type of the last measurement before a place.
    readonly record struct Tally(int Angles, int Circles, int Draws, int LastType);

    /// <summary>The result in the current unit, one line per line of its label, or null before the first.</summary>
    public string? Text { get; private set; }

    public void Update(ControllerInput c)
    {
        // the measurement chosen in the list, as the list shows it
        if (c.ChosenRow is { } chosen)
        {
            if (!ReferenceEquals(chosen, chosenShown) || c.displayType != chosenUnit)
                (chosenShown, chosenUnit, shownText, Text) = (chosen, c.displayType, null, MeasurementList.ValueText(chosen, c.displayType, c.Scene.Host.Culture));
            return;
        }
        chosenShown = null;
        KeepLabelsFor(c);
        var label = LastResult(c);
        if (label?.text != shownText)
        {
            shownText = label?.text;
            Text = shownText?.ReplaceLineEndings("\n").Trim();
        }
    }

    void KeepLabelsFor(ControllerInput c)
    {
        var set = c.cylinders;
        var last = set.Count > 0 ? set[^1] : null;
        var rd = last.Exists() ? last!.GetComponent<ReferenceData>() : null;
        var now = (c.Scene.StructureVersion, set.Count, last, rd?.MeasureType ?? 0, rd?.isLast ?? false,
            c.Meshs.Count, c.Angles.Count, c.Circles.Count);
        if (now == labelsFor) return;
        labelsFor = now;
        labels.Clear();
        // the old last may change while it is drawn: the count is kept up to it
        var (oldSet, oldCount, oldLast, destroys) = counted;
        bool grew = ReferenceEquals(set, oldSet) && destroys == c.Scene.NodesDestroyed && oldLast != null
                    && set.Count >= oldCount && ReferenceEquals(set[oldCount - 1], oldLast);
        int kept = grew ? oldCount : 1;
        if (before.Count > kept) before.RemoveRange(kept, before.Count - kept);
        counted = (set, set.Count, last, c.Scene.NodesDestroyed);
    }

    TextLabel? LastResult(ControllerInput c)
    {
        var set = c.cylinders;
        for (int i = set.Count - 1; i >= 0; i--)
        {
            if (!labels.TryGetValue(i, out var label)) labels[i] = label = LabelOf(c, i);
            if (label != null && Shown(label)) return label;
        }
        return null;
    }

    TextLabel? LabelOf(ControllerInput c, int i)
    {
        var set = c.cylinders;
        if (!set[i].Exists() || set[i]!.GetComponent<ReferenceData>() is not { } rd) return null;
        return rd.MeasureType switch
        {
            ControllerInput.넓이 => Slot(c.Meshs, AreaSlot(set, i))?.GetComponent<DrawCanvas>()?.label,
            ControllerInput.각도 => rd.isLast ? Slot(c.Angles, Before(set, i).Angles)?.GetComponent<AngleDraw>()?.angleTmp : null,
            ControllerInput.지름 => rd.isLast ? Slot(c.Circles, Before(set, i).Circles)?.GetComponent<Draw3DCircle>()?.txt : null,
            _ => set[i]!.FindChild("Canvas")?.GetComponentInChildren<TextLabel>(),
        };
    }

    static Node? Slot(List<Node> pool, int index) => index >= 0 && index < pool.Count && pool[index].Exists() ? pool[index] : null;

    // The count before a place, gone on with from as far as it was kept. The rebuild draws one angle or diameter
    // per closing segment, in the order of the set, and areas as AreaSlot tells.
    Tally Before(List<Node?> set, int place)
    {
        while (before.Count <= place)
        {
            var t = before[^1];
            var node = set[before.Count - 1];
            if (node.Exists() && node!.GetComponent<ReferenceData>() is { } rd)
            {
                int type = rd.MeasureType;
                t = new Tally(
                    t.Angles + (type == ControllerInput.각도 && rd.isLast ? 1 : 0),
                    t.Circles + (type == ControllerInput.지름 && rd.isLast ? 1 : 0),
                    t.Draws + (type == ControllerInput.넓이 ? (t.LastType != ControllerInput.넓이 ? 1 : 0) + (rd.isLast ? 1 : 0) : 0),
                    type);
            }
            before.Add(t);
        }
        return before[place];
    }

    // The pool slot of the area that a segment belongs to, counted as the rebuild draws areas: one when an area
    // chain starts (the chain before it), one at each closing segment and one at the end after an area segment.
    // An open chain that other measurements follow is drawn by none of these until the next area chain: -1.
    // Before the segment nothing can end the count, so it goes on from the count kept there.
    int AreaSlot(List<Node?> set, int segment)
    {
        var at = Before(set, segment);
        int draws = at.Draws, lasttype = at.LastType;
        bool taken = false;
        for (int i = segment; i < set.Count; i++)
        {
            if (!set[i].Exists() || set[i]!.GetComponent<ReferenceData>() is not { } rd) continue;
            if (rd.MeasureType == ControllerInput.넓이)
            {
                if (lasttype != ControllerInput.넓이)
                {
                    if (taken) return draws;
                    draws++;
                }
                taken |= i == segment;
                if (rd.isLast)
                {
                    if (taken) return draws;
                    draws++;
                }
            }
            lasttype = rd.MeasureType;
        }
        return taken && lasttype == ControllerInput.넓이 ? draws : -1;
    }

    static bool Shown(TextLabel label) =>
        !label.IsDestroyed && label.Node.ActiveInHierarchy && !string.IsNullOrWhiteSpace(label.text);
}
