/*
 * Plays whole user sessions against a FilesFixture and checks that measured work survives them.
 * Each test builds its fixture in the class's temporary folder, acts through menu words, saves,
 * loads or UndoLast, and then compares snapshots from Records(), the message on screen and the
 * files on disk. The recovery tests set RecoveryPath before anything else touches recovery, and
 * play the next start as a second fixture or a second OfferRecovery call over the same folder.
 */
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Tests.Platform;
using RoomRuler.UI;

namespace RoomRuler.Tests.Files;

/// <summary>Work that must never be lost: Clear All taken back, unsaved changes, the recovery set, and what the screen says.</summary>
public class UsersWorkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no test sees another's
    /// sets, and Dispose runs after each one.
    /// </summary>
    readonly TempFolder docs = new();
    public void Dispose() => docs.Dispose();

    /// <summary>
    /// Holds only the message showing now, so a test has to ask before a later action replaces it.
    /// </summary>
    string? Said(FilesFixture f) => f.Scene.Messages.Current;

    [Fact]
    public void Backspace_right_after_Clear_All_brings_the_whole_set_back_with_memos_totals_and_figures()
    {
        var f = new FilesFixture(docs.Path);
        f.MakeMixedSet();
        var before = f.Records();
        // One sum over the three figure lists: a lost figure changes it, though the sum does not
        // tell which list it came from.
        int figures = f.C.Meshs.Count + f.C.Angles.Count + f.C.Circles.Count;

        f.W.Host.Menu("모두 지우기");
        Assert.Empty(f.W.Host.Segments);
        Assert.Equal("6 measurements cleared (Backspace brings them back)", Said(f));

        Assert.True(f.C.UndoLast());
        // A frame runs before the comparison, so a widget that came back but was altered by its
        // first update would show.
        f.W.Host.Step();
        Assert.Equal(before, f.Records());
        Assert.Equal(figures, f.C.Meshs.Count + f.C.Angles.Count + f.C.Circles.Count);
        Assert.Equal("Clear All taken back: 6 measurements restored", Said(f));
        // the next Backspace takes back the last measurement, as before the Clear All
        Assert.True(f.C.UndoLast());
        // One undo removes two segments here, so a measurement made of several segments goes as a
        // whole.
        Assert.Equal(before.Count - 2, f.W.Host.Segments.Count);
    }

    [Fact]
    public void A_measurement_taken_after_Clear_All_is_taken_back_before_the_Clear_All()
    {
        var f = new FilesFixture(docs.Path);
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX);
        f.W.Host.Menu("모두 지우기");
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitZ);

        // Three things can be taken back, newest first: the Z length, the clear (which returns the
        // X length), then the X length itself. The fourth call finds nothing and returns false.
        Assert.True(f.C.UndoLast());
        Assert.Empty(f.W.Host.Segments);
        Assert.True(f.C.UndoLast());
        Assert.Equal(Vector3.UnitX, Assert.Single(f.W.Host.Segments).final);
        Assert.True(f.C.UndoLast());
        Assert.False(f.C.UndoLast());
    }

    [Fact]
    public void The_undo_history_keeps_the_newest_actions_and_never_grows_beyond_its_bound()
    {
        var f = new FilesFixture(docs.Path);
        int actions = UndoHistory.Capacity + 20;
        for (int i = 0; i < actions; i++)
        {
            // The end X is i + 1, so each length carries its own number: the last pass ends at X =
            // actions, which is where the loop below starts.
            f.W.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(i + 1, 0, 0));
            f.W.Host.Menu("모두 지우기");
        }
        // The other figures derive from Capacity, so only this line would notice the bound being
        // cut too small.
        Assert.True(UndoHistory.Capacity >= 50);
        // Capacity + 20 clears were made and Capacity entries remain, yet the loop below succeeds
        // with twice that many undos, because each restored length can be taken back too.
        Assert.Equal(UndoHistory.Capacity, f.C.History.Count);
        // newest first: each Backspace brings back one cleared length, the next removes it again
        for (int i = actions; i > actions - UndoHistory.Capacity; i--)
        {
            Assert.True(f.C.UndoLast());
            Assert.Equal(i, Assert.Single(f.W.Host.Segments).final.X);
            Assert.True(f.C.UndoLast());
        }
        // The 20 oldest clears have dropped out of the history, so their lengths are out of reach.
        Assert.False(f.C.UndoLast());
    }

    [Fact]
    public void Changes_count_as_unsaved_until_a_save_or_a_load_and_both_say_how_many_measurements()
    {
        var f = new FilesFixture(docs.Path);
        Assert.False(f.Fm.HasUnsavedWork);
        f.MakeMixedSet();
        Assert.True(f.Fm.HasUnsavedWork);

        f.Save("room");
        Assert.False(f.Fm.HasUnsavedWork);
        Assert.Equal("saved room: 6 measurements (room.bin, export room.csv)", Said(f));

        // a memo edited, then taken back to what was saved
        var memo = f.W.Host.Segments[0].memoText!;
        string saved = memo.text;
        memo.text = "moved";
        Assert.True(f.Fm.HasUnsavedWork);
        // No save lies between the edit and the false below, so the answer depends on comparing
        // content with the last save, not on a flag raised by any edit.
        memo.text = saved;
        Assert.False(f.Fm.HasUnsavedWork);
        // a point moved
        f.W.Host.Segments[0].final += new Vector3(0, 0.001f, 0);
        // A shift of 0.001 in Y is already enough to count as a change.
        Assert.True(f.Fm.HasUnsavedWork);

        // Loading drops the moved point and makes the file's content the new reference for unsaved
        // work.
        f.Load("room.bin");
        Assert.False(f.Fm.HasUnsavedWork);
        Assert.Equal("loaded room.bin: 11 records, 6 measurements", Said(f));
    }

    [Fact]
    public void A_set_that_cannot_be_read_says_so_on_screen_and_the_room_keeps_its_set()
    {
        var f = new FilesFixture(docs.Path);
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX);
        File.WriteAllText(docs.File("broken.bin"), "not a set");
        f.Load("broken.bin");
        // Only the start is compared, as the reason after the colon comes from the failure itself.
        Assert.StartsWith("could not load broken.bin: ", Said(f));
        Assert.Single(f.W.Host.Segments);
    }

    [Fact]
    public void The_save_button_reads_Overwrite_while_the_name_is_typed_and_only_that_button_writes_over_a_set()
    {
        var f = new FilesFixture(docs.Path);
        f.Save("room");
        // The write time is the evidence at the end of the test: if it has not moved, the set was
        // not written again.
        var written = File.GetLastWriteTimeUtc(docs.File("room.bin"));
        f.W.Host.Menu("파일로저장");
        f.W.Host.Step();
        // No set is called "roo", but "room" exists, so the caption has to follow the field from
        // frame to frame.
        f.Fm.filenameInput!.text = "roo";
        f.W.Host.Step();
        Assert.Equal(FileManager.SaveCaption, f.Fm.saveButton!.text);
        f.Fm.filenameInput.text = "room";
        f.W.Host.Step();
        Assert.Equal(FileManager.OverwriteCaption, f.Fm.saveButton.text);

        // a button that still read "Save" when the set appeared does not write over it
        f.Fm.saveButton.text = FileManager.SaveCaption;
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX);
        // SaveToFile goes by the caption on the button. With "Save" showing and the name taken it
        // writes nothing, turns the caption to Overwrite and asks for a second press.
        f.Fm.SaveToFile();
        Assert.Equal(written, File.GetLastWriteTimeUtc(docs.File("room.bin")));
        Assert.Equal(FileManager.OverwriteCaption, f.Fm.saveButton.text);
        Assert.Equal("room.bin exists: save again with \"Overwrite !\" to replace it", Said(f));
    }

    [Fact]
    public void An_unsaved_set_is_kept_in_the_recovery_file_and_offered_back_at_the_next_start()
    {
        var recovery = docs.File("data/recovery.bin");
        var f = new FilesFixture(docs.Path);
        f.Fm.RecoveryPath = recovery;
        f.MakeMixedSet();
        var set = f.Records();
        // Stops half a second short of the interval; the 0.6 further on passes it by a tenth.
        f.W.Host.Wait((float)FileManager.RecoveryEvery - 0.5f);
        Assert.False(File.Exists(recovery));
        // written on its own worker within ten seconds of the change
        f.W.Host.Wait(0.6f);
        // The file is written on another thread, which simulated time does not drive, so this
        // polls the log in real time for up to 30 seconds.
        Assert.True(SpinWait.SpinUntil(() => f.Log.Lines().Any(l => l.StartsWith("recovery: ")), 30_000), "no recovery set written");
        f.Fm.KeepRecoveryAtQuit();
        // an ordinary measurement set: two calibration records, then the widgets
        using (var fs = File.OpenRead(recovery))
            Assert.Equal(set.Count + 2, RefDataReader.Read(fs, fs.Length).Count);

        // A second fixture over the same folder stands for the next start of the program, with no
        // widgets of its own.
        var next = new FilesFixture(docs.Path);
        next.Fm.RecoveryPath = recovery;
        next.Fm.OfferRecovery();
        var prompt = next.W.Host.Room.Prompt;
        Assert.Equal("Restore 6 measurements from the last run?", prompt.Asking);
        Assert.True(prompt.Press(PromptKey.Enter));
        next.Settle();
        Assert.Equal(set, next.Records());
        Assert.Equal("restored 6 measurements from the last run (not saved yet)", Said(next));
        // Restored work exists only in the recovery file, so it has to count as unsaved until a
        // real save, after which that file may go.
        Assert.True(next.Fm.HasUnsavedWork);

        // saved: the recovery file goes, and nothing is offered
        next.Save("room");
        Assert.False(File.Exists(recovery));
    }

    [Fact]
    public void A_recovery_file_older_than_a_saved_set_is_not_offered_and_Discard_removes_it()
    {
        var recovery = docs.File("data/recovery.bin");
        var f = new FilesFixture(docs.Path);
        f.Fm.RecoveryPath = recovery;
        f.W.Segment(ControllerInput.길이, Vector3.Zero, Vector3.UnitX);
        // Writes the set without waiting for the interval, so its time can be read straight away.
        f.Fm.KeepRecoveryAtQuit();
        var prompt = f.W.Host.Room.Prompt;

        File.WriteAllText(docs.File("later.bin"), "");
        // Set a full second later by hand, because two files written in quick succession could
        // carry times too close to tell apart. The set is empty: its date alone decides.
        File.SetLastWriteTimeUtc(docs.File("later.bin"), File.GetLastWriteTimeUtc(recovery).AddSeconds(1));
        f.Fm.OfferRecovery();
        Assert.False(prompt.IsOpen);

        File.Delete(docs.File("later.bin"));
        // With the newer set gone the same recovery file is offered again, and Backspace is the
        // Discard answer that deletes it.
        f.Fm.OfferRecovery();
        Assert.True(prompt.Press(PromptKey.Backspace));
        Assert.False(File.Exists(recovery));
    }
}
