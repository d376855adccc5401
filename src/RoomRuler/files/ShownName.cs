using System.Globalization;

namespace RoomRuler.Files;

/// <summary>
/// A file name as a row of the file list shows it: on one line, characters that would hide or move text shown as
/// their codes, and cut in the middle to the row's width, so that no two names in a list read the same by accident.
/// </summary>
public static class ShownName
{
    /// <summary>How many columns a row holds; a wide character (Hangul, CJK) takes two.</summary>
    public const int Columns = 48;
    const string Ellipsis = "…";

    public static string Of(string name)
    {
        var parts = new List<string>();
        foreach (var rune in Runes(name)) parts.Add(Visible(rune));
        int width = parts.Sum(Width);
        if (width <= Columns) return string.Concat(parts);
        // the end holds the extension and the last words, which tell apart names that start alike
        int tailBudget = Columns / 3, headBudget = Columns - tailBudget - 1;
        int head = 0, used = 0;
        while (head < parts.Count && used + Width(parts[head]) <= headBudget) used += Width(parts[head++]);
        int tail = parts.Count;
        used = 0;
        while (tail > head && used + Width(parts[tail - 1]) <= tailBudget) used += Width(parts[--tail]);
        return string.Concat(parts.Take(head)) + Ellipsis + string.Concat(parts.Skip(tail));
    }

    // Lone surrogates come out as their own code, not as a replacement character.
    static IEnumerable<int> Runes(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else yield return s[i];
        }
    }

    static string Visible(int c)
    {
        switch (c)
        {
            case '\\': return "\\\\";
            case '\n': return "\\n";
            case '\r': return "\\r";
            case '\t': return "\\t";
            // Korean fonts draw the backslash as the won sign: a won sign of the name itself would read as an escape
            case '\u20A9': return "\\u20A9";
        }
        if (c > 0xFFFF) return $"\\U{c:X8}";
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        // controls, bidi and other format marks, separators, lone surrogates, private and unassigned codes
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned
            ? $"\\u{c:X4}"
            : ((char)c).ToString();
    }

    static int Width(string part) => part.Length == 1 && IsWide(part[0]) ? 2 : part.Length;

    static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';
}
