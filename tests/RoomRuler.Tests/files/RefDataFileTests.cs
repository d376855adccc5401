/*
 * Checks the reader and writer of the binary set format in memory, without a room. Write and Read
 * wrap the two in byte arrays, and records are compared through Fixtures.Line, bit for bit. Some
 * tests patch or cut written bytes to see that damage ends in InvalidDataException, with a reason
 * and without large allocations.
 */
using RoomRuler.Files;
using RoomRuler.Measure;

namespace RoomRuler.Tests.Files;

public class RefDataFileTests
{
    /// <summary>
    /// The length is passed beside the stream, as the reader checks claims in the file against it.
    /// Messages about skipped records are dropped unless a list is given.
    /// </summary>
    static List<RefData> Read(byte[] bytes, List<string>? skipped = null) =>
        RefDataReader.Read(new MemoryStream(bytes), bytes.Length, s => skipped?.Add(s));

    static byte[] Write(IReadOnlyList<RefData> records)
    {
        var ms = new MemoryStream();
        RefDataWriter.Write(ms, records);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("mixed")]
    public void The_fixtures_load_exactly(string name)
    {
        var read = Read(File.ReadAllBytes(Fixtures.Nrbf(name + ".bin")));
        Assert.Equal(Fixtures.Expected(name + ".json").Select(Fixtures.Line), read.Select(Fixtures.Line));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("mixed")]
    public void What_we_write_has_the_fixtures_layout_byte_for_byte(string name)
    {
        var original = File.ReadAllBytes(Fixtures.Nrbf(name + ".bin"));
        // Reading and writing again must give back the same bytes, so a record lost or changed on
        // either side shows here.
        Assert.Equal(original, Write(Read(original)));
    }

    [Fact]
    public void Every_field_survives_a_round_trip_bit_exact()
    {
        // The fixed seed makes a failure repeatable.
        var rng = new Random(7);
        // Next gives no negative numbers, so the sign bit stays clear. Patterns for infinity or
        // NaN, about one in 256, are replaced by -0, which also tests that the sign of zero
        // survives.
        float Any() => BitConverter.Int32BitsToSingle(rng.Next()) is var f && float.IsFinite(f) ? f : -0f;
        // The memos cycle through null, empty, a repeated text, and one with quotes, a line break
        // and a character outside the basic plane. Record 3 carries the smallest positive float.
        var records = Enumerable.Range(0, 300).Select(i => new RefData
        {
            MeasureType = i % 6, MeasureMethod1 = 6 + i % 5, MeasureMethod2 = -i,
            previousDistence = Any(), distence = Any(), initial_x = Any(), initial_y = Any(), initial_z = Any(),
            final_x = Any(), final_y = Any(), final_z = i == 3 ? float.Epsilon : Any(),
            memo = (i % 4) switch { 0 => null, 1 => "", 2 => "메모 " + i % 3, _ => "a\"b,\r\n😀" },
            isLast = i % 2 == 0,
        }).ToList();
        var bytes = Write(records);
        Assert.Equal(records.Select(Fixtures.Line), Read(bytes).Select(Fixtures.Line));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 4)]
    [InlineData(5, 8)]
    [InlineData(18, 32)]
    [InlineData(257, 512)]
    public void The_item_array_is_as_long_as_the_list_grew(int count, int capacity)
    {
        // A growing list starts at 4 slots and doubles: 5 records need 8, 18 need 32, 257 need
        // 512. The unused slots are written as nulls and must not be counted when read.
        Assert.Equal(capacity, RefDataWriter.Capacity(count));
        var records = Enumerable.Range(0, count).Select(_ => new RefData()).ToList();
        Assert.Equal(count, Read(Write(records)).Count);
    }

    [Fact]
    public void A_measurement_record_with_a_number_that_is_not_finite_is_left_out()
    {
        var records = Enumerable.Range(0, 5).Select(i => new RefData { MeasureType = i }).ToList();
        // Records 3 and 4 are spoiled in different fields, so 0, 1 and 2 remain.
        records[3].final_y = float.NaN;
        records[4].distence = float.PositiveInfinity;
        var skipped = new List<string>();
        Assert.Equal(new[] { 0, 1, 2 }, Read(Write(records), skipped).Select(r => r.MeasureType));
        Assert.Equal(2, skipped.Count);
        Assert.Contains("record 3", skipped[0]);
    }

    [Fact]
    public void A_calibration_record_that_is_not_finite_refuses_the_file()
    {
        // Record 1 is one of the two leading records. Unlike a measurement it cannot be left out,
        // so the whole file is refused.
        var records = new List<RefData> { new(), new() { initial_x = float.NaN }, new() };
        Assert.Throws<InvalidDataException>(() => Read(Write(records)));
    }

    [Fact]
    public void A_list_claiming_more_slots_than_the_file_has_bytes_is_refused_before_allocating()
    {
        var written = Write(new List<RefData> { new(), new() });
        // the array's length sits after its record type, id, array kind and rank; its two null slots become
        // one run that fills the claimed length, so the file itself is consistent
        int at = IndexOf(written, new byte[] { 7, 3, 0, 0, 0, 0, 1, 0, 0, 0 }) + 10;
        BitConverter.GetBytes(50_000_000).CopyTo(written, at);
        // The run of nulls is two bytes, 13 and a count of 2. It becomes 14 with a four-byte count
        // of 49,999,998, which with the two real records makes 50,000,000.
        int run = IndexOf(written, new byte[] { 9, 5, 0, 0, 0, 13, 2 }) + 5;
        var bytes = written[..run].Concat(new byte[] { 14 }).Concat(BitConverter.GetBytes(50_000_000 - 2))
            .Concat(written[(run + 2)..]).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => Read(bytes));
        // An array of that many references would take about 400 MB on a 64-bit system, so staying
        // below 1 MB proves that the check came first.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "allocated what the file claimed");
        Assert.True(ex.Message.Contains("slots"), ex.Message);
    }

    [Fact]
    public void Truncated_and_mutated_files_are_refused_with_a_reason_never_another_failure()
    {
        var original = File.ReadAllBytes(Fixtures.Nrbf("mixed.bin"));
        var corpus = new List<byte[]>();
        for (int n = 0; n < original.Length; n++) corpus.Add(original[..n]);
        var rng = new Random(11);
        for (int k = 0; k < 3000; k++)
        {
            var m = (byte[])original.Clone();
            // The upper bound is exclusive, so 1 to 3 bytes change: to a random value, to 0xFF, or
            // by one flipped bit.
            for (int j = rng.Next(1, 4); j > 0; j--)
            {
                int at = rng.Next(m.Length);
                m[at] = rng.Next(3) switch { 0 => (byte)rng.Next(256), 1 => 0xFF, _ => (byte)(m[at] ^ (1 << rng.Next(8))) };
            }
            corpus.Add(m);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        int refused = 0;
        foreach (var bytes in corpus)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            // A changed file may still be valid, so a read that succeeds is accepted. An exception
            // of another type is not caught and fails the test.
            try { Read(bytes); }
            catch (InvalidDataException ex)
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(ex.Message));
                Assert.DoesNotContain('\n', ex.Message);
            }
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - start < 4_000_000, "a 1.6 kB file took megabytes");
        }
        // The corpus holds original.Length truncated copies, so at least that many refusals are
        // expected before any changed file counts.
        Assert.True(refused >= original.Length, $"only {refused} of {corpus.Count} refused");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2_000_000_000L);
    }

    [Fact]
    public void A_root_that_is_not_a_list_of_records_is_refused()
    {
        var bytes = Write(new List<RefData> { new() });
        // One letter of the type name is changed and its length stays the same, so the layout
        // remains readable and only the name is wrong.
        bytes[IndexOf(bytes, "List`1"u8.ToArray())] = (byte)'X';
        var ex = Assert.Throws<InvalidDataException>(() => Read(bytes));
        Assert.Contains("Xist", ex.Message);
    }

    static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throwing stops a test whose pattern is missing. A result of -1 would let it patch an
        // unrelated byte.
        throw new InvalidOperationException("pattern not found");
    }
}
