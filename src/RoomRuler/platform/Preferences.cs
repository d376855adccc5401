using System.Text.Json;
using System.Text.Json.Serialization;

namespace RoomRuler.Platform;

/// <summary>
/// 32-bit floats under text keys, kept in a small JSON file. Save writes a temporary file and renames it over the
/// old one, so a crash never leaves half a file; a damaged or missing file reads as empty.
/// </summary>
public sealed class Preferences
{
    readonly Dictionary<string, float> values = new();
    readonly DebugLog log;

    public Preferences(DebugLog log, string? path = null)
    {
        this.log = log;
        Path = path ?? DefaultPath;
        Load();
    }

    public static string DefaultPath => System.IO.Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "RoomRuler", "prefs.json");

    public string Path { get; }

    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => values[key] = value;

    public void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (dir != null) Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(values, Json));
        File.Move(temp, Path, overwrite: true);
    }

    void Load()
    {
        if (!File.Exists(Path))
        {
            log.Write("Preferences: no file at " + Path + ", starting empty");
            return;
        }
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, float>>(File.ReadAllText(Path), Json)
                       ?? throw new JsonException("the file holds null");
            foreach (var (key, v) in read) values[key] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            log.Write("Preferences: damaged file " + Path + " read as empty: " + e.Message);
        }
    }

    // The serializer writes the shortest text that reads back as the same float.
    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}
