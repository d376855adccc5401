using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SceneSetup;

namespace RoomRuler.Desktop.Room;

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

    /// <summary>
    /// The rig of the built scene; the camera is the first shown one, as the scene may switch cameras.
    /// The last rig is given back when nothing in it changed, as this is asked for every frame.
    /// </summary>
    public static SceneRig Of(RoomScene room, SceneRig? last = null)
    {
        var view = FirstShown(room.Scene.ComponentList<CameraView>())
                   ?? room.Camera.GetComponent<CameraView>()
                   ?? throw new InvalidOperationException("the scene has no camera");
        var measurePoint = room.Controller.rightController ?? room.MeasuringPoint;
        if (last != null && last.View == view && last.TrackingOrigin == room.TrackingOrigin
            && last.RightHand == room.RightControllerNode && last.MeasurePoint == measurePoint)
            return last;
        return new SceneRig
        {
            View = view,
            TrackingOrigin = room.TrackingOrigin,
            RightHand = room.RightControllerNode,
            MeasurePoint = measurePoint,
        };
    }

    static CameraView? FirstShown(IReadOnlyList<CameraView> views)
    {
        for (int i = 0; i < views.Count; i++)
            if (!views[i].IsDestroyed && views[i].Node.ActiveInHierarchy) return views[i];
        return null;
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
            // from the local placements below the hand, so the offset does not depend on where the hand is: read
            // back through the hand's world matrix it changed in its last bits each frame, and a still mouse moved
            // the controller every frame
            var p = Vector3.Zero;
            for (var n = MeasurePoint; n != null; n = n.Parent)
            {
                if (n == RightHand) return p;
                p = Vector3.Transform(p * n.LocalScale, n.LocalRotation) + n.LocalPosition;
            }
            Matrix4x4.Invert(RightHand!.LocalToWorld, out var inv);
            return Vector3.Transform(MeasurePoint!.Position, inv);
        }
    }
}
