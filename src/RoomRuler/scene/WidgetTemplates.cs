using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.SceneSetup; // not RoomRuler.Scene: that would hide the engine's Scene class

/// <summary>The measurement widget templates, kept inactive under one holder node.</summary>
public static class WidgetTemplates
{
    public static void Build(Scene scene, ControllerInput controller, Node camera)
    {
        var holder = scene.CreateNode("Templates");
        holder.SetActive(false);
        controller.cylinderReference = LengthWidget(scene, holder);
    }

    static Node LengthWidget(Scene scene, Node holder)
    {
        var root = scene.CreateNode("cylinderReference", holder);
        root.AddComponent<ReferenceData>();
        root.AddChild("CylinderParent").AddComponent<Marker>().Shape = MarkerShape.Cube;
        root.AddChild("s1").AddComponent<Marker>();
        root.AddChild("s2").AddComponent<Marker>();
        root.AddChild("Canvas").AddComponent<TextLabel>();
        return root;
    }
}
