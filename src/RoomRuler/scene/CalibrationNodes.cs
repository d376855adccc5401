/*
 * Builds the calibration node, its two reference markers, the check marker and the node that
 * reacts to a recentre, and links them to the rig, the controller and the runtime manager. The
 * calibration node is activated only as the last step, when all its references are filled in.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.SpaceCalibration;

namespace RoomRuler.SceneSetup;

/// <summary>The calibration with its reference nodes, the reference-check marker and the recentre detector.</summary>
public static class CalibrationNodes
{
    static readonly Rgba RefAColor = new(1f, 0.35f, 0.2f);
    static readonly Rgba RefBColor = new(0.2f, 0.5f, 1f);
    static readonly Rgba MarkerColor = new(1f, 1f, 0.3f);

    /// <summary>
    /// Called by the scene builder once the rig and the measurement controller exist; the calibration is wired
    /// while inactive, so that its creation sees a complete scene.
    /// </summary>
    public static Calibration Build(Scene scene, RigNodes rig, ControllerInput controller, XrRuntimeManager runtimeManager)
    {
        var node = scene.CreateNode("Calibration");
        node.SetActive(false);
        var calibration = node.AddComponent<Calibration>();
        calibration.p_CamOffset = rig.CamOffset;
        calibration.p_CaliPoint = rig.CaliPoint;
        calibration.GlobalOffset = rig.GlobalOffset;
        calibration.m_PICO4ControllerInput = controller.m_PICO4ControllerInput;
        calibration.m_ControllerInput = controller;
        // The link goes both ways: the calibration holds the controller, and the controller holds
        // the calibration.
        controller.calibration = calibration;
        calibration.OriginalPointObjA = Marker(scene, "OriginalPointObjA", 0.03f, RefAColor);
        calibration.OriginalPointObjB = Marker(scene, "OriginalPointObjB", 0.03f, RefBColor);
        var show = Marker(scene, "RefPointShow", 0.02f, MarkerColor);
        show.SetActive(false);
        calibration.RefPointShow = show;

        var detector = scene.CreateNode("ReCenterEvent");
        // It stays inactive until a recentre: XrRuntimeManager then activates this node, switching
        // it off first if it is still on, so activation itself is the signal.
        detector.SetActive(false);
        var recenter = detector.AddComponent<ReCenterEvent>();
        recenter.m_calibration = calibration;
        recenter.isMe = detector;
        runtimeManager.recenterObj = detector;
        // Must stay after all the wiring above, since components on the node see their fields as
        // they are at this moment.
        node.SetActive(true);
        return calibration;
    }

    public sealed record RigNodes(Node CamOffset, Node GlobalOffset, Node CaliPoint);

    static Node Marker(Scene scene, string name, float size, Rgba color)
    {
        var node = scene.CreateNode(name);
        // The single number fills all three axes, so the marker is scaled evenly.
        node.LocalScale = new Vector3(size);
        node.AddComponent<Marker>().Color = color;
        return node;
    }
}
