using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Widgets;

/// <summary>Keeps a label turned to the viewer and, under the transparency slider, fades it when it is seen askew.</summary>
public sealed class LookAtCamera : Component
{
    ControllerInput? controllerInput;
    Node? viewer;
    bool enableAlpha, flip;

    // what the step works from: a change wakes it
    public ControllerInput? mControllerInput { get => controllerInput; set { controllerInput = value; Wake(); } }
    public Node? cameraObj { get => viewer; set { viewer = value; Wake(); } }
    public bool mEnableAlpha { get => enableAlpha; set { enableAlpha = value; Wake(); } }
    public bool mFlip { get => flip; set { flip = value; Wake(); } }

    CanvasGroup group = null!;
    // the placements, as read after the last step, and the values it worked from and gave: the same again
    // gives the same turn and alpha
    PlacementPair placements;
    float lastA, lastAlpha;
    bool lastFlip, lastFade;

    protected internal override void Awake()
    {
        group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        if (mEnableAlpha) group.Alpha = 1;
    }

    // it steps when the label or the camera moved, the slider's value (the controller wakes it), its group's
    // alpha or one of its settings changed
    protected internal override bool StepsWhenWoken => true;

    protected internal override void Update()
    {
        float a = mControllerInput!.Alpha;
        var camera = cameraObj!;
        Watch(camera);
        if (placements.Unchanged(Node, camera) && a == lastA && mFlip == lastFlip && mEnableAlpha == lastFade
            && (!mEnableAlpha || group.Alpha == lastAlpha))
            return;
        if (mFlip) Node.Rotation = Node.LookRotation(Node.Position - camera.Position, Vector3.UnitY);
        else Node.LookAt(camera.Position, Vector3.UnitY);
        if (mEnableAlpha) group.Alpha = a >= 1 ? 1 : FadedAlpha(a, AngleBetween(camera.Rotation, Node.Rotation));
        placements.Read(Node, camera);
        (lastA, lastFlip, lastFade, lastAlpha) = (a, mFlip, mEnableAlpha, group.Alpha);
    }

    /// <summary>Opacity for slider value a (below 1) at angle theta (degrees) between camera and label.</summary>
    public static float FadedAlpha(float a, float theta)
    {
        if (MathF.Abs(theta - 100) < 50 * a) return 0.00001f;
        return 1 - 0.5f * (1 - a) * MathF.Abs(theta - 180);
    }

    static float AngleBetween(Quaternion q1, Quaternion q2)
    {
        float k = MathF.Min(MathF.Abs(Quaternion.Dot(q1, q2)), 1);
        return k > 0.999999f ? 0 : 2 * MathF.Acos(k) * 57.29578f;
    }

    /// <summary>Switches fading; a label that stops fading is shown fully again.</summary>
    public void SetFading(bool enable)
    {
        mEnableAlpha = enable;
        if (!enable && group != null) group.Alpha = 1;
    }
}
