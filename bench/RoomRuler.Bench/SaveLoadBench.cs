using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using RoomRuler.Files;
using RoomRuler.Measure;

namespace RoomRuler.Bench;

/// <summary>
/// Writing and reading a measurement set of N records in memory, against the runtime's binary formatter on the
/// same list. A tenth of the records carry a memo, half of those the same one.
/// </summary>
[MemoryDiagnoser]
public class SaveLoadBench
{
    [Params(10_000, 100_000)]
    public int N;

    List<RefData> records = null!;
    readonly MemoryStream output = new();
    byte[] ours = null!, theirs = null!;
    readonly BinaryFormatter formatter = new();

    [GlobalSetup]
    public void Setup()
    {
        // the benchmark's own process does not inherit the project's switch for the formatter
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var rng = new Random(1);
        records = new List<RefData>();
        for (int i = 0; i < N; i++)
            records.Add(new RefData
            {
                MeasureType = 1 + i % 5, MeasureMethod1 = 6, MeasureMethod2 = 6,
                previousDistence = rng.NextSingle() * 10, distence = rng.NextSingle(),
                initial_x = rng.NextSingle() * 5, initial_y = rng.NextSingle() * 2.6f, initial_z = rng.NextSingle() * 4,
                final_x = rng.NextSingle() * 5, final_y = rng.NextSingle() * 2.6f, final_z = rng.NextSingle() * 4,
                memo = i % 10 != 0 ? null : i % 20 == 0 ? "문 폭" : "window " + i,
                isLast = i % 3 == 0,
            });
        Save();
        ours = output.ToArray();
        output.SetLength(0);
        formatter.Serialize(output, records);
        theirs = output.ToArray();
        Console.WriteLine($"// N={N}: our file {ours.Length} bytes, the formatter's {theirs.Length} bytes");
    }

    [Benchmark]
    public long Save()
    {
        output.SetLength(0);
        RefDataWriter.Write(output, records);
        return output.Length;
    }

    [Benchmark]
    public long FormatterSerialize()
    {
        output.SetLength(0);
        formatter.Serialize(output, records);
        return output.Length;
    }

    [Benchmark]
    public int Load() => RefDataReader.Read(new MemoryStream(ours, writable: false), ours.Length).Count;

#pragma warning disable CA2300, CA2301 // the baseline reads a payload this benchmark wrote itself
    [Benchmark]
    public int FormatterDeserialize() => ((List<RefData>)formatter.Deserialize(new MemoryStream(theirs, writable: false))).Count;
#pragma warning restore CA2300, CA2301
}
