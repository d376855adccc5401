using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;

namespace RoomRuler.Desktop;

/// <summary>
/// The nodes of the scene the desktop needs: the viewer's camera, the tracking origin that the tracked devices
/// hang under, the right controller and its measuring point.
/// </summary>
sealed class SceneRig
{
    public required CameraView View { get; init; }
    public Node Camera => View.Node;
    public Node? TrackingOrigin { get; init; }
    public Node? RightHand { get; init; }
    public Node? MeasurePoint { get; init; }
    public ControllerInput? Controller { get; init; }

    public static SceneRig Find(Scene scene)
    {
        var view = scene.ComponentsOf<CameraView>().FirstOrDefault(v => v.Node.ActiveInHierarchy)
                   ?? throw new InvalidOperationException("the scene has no camera");
        var poses = scene.ComponentsOf<TrackedPose>().ToList();
        var head = poses.FirstOrDefault(p => p.Source == TrackedSource.Head);
        var right = poses.FirstOrDefault(p => p.Source == TrackedSource.RightController);
        var controller = scene.ComponentsOf<ControllerInput>().FirstOrDefault();
        return new SceneRig
        {
            View = view,
            TrackingOrigin = (head?.Node ?? view.Node).Parent,
            RightHand = right?.Node,
            MeasurePoint = controller?.rightController ?? controller?.p_rightController ?? right?.Node,
            Controller = controller,
        };
    }

    public Matrix4x4 TrackingToWorld => TrackingOrigin.Exists() ? TrackingOrigin!.LocalToWorld : Matrix4x4.Identity;

    public static Matrix4x4 PhysicalToTracking(SimulatedXr xr) =>
        Matrix4x4.CreateTranslation(-xr.OriginPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(xr.OriginRotation));

    /// <summary>Where the physical room is drawn: under the tracking origin, whatever the rig above it does.</summary>
    public Matrix4x4 PhysicalToWorld(SimulatedXr xr) => PhysicalToTracking(xr) * TrackingToWorld;

    /// <summary>The measuring point in the right controller's own frame.</summary>
    public Vector3 TipOffset
    {
        get
        {
            if (!RightHand.Exists() || !MeasurePoint.Exists() || RightHand == MeasurePoint) return Vector3.Zero;
            Matrix4x4.Invert(RightHand!.LocalToWorld, out var inv);
            return Vector3.Transform(MeasurePoint!.Position, inv);
        }
    }
}
