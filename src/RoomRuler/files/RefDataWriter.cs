using System.Text;
using RoomRuler.Measure;

namespace RoomRuler.Files;

/// <summary>
/// Writes a list of records as one MS-NRBF object graph, laid out as the runtime's own formatter lays out a
/// generic list: the list, its item array sized to the list's capacity, one full class record followed by
/// records that share its metadata, and memo strings written once and referenced after that.
/// </summary>
public static class RefDataWriter
{
    // The names sets from the earlier build carry; readers of those sets know these.
    public const string LibraryName = "MeasureSets, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ListTypeName = "System.Collections.Generic.List`1[[RefData, " + LibraryName + "]]";
    const string ClassName = "RefData";

    static readonly string[] MemberNames =
    {
        "MeasureType", "MeasureMethod1", "MeasureMethod2", "previousDistence", "distence",
        "initial_x", "initial_y", "initial_z", "final_x", "final_y", "final_z", "memo", "isLast",
    };

    // record types
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    // binary and primitive types
    const byte BtPrimitive = 0, BtString = 1, BtClass = 4;
    const byte PtBoolean = 1, PtInt32 = 8, PtSingle = 11;

    const int RootId = 1, LibraryId = 2, ArrayId = 3, FirstRecordId = 4;

    public static void Write(Stream stream, IReadOnlyList<RefData> records)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        int count = records.Count;
        int capacity = Capacity(count);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        w.Write(SystemClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(ListTypeName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(BtClass);
        w.Write(BtPrimitive);
        w.Write(BtPrimitive);
        w.Write(ClassName + "[]");
        w.Write(LibraryId);
        w.Write(PtInt32);
        w.Write(PtInt32);
        w.Write(MemberReference);
        w.Write(ArrayId);
        w.Write(count);
        w.Write(count); // a list filled by adding: one change per record

        w.Write(BinaryArray);
        w.Write(ArrayId);
        w.Write((byte)0); // single-dimension
        w.Write(1);
        w.Write(capacity);
        w.Write(BtClass);
        w.Write(ClassName);
        w.Write(LibraryId);
        for (int i = 0; i < count; i++)
        {
            if (records[i] == null) throw new ArgumentException($"record {i} is missing", nameof(records));
            w.Write(MemberReference);
            w.Write(FirstRecordId + i);
        }
        WriteNulls(w, capacity - count);

        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        int nextId = FirstRecordId + count;
        for (int i = 0; i < count; i++)
        {
            var r = records[i];
            if (i == 0) WriteClassHeader(w);
            else
            {
                w.Write(ClassWithId);
                w.Write(FirstRecordId + i);
                w.Write(FirstRecordId);
            }
            w.Write(r.MeasureType);
            w.Write(r.MeasureMethod1);
            w.Write(r.MeasureMethod2);
            w.Write(r.previousDistence);
            w.Write(r.distence);
            w.Write(r.initial_x);
            w.Write(r.initial_y);
            w.Write(r.initial_z);
            w.Write(r.final_x);
            w.Write(r.final_y);
            w.Write(r.final_z);
            if (r.memo == null) w.Write(ObjectNull);
            else if (strings.TryGetValue(r.memo, out int id))
            {
                w.Write(MemberReference);
                w.Write(id);
            }
            else
            {
                strings.Add(r.memo, nextId);
                w.Write(BinaryObjectString);
                w.Write(nextId++);
                w.Write(r.memo);
            }
            w.Write(r.isLast);
        }
        w.Write(MessageEnd);
    }

    /// <summary>The capacity a list reaches when its records are added one by one: 4, then doubling.</summary>
    public static int Capacity(int count)
    {
        int capacity = count == 0 ? 0 : 4;
        while (capacity < count) capacity *= 2;
        return capacity;
    }

    static void WriteClassHeader(BinaryWriter w)
    {
        w.Write(ClassWithMembersAndTypes);
        w.Write(FirstRecordId);
        w.Write(ClassName);
        w.Write(MemberNames.Length);
        foreach (var name in MemberNames) w.Write(name);
        for (int i = 0; i < MemberNames.Length; i++) w.Write(i == 11 ? BtString : BtPrimitive);
        for (int i = 0; i < 3; i++) w.Write(PtInt32);
        for (int i = 0; i < 8; i++) w.Write(PtSingle);
        w.Write(PtBoolean);
        w.Write(LibraryId);
    }

    // A single null is one record; shorter runs count in a byte, longer ones in an int.
    static void WriteNulls(BinaryWriter w, int run)
    {
        if (run == 0) return;
        if (run == 1) w.Write(ObjectNull);
        else if (run < 256)
        {
            w.Write(ObjectNullMultiple256);
            w.Write((byte)run);
        }
        else
        {
            w.Write(ObjectNullMultiple);
            w.Write(run);
        }
    }
}
