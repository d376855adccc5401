using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using RoomRuler.Platform.XR;
using RoomRuler.Desktop.Cli;

namespace RoomRuler.Desktop.Input;

/// <summary>A replay file that cannot be used: the message names the file and the line.</summary>
sealed class ReplayException(string message) : Exception(message);

/// <summary>
/// Reads and writes XR input as JSON lines, one frame a line. A replay is read one frame at a time, so a long
/// session does not have to fit in memory.
/// </summary>
sealed class XrFrameFile : IDisposable
{
    /// <summary>No frame line is longer than this; a longer one is refused before it is held whole.</summary>
    public const int MaxLine = 1 << 20;
    /// <summary>Poses and rays stay within this many metres of the tracking origin.</summary>
    public const float MaxMetres = 1000;

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToLine(XrFrame frame) => JsonSerializer.Serialize(frame, Json);

    readonly string path;
    readonly StreamReader reader;
    readonly StringBuilder line = new();
    int lineNo;

    XrFrameFile(string path)
    {
        this.path = path;
        try { reader = new StreamReader(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"replay file {path}: {e.Message}");
        }
    }

    /// <summary>Frames in the file and the local clock of its first frame, after every line was checked.</summary>
    public sealed record Summary(int Frames, long? StartTicks);

    /// <summary>Reads the whole file once, keeping no frame, so that a bad line stops the program before its first frame.</summary>
    public static Summary Check(string path)
    {
        FileChecks.RequireRegularFile(path, m => new ReplayException($"replay file {path}: {m}"));
        using var file = new XrFrameFile(path);
        int count = 0;
        long? start = null;
        while (file.Next() is { } f)
        {
            if (count == 0) start = f.StartTicks;
            count++;
        }
        if (count == 0) throw new ReplayException($"replay file {path}: no frames");
        return new Summary(count, start);
    }

    public static XrFrameFile Open(string path) => new(path);

    /// <summary>The next frame, or null at the end of the file.</summary>
    public XrFrame? Next()
    {
        while (ReadLine() is { } text)
        {
            if (text.Trim().Length == 0) continue;
            try
            {
                var f = JsonSerializer.Deserialize<XrFrame>(text, Json) ?? throw new ReplayException("null is not a frame");
                CheckFrame(f);
                return f;
            }
            catch (Exception e) when (e is JsonException or ReplayException)
            {
                throw Bad(e.Message);
            }
        }
        return null;
    }

    ReplayException Bad(string why) => new($"replay file {path} line {lineNo}: {why}");

    string? ReadLine()
    {
        line.Clear();
        try
        {
            int c = reader.Read();
            if (c < 0) return null;
            lineNo++;
            for (; c >= 0 && c != '\n'; c = reader.Read())
            {
                if (line.Length >= MaxLine) throw Bad($"the line is longer than {MaxLine} characters");
                line.Append((char)c);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"replay file {path}: {e.Message}");
        }
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }

    static void CheckFrame(XrFrame f)
    {
        if (!(f.Dt > 0 && f.Dt < 10)) throw new ReplayException($"dt must be a frame time in seconds, not {f.Dt}");
        foreach (var (name, pose) in new[] { ("head", f.Head), ("left", f.Left), ("right", f.Right) })
        {
            if (pose?.P == null || pose.R == null) throw new ReplayException($"{name} needs p[3] and r[4]");
            if (pose.P.Length != 3 || pose.R.Length != 4) throw new ReplayException($"{name} needs p[3] and r[4]");
            if (pose.P.Concat(pose.R).Any(v => !float.IsFinite(v))) throw new ReplayException($"{name} has a value that is not a number");
            Within(name, pose.P);
            // a rotation is normalised when used: its size only has to be neither zero nor beyond float range
            double size = Math.Sqrt(pose.R.Sum(v => (double)v * v));
            if (!(size > 1e-3 && size < 1e3)) throw new ReplayException($"{name} rotation must be a unit quaternion");
        }
        foreach (var (name, c) in new[] { ("leftController", f.LeftController), ("rightController", f.RightController) })
        {
            if (c?.Buttons == null || c.Axes == null || c.Stick == null)
                throw new ReplayException($"{name} needs buttons, axes and stick");
            foreach (var b in c.Buttons.Keys)
                if (!FeatureUsage.Buttons.Contains(b)) throw new ReplayException($"{name}: unknown button {b}");
            foreach (var (a, v) in c.Axes)
            {
                if (!FeatureUsage.Axes1D.Contains(a)) throw new ReplayException($"{name}: unknown axis {a}");
                if (!(v >= -1 && v <= 1)) throw new ReplayException($"{name}: axis {a} must be from -1 to 1, not {v}");
            }
            if (c.Stick.Length != 2) throw new ReplayException($"{name}: stick needs two values");
            if (!c.Stick.All(v => v >= -1 && v <= 1)) throw new ReplayException($"{name}: stick values must be from -1 to 1");
        }
        if (f.Pointer is { } p)
        {
            if (p.Origin == null || p.Direction == null || p.Origin.Length != 3 || p.Direction.Length != 3)
                throw new ReplayException("pointer needs origin[3] and direction[3]");
            Within("pointer origin", p.Origin);
            Within("pointer direction", p.Direction);
            if (p.Direction.All(v => MathF.Abs(v) < 1e-6f)) throw new ReplayException("pointer direction is zero");
        }
    }

    static void Within(string name, float[] values)
    {
        if (!values.All(v => float.IsFinite(v) && MathF.Abs(v) <= MaxMetres))
            throw new ReplayException($"{name} must be finite and within {MaxMetres} m");
    }

    public void Dispose() => reader.Dispose();
}
