/*
 * Gives the file tests their shared fixtures: the path of a binary set, the records its JSON twin
 * describes, and a text form in which records can be compared. A test reads a set, turns the
 * result and the output of Expected into text with Line, and compares the two sequences.
 */
using System.Text.Json;
using RoomRuler.Measure;

namespace RoomRuler.Tests.Files;

/// <summary>The shared fixtures beside the checkout, found by walking up from the test's folder.</summary>
static class Fixtures
{
    public static string Nrbf(string name)
    {
        // The walk starts in the folder the tests run from and ends when Parent is null at the
        // root, so it does not depend on the depth of the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "shared", "fixtures", "nrbf", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("no shared/fixtures/nrbf beside the checkout", name);
    }

    /// <summary>The records a fixture's JSON gives, the floats from their exact bits.</summary>
    public static List<RefData> Expected(string jsonName)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Nrbf(jsonName)));
        var list = new List<RefData>();
        // The array floatBits holds hex strings in a fixed order: the two lengths, then the
        // initial point, then the final one, indexes 0 to 7. "3F800000" gives 1.
        foreach (var r in doc.RootElement.GetProperty("Records").EnumerateArray())
        {
            var bits = r.GetProperty("floatBits").EnumerateArray()
                .Select(b => BitConverter.UInt32BitsToSingle(Convert.ToUInt32(b.GetString(), 16))).ToArray();
            list.Add(new RefData
            {
                MeasureType = r.GetProperty("MeasureType").GetInt32(),
                MeasureMethod1 = r.GetProperty("MeasureMethod1").GetInt32(),
                MeasureMethod2 = r.GetProperty("MeasureMethod2").GetInt32(),
                previousDistence = bits[0], distence = bits[1],
                initial_x = bits[2], initial_y = bits[3], initial_z = bits[4],
                final_x = bits[5], final_y = bits[6], final_z = bits[7],
                memo = r.GetProperty("memo").GetString(),
                isLast = r.GetProperty("isLast").GetBoolean(),
            });
        }
        return list;
    }

    /// <summary>Every member, floats by their bits, as one comparable line.</summary>
    public static string Line(RefData d) => string.Join("|", d.MeasureType, d.MeasureMethod1, d.MeasureMethod2,
        Bits(d.previousDistence), Bits(d.distence), Bits(d.initial_x), Bits(d.initial_y), Bits(d.initial_z),
        Bits(d.final_x), Bits(d.final_y), Bits(d.final_z), d.memo == null ? "<null>" : "\"" + d.memo + "\"", d.isLast);

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 gives 00000000 and -0 gives 80000000,
    /// while a NaN equals itself when its bits agree.
    /// </summary>
    static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("X8");
}
