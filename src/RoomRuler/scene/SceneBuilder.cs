/*
 * Assembles the scene in dependency order and returns its main parts as a RoomScene. The rig comes
 * first, since panels, pins and lasers hang from its tracked nodes; then the input reader, file
 * panels and prompt; then the ControllerInput, which is filled in on an inactive node and
 * activated once its menu, widgets and remote-point nodes exist. Calibration and the file panels'
 * link to the controller follow, because they take the finished controller. Moving a step means
 * checking which fields the later builders read.
 */
using System.Numerics;
using RoomRuler.Files;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;

namespace RoomRuler.SceneSetup;

/// <summary>
/// Builds the whole scene: the rig, the tracked head and controllers, the menu, the components and every field
/// the scene sets on them. Used alike by the desktop program and the tests.
/// </summary>
public static class SceneBuilder
{
    // Where the measuring point sits on the right controller before the controller moves it itself.
    static readonly Vector3 TipOffset = new(-0.000757009955f, -0.025084516f, -0.00786068477f);
    /// <summary>
    /// Half the distance between the eye nodes: they sit at -0.032 and +0.032 on the camera's x
    /// axis, 0.064 apart.
    /// </summary>
    const float EyeOffset = 0.032f;

    public static RoomScene Build(Scene scene, SimulatedXr xr)
    {
        scene.Xr = xr;

        // Head and both controllers hang below these three nodes, so moving CamOffset or
        // GlobalOffset shifts them all together relative to the room.
        var camOffset = scene.CreateNode("CamOffset");
        var globalOffset = camOffset.AddChild("GlobalOffset");
        var origin = globalOffset.AddChild("TrackingOrigin");
        var camera = Tracked(origin, "Main Camera(PICO4)", TrackedSource.Head, xr);
        camera.AddComponent<CameraView>();
        var leftEye = camera.AddChild("LeftEye");
        leftEye.LocalPosition = new Vector3(-EyeOffset, 0, 0);
        var rightEye = camera.AddChild("RightEye");
        rightEye.LocalPosition = new Vector3(EyeOffset, 0, 0);
        // where panels come up in front of the user
        var canvasPos = camera.AddChild("CanvasPos");
        canvasPos.LocalPosition = new Vector3(0, -0.03f, 0.65f);

        var left = Tracked(origin, "LeftHandController", TrackedSource.LeftController, xr);
        var right = Tracked(origin, "RightHandController", TrackedSource.RightController, xr);
        var tip = right.AddChild("rightController");
        tip.LocalPosition = TipOffset;
        // A separate node starting at the same offset as the tip: calibration is given this one,
        // so the controller can move its measuring point without shifting it.
        var caliPoint = right.AddChild("CaliPoint");
        caliPoint.LocalPosition = TipOffset;
        var leftPin = Pin(left, "LeftPinPosControl", false);
        var rightPin = Pin(right, "RightPinPosControl", true);
        var leftMenuPos = left.AddChild("LeftMenuPos");

        var rLaser = right.AddChild("RLaser");
        rLaser.AddComponent<LineStrip>();
        var lLaser = left.AddChild("LLaser");
        lLaser.AddComponent<LineStrip>();
        // Taking points stops while the laser point shows, so it starts hidden.
        var laserPoint = scene.CreateNode("LaserPoint");
        laserPoint.LocalScale = new Vector3(0.01f);
        laserPoint.AddComponent<Marker>();
        laserPoint.SetActive(false);

        var reader = scene.CreateNode("PICO4ControllerInput").AddComponent<PICO4ControllerInput>();
        // The controller and calibration do not exist yet; FilePanels.Connect supplies them near
        // the end of Build.
        var fileManager = FilePanels.Build(scene, canvasPos, reader);
        // One Prompt serves both the file manager and the controller, so the two ask their
        // questions on the same panel.
        var prompt = PromptPanel.Build(scene, canvasPos);
        fileManager.prompt = prompt;
        scene.CreateNode("Languages").AddComponent<Languages>();
        var runtimeManager = scene.CreateNode("XrRuntimeManager").AddComponent<XrRuntimeManager>();
        runtimeManager.Runtime = xr;

        // Wired while inactive, so that its creation sees a complete scene.
        var controllerNode = scene.CreateNode("ControllerInput");
        controllerNode.SetActive(false);
        var c = controllerNode.AddComponent<ControllerInput>();
        // The menu can be built before c is filled in, because its handlers and current-choice
        // tests only keep a reference to c and read its state when called.
        var menu = MenuBuilder.Build(scene, c);
        c.p_LeftPinPosControl = leftPin;
        c.p_RightPinPosControl = rightPin;
        c.p_LaserPoint = laserPoint;
        c.p_RLaser = rLaser;
        c.p_LLaser = lLaser;
        c.p_LeftMenuPos = leftMenuPos;
        c.p_LeftEye = leftEye;
        c.p_RightEye = rightEye;
        // Must be set before RemotePointNodes.Build, which reads it to hang the right pin centre
        // and the plane template from the tip.
        c.p_rightController = tip;
        c.m_PICO4ControllerInput = reader;
        c.filemanager = fileManager;
        c.prompt = prompt;
        c.MenuCanvas = menu.Canvas;
        c.Enables = new[] { menu.Canvas };
        c._OnEnablePosition = menu.Canvas.GetComponent<OnEnablePosition>();
        // The menu opens at the same anchor that the file panels, the prompt, the list and the
        // disclaimer are given.
        c._OnEnablePosition!.p_CanvasPos = canvasPos;
        c.MeasureTypePanel = menu.TypePanel;
        // every widget's label opens to the pointer while this panel is up
        menu.TypePanel.MarkReadByGates();
        c.MeasureMethodPanel = menu.MethodPanel;
        c.SpacePanel = menu.SpacePanel;
        c.CheckRefPointBtn = menu.CheckRefPointBtn;
        c.menu1 = menu.Menu1;
        c.menu2 = menu.Menu2;
        c.m_AlphaSlider = menu.Alpha;
        c.m_TimeClickSlider = menu.Time;
        c.m_DistanceClickSlider = menu.Distance;
        c.TimeClickValue = menu.TimeValue;
        c.DistanceClickValue = menu.DistanceValue;
        c.listPanel = ListPanelNodes.Build(scene, c, canvasPos);
        var disclaimer = MenuBuilder.Disclaimer(camera, canvasPos, c);
        disclaimer.leftLaser = disclaimer.LLaser = lLaser;
        disclaimer.rightLaser = disclaimer.RLaser = rLaser;
        menu.Canvas.AddComponent<LaserEnableDisable>().lgo = rLaser;
        WidgetTemplates.Build(scene, c, camera);
        // Also creates the confirm dialog and sets ConfirmMessagePanel, which DisableOnStart needs
        // further down.
        RemotePointNodes.Build(scene, c, camera);
        // Every controller field set above, and by the two builders just before, has to be in
        // place by this point.
        controllerNode.SetActive(true);
        var calibration = CalibrationNodes.Build(scene, new(camOffset, globalOffset, caliPoint), c, runtimeManager);
        DeviceSetupNodes.Build(scene, camera);
        // Closes the loop left open when the file panels were built ahead of the controller and
        // the calibration.
        FilePanels.Connect(fileManager, c, calibration);
        // Up for the start's translation of the captions, then put away by the controller.
        c.DisableOnStart = new[] { menu.SpacePanel, c.ConfirmMessagePanel! };
        // RemotePointNodes and MenuBuilder leave these panels as built, so they are switched on
        // explicitly here rather than relying on their state.
        foreach (var panel in c.DisableOnStart) panel.SetActive(true);

        return new RoomScene
        {
            Scene = scene, Xr = xr, Controller = c, Reader = reader, Calibration = calibration,
            FileManager = fileManager, Prompt = prompt, Disclaimer = disclaimer, CamOffset = camOffset, GlobalOffset = globalOffset, TrackingOrigin = origin,
            Camera = camera, LeftControllerNode = left, RightControllerNode = right, MeasuringPoint = tip,
            CaliPoint = caliPoint, MenuCanvas = menu.Canvas, AlphaSlider = menu.Alpha, TimeClickSlider = menu.Time,
            DistanceClickSlider = menu.Distance,
        };
    }

    /// <summary>
    /// Source and Runtime are assigned before Apply, so that the first pose is taken from the right
    /// device during the build.
    /// </summary>
    static Node Tracked(Node origin, string name, TrackedSource source, IXrRuntime xr)
    {
        var node = origin.AddChild(name);
        var pose = node.AddComponent<TrackedPose>();
        pose.Source = source;
        pose.Runtime = xr;
        pose.Apply();
        return node;
    }

    /// <summary>
    /// The pin is a child of the controller node and also keeps a reference to it; isRight must
    /// match the hand that node tracks.
    /// </summary>
    static PinPosControl Pin(Node controller, string name, bool isRight)
    {
        var pin = controller.AddChild(name).AddComponent<PinPosControl>();
        pin.isRightController = isRight;
        pin.controller = controller;
        return pin;
    }
}
