using System.Text.Json;
using System.Text.Json.Serialization;

namespace RoomRuler.Platform;

/// <summary>
/// 32-bit floats under text keys, kept in a small JSON file. Save writes a new temporary file of its own, flushes
/// it to disk and renames it over the old one, so a crash never leaves half a file; a damaged or missing file
/// reads as empty, and a value that is not a finite 32-bit float reads as missing.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, float> values = new();
    readonly DebugLog log;

    public Preferences(DebugLog log, string? path = null)
    {
        this.log = log;
        Path = path ?? DefaultPath;
        RemoveLeftovers();
        Load();
    }

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "RoomRuler", "prefs.json");

    public string Path { get; }

    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => values[key] = value;

    /// <summary>Writes the store; a failure is logged and leaves the old file as it was.</summary>
    public void Save()
    {
        var full = System.IO.Path.GetFullPath(Path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        // Created new under a name nobody else uses: never written through an existing file or link.
        var temp = System.IO.Path.Combine(dir, System.IO.Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, Json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Preferences: could not save " + Path + ": " + e.Message);
            TryDelete(temp);
        }
    }

    /// <summary>A store of a dozen keys is a few kilobytes; a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>True when there was no store to read, or it was damaged: the store starts as a fresh one.</summary>
    public bool StartsFresh { get; private set; }

    void Load()
    {
        if (!File.Exists(Path) && !Directory.Exists(Path))
        {
            StartsFresh = true;
            log.Write("Preferences: no file at " + Path + ", starting empty");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(ReadBounded());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no object");
            var read = new Dictionary<string, float>();
            foreach (var p in doc.RootElement.EnumerateObject())
                if (ReadValue(p) is { } v) read[p.Name] = v;
            foreach (var (key, v) in read) values[key] = v;
        }
        // a lone surrogate escape in a name or a value cannot become text: InvalidOperationException
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException
                                      or InvalidOperationException or ArgumentException)
        {
            values.Clear();
            StartsFresh = true;
            log.Write("Preferences: damaged file " + Path + " read as empty, as a fresh start: " + e.Message);
        }
    }

    // Only a regular file of at most MaxFileBytes is read: a pipe would block, a huge file would fill the memory.
    string ReadBounded()
    {
        if (!FileKind.IsRegular(Path)) throw new IOException("it is not a regular file");
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new IOException($"it holds {stream.Length} bytes, more than {MaxFileBytes}");
        var buffer = new byte[MaxFileBytes + 1];
        int n = 0, got;
        while (n < buffer.Length && (got = stream.Read(buffer, n, buffer.Length - n)) > 0) n += got;
        if (n > MaxFileBytes) throw new IOException($"it holds more than {MaxFileBytes} bytes");
        // as File.ReadAllText reads it: a byte-order mark picks the encoding, UTF-8 otherwise
        using var reader = new StreamReader(new MemoryStream(buffer, 0, n), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    // A value that is not a finite 32-bit float would move what it stands for to nowhere: it reads as missing.
    float? ReadValue(JsonProperty p)
    {
        float v = p.Value.ValueKind switch
        {
            JsonValueKind.Number => p.Value.TryGetDouble(out double d) ? (float)d : float.NaN,
            JsonValueKind.String => p.Value.Deserialize<float>(Json),
            _ => throw new JsonException($"the value of {p.Name} is not a number"),
        };
        if (float.IsFinite(v)) return v;
        log.Write("Preferences: " + p.Name + " in " + Path + " is not a finite number (" + p.Value.GetRawText() + "), read as missing");
        return null;
    }

    // Temporary files of saves that a crash interrupted are never read; they are cleared away at the start.
    void RemoveLeftovers()
    {
        var full = System.IO.Path.GetFullPath(Path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return;
        var name = System.IO.Path.GetFileName(full);
        foreach (var file in Directory.EnumerateFiles(dir, name + ".*tmp"))
            if (IsTemporary(System.IO.Path.GetFileName(file), name)) TryDelete(file);
    }

    // name.tmp (older saves) or name.<32 hex digits>.tmp
    static bool IsTemporary(string file, string name)
    {
        if (file == name + ".tmp") return true;
        if (!file.StartsWith(name + ".", StringComparison.Ordinal) || !file.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var middle = file[(name.Length + 1)..^4];
        return middle.Length == 32 && middle.All(char.IsAsciiHexDigitLower);
    }

    void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Preferences: could not remove " + file + ": " + e.Message);
        }
    }

    // The serializer writes the shortest text that reads back as the same float.
    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}
