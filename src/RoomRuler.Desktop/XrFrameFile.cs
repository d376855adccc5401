/*
 * Turns XrFrame objects into JSON text and back, with one set of options for both directions. Read
 * takes a file line by line, skips blank lines and passes each parsed frame through Check before
 * keeping it. It returns all the frames or none: the first bad line, a missing file or a file
 * without frames ends it with a ReplayException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using RoomRuler.Platform.XR;

namespace RoomRuler.Desktop;

/// <summary>A replay file that cannot be used: the message names the file and the line.</summary>
sealed class ReplayException(string message) : Exception(message);

/// <summary>Reads and writes XR input as JSON lines, one frame a line.</summary>
static class XrFrameFile
{
    /// <summary>
    /// Disallowing unmapped members makes a misspelled key a JsonException, which Read reports with
    /// its line, rather than a value silently left at its default.
    /// </summary>
    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToLine(XrFrame frame) => JsonSerializer.Serialize(frame, Json);

    public static List<XrFrame> Read(string path)
    {
        if (!File.Exists(path)) throw new ReplayException($"replay file {path}: not found");
        var frames = new List<XrFrame>();
        int lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            // Counted before blank lines are skipped, so the number in an error matches the file
            // as an editor shows it.
            lineNo++;
            if (line.Trim().Length == 0) continue;
            try
            {
                // The JSON literal null parses without error but yields no object; thrown inside
                // the try, this message gains the path and line too.
                var f = JsonSerializer.Deserialize<XrFrame>(line, Json) ?? throw new ReplayException("null is not a frame");
                Check(f);
                frames.Add(f);
            }
            catch (Exception e) when (e is JsonException or ReplayException)
            {
                throw new ReplayException($"replay file {path} line {lineNo}: {e.Message}");
            }
        }
        if (frames.Count == 0) throw new ReplayException($"replay file {path}: no frames");
        return frames;
    }

    static void Check(XrFrame f)
    {
        // Negating the accepted range also rejects NaN, for which both comparisons are false; 0
        // and 10 themselves are refused.
        if (!(f.Dt > 0 && f.Dt < 10)) throw new ReplayException($"dt must be a frame time in seconds, not {f.Dt}");
        foreach (var (name, pose) in new[] { ("head", f.Head), ("left", f.Left), ("right", f.Right) })
        {
            if (pose.P.Length != 3 || pose.R.Length != 4) throw new ReplayException($"{name} needs p[3] and r[4]");
            if (pose.P.Concat(pose.R).Any(v => !float.IsFinite(v))) throw new ReplayException($"{name} has a value that is not a number");
            // The length is squared, so a rotation shorter than 0.001 counts as zero, while one
            // that is merely not of unit length passes.
            if (pose.Rotation.LengthSquared() < 1e-6f) throw new ReplayException($"{name} rotation is zero");
        }
        foreach (var (name, c) in new[] { ("leftController", f.LeftController), ("rightController", f.RightController) })
        {
            foreach (var b in c.Buttons.Keys)
                if (!FeatureUsage.Buttons.Contains(b)) throw new ReplayException($"{name}: unknown button {b}");
            foreach (var a in c.Axes.Keys)
                if (!FeatureUsage.Axes1D.Contains(a)) throw new ReplayException($"{name}: unknown axis {a}");
            if (c.Stick.Length != 2) throw new ReplayException($"{name}: stick needs two values");
        }
        if (f.Pointer is { } p && (p.Origin.Length != 3 || p.Direction.Length != 3))
            throw new ReplayException("pointer needs origin[3] and direction[3]");
    }
}
