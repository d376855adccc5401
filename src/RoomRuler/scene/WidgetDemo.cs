using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.SceneSetup;

/// <summary>
/// Lays out one widget of each kind in the simulated room, in front of the start view, by making segments the
/// way the capture does: clone the length widget, fill its record, append it, stretch it, then rebuild.
/// </summary>
public static class WidgetDemo
{
    public static void Build(Scene scene, ControllerInput controller)
    {
        int type = controller.MeasureType, axis = controller.MoveAxis;
        controller.MoveAxis = 0;
        // length: the table's right edge
        Chain(controller, ControllerInput.길이, new(3.3f, 0.75f, 1.6f), new(3.3f, 0.75f, 2.4f));
        // continuous length: up the far wall and along it
        Chain(controller, ControllerInput.연속길이, new(3.5f, 0f, 3.99f), new(3.5f, 1f, 3.99f), new(4.3f, 1f, 3.99f));
        // area: the top of the box
        Chain(controller, ControllerInput.넓이, new(0.8f, 0.4f, 3.0f), new(1.2f, 0.4f, 3.0f), new(1.2f, 0.4f, 3.4f), new(0.8f, 0.4f, 3.4f));
        // angle: the table's back left corner
        Chain(controller, ControllerInput.각도, new(1.7f, 0.75f, 2.0f), new(1.7f, 0.75f, 2.4f), new(2.1f, 0.75f, 2.4f));
        // diameter: three points on the rim of the plate
        Chain(controller, ControllerInput.지름, Rim(10), Rim(130), Rim(250));
        controller.MeasureType = type;
        controller.MoveAxis = axis;
        controller.SetDisplayType(controller.displayType);
    }

    /// <summary>
    /// Lays out count widgets in groups of a length, a chain, an area, an angle and a diameter (ten segments a
    /// group), on a grid of cells in front of the start view, layer behind layer; for measuring the program.
    /// </summary>
    public static void Build(Scene scene, ControllerInput controller, int count)
    {
        int type = controller.MeasureType, axis = controller.MoveAxis;
        controller.MoveAxis = 0;
        for (int i = 0; i < count; i++)
        {
            int g = i / 5;
            // 9 cells across, 5 up, 6 layers from the far wall toward the viewer; further groups repeat the grid
            var o = new Vector3(0.3f + g % 9 * 0.48f, 0.3f + g / 9 % 5 * 0.42f, 3.9f - g / 45 % 6 * 0.35f - g / 270 % 5 * 0.05f);
            switch (i % 5)
            {
                case 0: Chain(controller, ControllerInput.길이, o, o + new Vector3(0.3f, 0, 0)); break;
                case 1: Chain(controller, ControllerInput.연속길이, o + new Vector3(0, 0.06f, 0), o + new Vector3(0.15f, 0.06f, 0), o + new Vector3(0.3f, 0.1f, 0)); break;
                case 2: Chain(controller, ControllerInput.넓이, o + new Vector3(0, 0.16f, 0), o + new Vector3(0.12f, 0.16f, 0), o + new Vector3(0.12f, 0.28f, 0), o + new Vector3(0, 0.28f, 0)); break;
                case 3: Chain(controller, ControllerInput.각도, o + new Vector3(0.18f, 0.16f, 0), o + new Vector3(0.18f, 0.28f, 0), o + new Vector3(0.3f, 0.28f, 0)); break;
                default:
                    var c = o + new Vector3(0.38f, 0.22f, 0);
                    Chain(controller, ControllerInput.지름, c + Around(10), c + Around(130), c + Around(250));
                    break;
            }
        }
        controller.MeasureType = type;
        controller.MoveAxis = axis;
        controller.SetDisplayType(controller.displayType);
    }

    static Vector3 Around(float degrees)
    {
        float a = degrees * MathF.PI / 180;
        return new Vector3(0.05f * MathF.Cos(a), 0.05f * MathF.Sin(a), 0);
    }

    static Vector3 Rim(float degrees)
    {
        float a = degrees * MathF.PI / 180;
        return new Vector3(2.9f + 0.15f * MathF.Cos(a), 0.76f, 2.1f + 0.15f * MathF.Sin(a));
    }

    // One segment per pair of neighbouring points; the last segment closes the figure.
    static void Chain(ControllerInput controller, int type, params Vector3[] points)
    {
        controller.MeasureType = type;
        controller.previousDistence = 0;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var widget = controller.Scene.Clone(controller.cylinderReference!);
            var rd = widget.GetComponent<ReferenceData>()!;
            rd.MeasureType = type;
            rd.MeasureMethod1 = rd.MeasureMethod2 = ControllerInput.하단점;
            rd.previousDistence = controller.previousDistence;
            rd.initial = points[i];
            controller.cylinders.Add(widget);
            controller.UpdateCylinder(widget, points[i], points[i + 1]);
            rd.previousDistence = controller.previousDistence;
            rd.isLast = type >= ControllerInput.넓이 && i + 2 == points.Length;
        }
        controller.previousDistence = 0;
    }
}
