using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.UI;

/// <summary>One shown row of the measurement list: number, kind, value in the unit in force, memo.</summary>
public sealed class ListRow : Component, IPointerClickHandler, IPointerDownHandler, IDragHandler
{
    public static readonly Rgba Normal = new(0.2f, 0.22f, 0.28f, 0.9f);
    public static readonly Rgba ChosenColour = new(0.55f, 0.12f, 0.48f, 0.95f);

    // what fits the row's memo column
    const int MemoShown = 24;

    public MeasurementListPanel? panel;
    public TextLabel? number, kind, value, memo;
    public Image? background;

    /// <summary>The measurement this row shows, or null when it shows none.</summary>
    public MeasurementRow? Row { get; private set; }
    int unit = -1;
    bool chosen;

    public void Show(MeasurementRow? row, int displayType, bool isChosen, HostServices host)
    {
        if (ReferenceEquals(row, Row) && displayType == unit && isChosen == chosen) return;
        (Row, unit, chosen) = (row, displayType, isChosen);
        if (background != null) background.Color = isChosen ? ChosenColour : Normal;
        if (row == null)
        {
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        number!.text = row.Number.ToString(host.Culture);
        kind!.text = MeasurementList.KindName(row.Kind, host.IsKorean);
        value!.text = MeasurementList.ValueText(row, displayType, host.Culture);
        memo!.text = MeasurementList.OneLine(row.Memo, MemoShown);
    }

    public void OnPointerClick(PointerEventData e) => panel?.Clicked(this);
    // a drag counts from where the press was, not from where it began to count as a drag
    public void OnPointerDown(PointerEventData e) => panel?.BeginDrag(e.CanvasPoint.Y);
    public void OnDrag(PointerEventData e) => panel?.Drag(e.CanvasPoint.Y);
}
