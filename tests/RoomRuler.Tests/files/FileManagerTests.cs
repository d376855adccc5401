/*
 * Drives saves, loads and deletes through the file manager of a test room and checks the outcome
 * on disk, in the room's segments, in the log and on the message line. FilesFixture ties a room to
 * a folder; its Save and Load start the work and then call Settle, which joins the worker threads
 * and steps frames until the main thread has taken the result in. Tests about timing call
 * SaveToFile or FileLoad themselves, so that they can act while a worker or a rebuild is pending.
 * A second fixture on the same folder stands for a fresh room that shares only the files.
 */
using System.Numerics;
using System.Text;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Tests.Platform;
using RoomRuler.Tests.Widgets;
using RoomRuler.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Files;

/// <summary>A scene with measurements made as the capture makes them, and its documents in a temporary folder.</summary>
sealed class FilesFixture
{
    /// <summary>
    /// W has to be made first, because Scene is read through it; only then can the scene's
    /// documents be pointed at the test's folder.
    /// </summary>
    public FilesFixture(string folder)
    {
        W = new WidgetFixture();
        Scene.Documents = new Documents(folder);
    }

    public WidgetFixture W { get; }
    public Scene Scene => W.Scene;
    public ControllerInput C => W.C;
    public FileManager Fm => W.Host.Room.FileManager;
    public DebugLog Log => Scene.Log;

    /// <summary>A save from the button, which reads "Overwrite !" when the name names a set already.</summary>
    public void Save(string name)
    {
        Fm.filenameInput!.text = name;
        // The caption is set by hand because FileNameEndEdit is not called here. With it a test
        // can save the same name twice and have the second save write over the first.
        Fm.saveButton!.text = FileManager.OverwriteCaption;
        Fm.SaveToFile();
        Settle();
    }

    public void Load(string name)
    {
        // A load takes its name from filename, while a save takes it from the text of the input
        // field.
        Fm.filename = name;
        Fm.FileLoad();
        Settle();
    }

    /// <summary>Lets the worker finish, then steps until its result is seen and the set is rebuilt.</summary>
    public void Settle()
    {
        // The threads are joined before any frame is stepped, so their results are complete when
        // the main thread looks for them. A worker that was never started is null and is passed
        // over.
        Fm.SaveThread?.Join();
        Fm.ExportThread?.Join();
        Fm.LoadThread?.Join();
        W.Host.Wait(1.05f);
        // The limit of 1000 steps lets a rebuild that never ends fail in the test's asserts
        // instead of hanging the run.
        for (int i = 0; i < 1000 && Fm.IsRebuilding; i++) W.Host.Step();
        W.Host.Step();
    }

    /// <summary>
    /// ReadyToSave runs on a segment before its record is read, so the line shows what a save would
    /// take. ToList fixes the lines at once; a lazy query would be evaluated again later and
    /// compare the room with itself.
    /// </summary>
    public List<string> Records() => W.Host.Segments.Select(rd => { rd.ReadyToSave(); return Fixtures.Line(rd.m_RefData); }).ToList();

    /// <summary>One of each kind, with memos.</summary>
    public void MakeMixedSet()
    {
        // The memo holds a comma and quotation marks, the characters that a comma-separated export
        // has to quote.
        W.Segment(ControllerInput.길이, new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.6f, 0.2f, 0.3f), memo: "door, \"A\"");
        C.previousDistence = 0;
        W.Chain(ControllerInput.연속길이, Vector3.Zero, new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0.7f, 0));
        // The fifth point repeats the first, which closes a square of side 1.
        W.Chain(ControllerInput.넓이, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), Vector3.Zero);
        // From the middle point (0, 1, 0) the other two lie along +X and +Y, a right angle.
        W.Chain(ControllerInput.각도, new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0));
        // The three points lie on a circle of radius 1 around (0, 0, 2).
        W.Chain(ControllerInput.지름, new Vector3(1, 0, 2), new Vector3(0, 1, 2), new Vector3(-1, 0, 2));
        W.Rebuild();
        // The search needs the meshes Rebuild has just filled: it takes the first one with
        // triangles, the drawn area, and throws if there is none.
        var drawn = C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).First(d => d.triangleCount > 0);
        drawn.memoText!.text = "창문 폭";
        // The typed text reaches the measurement only through TossMemo. The round-trip test looks
        // for this memo on the area after a load.
        drawn.TossMemo();
    }
}

public class FileManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    readonly TempFolder docs = new();
    public void Dispose() => docs.Dispose();

    /// <summary>
    /// The folder's listing has no promised order, so the names are sorted by ordinal value. Hidden
    /// names count too, which is how a temporary file left behind would fail a test that expects
    /// exact names.
    /// </summary>
    string[] Files() => Directory.GetFiles(docs.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// A final ".bin" is kept as it is and any other name gets one added: "data.csv" becomes
    /// "data.csv.bin", and the export swaps that last extension to give "data.csv.csv".
    /// </summary>
    [Theory]
    [InlineData("room1", "room1.bin", "room1.csv")]
    [InlineData("room1.bin", "room1.bin", "room1.csv")]
    // only the extension changes: a ".bin" elsewhere in the name stays
    [InlineData("a.bin.x", "a.bin.x.bin", "a.bin.x.csv")]
    [InlineData("data.csv", "data.csv.bin", "data.csv.csv")]
    [InlineData("방 1", "방 1.bin", "방 1.csv")]
    public void A_save_writes_the_set_and_its_export_side_by_side(string typed, string bin, string csv)
    {
        var f = new FilesFixture(docs.Path);
        f.Save(typed);
        Assert.Equal(new[] { bin, csv }.Order(StringComparer.Ordinal), Files());
        var bytes = File.ReadAllBytes(docs.File(csv));
        // The room is empty, so the export is the header line alone. GetBytes gives no byte order
        // mark, so the expected bytes put the preamble in front.
        Assert.Equal(Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(ControllerInput.CsvHeader + "\n")), bytes);
        using var fs = File.OpenRead(docs.File(bin));
        // A set starts with two records that are not measurements, so an empty room still saves 2.
        Assert.Equal(2, RefDataReader.Read(fs, fs.Length).Count);
        Assert.Contains("KV:" + docs.Path + "/" + bin, f.Log.Lines());
    }

    [Fact]
    public void The_save_button_says_overwrite_once_an_existing_name_is_entered()
    {
        var f = new FilesFixture(docs.Path);
        f.Save("room1");
        f.Fm.filenameInput!.text = "room1";
        // Entering the text does not change the caption; FileNameEndEdit looks the name up.
        // "room1" is found although the file is called "room1.bin".
        f.Fm.FileNameEndEdit();
        Assert.Equal("Overwrite !", f.Fm.saveButton!.text);
        f.Fm.filenameInput.text = "room2";
        f.Fm.FileNameEndEdit();
        Assert.Equal("Save", f.Fm.saveButton.text);
    }

    [Theory]
    [InlineData("../room", "path separator")]
    [InlineData("sub/room", "path separator")]
    [InlineData("sub\\room", "path separator")]
    [InlineData("..", "\"..\"")]
    [InlineData("C:room", "drive")]
    [InlineData("room\n1", "control character")]
    [InlineData("room\u00071", "control character")]
    [InlineData("", "empty")]
    [InlineData(".bin", "only the extension")]
    public void A_name_that_leaves_the_folder_or_holds_control_characters_writes_nothing(string typed, string reason)
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.Save(typed);
        Assert.Empty(Files());
        // A name such as "../room" would land in the parent folder, so that is searched as well.
        var outside = Path.GetDirectoryName(docs.Path)!;
        Assert.False(File.Exists(Path.Combine(outside, "room.bin")) || File.Exists(Path.Combine(outside, "room.csv")));
        // Save set the overwrite caption just before, so finding the refusal here proves that
        // SaveToFile changed it.
        Assert.Equal(FileManager.RefusedCaption, f.Fm.saveButton!.text);
        var line = Assert.Single(f.Log.Lines(), l => l.StartsWith("Refused file name"));
        Assert.Contains(reason, line);
        // A typed line break must not split the log entry in two.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_name_of_255_bytes_saves_and_a_longer_one_is_refused()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        // The limit counts UTF-8 bytes, not characters: 83 syllables of 3 bytes and 2 digits make
        // 251, although the name has only 85 characters.
        var longest = new string('방', 83) + "12"; // 251 bytes, 255 with its extension
        f.Save(longest);
        Assert.Equal(new[] { longest + ".bin", longest + ".csv" }, Files());
        // One more digit makes 252 bytes, 256 with the extension, which is one too many.
        f.Save(longest + "3");
        Assert.Equal(FileManager.RefusedCaption, f.Fm.saveButton!.text);
        Assert.Contains(f.Log.Lines(), l => l.StartsWith("Refused file name") && l.Contains("longer than 255 bytes"));
        Assert.Equal(2, Files().Length);
    }

    [Fact]
    public void The_export_goes_beside_the_set_in_a_folder_whose_path_holds_bin()
    {
        // Both folders end in ".bin". An export path made by replacing that text throughout the
        // path would point into "site.csv/docs.csv", so only the file's own extension may change.
        var folder = Path.Combine(docs.Path, "site.bin", "docs.bin");
        var f = new FilesFixture(folder);
        f.MakeMixedSet();
        f.Save("room1");
        Assert.Equal(new[] { "room1.bin", "room1.csv" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "site.bin" }, Directory.GetFileSystemEntries(docs.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void When_the_export_cannot_be_written_both_old_files_stay_and_no_temporary_is_left()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.Save("room1");
        var oldBin = File.ReadAllBytes(docs.File("room1.bin"));
        var oldCsv = File.ReadAllBytes(docs.File("room1.csv"));
        // The new segment makes the next save differ from the old files, so a set that had been
        // replaced would show in the byte comparison.
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitY, memo: "newer");
        // the second file of the save finds the disk full
        int opened = 0;
        // The real function is kept in a local first. If the lambda read the property instead, it
        // would call itself.
        var create = f.Fm.CreateTemporary;
        // The first temporary, for the set, is created normally and the second, for the export,
        // throws. The save must then drop the finished first temporary too and move neither file
        // into place.
        f.Fm.CreateTemporary = path => ++opened == 2 ? throw new IOException("No space left on device") : create(path);
        f.Save("room1");
        Assert.Equal(2, opened);
        Assert.Equal(oldBin, File.ReadAllBytes(docs.File("room1.bin")));
        Assert.Equal(oldCsv, File.ReadAllBytes(docs.File("room1.csv")));
        Assert.Equal(new[] { "room1.bin", "room1.csv" }, Files());
        Assert.Single(f.Log.Lines(), l => l.StartsWith("Cannot save " + docs.File("room1.csv")) && l.EndsWith("are kept as they were"));
    }

    [Fact]
    public void Leftover_temporaries_of_cut_short_saves_go_at_the_start_and_other_files_stay()
    {
        string[] leftovers = { ".room1.bin.1234abcd.saving", ".room1.csv.0badcafe.saving", ".room1.svg.0ab048be.saving", ".roomruler-0123456789abcdef.saving" };
        // These names come close but do not match: ".notes.saving" has no hex part, "a.saving" has
        // no leading dot, and "XYZ" is not hex.
        string[] others = { "room1.bin", ".notes.saving", "a.saving", ".room1.bin.XYZ.saving" };
        foreach (var n in leftovers.Concat(others)) File.WriteAllText(docs.File(n), n);
        // The host is made after the files are written, because the cleaning happens while it
        // starts.
        var host = new TestHost(documents: docs.Path);
        Assert.Equal(others.Order(StringComparer.Ordinal), Files());
        Assert.Contains(host.Log.Lines(), l => l == $"Removed 4 temporary files of cut-short saves from {docs.Path}");
    }

    [Fact]
    public void A_fifo_is_neither_listed_nor_opened_and_the_next_save_goes_through()
    {
        var fifo = docs.File("pipe.bin");
        // Opening a pipe for reading blocks until someone opens it for writing, so a load that
        // simply opened this file would hold its worker for good. The mkfifo command ties the test
        // to Unix-like systems.
        System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        var before = f.Records();
        f.Fm.ReloadFileList();
        Assert.Empty(f.Fm.listFileObj);

        // The name is set directly, as the listing does not offer the pipe; the load has to refuse
        // it by itself.
        f.Fm.filename = "pipe.bin";
        f.Fm.FileLoad();
        if (!f.Fm.LoadThread!.Join(TimeSpan.FromSeconds(30)))
        {
            // let the worker out of its open, or the test run would never end
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("the load worker is held in the open of a pipe");
        }
        f.Settle();
        Assert.Equal(before, f.Records());
        Assert.Single(f.Log.Lines(), l => l.StartsWith("Cannot load " + fifo) && l.Contains("not a regular file"));
        // A save after the refusal shows that the load worker has ended and no longer stands in
        // the way.
        f.Save("room1");
        Assert.True(File.Exists(docs.File("room1.bin")));
    }

    [Fact]
    public void A_worker_that_does_not_end_is_not_waited_for_and_the_new_save_is_refused_on_screen()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        using var hold = new ManualResetEventSlim();
        // A background thread cannot keep the test process alive if an assert fails before the
        // event is set.
        var stuck = new Thread(() => hold.Wait()) { IsBackground = true };
        stuck.Start();
        f.Fm.LoadThread = stuck;
        // With no waiting time the save finds the live thread and gives up at once.
        f.Fm.WorkerWait = TimeSpan.Zero;
        f.Fm.filenameInput!.text = "room1";
        // The fixture's Save would not do here: its Settle joins LoadThread, which cannot end
        // before the event is set.
        f.Fm.SaveToFile();
        Assert.Empty(Files());
        Assert.StartsWith("A file is still being written or read", f.Scene.Messages.Current);
        hold.Set();
        stuck.Join();
        f.Save("room1");
        Assert.Equal(new[] { "room1.bin", "room1.csv" }, Files());
    }

    // A name from the folder's own listing is a plain name in it, whatever it holds.
    [Theory]
    [InlineData("v1..2.bin")]
    [InlineData("a.csv.bin")]
    [InlineData("tab\there.bin")]
    [InlineData("..bin")]
    public void A_listed_file_loads_and_deletes_whatever_its_name_holds(string name)
    {
        // Typed by a user, a name with a tab would be refused for its control character. These
        // files are already in the folder, so they must stay usable and removable.
        File.Copy(Fixtures.Nrbf("mixed.bin"), docs.File(name));
        var f = new FilesFixture(docs.Path);
        f.Load(name);
        // The first two expected records are skipped because they make no segment in the room.
        Assert.Equal(Fixtures.Expected("mixed.json").Skip(2).Select(Fixtures.Line), f.W.Host.Segments.Select(s => Fixtures.Line(s.m_RefData)));
        f.Fm.filename = name;
        f.Fm.FileDelete();
        Assert.Empty(Files());
    }

    [Fact]
    public void A_saved_set_loads_back_into_a_fresh_room_field_for_field()
    {
        var first = new FilesFixture(docs.Path);
        first.MakeMixedSet();
        var saved = first.Records();
        first.Save("room1");

        // The second room is built from nothing, so whatever it shows after the load came from the
        // files.
        var second = new FilesFixture(docs.Path);
        second.Load("room1.csv"); // the export's name loads its set
        Assert.Equal(saved, second.Records());
        var area = second.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0);
        Assert.Equal("창문 폭", area.memoText!.text);
        // The mixed set has one angle, and its label must have been drawn again, not just its
        // lines restored.
        Assert.Single(second.C.Angles, a => a.GetComponent<AngleDraw>()!.angleTmp!.text.Length > 0);
        Assert.Equal(first.C.GetCSVString(), second.C.GetCSVString());
    }

    [Fact]
    public void The_fixture_set_loads_into_the_room()
    {
        File.Copy(Fixtures.Nrbf("mixed.bin"), docs.File("mixed.bin"));
        var f = new FilesFixture(docs.Path);
        f.Load("mixed.bin");
        Assert.Equal(Fixtures.Expected("mixed.json").Skip(2).Select(Fixtures.Line), f.W.Host.Segments.Select(s => Fixtures.Line(s.m_RefData)));
        Assert.Equal("door", f.W.Host.Segments[0].memoText!.text);
    }

    [Theory]
    [InlineData("missing.bin", null)]
    [InlineData("text.bin", "not a set at all")]
    [InlineData("empty-file.bin", "")]
    public void A_set_that_cannot_be_read_leaves_the_room_as_it_was(string name, string? content)
    {
        // A null content writes no file, which gives the missing-file case; an empty string writes
        // a file of zero bytes.
        if (content != null) File.WriteAllText(docs.File(name), content);
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        var before = f.Records();
        f.Load(name);
        Assert.Equal(before, f.Records());
        var line = Assert.Single(f.Log.Lines(), l => l.StartsWith("Cannot load"));
        Assert.Contains(name, line);
    }

    [Fact]
    public void A_link_to_a_set_outside_the_folder_is_not_followed()
    {
        using var outside = new TempFolder();
        File.Copy(Fixtures.Nrbf("mixed.bin"), outside.File("mixed.bin"));
        File.CreateSymbolicLink(docs.File("link.bin"), outside.File("mixed.bin"));
        var f = new FilesFixture(docs.Path);
        f.Load("link.bin");
        Assert.Empty(f.W.Host.Segments);
        Assert.Single(f.Log.Lines(), l => l.StartsWith("Cannot load") && l.Contains("link"));

        // Deleting works on the link itself: it goes, and the set it points to stays.
        f.Fm.filename = "link.bin";
        f.Fm.FileDelete();
        Assert.False(File.Exists(docs.File("link.bin")));
        Assert.True(File.Exists(outside.File("mixed.bin")));
    }

    [Fact]
    public void Truncated_copies_of_a_saved_set_never_half_load()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.Save("whole");
        var bytes = File.ReadAllBytes(docs.File("whole.bin"));
        var before = f.Records();
        // The cuts run from a single byte to one byte short of the whole. The room already holds
        // the set, so a load that cleared it before finding the damage would be noticed.
        foreach (int n in new[] { 1, 17, bytes.Length / 3, bytes.Length / 2, bytes.Length - 1 })
        {
            File.WriteAllBytes(docs.File("cut.bin"), bytes[..n]);
            f.Load("cut.bin");
            Assert.Equal(before, f.Records());
        }
    }

    [Fact]
    public void A_second_save_waits_for_the_first_and_the_files_hold_the_newer_set()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.Fm.filenameInput!.text = "room1";
        // Nothing is joined between the two saves, so the first worker may still be writing when
        // the second is asked for.
        f.Fm.SaveToFile();
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitY, memo: "newer");
        // the name now names a set: the button says "Overwrite !", and only then writes over it
        f.Fm.FileNameEndEdit();
        f.Fm.SaveToFile();
        // The records are read after this and compared with what a fresh room loads, so files left
        // by the first save, without the "newer" segment, would fail.
        f.Settle();
        var newer = f.Records();

        var fresh = new FilesFixture(docs.Path);
        fresh.Load("room1.bin");
        Assert.Equal(newer, fresh.Records());
        Assert.Contains("newer", File.ReadAllText(docs.File("room1.csv"), Encoding.Unicode));
    }

    [Fact]
    public void A_record_that_is_not_finite_is_skipped_with_a_line_and_the_rest_loads()
    {
        // Positions count from zero and include the two leading records, so the one with NaN is
        // record 3, the number the log line must give. Its neighbours, with lengths 1 and 2, have
        // to load.
        var records = new List<RefData> { new(), new(), new() { MeasureType = 2, final_x = 1, distence = 1 }, new() { MeasureType = 2, final_y = float.NaN }, new() { MeasureType = 2, final_z = 2, distence = 2 } };
        using (var fs = File.Create(docs.File("nan.bin"))) RefDataWriter.Write(fs, records);
        var f = new FilesFixture(docs.Path);
        f.Load("nan.bin");
        Assert.Equal(new[] { 1f, 2f }, f.W.Host.Segments.Select(s => s.distence));
        Assert.Single(f.Log.Lines(), l => l.Contains("record 3") && l.Contains("not finite"));
    }

    [Fact]
    public void The_debug_hooks_load_one_bin_and_log_the_export()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.Save("1");
        var records = f.Records();
        // The room is emptied first, so the records found afterwards can only come from "1.bin".
        f.C.AllClear();
        // The number is only a request, acted on in the next step: 1 loads the set named "1", 2
        // logs the export text.
        f.C.codetest = 1;
        f.W.Host.Step();
        f.Settle();
        Assert.Equal(records, f.Records());
        f.C.codetest = 2;
        f.W.Host.Step();
        Assert.Contains(f.C.GetCSVString(), f.Log.Lines());
    }

    [Fact]
    public void The_files_beside_a_save_come_after_the_set_and_their_failure_loses_nothing_and_is_said()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        f.C.SetDisplayType(UnitText.FeetAndInches);
        SavedSet? seen = null;
        bool binThere = false;
        f.Fm.WriteBeside = set =>
        {
            (seen, binThere) = (set, File.Exists(set.BinPath));
            throw new IOException("the disk is full");
        };
        f.Save("room");
        Assert.True(binThere);
        Assert.Equal(UnitText.FeetAndInches, seen!.Unit);
        Assert.Equal(f.C.Measurements.Rows.Count, seen.List.Rows.Count);
        Assert.Equal(new[] { "room.bin", "room.csv" }, Files());
        const string said = "The set is saved, but its plan and workbook could not be written: the disk is full";
        Assert.Equal(said, f.Scene.Messages.Current);
        Assert.True(f.Log.Contains(said));

        // The failure beside the save must not have harmed the set, so another room loads it back.
        var other = new FilesFixture(docs.Path);
        other.Load("room.bin");
        Assert.Equal(f.Records(), other.Records());
    }
}

/// <summary>
/// Checks that a saved set carries the calibration it was made under, and that a load adopts it
/// only when the space toggle is on.
/// </summary>
public class SpaceCorrectionTests : IDisposable
{
    readonly TempFolder docs = new();
    public void Dispose() => docs.Dispose();

    /// <summary>
    /// The value k shifts the points and also turns the original pair: its second point lies (2, 0,
    /// k/2) from the first, so k = 1 gives (2, 0, 0.5) and k = -4 gives (2, 0, -2). The pair of
    /// space points keeps one direction, so the two rigs differ in rotation as well as position.
    /// </summary>
    static void Calibrate(FilesFixture f, float k)
    {
        f.W.Host.Wait(0.5f); // past the calibration's own start-up
        var cal = f.W.Host.Room.Calibration;
        cal.OriginalPointObjA!.Position = new Vector3(k, 0.5f, 1);
        cal.OriginalPointObjB!.Position = new Vector3(k + 2, 0.5f, 1 + k / 2); // a turn of its own
        cal.SpaceCalibrationPointA = new Vector3(k, 0.1f, 2);
        cal.SpaceCalibrationPointB = new Vector3(k + 3, 0.1f, 2);
    }

    /// <summary>
    /// The four points come back as a tuple, which compares by value, so a loaded calibration has
    /// to match exactly.
    /// </summary>
    static (Vector3, Vector3, Vector3, Vector3) Of(FilesFixture f)
    {
        var cal = f.W.Host.Room.Calibration;
        return (cal.OriginalPointObjA!.Position, cal.OriginalPointObjB!.Position, cal.SpaceCalibrationPointA, cal.SpaceCalibrationPointB);
    }

    static (Vector3, Quaternion) Rig(FilesFixture f) => (f.W.Host.Room.CamOffset.Position, f.W.Host.Room.CamOffset.Rotation);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_set_carries_its_calibration_which_a_load_applies_only_with_space_correction(bool withSpace)
    {
        var first = new FilesFixture(docs.Path);
        Calibrate(first, 1);
        var saved = Of(first);
        // Moving the points does not place the rig; ReLoadAll does, so the rig is read only after
        // it.
        first.W.Host.Room.Calibration.ReLoadAll();
        var savedRig = Rig(first);
        first.W.Segment(2, Vector3.Zero, Vector3.UnitX);
        first.Save("room1");

        var second = new FilesFixture(docs.Path);
        Calibrate(second, -4);
        var own = Of(second);
        second.W.Host.Room.Calibration.ReLoadAll();
        var ownRig = Rig(second);
        // Without this difference the checks below would pass whichever calibration was in force.
        Assert.NotEqual(savedRig, ownRig);
        second.Fm.LoadWithSpaceInfo!.isOn = withSpace;
        second.Load("room1.bin");
        Assert.Equal(withSpace ? saved : own, Of(second));
        // the rig is placed by the calibration in force, the loaded one with space correction
        var rig = Rig(second);
        var expected = withSpace ? savedRig : ownRig;
        // The rig is computed anew from the points, so small rounding differences are allowed. A
        // dot product above 0.99999 keeps the turn within about half a degree.
        Assert.True(Vector3.Distance(expected.Item1, rig.Item1) < 1e-5f, $"rig at {rig.Item1}, expected {expected.Item1}");
        Assert.True(Quaternion.Dot(expected.Item2, rig.Item2) > 0.99999f, $"rig turned {rig.Item2}, expected {expected.Item2}");
        Assert.Equal(withSpace, second.Log.Lines().Contains("KV:onRecentered()"));
        // The measurement comes in either way; the toggle decides only about the calibration.
        Assert.Single(second.W.Host.Segments);
    }
}

/// <summary>
/// Checks that a save asked for while a load is still coming in writes the whole loaded set, not
/// the part that has reached the room.
/// </summary>
public class LoadThenSaveTests : IDisposable
{
    readonly TempFolder docs = new();
    public void Dispose() => docs.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_save_right_after_a_load_keeps_the_loaded_set(int frames)
    {
        var first = new FilesFixture(docs.Path);
        first.MakeMixedSet();
        // enough lengths that their load takes more than one frame's slice
        for (int i = 0; i < 3000; i++)
            first.W.Segment(ControllerInput.길이, new Vector3(i * 0.01f, 0, 0), new Vector3(i * 0.01f, 1, 0));
        var records = first.Records();
        first.Save("room1");

        var second = new FilesFixture(docs.Path);
        second.Fm.filename = "room1.bin";
        second.Fm.FileLoad();
        // (1 frame: the load's end was seen and one slice is in the room)
        second.Fm.LoadThread!.Join();
        // With 0 frames the main thread has not noticed that the worker ended, and with 1 only
        // part of the set is in the room. A save of just what the room holds would lose records in
        // both cases.
        second.W.Host.Step(frames);
        // saved before the load's end is polled, or half way through its slices: the whole set is taken in and saved
        second.Fm.filenameInput!.text = "room2";
        second.Fm.SaveToFile();
        second.Settle();
        // The room itself must be complete too, in the saved order and without doubles; the third
        // room then checks the file.
        Assert.Equal(records, second.Records());

        var third = new FilesFixture(docs.Path);
        third.Load("room2.bin");
        Assert.Equal(records, third.Records());
    }
}
