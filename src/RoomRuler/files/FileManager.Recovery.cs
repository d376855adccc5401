using System.Globalization;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.UI;

namespace RoomRuler.Files;

// The user's work: whether the set changed since it was saved or loaded, and the recovery set that keeps it
// through a crash until it is saved.
public sealed partial class FileManager
{
    /// <summary>How often, at most, the recovery set is written while the set has unsaved changes, in seconds.</summary>
    public const double RecoveryEvery = 10;

    /// <summary>Where the recovery set is kept; null: none is kept (tests, replays, scripted runs).</summary>
    public string? RecoveryPath;

    /// <summary>The program ends once the save under way has written the set (the quit question's Save).</summary>
    public bool QuitAfterSave;

    long savedFingerprint, recoveryFingerprint;
    double nextRecovery = RecoveryEvery;
    Thread? recoveryThread;
    // the running load is the recovery set: it stays unsaved and leaves the calibration alone
    bool restoring;

    /// <summary>
    /// What the finished widgets hold (kind, points, lengths, memo), as one number: the set changed when it
    /// differs. The open segment follows the tip and is left out until it is taken.
    /// </summary>
    public long SetFingerprint()
    {
        var c = m_ControllerInput;
        if (c == null) return 0;
        var hash = new HashCode();
        foreach (var node in c.cylinders)
        {
            if (!node.Exists() || node == c.cylinderCopy || node!.GetComponent<ReferenceData>() is not { } rd) continue;
            hash.Add(rd.MeasureType);
            hash.Add(rd.MeasureMethod1);
            hash.Add(rd.MeasureMethod2);
            hash.Add(rd.previousDistence);
            hash.Add(rd.distence);
            hash.Add(rd.initial);
            hash.Add(rd.final);
            hash.Add(rd.isLast);
            hash.Add(rd.memo);
            hash.Add(rd.memoText?.text);
        }
        return hash.ToHashCode() ^ ((long)c.WidgetCount() << 32);
    }

    /// <summary>Whether the set changed since the last save or load (a measurement added, removed, moved, a memo edited).</summary>
    public bool HasUnsavedWork => SetFingerprint() != savedFingerprint;

    /// <summary>
    /// A load chosen by the user (its button or the triple click): over unsaved work it asks first, as the loaded
    /// set takes the place of the one in the room.
    /// </summary>
    public void LoadAsked()
    {
        if (prompt == null || !HasUnsavedWork)
        {
            FileLoad();
            return;
        }
        FileLoadCanvas?.SetActive(false);
        string name = filename;
        prompt.Ask($"{ControllerInput.Counted(m_ControllerInput!.MeasurementCount(withOpen: false))} not saved: load {name} in their place?",
            new Prompt.Answer("Load", PromptKey.Enter, () =>
            {
                filename = name;
                FileLoad();
            }),
            new Prompt.Answer("Cancel", PromptKey.Backspace, () => Scene.Messages.Say("nothing loaded; the set in the room is kept")));
    }

    void SaveEnded()
    {
        string name = Path.GetFileNameWithoutExtension(filePathAndName);
        if (saveError != null)
        {
            Scene.Messages.Say($"could not save {name}: {saveError}");
            QuitAfterSave = false;
            return;
        }
        savedFingerprint = savingFingerprint;
        if (exportError != null) Scene.Messages.Say($"saved {name}.bin ({ControllerInput.Counted(savingCount)}); the export {name}.csv could not be written: {exportError}");
        else Scene.Messages.Say($"saved {name}: {ControllerInput.Counted(savingCount)} ({name}.bin, export {name}.csv)");
        if (HasUnsavedWork) return;
        DeleteRecovery();
        if (QuitAfterSave) Scene.Host.Quit();
    }

    void LoadEnded(int records)
    {
        int count = loadedMeasurements ?? m_ControllerInput!.MeasurementCount();
        if (restoring)
        {
            Scene.Messages.Say($"restored {ControllerInput.Counted(count)} from the last run (not saved yet)");
            restoring = false;
            return;
        }
        savedFingerprint = SetFingerprint();
        Scene.Messages.Say(string.Create(CultureInfo.InvariantCulture,
            $"loaded {Path.GetFileName(filePathAndName)}: {records:N0} records, {ControllerInput.Counted(count)}"));
    }

    // Every ten seconds: a set with changes that are neither saved nor in the recovery set yet is written there.
    void KeepRecovery()
    {
        if (RecoveryPath == null || Scene.Clock.Time < nextRecovery) return;
        nextRecovery = Scene.Clock.Time + RecoveryEvery;
        if (recoveryThread is { IsAlive: true } || IsRebuilding) return;
        long now = SetFingerprint();
        if (now == savedFingerprint || now == recoveryFingerprint) return;
        recoveryFingerprint = now;
        StartRecoveryWrite(RecoveryRecords());
    }

    // A method of its own, so that the frames that write nothing make no closure.
    void StartRecoveryWrite(List<RefData> records)
    {
        recoveryThread = new Thread(() => WriteRecovery(records)) { IsBackground = true, Name = "recovery" };
        recoveryThread.Start();
    }

    /// <summary>At quit: the unsaved set goes to the recovery file, or, with nothing unsaved, the file goes.</summary>
    public void KeepRecoveryAtQuit()
    {
        if (RecoveryPath == null) return;
        recoveryThread?.Join();
        if (HasUnsavedWork) WriteRecovery(RecoveryRecords());
        else DeleteRecovery();
    }

    List<RefData> RecoveryRecords()
    {
        var records = new List<RefData>(LeadingRecords());
        var c = m_ControllerInput!;
        foreach (var node in c.cylinders)
        {
            if (!node.Exists() || node == c.cylinderCopy || node!.GetComponent<ReferenceData>() is not { } rd) continue;
            records.Add(rd.Record());
        }
        return records;
    }

    void WriteRecovery(List<RefData> records)
    {
        var path = RecoveryPath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // under a name of its own first, as a save does: a crash leaves the last whole set
            SaveTemporaries.WriteWhole(path, s => RefDataWriter.Write(s, records));
            Log.Write($"recovery: {records.Count - 2} widgets written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Write($"Cannot write the recovery set {path}: {ex.Message}");
        }
    }

    void DeleteRecovery()
    {
        if (RecoveryPath == null) return;
        recoveryThread?.Join();
        try { File.Delete(RecoveryPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Cannot remove the recovery set {RecoveryPath}: {ex.Message}");
        }
        recoveryFingerprint = 0;
    }

    /// <summary>
    /// At start: a recovery set newer than every set in the documents folder is offered back; an older or empty
    /// one is left alone until the next write replaces it.
    /// </summary>
    public void OfferRecovery()
    {
        var path = RecoveryPath;
        if (path == null || prompt == null || !File.Exists(path)) return;
        int count;
        try
        {
            var written = File.GetLastWriteTimeUtc(path);
            if (ListFolder(FilePath()).Any(f => f.Name.EndsWith(File_Ext, StringComparison.Ordinal) && f.LastWriteTime.ToUniversalTime() >= written)) return;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            count = MeasurementList.Of(RefDataReader.Read(fs, fs.Length)).Rows.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Write($"The recovery set {path} cannot be read: {ex.Message}");
            return;
        }
        if (count <= 0) return;
        prompt.Ask($"Restore {ControllerInput.Counted(count)} from the last run?",
            new Prompt.Answer("Restore", PromptKey.Enter, RestoreRecovery),
            new Prompt.Answer("Discard", PromptKey.Backspace, () =>
            {
                DeleteRecovery();
                Scene.Messages.Say("the last run's measurements were discarded");
            }));
    }

    void RestoreRecovery()
    {
        if (!WaitForWorker()) return;
        filePathAndName = RecoveryPath!;
        StartLoad(recovery: true);
    }
}
