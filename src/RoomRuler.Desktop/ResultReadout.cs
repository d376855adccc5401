using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Desktop;

/// <summary>
/// The result the corner of the window shows: the value label that changed last, which is the open segment's
/// while it is drawn and the last finished one after. When that label goes (a dropped segment), the one that
/// changed before it takes over.
/// </summary>
sealed class ResultReadout
{
    readonly Dictionary<TextLabel, (string Text, long Changed)> seen = new();
    readonly List<TextLabel> gone = new();
    string? shownText;
    long frame;

    /// <summary>The result in the current unit, one line per line of its label, or null before the first.</summary>
    public string? Text { get; private set; }

    public void Update(ControllerInput c)
    {
        frame++;
        foreach (var widget in c.cylinders)
            if (widget.Exists() && widget!.FindChild("Canvas") is { } canvas)
                Look(canvas.GetComponentInChildren<TextLabel>());
        foreach (var m in c.Meshs) Look(m.GetComponent<DrawCanvas>()?.label);
        foreach (var a in c.Angles) Look(a.GetComponent<AngleDraw>()?.angleTmp);
        foreach (var d in c.Circles) Look(d.GetComponent<Draw3DCircle>()?.txt);

        TextLabel? latest = null;
        long when = -1;
        foreach (var (label, (_, changed)) in seen)
        {
            if (label.IsDestroyed) gone.Add(label);
            else if (changed >= when && Shown(label)) (latest, when) = (label, changed);
        }
        foreach (var label in gone) seen.Remove(label);
        gone.Clear();
        if (latest?.text != shownText)
        {
            shownText = latest?.text;
            Text = shownText?.ReplaceLineEndings("\n").Trim();
        }
    }

    void Look(TextLabel? label)
    {
        if (label == null || !Shown(label)) return;
        if (!seen.TryGetValue(label, out var known) || known.Text != label.text) seen[label] = (label.text, frame);
    }

    static bool Shown(TextLabel label) =>
        !label.IsDestroyed && label.Node.ActiveInHierarchy && !string.IsNullOrWhiteSpace(label.text);
}
