using System.Numerics;

namespace RoomRuler.Platform.XR;

public enum TrackedSource { Head, LeftController, RightController }

/// <summary>What the system needs of the XR runtime.</summary>
public interface IXrRuntime
{
    /// <summary>Every device that has all of the given characteristics, in the runtime's order.</summary>
    IReadOnlyList<InputDevice> GetDevicesWithCharacteristics(DeviceCharacteristics characteristics);

    /// <summary>The outer play-area boundary in tracking coordinates; empty when there is none.</summary>
    IReadOnlyList<Vector3> BoundaryPoints { get; }
    bool BoundaryVisible { get; set; }
    bool SeeThrough { get; set; }

    /// <summary>Pose of a tracked device in tracking coordinates.</summary>
    (Vector3 Position, Quaternion Rotation) Pose(TrackedSource source);

    /// <summary>Raised after the tracking origin moved to the head (the home key).</summary>
    event Action? Recentered;
}
