using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;
using RoomRuler.UI;
using RoomRuler.Widgets;

namespace RoomRuler.SceneSetup; // not RoomRuler.Scene: that would hide the engine's Scene class

/// <summary>
/// The measurement widget templates, kept under one inactive holder so they are never drawn. They sit at the
/// world origin without rotation: area meshes are in world coordinates, and the arc and circle turn their
/// point nodes about their own origin.
/// </summary>
public static class WidgetTemplates
{
    // Canvas units to metres: a 32-unit font is 3.2 cm high.
    const float CanvasScale = 0.001f;
    // Results are 4.6 cm high at a metre and keep that angular size beyond it: about 15 px of digit in a 720 px view.
    const float ValueSize = 46;
    // A memo line is read at the same distances: about 12 px of letter at 3 m.
    const float MemoSize = 40;
    static readonly Rgba BarColor = new(1f, 0.85f, 0.1f);
    static readonly Rgba AreaColor = new(0.2f, 0.7f, 1f, 0.35f);

    public static void Build(Scene scene, ControllerInput controller, Node camera)
    {
        var holder = scene.CreateNode("Templates");
        holder.SetActive(false);
        controller.cylinderReference = LengthWidget(scene, holder, controller, camera);
        controller.MeshRef = AreaWidget(scene, holder, controller, camera);
        controller.AngleRef = AngleWidget(scene, holder, controller, camera);
        controller.CircleRef = CircleWidget(scene, holder, controller, camera);
    }

    static Node LengthWidget(Scene scene, Node holder, ControllerInput controller, Node camera)
    {
        var root = scene.CreateNode("cylinderReference", holder);
        var rd = root.AddComponent<ReferenceData>();
        // UpdateCylinder lays this canvas along the bar; only the memo below it turns to the viewer.
        // It comes first, so the rebuild finds the value label at once.
        var canvas = CanvasNode(root, "Canvas", new Vector2(400, 210));
        // its lower edge on the canvas's centre line, so a one-line result clears the bar at any zoom
        Label(canvas, "Value", new Vector2(0, ValueSize * 0.7f), ValueSize);
        var memo = Label(canvas, "memoText", new Vector2(0, -38), MemoSize);
        // the memo turns to the viewer on its own, so it is a surface of its own inside the bar's canvas
        memo.Node.AddComponent<Canvas>().Size = memo.Node.GetComponent<UiRect>()!.Size;
        Billboard(memo.Node, controller, camera);
        rd.memoText = memo;
        (rd.MemoPanel, rd.memoInputText, rd.mCD) = MemoEditor(canvas, memo, controller);
        Confirm(rd.MemoPanel, rd.memoInputText, rd, rd.mCD, null);

        // the bar runs along +z from the node's origin; a z scale of half the length makes it reach the end
        var bar = root.AddChild("CylinderParent").AddChild("Bar");
        bar.LocalPosition = new Vector3(0, 0, 1);
        bar.LocalScale = new Vector3(0.006f, 0.006f, 2);
        var cube = bar.AddComponent<Marker>();
        cube.Shape = MarkerShape.Cube;
        cube.Color = BarColor;
        rd.s1 = EndMarker(root, "s1");
        rd.s2 = EndMarker(root, "s2");
        return root;
    }

    static Node EndMarker(Node root, string name)
    {
        var node = root.AddChild(name);
        node.LocalScale = new Vector3(0.012f);
        node.AddComponent<Marker>().Color = BarColor;
        node.SetActive(false);
        return node;
    }

    static Node AreaWidget(Scene scene, Node holder, ControllerInput controller, Node camera)
    {
        var root = scene.CreateNode("MeshRef", holder);
        var dc = root.AddComponent<DrawCanvas>();
        var surface = root.AddComponent<MeshHolder>();
        surface.WorldSpace = true;
        surface.Color = AreaColor;
        var canvas = CanvasNode(root, "Canvas", new Vector2(420, 140));
        Billboard(canvas, controller, camera);
        dc.canvas = canvas;
        dc.label = Label(canvas, "label", new Vector2(0, 20), ValueSize);
        dc.memoText = Label(canvas, "memoText", new Vector2(0, -36), MemoSize);
        (dc.MemoPanel, dc.memoInputText, dc.mCD) = MemoEditor(canvas, dc.memoText, controller);
        Confirm(dc.MemoPanel, dc.memoInputText, null, dc.mCD, dc);
        // shown by the first drawing that has triangles
        canvas.SetActive(false);
        return root;
    }

    static Node AngleWidget(Scene scene, Node holder, ControllerInput controller, Node camera)
    {
        var root = scene.CreateNode("AngleRef", holder);
        var ad = root.AddComponent<AngleDraw>();
        var arcNode = root.AddChild("Arc");
        arcNode.AddComponent<LineStrip>();
        var arc = arcNode.AddComponent<Draw3DArc>();
        (arc.point1, arc.point2, arc.point3, arc.planeObj) = PlanePoints(arcNode);
        ad.draw3DArc = arc;
        // the label rides on the arc's control point, inside the angle
        var canvas = FigureCanvas(arc.point2, controller, camera);
        ad.angleTmp = Label(canvas, "angleTmp", new Vector2(0, 20), ValueSize);
        ad.memoText = Label(canvas, "memoText", new Vector2(0, -36), MemoSize);
        var (panel, input, cd) = MemoEditor(canvas, ad.memoText, controller);
        Confirm(panel, input, null, cd, ad);
        return root;
    }

    static Node CircleWidget(Scene scene, Node holder, ControllerInput controller, Node camera)
    {
        var root = scene.CreateNode("CircleRef", holder);
        root.AddComponent<LineStrip>();
        var circle = root.AddComponent<Draw3DCircle>();
        (circle.point1, circle.point2, circle.point3, circle.planeObj) = PlanePoints(root);
        var canvas = FigureCanvas(circle.point2, controller, camera);
        circle.txt = Label(canvas, "txt", new Vector2(0, 20), ValueSize);
        circle.memoText = Label(canvas, "memoText", new Vector2(0, -36), MemoSize);
        var (panel, input, cd) = MemoEditor(canvas, circle.memoText, controller);
        Confirm(panel, input, null, cd, circle);
        return root;
    }

    static (Node, Node, Node, Node) PlanePoints(Node parent)
    {
        var planeObj = parent.AddChild("planeObj");
        var plate = planeObj.AddComponent<Marker>();
        plate.Shape = MarkerShape.Plane;
        plate.Color = new Rgba(1, 0, 0, 0.5f);
        return (parent.AddChild("point1"), parent.AddChild("point2"), parent.AddChild("point3"), planeObj);
    }

    static Node FigureCanvas(Node anchor, ControllerInput controller, Node camera)
    {
        var canvas = CanvasNode(anchor, "Canvas", new Vector2(560, 140));
        canvas.LocalPosition = new Vector3(0, 0.04f, 0);
        Billboard(canvas, controller, camera);
        return canvas;
    }

    static Node CanvasNode(Node parent, string name, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.LocalScale = new Vector3(CanvasScale);
        node.AddComponent<Canvas>().Size = size;
        // beyond a metre the label grows with its distance, so it reads as well across the room as at hand
        node.AddComponent<DistanceZoom>();
        return node;
    }

    static TextLabel Label(Node canvas, string name, Vector2 position, float fontSize)
    {
        var node = canvas.AddChild(name);
        var rect = node.AddComponent<UiRect>();
        rect.Position = position;
        rect.Size = new Vector2(canvas.GetComponent<Canvas>()?.Size.X ?? 300, fontSize * 1.4f);
        var label = node.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        return label;
    }

    static void Billboard(Node node, ControllerInput controller, Node camera)
    {
        node.AddComponent<CanvasGroup>();
        var look = node.AddComponent<LookAtCamera>();
        look.mControllerInput = controller;
        look.cameraObj = camera;
        look.mEnableAlpha = true;
    }

    // A click on the widget's canvas brings it before the user with its memo panel open.
    static (Node, InputField, ClickDetector) MemoEditor(Node canvas, TextLabel memo, ControllerInput controller)
    {
        var panel = canvas.AddChild("MemoPanel");
        var rect = panel.AddComponent<UiRect>();
        var size = canvas.GetComponent<Canvas>()!.Size;
        // along the canvas's lower edge and inside it: what lies outside a canvas is not drawn
        rect.Position = new Vector2(0, 25 - size.Y / 2);
        rect.Size = new Vector2(size.X, 50);
        panel.AddComponent<Image>().Color = new Rgba(0.12f, 0.14f, 0.18f, 0.9f);
        var field = panel.AddChild("memoInputText");
        var fieldRect = field.AddComponent<UiRect>();
        // the button as wide as its longest caption ("Approval") needs
        fieldRect.Position = new Vector2(-60, 0);
        fieldRect.Size = new Vector2(rect.Size.X - 140, 40);
        var input = field.AddComponent<InputField>();
        var ok = panel.AddChild("MemoOk");
        var okRect = ok.AddComponent<UiRect>();
        okRect.Position = new Vector2(rect.Size.X / 2 - 65, 0);
        okRect.Size = new Vector2(120, 40);
        ok.AddComponent<Button>();
        var caption = ok.AddChild("Text");
        caption.AddComponent<UiRect>().Size = okRect.Size;
        var label = caption.AddComponent<TextLabel>();
        // templates are never up at the start's translation of the captions
        label.text = Languages.Caption("승인", canvas.Scene.Host.IsKorean);
        label.FontSize = 22;
        label.Color = Rgba.Black;
        panel.SetActive(false);

        var cd = canvas.AddComponent<ClickDetector>();
        cd.memoInputText = input;
        cd.memoText = memo;
        cd.MemoPanel = panel;
        cd.camCanv = controller.filemanager!.camCanv;
        cd._ControllerInput = controller;
        cd.parent = canvas.Parent;
        return (panel, input, cd);
    }

    // Enter in the field or the panel's button confirms.
    static void Confirm(Node panel, InputField input, ReferenceData? record, ClickDetector detector, Component? figure)
    {
        var confirm = panel.AddComponent<MemoConfirm>();
        confirm.record = record;
        confirm.detector = detector;
        confirm.figure = figure;
        input.EndEdit += confirm.OnEndEdit;
        panel.FindChild("MemoOk")!.GetComponent<Button>()!.OnClick += confirm.Confirm;
    }
}
