using System.Numerics;
using System.Text.Json.Serialization;
using RoomRuler.Platform.XR;

namespace RoomRuler.Desktop.Input;

/// <summary>A pose in tracking coordinates: position and rotation (x, y, z, w).</summary>
sealed class PoseData
{
    [JsonRequired] public float[] P { get; set; } = new float[3];
    [JsonRequired] public float[] R { get; set; } = { 0, 0, 0, 1 };

    [JsonIgnore] public Vector3 Position => new(P[0], P[1], P[2]);
    [JsonIgnore] public Quaternion Rotation => new(R[0], R[1], R[2], R[3]);

    public static PoseData From(Vector3 p, Quaternion r) => new PoseData().Set(p, r);

    /// <summary>Writes the pose into this one's own arrays.</summary>
    public PoseData Set(Vector3 p, Quaternion r)
    {
        (P[0], P[1], P[2]) = (p.X, p.Y, p.Z);
        (R[0], R[1], R[2], R[3]) = (r.X, r.Y, r.Z, r.W);
        return this;
    }
}

/// <summary>Every button and axis of one controller, keyed by feature usage name.</summary>
sealed class ControllerData
{
    [JsonRequired] public Dictionary<string, bool> Buttons { get; set; } = new();
    [JsonRequired] public Dictionary<string, float> Axes { get; set; } = new();
    [JsonRequired] public float[] Stick { get; set; } = new float[2];

    public static ControllerData Released()
    {
        var d = new ControllerData();
        foreach (var b in FeatureUsage.Buttons) d.Buttons[b] = false;
        foreach (var a in FeatureUsage.Axes1D) d.Axes[a] = 0;
        return d;
    }

    public void ApplyTo(InputDevice device)
    {
        foreach (var (usage, v) in Buttons) device.Set(usage, v);
        foreach (var (usage, v) in Axes) device.Set(usage, v);
        device.Set(FeatureUsage.Primary2DAxis, new Vector2(Stick[0], Stick[1]));
    }
}

/// <summary>The UI pointer: a ray in tracking coordinates and whether its button is held.</summary>
sealed class PointerData
{
    [JsonRequired] public float[] Origin { get; set; } = new float[3];
    [JsonRequired] public float[] Direction { get; set; } = { 0, 0, 1 };
    [JsonRequired] public bool Down { get; set; }
}

/// <summary>
/// The XR input of one frame, as recorded and replayed. Poses are in tracking coordinates as they stand at the
/// start of the frame; a recentre asked for in the frame happens after they are set.
/// </summary>
sealed class XrFrame
{
    /// <summary>Frame time in seconds; it drives the clock.</summary>
    [JsonRequired] public float Dt { get; set; }
    /// <summary>Local clock at the start, in 100 ns ticks: written in the first frame only.</summary>
    public long? StartTicks { get; set; }
    public bool Recenter { get; set; }
    [JsonRequired] public PoseData Head { get; set; } = new();
    [JsonRequired] public PoseData Left { get; set; } = new();
    [JsonRequired] public PoseData Right { get; set; } = new();
    [JsonRequired] public ControllerData LeftController { get; set; } = ControllerData.Released();
    [JsonRequired] public ControllerData RightController { get; set; } = ControllerData.Released();
    public PointerData? Pointer { get; set; }
    /// <summary>A menu command word applied by a shortcut key in this frame.</summary>
    public string? Word { get; set; }
    /// <summary>The last point or measurement taken back in this frame.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Undo { get; set; }
    /// <summary>Text typed into the focused input field: '\b' deletes, '\n' ends the edit.</summary>
    public string? Typed { get; set; }
}
