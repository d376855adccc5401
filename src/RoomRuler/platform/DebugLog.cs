namespace RoomRuler.Platform;

/// <summary>The debug log: an in-memory ring of recent lines and, when a path is given, a log file.</summary>
public sealed class DebugLog : IDisposable
{
    readonly string[] ring;
    readonly object gate = new();
    long count;
    StreamWriter? file;

    public DebugLog(int capacity = 4096, string? filePath = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
        if (filePath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (dir != null) Directory.CreateDirectory(dir);
            file = new StreamWriter(filePath, append: true) { AutoFlush = true };
        }
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    // Worker threads log too, so writes are serialised.
    public void Write(string line)
    {
        lock (gate)
        {
            ring[count % ring.Length] = line;
            count++;
            file?.WriteLine(line);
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
