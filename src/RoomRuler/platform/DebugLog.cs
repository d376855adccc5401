namespace RoomRuler.Platform;

/// <summary>The debug log: an in-memory ring of recent lines and, when a path is given, a log file.</summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>The log file is moved aside to name.1 when it grows beyond this, so it never fills the disk.</summary>
    public const long MaxFileBytes = 4 << 20;
    /// <summary>A longer line is cut: a word typed or replayed by the user may be of any length.</summary>
    public const int MaxLine = 4000;

    readonly string[] ring;
    readonly object gate = new();
    readonly string? filePath;
    long count;
    long fileBytes;
    StreamWriter? file;

    public DebugLog(int capacity = 4096, string? filePath = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
        if (filePath != null)
        {
            this.filePath = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(this.filePath);
            if (dir != null) Directory.CreateDirectory(dir);
            OpenFile();
        }
    }

    void OpenFile()
    {
        var info = new FileInfo(filePath!);
        if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath!, filePath + ".1", overwrite: true);
        file = new StreamWriter(filePath!, append: true) { AutoFlush = true };
        fileBytes = file.BaseStream.Length;
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    // Worker threads log too, so writes are serialised.
    public void Write(string line)
    {
        if (line.Length > MaxLine) line = line[..MaxLine] + "...";
        lock (gate)
        {
            ring[count % ring.Length] = line;
            count++;
            if (file != null)
            {
                file.WriteLine(line);
                fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                if (fileBytes > MaxFileBytes)
                {
                    file.Dispose();
                    OpenFile();
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Write(object? value) => Write(value?.ToString() ?? "Null");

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
        lock (gate) { file?.Dispose(); file = null; }
    }
}
