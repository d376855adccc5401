using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Files;

// Saving and loading: the main thread prepares, one worker writes or reads, and the main thread rebuilds.
public sealed partial class FileManager
{
    public const string OverwriteCaption = "Overwrite !";
    public const string SaveCaption = "Save";
    public const string RefusedCaption = "Invalid name";
    // A load's frames are kept to about this long, its slice and the rest of the frame together, so that a large
    // set comes in as fast as the frames allow and none of them is long: the collector's pauses, which a load's
    // many new objects bring, fall into these frames too. Where the rest of a frame alone takes
    // longer, the slice still gets a fifth of the frame (and never less than the shorter time): every frame is
    // slow then anyway, and thin slices would only make more of them.
    const double LoadFrameMilliseconds = 30;
    const double LeastSliceMilliseconds = 4;
    /// <summary>The longest file name the file systems take, in bytes.</summary>
    public const int MaxNameBytes = 255;
    // How long the main thread waits for a running worker before it gives up on the new work; at exit, how long
    // it waits for a save to reach the disk.
    internal TimeSpan WorkerWait = TimeSpan.FromSeconds(10);
    static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(60);
    /// <summary>Creates a temporary file for a save; tests give one that fails.</summary>
    internal Func<string, Stream> CreateTemporary = path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 65536);

    public Thread? SaveThread, LoadThread;
    bool flagSaveEnd, flagLoadEnd;
    // written by the workers before their flags
    string? loadError, saveError, exportError;
    // the set as the running save took it, and how many measurements it holds
    long savingFingerprint;
    int savingCount;
    string? shownCaptionFor;
    List<RefData>? rebuilding;
    int rebuildIndex;
    // the widgets are all in and the figures are being drawn
    bool drawingFigures;
    // how many measurements the set read holds, counted by the worker; none for a set put in by the file tools
    int? loadedMeasurements;
    // when the last frame's per-frame step began, and how long its slice took
    long lastFrameStart;
    double lastSliceMilliseconds;

    // Clear All while the worker still reads: what it reads is not taken in
    bool dropLoad;

    public bool IsRebuilding => rebuilding != null;

    /// <summary>A load is under way: its worker reads, or its widgets still come in.</summary>
    public bool IsLoading => rebuilding != null || LoadThread is { IsAlive: true } || Volatile.Read(ref flagLoadEnd);

    /// <summary>
    /// Writes further files beside a saved set (the plan, the workbook) and returns their paths; run on the save
    /// worker after the .bin and the .csv, and only when the .bin was written. Set by the program.
    /// </summary>
    public Func<SavedSet, IReadOnlyList<string>>? WriteBeside;
    SavedSet? saving;
    // written by the save worker before its flag
    string? besideError;

    /// <summary>The documents folder, created when it is missing.</summary>
    public string FilePath()
    {
        var folder = Scene.Documents.Folder;
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write(ex.Message);
        }
        return folder;
    }

    /// <summary>Why a typed name cannot be a file in the documents folder, or null when it can.</summary>
    public static string? RefusedName(string name)
    {
        if (name.Length == 0) return "it is empty";
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0) return "it holds a path separator";
        if (name.Contains("..")) return "it holds \"..\"";
        if (Path.IsPathRooted(name) || name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':') return "it names a drive or the root";
        foreach (char c in name)
            if (char.IsControl(c)) return "it holds a control character";
        return null;
    }

    // The typed name and the path it gives: the extension is added unless the name already ends with it.
    bool FormPath(out string path, bool quiet = false)
    {
        filename = filenameInput?.text ?? "";
        path = "";
        var name = filename.EndsWith(File_Ext, StringComparison.Ordinal) ? filename : filename + File_Ext;
        var refused = RefusedName(filename)
            ?? (name == File_Ext ? "it is only the extension" : null)
            ?? (Encoding.UTF8.GetByteCount(name) > MaxNameBytes ? $"it is longer than {MaxNameBytes} bytes" : null);
        if (refused != null)
        {
            if (!quiet)
            {
                Log.Write($"Refused file name \"{Printable(filename)}\": {refused}");
                Scene.Messages.Say($"file name refused: {refused}");
            }
            if (saveButton != null) saveButton.text = RefusedCaption;
            return false;
        }
        path = FilePath() + "/" + name;
        return true;
    }

    /// <summary>Why a name from the folder's own listing cannot be loaded or deleted, or null when it can.</summary>
    static string? RefusedListedName(string name) =>
        name.Length == 0 ? "no file is chosen"
        : name is "." or ".." || name.Contains('/') || name.Contains('\0') ? "it is not a name of a file in the folder"
        : null;

    /// <summary>The export beside a set: only the extension changes, never a ".bin" elsewhere in the path.</summary>
    string ExportPath(string setPath) => setPath[..^File_Ext.Length] + ".csv";

    public void FileNameEndEdit()
    {
        if (!FormPath(out var path)) return;
        if (saveButton != null) saveButton.text = Taken(path) ? OverwriteCaption : SaveCaption;
    }

    // A set of that name is there, or is being written by the save under way.
    bool Taken(string path) => File.Exists(path) || SaveThread is { IsAlive: true } && path == filePathAndName;

    // While a name is typed the save button says at once what it will do: save, overwrite, or nothing.
    void ShowSaveCaption()
    {
        if (!FilenameInputCanvas.Exists() || !FilenameInputCanvas!.ActiveSelf || filenameInput == null) return;
        if (filenameInput.text == shownCaptionFor) return;
        shownCaptionFor = filenameInput.text;
        if (FormPath(out var path, quiet: true) && saveButton != null) saveButton.text = Taken(path) ? OverwriteCaption : SaveCaption;
    }

    public void SaveToFile()
    {
        if (!WaitForWorker()) return;
        if (!FormPath(out var path)) return;
        // an existing set is written over only from the button that said so
        if (File.Exists(path) && saveButton?.text != OverwriteCaption)
        {
            if (saveButton != null) saveButton.text = OverwriteCaption;
            Log.Write($"{path} exists; not written over without \"{OverwriteCaption}\"");
            Scene.Messages.Say($"{Path.GetFileName(path)} exists: save again with \"{OverwriteCaption}\" to replace it");
            return;
        }
        filePathAndName = path;
        saveError = exportError = null;
        savingFingerprint = SetFingerprint();
        savingCount = m_ControllerInput!.MeasurementCount();
        Volatile.Write(ref flagSaveEnd, false);
        Volatile.Write(ref flagLoadEnd, false);
        var records = new List<RefData>();
        records.AddRange(LeadingRecords());
        foreach (var node in m_ControllerInput!.cylinders)
        {
            if (!node.Exists()) continue;
            var rd = node!.GetComponent<ReferenceData>();
            if (rd == null) continue;
            rd.ReadyToSave();
            records.Add(rd.m_RefData);
        }
        golist = records;
        csvString = m_ControllerInput.GetCSVString();
        saving = WriteBeside == null ? null : new SavedSet(path, m_ControllerInput.Measurements, m_ControllerInput.displayType,
            new DateTime(Scene.Clock.LocalTicks), Scene.Host.Culture, Scene.Host.IsKorean);
        SaveThread = new Thread(SaveToFileUnderThread) { IsBackground = true, Name = "save" };
        SaveThread.Start();
        Invoke(nameof(CheckFileWorkEnd), 0.5f);
    }

    // The reference objects and the calibration points the set was measured with.
    IEnumerable<RefData> LeadingRecords()
    {
        var cal = m_Calibration!;
        yield return Pair(cal.OriginalPointObjA!.Position, cal.OriginalPointObjB!.Position);
        yield return Pair(cal.SpaceCalibrationPointA, cal.SpaceCalibrationPointB);
    }

    static RefData Pair(Vector3 a, Vector3 b) => new()
    {
        initial_x = a.X, initial_y = a.Y, initial_z = a.Z,
        final_x = b.X, final_y = b.Y, final_z = b.Z,
    };

    // Both files are written under temporary names first and take their names only when both are whole: the
    // .bin and the .csv on the disk are always of one save.
    public void SaveToFileUnderThread()
    {
        var path = filePathAndName;
        var csvPath = ExportPath(path);
        Log.Write("KV:" + path);
        Log.Write(csvPath);
        string? binTemp = null, csvTemp = null;
        string writing = path;
        bool written = false;
        try
        {
            binTemp = WriteTemporary(path, s => RefDataWriter.Write(s, golist));
            writing = csvPath;
            csvTemp = WriteTemporary(csvPath, s =>
            {
                using var w = new StreamWriter(s, new UnicodeEncoding(bigEndian: false, byteOrderMark: true), 65536, leaveOpen: true);
                w.Write(csvString);
                w.Write('\n');
            });
            writing = path;
            File.Move(binTemp, path, overwrite: true);
            binTemp = null;
            written = true;
            writing = csvPath;
            File.Move(csvTemp, csvPath, overwrite: true);
            csvTemp = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            bool binIsNew = binTemp == null && writing == csvPath && csvTemp != null;
            if (binIsNew) exportError = ex.Message;
            else saveError = ex.Message;
            Log.Write(binIsNew
                ? $"Cannot save {csvPath}: {ex.Message}; {path} holds the new set, {csvPath} is of the save before"
                : $"Cannot save {writing}: {ex.Message}; {path} and {csvPath} are kept as they were");
        }
        finally
        {
            TryDelete(binTemp);
            TryDelete(csvTemp);
        }
        if (written && saving != null) StartExport(saving);
        Volatile.Write(ref flagSaveEnd, true);
    }

    // The plan and the workbook of a large set take a while to draw: the set is reported saved without waiting for
    // them. One export at a time, in the order of the saves, so the newest save's plan is the one left on the disk.
    void StartExport(SavedSet set)
    {
        var previous = ExportThread;
        ExportThread = new Thread(() =>
        {
            previous?.Join();
            WriteBesideFiles(set);
            Volatile.Write(ref flagExportEnd, true);
        }) { IsBackground = true, Name = "export" };
        ExportThread.Start();
        exportStarted = true;
    }

    /// <summary>The worker writing the plan and the workbook of the last save, if any.</summary>
    public Thread? ExportThread { get; private set; }
    // set by the save worker before its flag; each export sets its own flag once
    bool exportStarted, flagExportEnd;

    /// <summary>Polls the export worker and says on screen when it failed.</summary>
    public void CheckExportEnd()
    {
        if (!Volatile.Read(ref flagExportEnd))
        {
            Invoke(nameof(CheckExportEnd), 0.5f);
            return;
        }
        Volatile.Write(ref flagExportEnd, false);
        if (Interlocked.Exchange(ref besideError, null) is { } error) Scene.Messages.Say(error);
    }

    // The plan and the workbook come after the set is safe on the disk; their failure loses nothing of it.
    void WriteBesideFiles(SavedSet set)
    {
        try
        {
            foreach (var path in WriteBeside!(set)) Log.Write(path);
        }
        catch (Exception ex)
        {
            besideError = $"The set is saved, but its plan and workbook could not be written: {ex.Message}";
            Log.Write(besideError);
        }
    }

    // A new file beside the final one, on the disk before it takes the final name.
    string WriteTemporary(string path, Action<Stream> write)
    {
        var temp = SaveTemporaries.Beside(path);
        try
        {
            using var stream = CreateTemporary(temp);
            write(stream);
            if (stream is FileStream fs) fs.Flush(flushToDisk: true);
            return temp;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    void TryDelete(string? file)
    {
        if (file == null) return;
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Cannot remove {file}: {ex.Message}");
        }
    }

    // Saves cut short by a crash leave their temporaries behind; they are never read, so they go at the start.
    void RemoveLeftovers()
    {
        var folder = Scene.Documents.Folder;
        try
        {
            if (!Directory.Exists(folder)) return;
            var leftovers = new DirectoryInfo(folder).EnumerateFiles(SaveTemporaries.Pattern).Where(f => SaveTemporaries.Is(f.Name)).ToList();
            foreach (var f in leftovers) TryDelete(f.FullName);
            if (leftovers.Count > 0) Log.Write($"Removed {leftovers.Count} temporary files of cut-short saves from {folder}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write(ex.Message);
        }
    }

    public void FileLoad()
    {
        LoadFileByFileName(filename);
        FileLoadCanvas?.SetActive(false);
    }

    public string LoadFileByFileName(string name)
    {
        // the set of a running load is not finished first: the new one replaces it
        if (!WorkersDone()) return name;
        // the export's name loads its set: only the extension changes
        if (name.EndsWith(".csv", StringComparison.Ordinal)) name = name[..^4] + File_Ext;
        var refused = RefusedListedName(name);
        if (refused != null)
        {
            Log.Write($"Refused file name \"{Printable(name)}\": {refused}");
            Scene.Messages.Say($"file name refused: {refused}");
            return name;
        }
        // a new load replaces the set: what is left of the last one does not come in
        StopLoading();
        filePathAndName = FilePath() + "/" + name;
        StartLoad(recovery: false);
        Scene.Messages.Say($"loading {Path.GetFileName(name)}");
        return name;
    }

    // The load worker of filePathAndName, whose end the polling delayed call takes in.
    void StartLoad(bool recovery)
    {
        restoring = recovery;
        Volatile.Write(ref flagSaveEnd, false);
        Volatile.Write(ref flagLoadEnd, false);
        dropLoad = false;
        LoadThread = new Thread(LoadFromFileUnderThread) { IsBackground = true, Name = "load" };
        LoadThread.Start();
        // the end of the read is looked for every frame, so the set comes in as soon as it is read
    }

    public void LoadFromFileUnderThread()
    {
        var path = filePathAndName;
        Log.Write("KV:" + path);
        List<RefData>? loaded = null;
        int? measurements = null;
        string? error = null;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new IOException("it is a link");
            // a pipe would hold the worker in its open for ever, a device would never end
            if (info.Exists && !FileKind.IsRegular(path, followLinks: false)) throw new IOException("it is not a regular file");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536);
            loaded = RefDataReader.Read(fs, fs.Length, skipped => Log.Write($"{path}: {skipped}"));
            // counted here, as the rows of the list will count the widgets made from these records: counting a
            // large set on the main thread would take a long frame of its own
            measurements = MeasurementList.Of(loaded).Rows.Count;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = ex.Message;
        }
        if (error != null) Log.Write($"Cannot load {path}: {error}");
        golist = loaded ?? new List<RefData>();
        loadedMeasurements = measurements;
        loadError = error;
        Volatile.Write(ref flagLoadEnd, true);
    }

    public void CheckFileWorkEnd()
    {
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        else if (Volatile.Read(ref flagSaveEnd))
        {
            Volatile.Write(ref flagSaveEnd, false);
            SaveEnded();
            if (exportStarted)
            {
                exportStarted = false;
                CheckExportEnd();
            }
        }
        else Invoke(nameof(CheckFileWorkEnd), 0.5f);
    }

    // The worker has read the set: the room is cleared and its widgets start coming in.
    void TakeInLoad()
    {
        Volatile.Write(ref flagLoadEnd, false);
        LoadThread?.Join();
        if (dropLoad)
        {
            dropLoad = false;
            return;
        }
        // a set that could not be read leaves the room as it was
        if (loadError != null)
        {
            Scene.Messages.Say($"could not load {Path.GetFileName(filePathAndName)}: {loadError}");
            return;
        }
        m_ControllerInput!.AllClear();
        StartRebuild(golist);
    }

    void StartRebuild(List<RefData> records)
    {
        rebuilding = records;
        rebuildIndex = 0;
        drawingFigures = false;
    }

    /// <summary>
    /// Stops a load: the widgets still to come do not, and a set still being read is not taken in. Clear All,
    /// a new load and quitting stop it.
    /// </summary>
    public void StopLoading()
    {
        if (LoadThread is { IsAlive: true } || Volatile.Read(ref flagLoadEnd)) dropLoad = true;
        if (rebuilding == null) return;
        rebuilding = null;
        Log.Write($"load of {filePathAndName} stopped after {Math.Max(0, rebuildIndex - 2)} records");
    }

    // The end of a load's read is looked for every frame; then a slice of the records comes in each frame, as
    // long as the rest of the last frame leaves room for.
    void PollLoad()
    {
        long start = Stopwatch.GetTimestamp();
        double rest = lastFrameStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastFrameStart, start).TotalMilliseconds - lastSliceMilliseconds;
        lastFrameStart = start;
        lastSliceMilliseconds = 0;
        if (!Volatile.Read(ref flagLoadEnd) && rebuilding == null) return;
        double slice = Math.Clamp(Math.Max(LoadFrameMilliseconds - rest, rest / 4), LeastSliceMilliseconds, LoadFrameMilliseconds);
        long deadline = start + (long)(slice * Stopwatch.Frequency / 1000);
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        ContinueRebuild(deadline);
        lastSliceMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // One slice of the loaded records, until the stopwatch passes the deadline (a timestamp); then the figures are
    // drawn again, in slices too, and the last slice applies the calibration.
    void ContinueRebuild(long deadline)
    {
        var records = rebuilding;
        if (records == null) return;
        if (Scene.Host.QuitRequested)
        {
            StopLoading();
            return;
        }
        var c = m_ControllerInput!;
        for (; rebuildIndex < records.Count; rebuildIndex++)
        {
            if (rebuildIndex > 2 && Stopwatch.GetTimestamp() >= deadline) break;
            var record = records[rebuildIndex];
            if (rebuildIndex < 2)
            {
                if (LoadWithSpaceInfo is { isOn: true } && !restoring) ApplyCalibrationRecord(rebuildIndex, record);
                continue;
            }
            MakeLoadedWidget(record);
        }
        string file = Path.GetFileName(filePathAndName);
        int total = Math.Max(0, records.Count - 2);
        if (rebuildIndex < records.Count)
        {
            Scene.Messages.Say(string.Create(CultureInfo.InvariantCulture,
                $"loading {file}: {Math.Max(0, rebuildIndex - 2):N0} of {total:N0} records; measuring waits"));
            return;
        }
        if (!drawingFigures)
        {
            drawingFigures = true;
            c.BeginDisplay(c.displayType);
        }
        if (!c.ContinueDisplay(deadline))
        {
            Scene.Messages.Say(string.Create(CultureInfo.InvariantCulture,
                $"loading {file}: {total:N0} of {total:N0} records, drawing the figures; measuring waits"));
            return;
        }
        rebuilding = null;
        if (LoadWithSpaceInfo is { isOn: true } && !restoring) m_Calibration!.onRecentered();
        Log.Write($"loaded {filePathAndName}: {total} records");
        LoadEnded(total);
    }

    /// <summary>A length widget in the room, made from a loaded record.</summary>
    internal void MakeLoadedWidget(RefData record) => m_ControllerInput!.cylinders.Add(m_ControllerInput.WidgetFrom(record));

    void ApplyCalibrationRecord(int index, RefData r)
    {
        var a = new Vector3(r.initial_x, r.initial_y, r.initial_z);
        var b = new Vector3(r.final_x, r.final_y, r.final_z);
        var cal = m_Calibration!;
        if (index == 0)
        {
            cal.OriginalPointObjA!.Position = a;
            cal.OriginalPointObjB!.Position = b;
        }
        else
        {
            cal.SpaceCalibrationPointA = a;
            cal.SpaceCalibrationPointB = b;
        }
    }

    // A new save or load starts only when the running worker is done and a loaded set is all in the room: a load
    // whose end was not seen yet is taken in now, or the new work would clear its flag and lose the set. A worker
    // that does not end (a file system that hangs) is waited for a while, not for ever: the new work is then refused.
    bool WaitForWorker()
    {
        if (!WorkersDone()) return false;
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        ContinueRebuild(long.MaxValue);
        return true;
    }

    bool WorkersDone()
    {
        if (SaveThread?.Join(WorkerWait) == false || LoadThread?.Join(WorkerWait) == false)
        {
            const string busy = "A file is still being written or read: try again in a moment";
            Log.Write(busy);
            Scene.Messages.Say(busy);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Before the program ends: a running save is let reach the disk (a background worker would be cut off with
    /// only its temporaries written), and a running load closes its file.
    /// </summary>
    public void FinishWork()
    {
        Finish(SaveThread);
        // the save worker starts the export, so it is known once the save has ended
        Finish(ExportThread);
        Finish(LoadThread);
        void Finish(Thread? worker)
        {
            if (worker?.Join(ExitWait) == false) Log.Write($"The {worker.Name} of {filePathAndName} did not end; the program ends without it");
        }
    }

    /// <summary>Puts a set read elsewhere into the room at once, as a finished load does (the file tools use it).</summary>
    public void LoadRecords(List<RefData> records)
    {
        m_ControllerInput!.AllClear();
        loadedMeasurements = null;
        StartRebuild(records);
        ContinueRebuild(long.MaxValue);
    }

    static string Printable(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }
}
