namespace RoomRuler.Files;

/// <summary>
/// The names under which a save writes its files before they take their own: hidden, of one fixed length however
/// long the final name (a final name of 255 bytes still has a temporary), and recognised at start as leftovers.
/// </summary>
public static class SaveTemporaries
{
    const string Prefix = ".roomruler-", Suffix = ".saving";
    const int HexDigits = 16;

    /// <summary>A new temporary name in the folder of the final path.</summary>
    public static string Beside(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, Prefix + Guid.NewGuid().ToString("N")[..HexDigits] + Suffix);

    /// <summary>
    /// Writes a file whole under a temporary name, then gives it its own: a failure or a crash leaves the old file
    /// (and at worst a temporary that the next start removes).
    /// </summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        var temp = Beside(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 65536))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The search pattern that finds every candidate in a folder.</summary>
    public const string Pattern = ".*" + Suffix;

    /// <summary>True for the temporaries of this program's saves, today's and those of earlier builds.</summary>
    public static bool Is(string name)
    {
        if (!name.EndsWith(Suffix, StringComparison.Ordinal) || !name.StartsWith('.')) return false;
        var stem = name[..^Suffix.Length];
        if (stem.StartsWith(Prefix, StringComparison.Ordinal))
            return stem.Length == Prefix.Length + HexDigits && stem[Prefix.Length..].All(char.IsAsciiHexDigitLower);
        // earlier builds: ".room1.bin.1234abcd.saving", the final name and eight hex digits
        int dot = stem.Length - 9;
        return dot > 1 && stem[dot] == '.' && stem[(dot + 1)..].All(char.IsAsciiHexDigitLower) && stem[1..dot].Contains('.');
    }
}
