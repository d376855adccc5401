using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;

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

    /// <summary>The rig of the built scene; the camera is the first shown one, as the scene may switch cameras.</summary>
    public static SceneRig Of(RoomScene room)
    {
        var view = room.Scene.ComponentsOf<CameraView>().FirstOrDefault(v => v.Node.ActiveInHierarchy)
                   ?? room.Camera.GetComponent<CameraView>()
                   ?? throw new InvalidOperationException("the scene has no camera");
        return new SceneRig
        {
            View = view,
            TrackingOrigin = room.TrackingOrigin,
            RightHand = room.RightControllerNode,
            MeasurePoint = room.Controller.rightController ?? room.MeasuringPoint,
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
