/*
 * Dumps the controller's widgets to a text file that each call to Write replaces. Write skips a
 * widget that has no ReferenceData, calls ReadyToSave on the rest and passes their records to
 * Line. Line walks the record's public instance fields by reflection, so a new field of a handled
 * type appears in the output with no change here.
 */
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Desktop;

/// <summary>Writes the measurement set as JSON lines: one object per widget, keys exactly the stored record's member names.</summary>
static class SetDump
{
    static readonly FieldInfo[] Fields = typeof(RefData).GetFields(BindingFlags.Instance | BindingFlags.Public);

    public static void Write(string path, ControllerInput controller)
    {
        using var file = new StreamWriter(path, append: false);
        foreach (var widget in controller.cylinders)
        {
            if (!widget.Exists()) continue;
            var data = widget!.GetComponent<ReferenceData>();
            if (data == null) continue;
            data.ReadyToSave();
            file.WriteLine(Line(data.m_RefData));
        }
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
                    case float v: json.WriteNumber(f.Name, v); break;
                    case bool b: json.WriteBoolean(f.Name, b); break;
                    case string s: json.WriteString(f.Name, s); break;
                    case null: json.WriteNull(f.Name); break;
                    // Matching is by exact runtime type: an enum, long or double field ends here
                    // instead of being written as a number.
                    case var other: throw new InvalidOperationException($"RefData.{f.Name} has a type the dump does not know: {other.GetType()}");
                }
            }
            json.WriteEndObject();
        }
        // Disposing the writer at the end of its block flushed it, so the buffer now holds the
        // whole object.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
