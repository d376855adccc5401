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
    // The label each measurement shows its value in, by place in the set. Finding it counts through the whole
    // set, so it is kept until the set, the pools or the scene's structure change; what the last segment is
    // flagged as counts too, as it changes while it is drawn.
    readonly Dictionary<int, TextLabel?> labels = new();
    (long Structure, int Count, Node? Last, int LastType, bool LastIsLast, int Areas, int Angles, int Circles) labelsFor;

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

    static TextLabel? LabelOf(ControllerInput c, int i)
    {
        var set = c.cylinders;
        if (!set[i].Exists() || set[i]!.GetComponent<ReferenceData>() is not { } rd) return null;
        return rd.MeasureType switch
        {
            ControllerInput.넓이 => Slot(c.Meshs, AreaSlot(set, i))?.GetComponent<DrawCanvas>()?.label,
            ControllerInput.각도 => rd.isLast ? Slot(c.Angles, Closed(set, i, ControllerInput.각도))?.GetComponent<AngleDraw>()?.angleTmp : null,
            ControllerInput.지름 => rd.isLast ? Slot(c.Circles, Closed(set, i, ControllerInput.지름))?.GetComponent<Draw3DCircle>()?.txt : null,
            _ => set[i]!.FindChild("Canvas")?.GetComponentInChildren<TextLabel>(),
        };
    }

    static Node? Slot(List<Node> pool, int index) => index >= 0 && index < pool.Count && pool[index].Exists() ? pool[index] : null;

    // The pool slot of an angle or diameter: the rebuild draws one per closing segment, in the order of the set.
    static int Closed(List<Node?> set, int last, int type)
    {
        int slot = 0;
        for (int i = 0; i < last; i++)
            if (set[i].Exists() && set[i]!.GetComponent<ReferenceData>() is { } rd && rd.MeasureType == type && rd.isLast) slot++;
        return slot;
    }

    // The pool slot of the area that a segment belongs to, counted as the rebuild draws areas: one when an area
    // chain starts (the chain before it), one at each closing segment and one at the end after an area segment.
    // An open chain that other measurements follow is drawn by none of these until the next area chain: -1.
    static int AreaSlot(List<Node?> set, int segment)
    {
        int draws = 0, lasttype = 0;
        bool taken = false;
        for (int i = 0; i < set.Count; i++)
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
