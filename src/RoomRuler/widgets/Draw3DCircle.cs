using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;

namespace RoomRuler.Widgets;

/// <summary>Draws the circle through three rim points and labels its radius and diameter.</summary>
public sealed class Draw3DCircle : ThreePointDrawing
{
    public TextLabel? txt;
    public TextLabel? memoText;
    public Node? ParentGo;
    /// <summary>The radius last drawn, in metres.</summary>
    public float radius;
    bool measured;
    int unit;

    /// <summary>Hands the memo shown on this widget to the segment record that stands for it, so it is saved.</summary>
    public void TossMemo() => MemoHandOver.Toss(ParentGo, memoText, Log);

    // 50 unless the scene sets another number before the circle is created
    public Draw3DCircle() => numSegments = 50;

    protected internal override void Awake() => CreateSamples(i => "Draw3DCircleP" + i);

    protected override void PlaneWork()
    {
        plane = PlaneFrame.Enter(Node, point1!, point2!, point3!, planeObj!);
        CalculateCircleFromThreePoints(point1!.Position, point2!.Position, point3!.Position, out var c, out float r);
        float z1 = point1.Position.Z;
        WriteLabel(r);
        for (int i = 0; i < numSegments; i++)
        {
            float a = i / (float)numSegments * 2 * 3.1415927f;
            cps[i].Position = new Vector3(c.X + MathF.Sin(a) * r, c.Y + MathF.Cos(a) * r, z1 + c.Z);
        }
        PlaneFrame.Leave(Node);
        PlaneFrame.DrawStrip(lineRenderer!, cps, numSegments, lineWidth, closed: true);
    }

    /// <summary>The display unit of the label; a change rewrites it at once.</summary>
    public void SetUnit(int displayType)
    {
        if (displayType == unit) return;
        unit = displayType;
        if (measured) WriteLabel(radius);
    }

    void WriteLabel(float r)
    {
        (radius, measured) = (r, true);
        Span<char> buffer = stackalloc char[128];
        var text = new LabelText(buffer, Scene.Host.Culture);
        UnitText.AppendDiameter(ref text, r, unit);
        text.WriteTo(txt!);
    }

    /// <summary>
    /// The label's value in its metric form, "R=" radius and " D=" diameter, written in that culture: what the
    /// export writes whatever unit the label shows.
    /// </summary>
    public string ValueText(IFormatProvider culture) => UnitText.Diameter(radius, UnitText.Millimetres, culture);

    /// <summary>
    /// The circle through three points, from their x and y only; centre z is 0. Collinear points give radius 0.
    /// </summary>
    public static void CalculateCircleFromThreePoints(Vector3 p0, Vector3 p1, Vector3 p2, out Vector3 c, out float radius)
    {
        c = Vector3.Zero;
        radius = 0;
        if (p1.X == p0.X || p2.X == p1.X)
        {
            // a chord parallel to y has no slope: take the centre another way
            Circumcentre(p0, p1, p2, ref c, ref radius);
            return;
        }
        float ma = (p1.Y - p0.Y) / (p1.X - p0.X);
        float mb = (p2.Y - p1.Y) / (p2.X - p1.X);
        if (ma == mb) return;
        if (ma == 0)
        {
            // the first chord's bisector is vertical: its slope cannot give the centre's y
            Circumcentre(p0, p1, p2, ref c, ref radius);
            return;
        }
        float cx = (ma * mb * (p2.Y - p0.Y) + ma * (p1.X + p2.X) - mb * (p0.X + p1.X)) / (2 * (ma - mb));
        float cy = (p0.Y + p1.Y) / 2 - (cx - (p0.X + p1.X) / 2) / ma;
        SetIfFinite(p1, cx, cy, ref c, ref radius);
    }

    // The centre as the crossing of two chord bisectors, worked relative to p0 to keep the digits.
    static void Circumcentre(Vector3 p0, Vector3 p1, Vector3 p2, ref Vector3 c, ref float radius)
    {
        float bx = p1.X - p0.X, by = p1.Y - p0.Y, cx = p2.X - p0.X, cy = p2.Y - p0.Y;
        float d = 2 * (bx * cy - by * cx);
        if (d == 0) return;
        float b2 = bx * bx + by * by, c2 = cx * cx + cy * cy;
        SetIfFinite(p1, p0.X + (cy * b2 - by * c2) / d, p0.Y + (bx * c2 - cx * b2) / d, ref c, ref radius);
    }

    static void SetIfFinite(Vector3 rim, float cx, float cy, ref Vector3 c, ref float radius)
    {
        float r = MathF.Sqrt((rim.X - cx) * (rim.X - cx) + (rim.Y - cy) * (rim.Y - cy));
        if (!float.IsFinite(r)) return;
        c = new Vector3(cx, cy, 0);
        radius = r;
    }
}
