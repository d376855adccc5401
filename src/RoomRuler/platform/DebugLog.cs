namespace RoomRuler.Platform;

/// <summary>
/// The debug log: an in-memory ring of recent lines and, when a path is given, a log file. A file that cannot be
/// written (a full disk, a folder that cannot be written, a rotation that fails) is said once and then left: the
/// lines go on to the ring and to the listeners, and the program never stops for its log.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>The log file is moved aside to name.1 when it grows beyond this, so it never fills the disk.</summary>
    public const long MaxFileBytes = 4 << 20;
    /// <summary>A longer line is cut: a word typed or replayed by the user may be of any length.</summary>
    public const int MaxLine = 4000;

    readonly string[] ring;
    readonly object gate = new();
    readonly string? filePath;
    readonly Func<string, Stream> open;
    long count;
    long fileBytes;
    StreamWriter? file;
    // the file is opened with the first line, so that whoever listens hears why it cannot be
    bool fileFailed;

    /// <param name="open">opens the log file for appending; tests give one that fails</param>
    public DebugLog(int capacity = 4096, string? filePath = null, Func<string, Stream>? open = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
        if (filePath != null) this.filePath = Path.GetFullPath(filePath);
        this.open = open ?? (p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    // Worker threads log too, so writes are serialised.
    public void Write(string line)
    {
        if (line.Length > MaxLine) line = line[..MaxLine] + "...";
        string? failure;
        lock (gate)
        {
            ring[count % ring.Length] = line;
            count++;
            failure = WriteToFile(line);
            if (failure != null)
            {
                ring[count % ring.Length] = failure;
                count++;
            }
        }
        LineWritten?.Invoke(line);
        if (failure != null) LineWritten?.Invoke(failure);
    }

    public void Write(object? value) => Write(value?.ToString() ?? "Null");

    // The line into the file; the one line that says why, when the file fails now.
    string? WriteToFile(string line)
    {
        if (filePath == null || fileFailed) return null;
        try
        {
            if (file == null) OpenFile();
            file!.WriteLine(line);
            fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes > MaxFileBytes)
            {
                file.Dispose();
                file = null;
                OpenFile();
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fileFailed = true;
            CloseQuietly();
            return $"Log: the log file {filePath} cannot be written ({e.Message}): the log goes to standard output only";
        }
    }

    void OpenFile()
    {
        var dir = Path.GetDirectoryName(filePath);
        if (dir != null) Directory.CreateDirectory(dir);
        var info = new FileInfo(filePath!);
        if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath!, filePath + ".1", overwrite: true);
        var stream = open(filePath!);
        file = new StreamWriter(stream) { AutoFlush = true };
        fileBytes = stream.Length;
    }

    // A writer whose disk is full fails again on closing, as it still holds the line it could not write.
    void CloseQuietly()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        file = null;
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<string> Lines(int max = int.MaxValue)
    {
        lock (gate)
        {
            long n = Math.Min(Math.Min(count, ring.Length), max);
            var result = new string[n];
            for (long i = 0; i < n; i++) result[i] = ring[(count - n + i) % ring.Length];
            return result;
        }
    }

    public bool Contains(string line) => Lines().Contains(line);

    public void Dispose()
    {
        lock (gate) CloseQuietly();
    }
}
