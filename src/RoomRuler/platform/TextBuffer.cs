using System.Text;

namespace RoomRuler.Platform;

/// <summary>
/// Typed text: appending and erasing cost no more than the key itself, the text holds at most
/// <see cref="MaxLength"/> UTF-16 units, and a character outside the basic plane is kept or erased as a whole.
/// </summary>
public sealed class TextBuffer
{
    public const int MaxLength = 4000;

    readonly StringBuilder chars = new();
    string? text = "";
    bool droppedHigh;

    public int Length => chars.Length;

    public string Text
    {
        get => text ??= chars.ToString();
        set
        {
            chars.Clear();
            droppedHigh = false;
            var v = value ?? "";
            int n = Math.Min(v.Length, MaxLength);
            if (n > 0 && n < v.Length && char.IsHighSurrogate(v[n - 1])) n--;
            chars.Append(v, 0, n);
            text = n == v.Length ? v : null;
        }
    }

    public void Append(char c)
    {
        if (char.IsLowSurrogate(c))
        {
            // the second half of a pair whose first half did not fit goes with it
            bool pairs = chars.Length > 0 && char.IsHighSurrogate(chars[^1]);
            if (droppedHigh || !pairs && chars.Length >= MaxLength) { droppedHigh = false; return; }
        }
        else
        {
            droppedHigh = false;
            int room = char.IsHighSurrogate(c) ? 2 : 1;
            if (chars.Length + room > MaxLength)
            {
                droppedHigh = char.IsHighSurrogate(c);
                return;
            }
        }
        chars.Append(c);
        text = null;
    }

    /// <summary>Erases the last character: both halves of a pair together.</summary>
    public void Backspace()
    {
        int n = chars.Length;
        if (n == 0) return;
        int cut = n >= 2 && char.IsSurrogatePair(chars[n - 2], chars[n - 1]) ? 2 : 1;
        chars.Length = n - cut;
        text = null;
    }
}
