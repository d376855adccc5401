using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Desktop.Cli;

/// <summary>Writes the measurement set as JSON lines: one object per widget, keys exactly the stored record's member names.</summary>
static class SetDump
{
    static readonly FieldInfo[] Fields = typeof(RefData).GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>Writes beside the file first and then puts it in place, so a failed write leaves the old file whole.</summary>
    public static void Write(string path, ControllerInput controller)
    {
        string temp = path + ".tmp";
        using (var file = new StreamWriter(temp, append: false))
        {
            foreach (var widget in controller.cylinders)
            {
                if (!widget.Exists()) continue;
                var data = widget!.GetComponent<ReferenceData>();
                if (data == null) continue;
                data.ReadyToSave();
                file.WriteLine(Line(data.m_RefData));
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    public static string Line(RefData record)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            foreach (var f in Fields)
            {
                switch (f.GetValue(record))
                {
                    case int i: json.WriteNumber(f.Name, i); break;
                    // JSON has no number for infinity or NaN
                    case float v when !float.IsFinite(v): json.WriteNull(f.Name); break;
                    case float v: json.WriteNumber(f.Name, v); break;
                    case bool b: json.WriteBoolean(f.Name, b); break;
                    case string s: json.WriteString(f.Name, s); break;
                    case null: json.WriteNull(f.Name); break;
                    case var other: throw new InvalidOperationException($"RefData.{f.Name} has a type the dump does not know: {other.GetType()}");
                }
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
