/*
 * Describes XR input devices and stores their latest feature values. A device carries a set of
 * characteristic bits, which SimulatedXr matches when asked for devices, and three dictionaries,
 * one per value type, keyed by usage name. Writers call Set and readers call TryGetFeatureValue;
 * in both, the type of the value argument selects the dictionary.
 */
using System.Numerics;

namespace RoomRuler.Platform.XR;

/// <summary>
/// Each value is a bit of its own, so they combine with |. SimulatedXr's left controller is 4 + 32
/// + 64 + 256 = 356, and its filter wants every requested bit present, so None matches all devices.
/// </summary>
[Flags]
public enum DeviceCharacteristics
{
    None = 0,
    HeadMounted = 1,
    Camera = 2,
    HeldInHand = 4,
    HandTracking = 8,
    EyeTracking = 16,
    TrackedDevice = 32,
    Controller = 64,
    TrackingReference = 128,
    Left = 256,
    Right = 512,
}

/// <summary>Usage names of the input features a controller offers.</summary>
public static class FeatureUsage
{
    public const string MenuButton = "MenuButton";
    public const string TriggerButton = "TriggerButton";
    public const string Trigger = "Trigger";
    public const string GripButton = "GripButton";
    public const string Grip = "Grip";
    public const string Primary2DAxisClick = "Primary2DAxisClick";
    public const string Primary2DAxis = "Primary2DAxis";
    public const string PrimaryButton = "PrimaryButton";
    public const string SecondaryButton = "SecondaryButton";
    public const string PrimaryTouch = "PrimaryTouch";
    public const string SecondaryTouch = "SecondaryTouch";
    public const string Primary2DAxisTouch = "Primary2DAxisTouch";

    /// <summary>
    /// Names to read as bool, while Axes1D holds those to read as float. Primary2DAxis is in
    /// neither list because its value is a Vector2.
    /// </summary>
    public static readonly string[] Buttons =
    {
        MenuButton, TriggerButton, GripButton, Primary2DAxisClick, PrimaryButton, SecondaryButton,
        PrimaryTouch, SecondaryTouch, Primary2DAxisTouch,
    };
    public static readonly string[] Axes1D = { Trigger, Grip };
}

/// <summary>
/// One input device of the XR runtime. Feature values are set by the runtime (or a test); a feature the device
/// lacks, or any feature of a disconnected device, cannot be read.
/// </summary>
public sealed class InputDevice
{
    readonly Dictionary<string, bool> buttons = new();
    readonly Dictionary<string, float> axes = new();
    readonly Dictionary<string, Vector2> axes2D = new();

    public InputDevice(string name, DeviceCharacteristics characteristics)
    {
        Name = name;
        Characteristics = characteristics;
    }

    public string Name { get; }
    public DeviceCharacteristics Characteristics { get; }
    /// <summary>
    /// Clearing this makes every read fail but keeps the stored values, which can be read again
    /// once it is set back to true.
    /// </summary>
    public bool IsValid { get; set; } = true;

    /// <summary>Pose in tracking coordinates.</summary>
    public Vector3 Position { get; set; }
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// A value is found only through the type it was set with: "Trigger" set as a bool stays
    /// unknown to the float overload.
    /// </summary>
    public void Set(string usage, bool value) => buttons[usage] = value;
    public void Set(string usage, float value) => axes[usage] = value;
    public void Set(string usage, Vector2 value) => axes2D[usage] = value;

    public bool TryGetFeatureValue(string usage, out bool value)
    {
        if (IsValid && buttons.TryGetValue(usage, out value)) return true;
        value = false;
        return false;
    }

    public bool TryGetFeatureValue(string usage, out float value)
    {
        if (IsValid && axes.TryGetValue(usage, out value)) return true;
        value = 0;
        return false;
    }

    public bool TryGetFeatureValue(string usage, out Vector2 value)
    {
        if (IsValid && axes2D.TryGetValue(usage, out value)) return true;
        value = Vector2.Zero;
        return false;
    }

    public override string ToString() => Name;
}
