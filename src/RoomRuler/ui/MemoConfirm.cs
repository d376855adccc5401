using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.UI;

/// <summary>
/// The confirm of a memo panel, bound to its button and to the end of its field's edit: a length widget's record
/// takes the memo itself; an area, angle or diameter widget shows it and hands it to its segment record.
/// </summary>
public sealed class MemoConfirm : Component
{
    public ReferenceData? record;
    public ClickDetector? detector;
    public Component? figure;

    public void Confirm()
    {
        // Enter and the button may both end one edit
        if (!Node.ActiveSelf) return;
        if (record != null)
        {
            record.MemoSet();
            return;
        }
        detector?.MemoSet();
        switch (figure)
        {
            case DrawCanvas dc: dc.TossMemo(); break;
            case AngleDraw ad: ad.TossMemo(); break;
            case Draw3DCircle dc3: dc3.TossMemo(); break;
        }
    }

    public void OnEndEdit(string text) => Confirm();
}
