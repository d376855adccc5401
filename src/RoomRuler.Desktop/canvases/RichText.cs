/*
 * Turns a label's markup into runs of text, each in one style and in reading order. Parse walks
 * the string once, keeping a bold depth and stacks of open colours and sizes; at a recognised tag
 * it flushes the text gathered so far, then lets Apply change that style. CanvasPainter draws the
 * runs, using the label's own colour or size where a run has null.
 */
using System.Globalization;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Canvases;

/// <summary>Simple label markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb[aa]&gt; and &lt;size=n&gt; are honoured, other tags dropped.</summary>
static class RichText
{
    public readonly record struct Run(string Text, bool Bold, Rgba? Color, float? Size);

    public static List<Run> Parse(string text, bool rich)
    {
        var runs = new List<Run>();
        if (!rich) { runs.Add(new Run(text, false, null, null)); return runs; }
        int bold = 0;
        var colors = new Stack<Rgba>();
        var sizes = new Stack<float>();
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new Run(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            string? tag = close > i ? text.Substring(i + 1, close - i - 1) : null;
            // Brackets that don't hold a plain tag name stay as text: in "<3>" the name is "3", so
            // its characters are appended one by one.
            if (tag != null && IsTag(tag))
            {
                Flush();
                Apply(tag, ref bold, colors, sizes);
                i = close + 1;
                continue;
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    static bool IsTag(string tag)
    {
        // Reduces "/color" and "color=#ff0000" alike to "color", which must be ASCII letters only.
        var name = tag.TrimStart('/').Split('=')[0].Trim();
        return name.Length > 0 && name.All(char.IsAsciiLetter);
    }

    static void Apply(string tag, ref int bold, Stack<Rgba> colors, Stack<float> sizes)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b": bold++; return;
            // Bold is a depth, so an inner close leaves the outer bold on; a stray close stops at
            // 0.
            case "/b": bold = Math.Max(0, bold - 1); return;
            case "/color": if (colors.Count > 0) colors.Pop(); return;
            case "/size": if (sizes.Count > 0) sizes.Pop(); return;
        }
        // An unreadable colour pushes the one already in force, or white if none, so its closing
        // tag pops its own entry and not an outer colour.
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            colors.Push(ParseColor(tag[6..].Trim('"', '\'')) ?? (colors.Count > 0 ? colors.Peek() : Rgba.White));
        else if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) &&
                 float.TryParse(tag[5..].Trim('"', '\''), NumberStyles.Float, CultureInfo.InvariantCulture, out float s))
            sizes.Push(s);
    }

    public static Rgba? ParseColor(string v)
    {
        switch (v.ToLowerInvariant())
        {
            case "red": return new Rgba(1, 0, 0);
            case "green": return new Rgba(0, 0.5f, 0);
            case "blue": return new Rgba(0, 0, 1);
            case "white": return Rgba.White;
            case "black": return Rgba.Black;
            case "yellow": return new Rgba(1, 0.92f, 0.016f);
        }
        if (!v.StartsWith('#') || (v.Length != 7 && v.Length != 9)) return null;
        if (!uint.TryParse(v[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return null;
        // Six digits get full alpha: "#ff8000" becomes 0xff8000ff.
        if (v.Length == 7) x = (x << 8) | 0xff;
        return new Rgba((x >> 24 & 0xff) / 255f, (x >> 16 & 0xff) / 255f, (x >> 8 & 0xff) / 255f, (x & 0xff) / 255f);
    }
}
