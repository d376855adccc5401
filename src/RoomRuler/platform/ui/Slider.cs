/*
 * Turns a press or drag into a value: Follow maps the pointer's canvas x to a share of the rect's
 * width, and the Value setter clamps the result and raises ValueChanged only when it differs.
 */
namespace RoomRuler.Platform.UI;

/// <summary>A horizontal slider: the pointer sets its value where it presses and drags along the rect.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float minValue, maxValue = 1, value;

    public float MinValue { get => minValue; set => SetShown(ref minValue, value); }
    public float MaxValue { get => maxValue; set => SetShown(ref maxValue, value); }

    public event Action<float>? ValueChanged;

    /// <summary>The value, kept between MinValue and MaxValue.</summary>
    public float Value
    {
        get => value;
        set
        {
            // Math.Clamp throws when MinValue exceeds MaxValue, so the bounds must be in order by
            // now.
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            ShownChanged();
            ValueChanged?.Invoke(v);
        }
    }

    public void OnPointerDown(PointerEventData e) => Follow(e);
    public void OnDrag(PointerEventData e) => Follow(e);

    void Follow(PointerEventData e)
    {
        if (!Interactable) return;
        var (centre, size) = UiLayout.RectOf(Node);
        if (size.X <= 0) return;
        // With centre 100 and width 200 the left edge is 0, so x 50 gives 0.25, or 2.5 in a range
        // of 0 to 10.
        float t = Math.Clamp((e.CanvasPoint.X - (centre.X - size.X / 2)) / size.X, 0, 1);
        Value = MinValue + t * (MaxValue - MinValue);
    }
}
