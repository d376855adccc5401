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
    // A load makes widgets for about this long a frame, and at most this many, so a large set comes in quickly
    // and the frames stay short meanwhile.
    public const int RecordsPerFrame = 500;
    const double SliceMilliseconds = 10;
    const string TempSuffix = ".saving";

    public Thread? SaveThread, LoadThread;
    bool flagSaveEnd, flagLoadEnd;
    // written by the load worker before its flag
    string? loadError;
    List<RefData>? rebuilding;
    int rebuildIndex;

    // Clear All while the worker still reads: what it reads is not taken in
    bool dropLoad;

    public bool IsRebuilding => rebuilding != null;

    /// <summary>A load is under way: its worker reads, or its widgets still come in.</summary>
    public bool IsLoading => rebuilding != null || LoadThread is { IsAlive: true } || Volatile.Read(ref flagLoadEnd);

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
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0) return "it holds a path separator";
        if (name.Contains("..")) return "it holds \"..\"";
        if (Path.IsPathRooted(name) || name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':') return "it names a drive or the root";
        foreach (char c in name)
            if (char.IsControl(c)) return "it holds a control character";
        return null;
    }

    // The typed name and the path it gives: the extension is added unless the name already ends with it.
    bool FormPath(out string path)
    {
        filename = filenameInput?.text ?? "";
        path = "";
        var refused = RefusedName(filename);
        if (refused != null)
        {
            Log.Write($"Refused file name \"{Printable(filename)}\": {refused}");
            if (saveButton != null) saveButton.text = RefusedCaption;
            return false;
        }
        path = FilePath() + "/" + filename;
        if (!path.EndsWith(File_Ext, StringComparison.Ordinal)) path += File_Ext;
        return true;
    }

    public void FileNameEndEdit()
    {
        if (!FormPath(out var path)) return;
        if (saveButton != null) saveButton.text = File.Exists(path) ? OverwriteCaption : SaveCaption;
    }

    public void SaveToFile()
    {
        WaitForWorker();
        if (!FormPath(out var path)) return;
        filePathAndName = path;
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

    public void SaveToFileUnderThread()
    {
        Log.Write("KV:" + filePathAndName);
        try
        {
            WriteAtomically(filePathAndName, s => RefDataWriter.Write(s, golist));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Write($"Cannot save {filePathAndName}: {ex.Message}");
        }
        var csvPath = filePathAndName.Replace(".bin", ".csv");
        Log.Write(csvPath);
        try
        {
            WriteAtomically(csvPath, s =>
            {
                using var w = new StreamWriter(s, new UnicodeEncoding(bigEndian: false, byteOrderMark: true), 65536, leaveOpen: true);
                w.Write(csvString);
                w.Write('\n');
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Write($"Cannot save {csvPath}: {ex.Message}");
        }
        Volatile.Write(ref flagSaveEnd, true);
    }

    // A new file beside the old one, on the disk before it takes the old one's name: a crash leaves one or the other.
    static void WriteAtomically(string path, Action<Stream> write)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 65536))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public void FileLoad()
    {
        LoadFileByFileName(filename);
        FileLoadCanvas?.SetActive(false);
    }

    public string LoadFileByFileName(string name)
    {
        SaveThread?.Join();
        LoadThread?.Join();
        name = name.Replace(".csv", ".bin");
        var refused = RefusedName(name);
        if (refused != null)
        {
            Log.Write($"Refused file name \"{Printable(name)}\": {refused}");
            return name;
        }
        // a new load replaces the set: what is left of the last one does not come in
        StopLoading();
        filePathAndName = FilePath() + "/" + name;
        Volatile.Write(ref flagSaveEnd, false);
        Volatile.Write(ref flagLoadEnd, false);
        dropLoad = false;
        LoadThread = new Thread(LoadFromFileUnderThread) { IsBackground = true, Name = "load" };
        LoadThread.Start();
        // the end of the read is looked for every frame, so the set comes in as soon as it is read
        Scene.Messages.Say($"loading {Path.GetFileName(name)}");
        return name;
    }

    public void LoadFromFileUnderThread()
    {
        var path = filePathAndName;
        Log.Write("KV:" + path);
        List<RefData>? loaded = null;
        string? error = null;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new IOException("it is a link");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536);
            loaded = RefDataReader.Read(fs, fs.Length, skipped => Log.Write($"{path}: {skipped}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = ex.Message;
        }
        if (error != null) Log.Write($"Cannot load {path}: {error}");
        golist = loaded ?? new List<RefData>();
        loadError = error;
        Volatile.Write(ref flagLoadEnd, true);
    }

    public void CheckFileWorkEnd()
    {
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        else if (Volatile.Read(ref flagSaveEnd)) Volatile.Write(ref flagSaveEnd, false);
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
        if (loadError != null) return;
        m_ControllerInput!.AllClear();
        rebuilding = golist;
        rebuildIndex = 0;
        ContinueRebuild();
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

    // The end of a load's read is looked for every frame; then a slice of the records comes in each frame.
    void PollLoad()
    {
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        else ContinueRebuild();
    }

    // One slice of the loaded records; the last slice redraws the figures and applies the calibration.
    void ContinueRebuild(int budget = RecordsPerFrame, double milliseconds = SliceMilliseconds)
    {
        var records = rebuilding;
        if (records == null) return;
        if (Scene.Host.QuitRequested)
        {
            StopLoading();
            return;
        }
        var c = m_ControllerInput!;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int end = (int)Math.Min(records.Count, (long)rebuildIndex + budget);
        for (; rebuildIndex < end; rebuildIndex++)
        {
            if (rebuildIndex > 2 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds) break;
            var record = records[rebuildIndex];
            if (rebuildIndex < 2)
            {
                if (LoadWithSpaceInfo is { isOn: true }) ApplyCalibrationRecord(rebuildIndex, record);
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
        rebuilding = null;
        c.SetDisplayType(c.displayType);
        if (LoadWithSpaceInfo is { isOn: true }) m_Calibration!.onRecentered();
        Log.Write($"loaded {filePathAndName}: {total} records");
        Scene.Messages.Say(string.Create(CultureInfo.InvariantCulture, $"loaded {file}: {total:N0} records"));
    }

    /// <summary>A length widget in the room, made from a loaded record.</summary>
    internal void MakeLoadedWidget(RefData record)
    {
        var c = m_ControllerInput!;
        var clone = Scene.Clone(c.cylinderReference!);
        var rd = clone.GetComponent<ReferenceData>();
        if (rd != null)
        {
            rd.m_RefData = record;
            rd.PostLoad();
        }
        clone.SetActive(true);
        c.cylinders.Add(clone);
        c.UpdateCylinder(clone);
    }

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
    // whose end was not seen yet is taken in now, or the new work would clear its flag and lose the set.
    void WaitForWorker()
    {
        SaveThread?.Join();
        LoadThread?.Join();
        if (Volatile.Read(ref flagLoadEnd)) TakeInLoad();
        ContinueRebuild(int.MaxValue, double.PositiveInfinity);
    }

    static string Printable(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }
}
