using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.SceneSetup;

/// <summary>The nodes of the remote-point methods: sight lines, markers, pins, the plane template and the dialog.</summary>
public static class RemotePointNodes
{
    // The first line in a colour of its own, so the user can tell it from the second while sighting.
    public static readonly Rgba FirstLineColor = new(0.7f, 0.4f, 1f);
    static readonly Rgba LineColor = new(1f, 0.8f, 0f);
    static readonly Rgba ExtensionColor = new(0f, 0.8f, 1f);

    /// <summary>Called by the scene builder after the rig exists and before the controller is activated.</summary>
    public static void Build(Scene scene, ControllerInput controller, Node camera)
    {
        var tip = controller.p_rightController!;

        controller.vPOINT = Point(scene, "vPOINT", new Rgba(1f, 0.25f, 0.25f));
        controller.vPOINT2 = Point(scene, "vPOINT2", new Rgba(0.25f, 1f, 0.25f));
        controller.Line1 = Line(scene, "Line1", FirstLineColor);
        controller.Line2 = Line(scene, "Line2", LineColor);
        controller.Line3 = Line(scene, "Line3", ExtensionColor);
        controller.Line4 = Line(scene, "Line4", ExtensionColor);
        (controller.ConfirmMessagePanel, controller.ConfirmMessage) = MenuBuilder.ConfirmDialog(camera, controller);

        // A sight line runs from the eye through the controller tip.
        controller.p_LeftPinCenter = camera.AddChild("LeftPinCenter");
        controller.p_RightPinCenter = tip.AddChild("RightPinCenter");

        // The sighting pin in front of one eye; the menu moves it to the chosen eye.
        var pin = camera.AddChild("RightPin");
        pin.LocalPosition = new Vector3(0.032f, 0, 0.5f);
        pin.LocalScale = new Vector3(0.006f);
        pin.AddComponent<Marker>().Color = new Rgba(1f, 0.3f, 0.8f);
        pin.SetActive(false);
        controller.p_RightPin = pin;

        controller.p_r_Plane = PlaneTemplate(tip);
    }

    // The point the code places, with its marker as a child that hides while the point still sits at the origin.
    static Node Point(Scene scene, string name, Rgba color)
    {
        var node = scene.CreateNode(name);
        node.LocalScale = new Vector3(0.02f);
        var marker = node.AddChild("Marker");
        marker.AddComponent<Marker>().Color = color;
        node.AddComponent<Vec3ZeroHide>().obj = marker;
        node.SetActive(false);
        return node;
    }

    static Node Line(Scene scene, string name, Rgba color)
    {
        var node = scene.CreateNode(name);
        var strip = node.AddComponent<LineStrip>();
        strip.PositionCount = 2;
        strip.Color = color;
        node.SetActive(false);
        return node;
    }

    /// <summary>Side of the square that shows a taken plane on its surface, in metres.</summary>
    public const float PlaneSquareSide = 0.25f;

    // At the tip, its plane facing where the controller points: p1, p2, p3 span the local x-y plane. The square is
    // centred on the point taken, large enough to read the plane's slant against the surface.
    static Node PlaneTemplate(Node tip)
    {
        var plane = tip.AddChild("r_Plane");
        plane.AddChild("p1").LocalPosition = Vector3.Zero;
        plane.AddChild("p2").LocalPosition = new Vector3(0.1f, 0, 0);
        plane.AddChild("p3").LocalPosition = new Vector3(0, 0.1f, 0);
        var face = plane.AddChild("Plane");
        face.LocalScale = new Vector3(PlaneSquareSide);
        // a plane marker lies in its local x-z plane; turned so its face is the x-y plane of r_Plane
        face.LocalEulerAngles = new Vector3(90, 0, 0);
        face.AddComponent<Marker>().Shape = MarkerShape.Plane;
        face.GetComponent<Marker>()!.Color = new Rgba(0.5f, 0.7f, 1f, 0.35f);
        plane.SetActive(false);
        return plane;
    }
}
