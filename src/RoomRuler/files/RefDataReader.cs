using System.Formats.Nrbf;
using RoomRuler.Measure;

namespace RoomRuler.Files;

/// <summary>
/// Reads a measurement set: an MS-NRBF list of records, read by member name whatever library or assembly names
/// the writing build gave the list and the record class. Anything that is not such a list is refused with one
/// plain reason; a measurement record holding a number that is not finite is left out and reported.
/// </summary>
public static class RefDataReader
{
    const string ListName = "System.Collections.Generic.List`1";

    /// <summary>The records in file order; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static List<RefData> Read(Stream stream, long fileSize, Action<string>? skipped = null)
    {
        ClassRecord root;
        try
        {
            root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException("not a measurement set: " + ex.Message, ex);
        }
        try
        {
            return ReadList(root, fileSize, skipped);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidCastException or KeyNotFoundException
                                       or System.Runtime.Serialization.SerializationException or FormatException)
        {
            throw new InvalidDataException("not a measurement set: " + ex.Message, ex);
        }
    }

    static List<RefData> ReadList(ClassRecord root, long fileSize, Action<string>? skipped)
    {
        var type = root.TypeName;
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != ListName
            || type.GetGenericArguments() is not [var element] || element.Name != "RefData")
            throw new InvalidDataException("the root is " + type.FullName + ", not a list of RefData");
        if (root.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
            throw new InvalidDataException("the list's items are not an array of records");
        int size = root.GetInt32("_size");
        int length = items.Length;
        // GetArray allocates what the file claims; a real list never holds more slots than the file has bytes.
        if (length > fileSize) throw new InvalidDataException($"the list claims {length} slots in a file of {fileSize} bytes");
        if (size < 0 || size > length) throw new InvalidDataException($"the list claims {size} records in {length} slots");

        var slots = items.GetArray();
        var list = new List<RefData>(size);
        for (int i = 0; i < size; i++)
        {
            var r = slots[i] as ClassRecord ?? throw new InvalidDataException($"record {i} is missing");
            if (r.TypeName.Name != "RefData") throw new InvalidDataException($"record {i} is a {r.TypeName.FullName}");
            var d = Record(r);
            if (IsFinite(d)) list.Add(d);
            else if (i < 2) throw new InvalidDataException($"calibration record {i} holds a number that is not finite");
            else skipped?.Invoke($"record {i} holds a number that is not finite and is left out");
        }
        return list;
    }

    static RefData Record(ClassRecord r) => new()
    {
        MeasureType = r.GetInt32("MeasureType"),
        MeasureMethod1 = r.GetInt32("MeasureMethod1"),
        MeasureMethod2 = r.GetInt32("MeasureMethod2"),
        previousDistence = r.GetSingle("previousDistence"),
        distence = r.GetSingle("distence"),
        initial_x = r.GetSingle("initial_x"),
        initial_y = r.GetSingle("initial_y"),
        initial_z = r.GetSingle("initial_z"),
        final_x = r.GetSingle("final_x"),
        final_y = r.GetSingle("final_y"),
        final_z = r.GetSingle("final_z"),
        memo = r.GetString("memo"),
        isLast = r.GetBoolean("isLast"),
    };

    static bool IsFinite(RefData d) =>
        float.IsFinite(d.previousDistence) && float.IsFinite(d.distence)
        && float.IsFinite(d.initial_x) && float.IsFinite(d.initial_y) && float.IsFinite(d.initial_z)
        && float.IsFinite(d.final_x) && float.IsFinite(d.final_y) && float.IsFinite(d.final_z);
}
