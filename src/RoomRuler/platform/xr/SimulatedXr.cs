using System.Numerics;

namespace RoomRuler.Platform.XR;

/// <summary>
/// The XR runtime for the desktop and for tests. Poses are set in physical (room) coordinates; the runtime
/// reports them in tracking coordinates, which equal the physical ones until the first recentre. A recentre puts
/// the tracking origin on the floor under the head, turned to the head's heading.
/// </summary>
public sealed class SimulatedXr : IXrRuntime
{
    public const DeviceCharacteristics ControllerFlags =
        DeviceCharacteristics.HeldInHand | DeviceCharacteristics.TrackedDevice | DeviceCharacteristics.Controller;

    readonly List<InputDevice> devices = new();
    readonly Dictionary<TrackedSource, (Vector3, Quaternion)> physical = new();
    List<Vector3> physicalBoundary = new();

    public SimulatedXr(bool withControllers = true)
    {
        foreach (var s in Enum.GetValues<TrackedSource>()) physical[s] = (Vector3.Zero, Quaternion.Identity);
        if (!withControllers) return;
        Left = AddDevice("Simulated Controller-Left", ControllerFlags | DeviceCharacteristics.Left);
        Right = AddDevice("Simulated Controller-Right", ControllerFlags | DeviceCharacteristics.Right);
    }

    public InputDevice? Left { get; }
    public InputDevice? Right { get; }
    public IReadOnlyList<InputDevice> Devices => devices;

    /// <summary>Tracking origin in physical coordinates.</summary>
    public Vector3 OriginPosition { get; private set; }
    public Quaternion OriginRotation { get; private set; } = Quaternion.Identity;

    public bool BoundaryVisible { get; set; }
    public bool SeeThrough { get; set; }
    public event Action? Recentered;

    public InputDevice AddDevice(string name, DeviceCharacteristics characteristics)
    {
        var d = new InputDevice(name, characteristics);
        devices.Add(d);
        return d;
    }

    public IReadOnlyList<InputDevice> GetDevicesWithCharacteristics(DeviceCharacteristics characteristics) =>
        devices.Where(d => (d.Characteristics & characteristics) == characteristics).ToList();

    public void SetPhysicalPose(TrackedSource source, Vector3 position, Quaternion rotation)
    {
        physical[source] = (position, rotation);
        var (p, r) = Pose(source);
        var device = source switch { TrackedSource.LeftController => Left, TrackedSource.RightController => Right, _ => null };
        if (device != null) { device.Position = p; device.Rotation = r; }
    }

    public (Vector3 Position, Quaternion Rotation) PhysicalPose(TrackedSource source) => physical[source];

    public (Vector3 Position, Quaternion Rotation) Pose(TrackedSource source)
    {
        var (p, r) = physical[source];
        var inv = Quaternion.Inverse(OriginRotation);
        return (Vector3.Transform(p - OriginPosition, inv), Quaternion.Normalize(inv * r));
    }

    public void SetPhysicalBoundary(IEnumerable<Vector3> points) => physicalBoundary = points.ToList();

    public IReadOnlyList<Vector3> BoundaryPoints
    {
        get
        {
            var inv = Quaternion.Inverse(OriginRotation);
            return physicalBoundary.Select(p => Vector3.Transform(p - OriginPosition, inv)).ToList();
        }
    }

    /// <summary>The home key: the tracking origin moves under the head, facing where the head faces.</summary>
    public void Recenter()
    {
        var (p, r) = physical[TrackedSource.Head];
        var f = Vector3.Transform(Vector3.UnitZ, r);
        float yaw = MathF.Atan2(f.X, f.Z);
        OriginPosition = new Vector3(p.X, 0, p.Z);
        OriginRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        foreach (var s in Enum.GetValues<TrackedSource>()) SetPhysicalPose(s, physical[s].Item1, physical[s].Item2);
        Recentered?.Invoke();
    }
}
