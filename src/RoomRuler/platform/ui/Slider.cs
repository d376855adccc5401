namespace RoomRuler.Platform.UI;

public sealed class Slider : Component
{
    public float MinValue;
    public float MaxValue = 1;
    float value;

    public event Action<float>? ValueChanged;

    /// <summary>The value, kept between MinValue and MaxValue.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }
}
