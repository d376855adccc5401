namespace RoomRuler.Platform.UI;

/// <summary>
/// A scroll bar: Value from 0 to 1 (left to right, or bottom to top when Vertical), Size the handle's share of
/// the bar. The pointer drags the handle's centre.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IDragHandler
{
    public bool Vertical;
    float value, size = 0.2f;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float Size
    {
        get => size;
        set => size = Math.Clamp(value, 0f, 1f);
    }

    public void OnPointerDown(PointerEventData e) => Follow(e);
    public void OnDrag(PointerEventData e) => Follow(e);

    void Follow(PointerEventData e)
    {
        if (!Interactable || size >= 1) return;
        var (centre, extent) = UiLayout.RectOf(Node);
        float length = Vertical ? extent.Y : extent.X;
        if (length <= 0) return;
        float along = Vertical ? e.CanvasPoint.Y - centre.Y : e.CanvasPoint.X - centre.X;
        float t = along / length + 0.5f;
        Value = (t - size / 2) / (1 - size);
    }
}
