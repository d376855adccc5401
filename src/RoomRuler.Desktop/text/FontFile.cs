/*
 * Checks a font's structure before it is handed to the window library. Inspect is the only way to
 * get an instance: it reads the file, runs Check and turns the FormatException thrown by Fail into
 * Problem. Check fills the table directory first, since the later steps look up their offsets
 * there, then compares the sizes the tables claim with each other, and walks the glyphs and
 * character maps. Reads go through Span, which refuses to leave the file. HasHangul is set last,
 * so it is true only when Problem is null.
 */
using System.Buffers.Binary;
using RoomRuler.Desktop.Cli;

namespace RoomRuler.Desktop.Text;

/// <summary>
/// Reads a TrueType or OpenType file far enough to know that the window library can load it without reading
/// past its end (a damaged font can crash the process there), and whether it maps Hangul.
/// </summary>
sealed class FontFile
{
    const int MaxBytes = 64 << 20;
    /// <summary>
    /// This one syllable stands for the whole script: a font that maps it counts as having Hangul.
    /// </summary>
    const int Hangul = 0xAC00; // 가

    readonly byte[] data;
    /// <summary>
    /// Offsets count from the start of the file. Tags keep their four characters, so "CFF " is
    /// looked up with its space.
    /// </summary>
    readonly Dictionary<string, (int Offset, int Length)> tables = new();

    FontFile(byte[] data) => this.data = data;

    /// <summary>What is wrong with the font file, or null when it can be loaded.</summary>
    public string? Problem { get; private set; }
    public bool HasHangul { get; private set; }

    public static FontFile Inspect(string path)
    {
        byte[] bytes;
        try
        {
            // The kind and the size are checked before the read, so that an oversized file is not
            // brought into memory.
            if (!FileChecks.IsRegular(path)) return new FontFile([]) { Problem = "is not a regular file" };
            if (new FileInfo(path).Length > MaxBytes) return new FontFile([]) { Problem = "is too large for a font" };
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FontFile([]) { Problem = e.Message };
        }
        var font = new FontFile(bytes);
        try { font.Check(); }
        catch (FormatException e) { font.Problem = e.Message; }
        return font;
    }

    void Check()
    {
        uint version = U32(0);
        // Tested before the general check so that a collection gets its own message.
        if (version == 0x74746366) Fail("is a font collection (.ttc), which does not load");
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) Fail("is not a TrueType or OpenType font");
        int count = U16(4);
        if (count is 0 or > 200) Fail("has a damaged table directory");
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header in entries of 16 bytes, so entry 2 starts at
            // byte 44.
            int at = 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(Span(at, 4));
            long offset = U32(at + 8), length = U32(at + 12);
            // The sum is taken in 64 bits, as two large 32-bit values could wrap to a small one
            // and pass. Once it passes, both fit an int.
            if (offset + length > data.Length) Fail($"has a table ({tag}) beyond the end of the file: truncated or damaged");
            tables[tag] = ((int)offset, (int)length);
        }
        // The lookups of these five tags further down cannot miss after this.
        foreach (var tag in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(tag)) Fail($"has no {tag} table");
        var head = Table("head", 54);
        int locFormat = (short)U16(head + 50);
        if (U16(head + 18) < 16 || locFormat is not (0 or 1)) Fail("has a damaged head table");
        int glyphs = U16(Table("maxp", 6) + 4);
        if (glyphs == 0) Fail("has no glyphs");
        int metrics = U16(Table("hhea", 36) + 34);
        if (metrics == 0 || metrics > glyphs) Fail("has a damaged hhea table");
        // Called only for its length check: 4 bytes for each full metric and 2 for each remaining
        // glyph, so 100 glyphs with 40 metrics need 280 bytes. The check above keeps the second
        // term from going negative.
        Table("hmtx", 4 * metrics + 2 * (glyphs - metrics));
        if (tables.ContainsKey("glyf")) CheckOutlines(glyphs, locFormat);
        else if (!tables.ContainsKey("CFF ") && !tables.ContainsKey("CFF2")) Fail("has no outlines (glyf or CFF)");
        HasHangul = CheckCmap(glyphs);
    }

    void CheckOutlines(int glyphs, int locFormat)
    {
        // There is one entry more than there are glyphs, as a glyph ends where the next begins.
        // The short format stores half the offset: entries 10 and 25 mean bytes 20 to 50.
        int loca = Table("loca", (glyphs + 1) * (locFormat == 0 ? 2 : 4));
        var (glyf, glyfLength) = tables["glyf"];
        long Loc(int i) => locFormat == 0 ? U16(loca + 2 * i) * 2L : U32(loca + 4 * i);
        for (int g = 0; g < glyphs; g++)
        {
            long start = Loc(g), end = Loc(g + 1);
            if (start > end || end > glyfLength) Fail("has glyph offsets beyond its glyf table");
            // An empty glyph, such as a space, has no header to read.
            if (end - start == 0) continue;
            if (end - start < 10) Fail("has a glyph too short for its header");
            int at = glyf + (int)start;
            int contours = (short)U16(at);
            // A negative count marks a composite glyph, which has no contour ends here.
            if (contours < 0) continue;
            // a simple glyph: its contour ends and instructions lie inside the glyph
            long needed = 10 + 2L * contours + 2;
            if (needed > end - start) Fail("has a glyph whose outline runs past its end");
            // The instruction count is the last 2 of the needed bytes, so it may be read only
            // after the check above: with 2 contours, 16 bytes are needed and the count is at 14.
            int instructions = U16(at + 10 + 2 * contours);
            if (needed + instructions > end - start) Fail("has a glyph whose outline runs past its end");
        }
    }

    // The mapping tables the window library reads: every one of them must lie inside cmap.
    bool CheckCmap(int glyphs)
    {
        var (cmap, length) = tables["cmap"];
        if (length < 4) Fail("has a damaged cmap table");
        int count = U16(cmap + 2);
        if (4 + 8L * count > length) Fail("has a damaged cmap table");
        bool hangul = false;
        for (int i = 0; i < count; i++)
        {
            long offset = U32(cmap + 4 + 8 * i + 4);
            // The format and the start of the length must be inside the table before they are
            // read.
            if (offset + 4 > length) Fail("has a cmap subtable beyond its table");
            int at = cmap + (int)offset;
            int format = U16(at);
            // These four formats have a 32-bit length after two reserved bytes.
            long size = format is 8 or 10 or 12 or 13 ? U32(at + 4) : U16(at + 2);
            if (offset + size > length) Fail("has a cmap subtable beyond its table");
            // One subtable that maps the syllable is enough, but |= does not short-circuit, so the
            // rest are still checked.
            if (format == 4) hangul |= Format4(at, (int)size, glyphs);
            else if (format == 12) hangul |= Format12(at, size, glyphs);
        }
        return hangul;
    }

    bool Format4(int at, int size, int glyphs)
    {
        // The file stores twice the segment count. Four arrays of 2 bytes per segment plus 16
        // fixed bytes make 40 bytes for 3 segments.
        int segments = U16(at + 6) / 2;
        if (16 + 8 * segments > size) Fail("has a damaged cmap subtable");
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        bool found = false;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s), range = U16(ranges + 2 * s);
            if (range != 0)
            {
                // A nonzero range counts from the position of its own entry, so this is where the
                // glyph of the segment's last character lies.
                long last = ranges + 2L * s + range + 2L * (end - start);
                if (end < start || last + 2 > at + size) Fail("has a cmap subtable that points past its end");
            }
            if (Hangul < start || Hangul > end) continue;
            // With no range the delta is added modulo 65536: 0xAC00 + 0x5500 gives glyph 0x0100.
            // Glyph 0 means missing and does not count.
            int glyph = range == 0
                ? (Hangul + U16(deltas + 2 * s)) & 0xFFFF
                : U16(ranges + 2 * s + range + 2 * (Hangul - start));
            found = glyph != 0 && glyph < glyphs;
        }
        return found;
    }

    bool Format12(int at, long size, int glyphs)
    {
        long groups = U32(at + 12);
        if (16 + 12 * groups > size) Fail("has a damaged cmap subtable");
        for (int g = 0; g < groups; g++)
        {
            int group = at + 16 + 12 * g;
            // A group holds its first character, last character and first glyph; one from 0xABF0
            // with glyph 100 puts the syllable at 116. The first group that covers it decides.
            if (Hangul >= U32(group) && Hangul <= U32(group + 4))
                return U32(group + 8) + (Hangul - U32(group)) is > 0 and var id && id < glyphs;
        }
        return false;
    }

    int Table(string tag, long minLength)
    {
        // The tag must already be in the directory.
        var (offset, length) = tables[tag];
        if (length < minLength) Fail($"has a {tag} table too short for its font");
        return offset;
    }

    ReadOnlySpan<byte> Span(int at, int length)
    {
        // Adding in 64 bits keeps a position near the int limit from wrapping past the test.
        if (at < 0 || (long)at + length > data.Length) Fail("is truncated");
        return data.AsSpan(at, length);
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Span(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Span(at, 4));

    /// <summary>
    /// The texts start with a verb so that they can follow the font's name.
    /// </summary>
    static void Fail(string why) => throw new FormatException(why);
}
