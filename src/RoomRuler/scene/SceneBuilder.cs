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
    const float EyeOffset = 0.032f;

    public static RoomScene Build(Scene scene, SimulatedXr xr)
    {
        scene.Xr = xr;

        var camOffset = scene.CreateNode("CamOffset");
        var globalOffset = camOffset.AddChild("GlobalOffset");
        var origin = globalOffset.AddChild("TrackingOrigin");
        var camera = Tracked(origin, "Main Camera(PICO4)", TrackedSource.Head, xr);
        camera.AddComponent<CameraView>();
        var leftEye = camera.AddChild("LeftEye");
        leftEye.LocalPosition = new Vector3(-EyeOffset, 0, 0);
        var rightEye = camera.AddChild("RightEye");
        rightEye.LocalPosition = new Vector3(EyeOffset, 0, 0);

        var left = Tracked(origin, "LeftHandController", TrackedSource.LeftController, xr);
        var right = Tracked(origin, "RightHandController", TrackedSource.RightController, xr);
        var tip = right.AddChild("rightController");
        tip.LocalPosition = TipOffset;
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

        var menu = Menu(scene);

        var reader = scene.CreateNode("PICO4ControllerInput").AddComponent<PICO4ControllerInput>();
        var calibration = scene.CreateNode("Calibration").AddComponent<Calibration>();
        var fileManager = FilePanels.Build(scene, camera, reader, calibration);
        scene.CreateNode("Languages").AddComponent<Languages>();
        var runtimeManager = scene.CreateNode("XrRuntimeManager").AddComponent<XrRuntimeManager>();
        runtimeManager.Runtime = xr;

        // Wired while inactive, so that its creation sees a complete scene.
        var controllerNode = scene.CreateNode("ControllerInput");
        controllerNode.SetActive(false);
        var c = controllerNode.AddComponent<ControllerInput>();
        c.p_LeftPinPosControl = leftPin;
        c.p_RightPinPosControl = rightPin;
        c.p_LaserPoint = laserPoint;
        c.p_RLaser = rLaser;
        c.p_LLaser = lLaser;
        c.p_LeftMenuPos = leftMenuPos;
        c.p_LeftEye = leftEye;
        c.p_RightEye = rightEye;
        c.p_rightController = tip;
        c.m_PICO4ControllerInput = reader;
        c.calibration = calibration;
        c.filemanager = fileManager;
        c.MenuCanvas = menu.Canvas;
        c.Enables = new[] { menu.Canvas };
        c._OnEnablePosition = menu.Canvas.GetComponent<OnEnablePosition>();
        c.MeasureTypePanel = menu.Canvas.FindChild("MeasureTypePanel");
        c.MeasureMethodPanel = menu.Canvas.FindChild("MeasureMethodPanel");
        c.SpacePanel = menu.Canvas.FindChild("SpacePanel");
        c.CheckRefPointBtn = c.SpacePanel!.FindChild("CheckRefPointBtn");
        c.menu1 = menu.Canvas.FindChild("menu1");
        c.menu2 = menu.Canvas.FindChild("menu2");
        c.m_AlphaSlider = menu.Alpha;
        c.m_TimeClickSlider = menu.Time;
        c.m_DistanceClickSlider = menu.Distance;
        c.TimeClickValue = menu.TimeValue;
        c.DistanceClickValue = menu.DistanceValue;
        FilePanels.Connect(fileManager, c);
        WidgetTemplates.Build(scene, c, camera);
        RemotePointNodes.Build(scene, c, camera);
        controllerNode.SetActive(true);

        return new RoomScene
        {
            Scene = scene, Xr = xr, Controller = c, Reader = reader, Calibration = calibration,
            FileManager = fileManager, CamOffset = camOffset, GlobalOffset = globalOffset, TrackingOrigin = origin,
            Camera = camera, LeftControllerNode = left, RightControllerNode = right, MeasuringPoint = tip,
            CaliPoint = caliPoint, MenuCanvas = menu.Canvas, AlphaSlider = menu.Alpha, TimeClickSlider = menu.Time,
            DistanceClickSlider = menu.Distance,
        };
    }

    static Node Tracked(Node origin, string name, TrackedSource source, IXrRuntime xr)
    {
        var node = origin.AddChild(name);
        var pose = node.AddComponent<TrackedPose>();
        pose.Source = source;
        pose.Runtime = xr;
        pose.Apply();
        return node;
    }

    static PinPosControl Pin(Node controller, string name, bool isRight)
    {
        var pin = controller.AddChild(name).AddComponent<PinPosControl>();
        pin.isRightController = isRight;
        pin.controller = controller;
        return pin;
    }

    sealed record MenuNodes(Node Canvas, Slider Alpha, Slider Time, Slider Distance, TextLabel TimeValue, TextLabel DistanceValue);

    // The panels the measurement loop shows and hides, and the three sliders with their value labels.
    static MenuNodes Menu(Scene scene)
    {
        var canvas = scene.CreateNode("MenuCanvas");
        canvas.LocalPosition = new Vector3(2.5f, 1.45f, 1.4f);
        canvas.LocalScale = new Vector3(0.0005f);
        canvas.AddComponent<Canvas>().Size = new Vector2(800, 600);
        canvas.AddComponent<OnEnablePosition>();
        Panel(canvas, "MeasureTypePanel", new Vector2(-250, 100), new Vector2(260, 360));
        Panel(canvas, "MeasureMethodPanel", new Vector2(20, 100), new Vector2(260, 360));
        var space = Panel(canvas, "SpacePanel", new Vector2(-120, 100), new Vector2(520, 360));
        Panel(space, "CheckRefPointBtn", new Vector2(0, -140), new Vector2(200, 40)).AddComponent<Button>();
        Panel(canvas, "menu1", new Vector2(280, 100), new Vector2(220, 360));
        Panel(canvas, "menu2", new Vector2(280, 100), new Vector2(220, 360));
        var settings = Panel(canvas, "SettingPanel", new Vector2(0, -200), new Vector2(780, 180));
        var alpha = SliderNode(settings, "AlphaSlider", -40, 0, 1, 1);
        var time = SliderNode(settings, "TimeClickSlider", 0, 0.1f, 5, 1);
        var distance = SliderNode(settings, "DistanceClickSlider", 40, 0.05f, 1, 0.3f);
        return new MenuNodes(canvas, alpha, time, distance,
            ValueLabel(settings, "TimeClickValue", 0), ValueLabel(settings, "DistanceClickValue", 40));
    }

    static Node Panel(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        var rect = node.AddComponent<UiRect>();
        rect.Position = position;
        rect.Size = size;
        return node;
    }

    static Slider SliderNode(Node parent, string name, float y, float min, float max, float value)
    {
        var slider = Panel(parent, name, new Vector2(-60, y), new Vector2(500, 30)).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        return slider;
    }

    static TextLabel ValueLabel(Node parent, string name, float y) =>
        Panel(parent, name, new Vector2(290, y), new Vector2(160, 30)).AddComponent<TextLabel>();
}
