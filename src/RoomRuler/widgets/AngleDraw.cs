using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Widgets;

/// <summary>The angle widget: computes the angle at the vertex, labels it and lays the arc across its opening.</summary>
public sealed class AngleDraw : Component
{
    public Draw3DArc? draw3DArc;
    public TextLabel? angleTmp;
    public TextLabel? memoText;
    public Node? ParentGo;

    /// <summary>Hands the memo shown on this widget to the segment record that stands for it, so it is saved.</summary>
    public void TossMemo() => MemoHandOver.Toss(ParentGo, memoText, Log);

    // the points of the last call: the same points give the same arc and label
    Vector3 last1, last2, last3;
    bool placed;

    /// <summary>v2 is the vertex.</summary>
    public void set3Points(Vector3 v1, Vector3 v2, Vector3 v3)
    {
        if (placed && v1 == last1 && v2 == last2 && v3 == last3) return;
        (placed, last1, last2, last3) = (true, v1, v2, v3);
        var d1 = PlaneFrame.Normalised(v2 - v1);
        var d2 = PlaneFrame.Normalised(v2 - v3);
        float alpha = PlaneFrame.AngleDegrees(d1, d2);
        var p1 = v2 - 0.06f * d1;
        var p3 = v2 - 0.06f * d2;
        float h = alpha > 0 && alpha < 180 ? Vector3.Distance(p1, v2) + alpha * 0.00025f : 0;
        var b = PlaneFrame.Normalised((d1 + d2) * 0.5f);
        var p2 = v2 - h * b;
        draw3DArc!.SetPoints(p1, p2, p3);

        angle = alpha;
        Span<char> buffer = stackalloc char[64];
        var text = new LabelText(buffer, Scene.Host.Culture);
        AppendAngle(ref text);
        text.WriteTo(angleTmp!);
    }

    // the angle the label shows, in degrees
    float angle;

    /// <summary>The angle as its label shows it, written in that culture.</summary>
    public string AngleText(IFormatProvider culture)
    {
        Span<char> buffer = stackalloc char[64];
        var text = new LabelText(buffer, culture);
        AppendAngle(ref text);
        return text.ToString();
    }

    void AppendAngle(ref LabelText text)
    {
        text.Append(angle, "F1");
        text.Append(" °");
    }
}
