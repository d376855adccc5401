using RoomRuler.Platform.UI;

namespace RoomRuler.Widgets;

/// <summary>
/// Builds a label text in a caller's buffer and writes it only when it differs from what the label shows,
/// so a display rebuild that changes nothing makes no strings.
/// </summary>
public ref struct LabelText
{
    readonly Span<char> buffer;
    readonly IFormatProvider culture;
    int length;

    public LabelText(Span<char> buffer, IFormatProvider culture)
    {
        this.buffer = buffer;
        this.culture = culture;
        length = 0;
    }

    public void Append(string s)
    {
        s.AsSpan().CopyTo(buffer[length..]);
        length += s.Length;
    }

    public void Append(int value)
    {
        value.TryFormat(buffer[length..], out int n, default, culture);
        length += n;
    }

    public void Append(float value, string format)
    {
        value.TryFormat(buffer[length..], out int n, format, culture);
        length += n;
    }

    public readonly void WriteTo(TextLabel label)
    {
        var text = buffer[..length];
        if (!text.SequenceEqual(label.text)) label.text = new string(text);
    }

    public override readonly string ToString() => new(buffer[..length]);
}
