using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.SpaceCalibration;

/// <summary>What makes the calibration visible: the reference nodes, short-lived guide lines and the reference check.</summary>
public sealed partial class Calibration
{
    static readonly Rgba RefLineColor = new(0.1f, 1f, 0.1f, 1f);

    public int ShowRefAniStep;
    public bool ShowRefAni;
    public Vector3 ShowRefAniStartVec3, ShowRefAniTargetPosVec3;
    public float movingdistance;
    public Node? RefPointShow;

    /// <summary>Shows or hides both reference nodes, only while no calibration step runs.</summary>
    public void ShowRefPoint(bool show)
    {
        if (Calibration_step != 0) return;
        OriginalPointObjA!.SetActive(show);
        OriginalPointObjB!.SetActive(show);
        if (show) DrawLine(OriginalPointObjA.Position, OriginalPointObjB.Position, RefLineColor, 1.2f);
    }

    public void RefPointHide(float t)
    {
        ShowRefPoint(true);
        Invoke(nameof(HideOnStart), t);
    }

    public void HideOnStart() => ShowRefPoint(false);

    public void refshow() => RefPointHide(2);

    /// <summary>A straight two-point line that removes itself after the duration; each call makes its own.</summary>
    public void DrawLine(Vector3 start, Vector3 end, Rgba color, float duration)
    {
        var node = Scene.CreateNode("DrawLine");
        node.Position = start;
        var strip = node.AddComponent<LineStrip>();
        strip.Color = color;
        strip.StartWidth = strip.EndWidth = 0.01f;
        strip.UseWorldSpace = true;
        strip.SetPosition(0, start);
        strip.SetPosition(1, end);
        node.AddComponent<GuideLine>().Expire(duration);
    }

    /// <summary>Starts the reference check: a marker flies from pos to reference node A, then on to B.</summary>
    public void DrawRefPointLines(Vector3 pos)
    {
        ShowRefAniStep = 0;
        movingdistance = 0;
        RefPointShow!.SetActive(true);
        ShowRefPoint(true);
        ShowRefAni = true;
        ShowRefAniStartVec3 = pos;
        ShowRefAniTargetPosVec3 = OriginalPointObjA!.Position;
        RefPointShow.Position = pos;
    }

    // Each leg takes 1/1.5 s whatever its length; a leg ends only near the node as it is now.
    void StepRefCheck()
    {
        var marker = RefPointShow!;
        float dA = Vector3.Distance(marker.Position, OriginalPointObjA!.Position);
        float dB = Vector3.Distance(marker.Position, OriginalPointObjB!.Position);
        if (dA < 0.005f && ShowRefAniStep == 0)
        {
            ShowRefAniStep = 1;
            movingdistance = 0;
            ShowRefAniStartVec3 = OriginalPointObjA.Position;
            ShowRefAniTargetPosVec3 = OriginalPointObjB.Position;
        }
        else if (dB < 0.005f && ShowRefAniStep == 1)
        {
            ShowRefAni = false;
            marker.SetActive(false);
            RefPointHide(1.5f);
        }
        movingdistance += Scene.Clock.DeltaTime * 1.5f;
        marker.Position = ShowRefAniStartVec3 + (ShowRefAniTargetPosVec3 - ShowRefAniStartVec3) * Math.Clamp(movingdistance, 0, 1);
    }
}
