/*
 * Runs the desktop program in a temporary folder with one thing wrong at a time, then checks its
 * exit code, its message and the files it was given. A row of Cases or Fonts is tied to its set-up
 * only by the name: the switch in the test must hold a case label with the same text, or the run
 * goes ahead with the good input. Damaged frames are made by editing the text of Good, damaged
 * fonts by editing the bytes of a real one. The last test checks the set dump directly, without
 * starting the program.
 */
using System.Diagnostics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// Input a user or a damaged file can give the program: each gets one clear line and exit code 1 or 2, never a
/// crash or a stack trace, and the files around it are left as they were.
/// </summary>
public class BadInputTests(VirtualScreen screen) : IClassFixture<VirtualScreen>
{
    /// <summary>
    /// Written by the program's own serialiser, so the line keeps to the current frame format. The
    /// cases edit it as text.
    /// </summary>
    static readonly string Good = XrFrameFile.ToLine(new XrFrame { Dt = 1 / 60f });
    /// <summary>
    /// Both fonts are read from fixed system paths, so a machine without them fails the cases that
    /// use them with a file error.
    /// </summary>
    const string Nanum = "/usr/share/fonts/truetype/nanum/NanumSquareR.ttf";
    const string NoHangul = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // A replay whose second frame is the good frame with one member replaced.
    static string With(string member, string json)
    {
        var line = Good;
        int at = line.IndexOf($"\"{member}\":", StringComparison.Ordinal);
        // Fails with the member's name if the frame format no longer has it, before a wrong slice
        // can be built.
        Assert.True(at >= 0, member);
        // The 3 covers two quotes and the colon: for head, start is 7 characters past at, on the
        // first character of the value.
        int start = at + member.Length + 3, depth = 0, end = start;
        // Finds the end of the old value: a comma or closing bracket at depth 0. Commas inside
        // nested brackets are passed over, and a closing brace at depth 0 is the frame's own, met
        // when the member is the last. Strings are not recognised, so the replaced value must hold
        // no bracket or comma inside one.
        for (; end < line.Length; end++)
        {
            char c = line[end];
            if (c is '{' or '[') depth++;
            else if (c is '}' or ']') { if (depth == 0) break; depth--; }
            else if (c == ',' && depth == 0) break;
        }
        return line[..start] + json + line[end..];
    }

    static void Replay(string path, string second) => File.WriteAllLines(path, new[] { Good, second, Good });

    /// <summary>
    /// Waiting for mkfifo to end makes sure the pipe exists before the program starts. Nothing
    /// writes to it, so a program that opened it for reading would hang instead of refusing it.
    /// </summary>
    static void Fifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    /// <summary>
    /// Case name, exit code, and a fragment that must appear in the output or errors. Code 2 also
    /// requires the usage text; code 0 marks a run that only warns and goes on.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "head null", 1, "line 2: head needs p[3] and r[4]" },
        { "p null", 1, "line 2: head needs p[3] and r[4]" },
        { "buttons null", 1, "line 2: leftController needs buttons, axes and stick" },
        { "button value null", 1, "line 2:" },
        { "pointer origin null", 1, "line 2: pointer needs origin[3] and direction[3]" },
        { "quaternion 1e20", 1, "line 2: head rotation must be a unit quaternion" },
        { "pose at 1e30 m", 1, "line 2: right must be finite and within 1000 m" },
        { "pointer 1e20 away", 1, "line 2: pointer origin must be finite and within 1000 m" },
        { "axis overflows", 1, "line 2: rightController: axis Trigger must be from -1 to 1" },
        { "line over 1 MB", 1, "line 2: the line is longer than 1048576 characters" },
        { "replay is a folder", 1, "is a folder, not a file" },
        { "replay is a device", 1, "is not a regular file" },
        { "replay is a fifo", 1, "is not a regular file" },
        { "replay is unreadable", 1, "replay file /proc/self/mem:" },
        { "dump-set empty", 1, "--dump-set needs a file name" },
        { "dump-set without folder", 1, "does not exist" },
        { "dump-set is a folder", 1, "--dump-set" },
        { "dump-set read-only", 1, "cannot be written" },
        { "record without folder", 1, "--record" },
        { "documents is a file", 1, "--documents" },
        { "dump-set is the replay", 2, "--replay and --dump-set name the same file" },
        { "record is the prefs", 2, "--record and --prefs name the same file" },
        { "record is the prefs by a link", 2, "--record and --prefs name the same file" },
        { "prefs is a fifo", 1, "--prefs" },
        { "log folder cannot be made", 0, "the log goes to standard output only" },
        { "dump of a fifo", 1, "is not a regular file" },
        { "dump of a folder", 1, "is a folder, not a file" },
        { "csv of a folder", 1, "is a folder, not a file" },
        { "font is missing", 1, "--font" },
        { "font is a collection", 1, "font collections (.ttc) do not load" },
        { "screenshot after the replay ends", 1, "the replay ends after 3 frames, before frame 9" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_gets_one_clear_line_and_leaves_the_other_files_alone(string name, int code, string said)
    {
        using var dir = new TempDir();
        string replay = dir["replay.jsonl"], prefs = dir["prefs.json"], set = dir["set.jsonl"];
        // The base set-up is valid, and each case spoils one part of it. The set file already has
        // content, so a refused run that emptied it would be noticed.
        File.WriteAllLines(replay, new[] { Good, Good, Good });
        File.WriteAllText(prefs, "{\"CalibrationA_x\": 1.5}");
        File.WriteAllText(set, "the set of an earlier run\n");
        var args = new List<string> { "--headless", "--replay", replay, "--prefs", prefs, "--dump-set", set };
        // Replaces the value after an option already in args. For an absent option IndexOf gives
        // -1 and the first argument would be overwritten, so cases add such options with AddRange.
        void Set(string option, string value) => args[args.IndexOf(option) + 1] = value;
        switch (name)
        {
            case "head null": Replay(replay, With("head", "null")); break;
            case "p null": Replay(replay, With("head", "{\"p\":null,\"r\":[0,0,0,1]}")); break;
            case "buttons null": Replay(replay, With("leftController", "{\"buttons\":null,\"axes\":{},\"stick\":[0,0]}")); break;
            case "button value null": Replay(replay, With("leftController", "{\"buttons\":{\"TriggerButton\":null},\"axes\":{},\"stick\":[0,0]}")); break;
            // The slice drops the frame's closing brace; of the two braces at the end of the added
            // text, one closes pointer and the other the frame.
            case "pointer origin null": Replay(replay, Good[..^1] + ",\"pointer\":{\"origin\":null,\"direction\":[0,0,1],\"down\":false}}"); break;
            // 1e20 fits in a float but its square, 1e40, does not, so a length worked out in float
            // overflows to infinity.
            case "quaternion 1e20": Replay(replay, With("head", "{\"p\":[0,1.6,0],\"r\":[1e20,0,0,1e20]}")); break;
            case "pose at 1e30 m": Replay(replay, With("right", "{\"p\":[1e30,0,0],\"r\":[0,0,0,1]}")); break;
            case "pointer 1e20 away": Replay(replay, Good[..^1] + ",\"pointer\":{\"origin\":[1e20,0,0],\"direction\":[-1,0,0],\"down\":false}}"); break;
            // 1e39 is beyond the largest float, about 3.4e38.
            case "axis overflows": Replay(replay, With("rightController", "{\"buttons\":{},\"axes\":{\"Trigger\":1e39},\"stick\":[0,0]}")); break;
            // 1048576 spaces and then a good frame: leading blanks are valid JSON, so only the
            // length is wrong.
            case "line over 1 MB": Replay(replay, new string(' ', 1 << 20) + Good); break;
            case "replay is a folder": Directory.CreateDirectory(dir["folder"]); Set("--replay", dir["folder"]); break;
            // An endless stream with no line break: reading a first line from it would not finish.
            case "replay is a device": Set("--replay", "/dev/zero"); break;
            case "replay is a fifo": Fifo(dir["fifo"]); Set("--replay", dir["fifo"]); break;
            // Looks like a regular file but fails when read from the start, so the error comes
            // from reading and not from the file type check.
            case "replay is unreadable": Set("--replay", "/proc/self/mem"); break;
            case "dump-set empty": Set("--dump-set", ""); break;
            case "dump-set without folder": Set("--dump-set", dir["no/such/set.jsonl"]); break;
            case "dump-set is a folder": Set("--dump-set", dir.Path); break;
            // No file can be created in /proc, even by root, so the case does not depend on who
            // runs the tests.
            case "dump-set read-only": Set("--dump-set", "/proc/set.jsonl"); break;
            case "record without folder": args.AddRange(new[] { "--record", dir["gone/r.jsonl"] }); break;
            case "documents is a file": args.AddRange(new[] { "--documents", set }); break;
            case "dump-set is the replay": Set("--dump-set", replay); break;
            case "record is the prefs": args.AddRange(new[] { "--record", prefs }); break;
            case "record is the prefs by a link":
                // The link's path differs from that of prefs, so comparing the two as text would
                // not find the clash.
                File.CreateSymbolicLink(dir["link.json"], prefs);
                args.AddRange(new[] { "--record", dir["link.json"] });
                break;
            case "prefs is a fifo": Fifo(dir["prefs.fifo"]); Set("--prefs", dir["prefs.fifo"]); break;
            case "log folder cannot be made": File.WriteAllText(dir[".local"], "a file where the log folder goes"); break;
            case "dump of a fifo": Fifo(dir["set.fifo"]); args = new List<string> { "dump", dir["set.fifo"] }; break;
            case "dump of a folder": args = new List<string> { "dump", dir.Path }; break;
            case "csv of a folder": args = new List<string> { "csv", dir.Path }; break;
            case "font is missing": args.AddRange(new[] { "--font", dir["none.ttf"] }); break;
            case "font is a collection":
                // The content is that of a single font, so only the .ttc name marks it as a
                // collection.
                File.Copy(Nanum, dir["fonts.ttc"]);
                args.AddRange(new[] { "--font", dir["fonts.ttc"] });
                break;
            case "screenshot after the replay ends":
                args.Remove("--headless");
                args.AddRange(new[] { "--frames", "9", "--screenshot", dir["shot.png"] });
                break;
        }
        // Taken after the switch, since many cases rewrite the replay themselves and that must not
        // count as damage by the program.
        var before = Snapshot(replay, prefs, set);

        var run = DesktopProgram.Run(dir.Path, screen.Display, args.ToArray());

        Assert.True(code == run.ExitCode, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains(said, run.Errors + run.Output);
        NoCrash(run);
        // A refused run must leave the three files as they were and print nothing to standard
        // output; a run that goes on must give its warning there on exactly one line.
        if (code != 0)
        {
            Assert.Equal(before, Snapshot(replay, prefs, set));
            // Only lines with the program's prefix are counted, so the usage text may follow the
            // message.
            Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("RoomRuler.Desktop: "));
            // nothing of a run that did not start
            Assert.Equal("", run.Output);
            Assert.False(File.Exists(dir["shot.png"]));
            if (code == 2) Assert.Contains(DesktopOptions.Usage + "\n", run.Errors);
        }
        else Assert.Equal(1, run.Output.Split('\n').Count(l => l.Contains(said)));
    }

    public static TheoryData<string, int, string> Fonts => new()
    {
        { "truncated", 1, "truncated or damaged" },
        { "random bytes", 1, "is not a TrueType or OpenType font" },
        { "bad table offset", 1, "beyond the end of the file" },
        { "glyph offsets out of range", 1, "glyph offsets beyond its glyf table" },
        { "no Hangul", 0, "has no Hangul: Korean captions will not show" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_damaged_font_is_refused_before_the_window_library_reads_it(string name, int code, string said)
    {
        using var dir = new TempDir();
        var font = dir["font.ttf"];
        var bytes = File.ReadAllBytes(Nanum);
        switch (name)
        {
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            case "random bytes": new Random(7).NextBytes(bytes = new byte[40_000]); break;
            // The font header takes 12 bytes, and the first table record has its tag and checksum,
            // 4 bytes each, before the offset. That offset becomes about 2 GB, still positive as a
            // signed 32-bit number.
            case "bad table offset": PutU32(bytes, 12 + 8, 0x7fff0000); break;
            case "glyph offsets out of range": Scramble(bytes, "loca"); break;
            case "no Hangul": bytes = File.ReadAllBytes(NoHangul); break;
        }
        File.WriteAllBytes(font, bytes);
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--frames", "2", "--font", font);
        Assert.True(code == run.ExitCode, $"exit {run.ExitCode}: {run.Output}{run.Errors}");
        Assert.Contains(said, run.Errors + run.Output);
        NoCrash(run);
        // Empty standard output shows that the refusal came before the run had reported anything.
        if (code != 0) Assert.Equal("", run.Output);
    }

    [Fact]
    public void The_set_dump_writes_null_for_a_value_that_is_not_a_number()
    {
        // JSON has no number for infinity or NaN. The 2.5 shows that an ordinary value in the same
        // line is kept, and it is exact in a float, so it can be compared for equality.
        var line = SetDump.Line(new RoomRuler.Measure.RefData { distence = float.PositiveInfinity, initial_x = float.NaN, final_x = 2.5f });
        using var json = System.Text.Json.JsonDocument.Parse(line);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.RootElement.GetProperty("distence").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.RootElement.GetProperty("initial_x").ValueKind);
        Assert.Equal(2.5f, json.RootElement.GetProperty("final_x").GetSingle());
    }

    static void NoCrash(DesktopProgram.Result run)
    {
        // A .NET stack trace line starts with three blanks and "at", so this finds a trace even
        // when the exit code is the expected one.
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        Assert.DoesNotContain("Unhandled exception", run.Errors + run.Output);
    }

    /// <summary>
    /// Numbers in a TrueType file are big-endian, whatever the machine's own order.
    /// </summary>
    static void PutU32(byte[] b, int at, uint v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at, 4), v);

    // Every glyph offset of a table points far past the glyph data.
    static void Scramble(byte[] b, string tag)
    {
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header: tag at 0, offset at 8, length at 12.
            int at = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(b, at, 4) != tag) continue;
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 8));
            int length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 12));
            // Overwrites the second half of the table only: with a length of 200, bytes 100 to
            // 199. The first entries stay good, so a check of just the start would not notice.
            for (int j = offset + length / 2; j < offset + length; j++) b[j] = 0xff;
            return;
        }
        // Without this a font lacking the table would stay undamaged and the case would test
        // nothing.
        Assert.Fail($"the font has no {tag} table");
    }

    /// <summary>
    /// A file that is absent is recorded as missing, so creating or deleting one shows up as well
    /// as changing it. Pass ordinary files only: File.Exists is also true for a pipe, and reading
    /// that would wait for a writer.
    /// </summary>
    static string Snapshot(params string[] paths) =>
        string.Join("\n", paths.Select(p => p + "=" + (File.Exists(p) ? Convert.ToBase64String(File.ReadAllBytes(p)) : "missing")));
}
