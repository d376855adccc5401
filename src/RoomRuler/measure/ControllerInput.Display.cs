using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;

namespace RoomRuler.Measure;

// Length widgets, the display rebuild and the area, angle and diameter widgets drawn from the segment chains.
public sealed partial class ControllerInput
{
    // ---- length widget ----

    /// <summary>Stretches a length widget between two points and stores them in its record.</summary>
    public void UpdateCylinder(Node reference, Vector3 initial, Vector3 final)
    {
        if (MoveAxis == 1) { final.X = initial.X; final.Z = initial.Z; }
        else if (MoveAxis == 2) final.Y = initial.Y;
        float length = Vector3.Distance(final, initial);
        var rd = reference.GetComponent<ReferenceData>();
        if (rd != null)
        {
            rd.initial = initial;
            rd.final = final;
            rd.distence = length;
            previousDistence = length + rd.previousDistence;
        }
        PlaceCylinder(reference, initial, final, length, MeasureType, rd?.MeasureType, MeasureType == 연속길이);
    }

    /// <summary>Re-places a length widget from the points its record holds.</summary>
    public void UpdateCylinder(Node reference)
    {
        var rd = reference.GetComponent<ReferenceData>();
        if (rd == null) return;
        float length = Vector3.Distance(rd.final, rd.initial);
        PlaceCylinder(reference, rd.initial, rd.final, length, rd.MeasureType, rd.MeasureType, rd.MeasureType == 연속길이);
    }

    // markerType chooses end markers over the bar; labelType (the widget's own, if known) shows or hides the label.
    void PlaceCylinder(Node widget, Vector3 initial, Vector3 final, float length, int markerType, int? labelType, bool withTotal)
    {
        // Shown first: a widget hidden while the menu was up would otherwise not find its label and keep it empty.
        widget.SetActive(true);
        var children = widget.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == "CylinderParent")
            {
                if (markerType == 지름)
                {
                    child.SetActive(false);
                    var s1 = widget.FindChild("s1");
                    var s2 = widget.FindChild("s2");
                    s1!.SetActive(true);
                    s2!.SetActive(true);
                    s1.Position = initial;
                    s2.Position = final;
                }
                var scale = child.LocalScale;
                child.LocalScale = new Vector3(scale.X, scale.Y, length / 2);
                child.Position = initial;
                child.LookAt(final, Vector3.UnitY);
            }
            else if (child.Name == "Canvas" && labelType != null)
            {
                if (labelType < 넓이)
                {
                    child.SetActive(true);
                    child.Position = (initial + final) / 2;
                    // a segment of no length has no direction: the turn starts from none rather than keeping
                    // the last one, which the quarter turn below would add to every frame
                    child.Rotation = Node.LookRotation(final - child.Position, Vector3.UnitY);
                    child.Rotate(Vector3.UnitY, -90, Space.Self);
                    child.Position += child.Up * 0.035f;
                    var label = child.GetComponentInChildren<TextLabel>();
                    if (label != null) WriteLengthLabel(label, length, withTotal, previousDistence);
                }
                else child.SetActive(false);
            }
        }
    }

    void WriteLengthLabel(TextLabel label, float length, bool withTotal, float total)
    {
        Span<char> buffer = stackalloc char[160];
        var text = new LabelText(buffer, Scene.Host.Culture);
        AppendLength(ref text, length);
        if (withTotal)
        {
            text.Append("\r\nTotal=");
            AppendLength(ref text, total);
        }
        text.WriteTo(label);
    }

    void AppendLength(ref LabelText text, float length) => UnitText.AppendLength(ref text, length, displayType);

    // ---- display rebuild ----

    // What the rebuild last saw of the widget at each index of cylinders: its record, and the label text it wrote
    // with the values it wrote it from. A label whose values and text are as left is not looked up again.
    struct SeenWidget
    {
        public Node? Node;
        public ReferenceData? Record;
        public TextLabel? Label;
        public string? Text;
        public float Length, Total;
        public int Unit;
        public bool WithTotal;
    }

    SeenWidget[] seen = Array.Empty<SeenWidget>();

    // The segment whose record takes the memo of the figure drawn next: the closing segment of an angle or
    // diameter, the last taken segment of an area chain. Never the open one, which goes when the figure is finished.
    Node? figureSegment;

    // A display rebuild under way: the next widget it looks at (none when below 0), and what it carries over
    // from the widgets before. A load spreads one over its frames; SetDisplayType runs one whole.
    int displayAt = -1, displayLastType;
    Vector3 displayLastVec;

    /// <summary>Sets the display unit, relabels every length and redraws the area, angle and diameter widgets.</summary>
    public void SetDisplayType(int itype)
    {
        BeginDisplay(itype);
        ContinueDisplay(long.MaxValue);
    }

    /// <summary>Starts the rebuild of SetDisplayType, which ContinueDisplay carries on.</summary>
    public void BeginDisplay(int itype)
    {
        displayType = itype;
        displayAt = 0;
        displayLastType = 0;
        displayLastVec = Vector3.Zero;
        meshcnt = angCnt = cleCnt = 0;
        MeshMemo = "";
        figureSegment = null;
    }

    /// <summary>
    /// Carries the rebuild begun by BeginDisplay on, widget by widget, until it is done or the stopwatch passes
    /// the deadline (a timestamp), at least one widget a call; true when it is done. A SetDisplayType meanwhile
    /// finishes it.
    /// </summary>
    public bool ContinueDisplay(long deadline)
    {
        if (displayAt < 0) return true;
        int lasttype = displayLastType;
        var lastVec3 = displayLastVec;
        if (seen.Length < cylinders.Count) Array.Resize(ref seen, Math.Max(cylinders.Count, 2 * seen.Length));
        for (int first = displayAt; displayAt < cylinders.Count; displayAt++)
        {
            if (displayAt > first && deadline != long.MaxValue && System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
            {
                (displayLastType, displayLastVec) = (lasttype, lastVec3);
                return false;
            }
            int i = displayAt;
            var w = cylinders[i];
            if (!w.Exists()) continue;
            ref var s = ref seen[i];
            if (!ReferenceEquals(s.Node, w)) s = new SeenWidget { Node = w, Record = w!.GetComponent<ReferenceData>() };
            var rd = s.Record;
            if (rd == null) continue;
            int t = rd.MeasureType;
            var a = rd.initial;
            var b = rd.final;
            switch (t)
            {
                case 지름:
                case 각도:
                    if (!string.IsNullOrWhiteSpace(rd.memo)) MeshMemo = rd.memo;
                    if (rd.isLast)
                    {
                        figureSegment = w;
                        angVec[2] = b;
                        if (t == 지름) DrawCircle(); else DrawAngle();
                    }
                    else
                    {
                        angVec[0] = a;
                        angVec[1] = b;
                    }
                    break;
                case 넓이:
                    lastVec3 = b.LengthSquared() < 9.9999994e-11f ? a : b;
                    if (!string.IsNullOrWhiteSpace(rd.memo)) MeshMemo = rd.memo;
                    if (lasttype != 넓이)
                    {
                        DrawPolygon();
                        polygonPoints.Clear();
                        figureSegment = null;
                    }
                    if (!ReferenceEquals(w, cylinderCopy)) figureSegment = w;
                    polygonPoints.Add(a);
                    if (rd.isLast)
                    {
                        polygonPoints.Add(b);
                        DrawPolygon();
                        polygonPoints.Clear();
                        figureSegment = null;
                    }
                    break;
            }
            if (lasttype == 넓이)
            {
                if (t == 넓이) continue;
                // the open area chain gets its last vertex; it is drawn when the next area chain starts
                polygonPoints.Add(lastVec3);
            }
            lasttype = t;
            if (t > 길이) continue;
            RelabelLength(w!, ref s, rd.distence, t == 연속길이, rd.previousDistence);
        }
        displayAt = -1;
        if (lasttype == 넓이)
        {
            polygonPoints.Add(lastVec3);
            DrawPolygon();
            polygonPoints.Clear();
        }
        return true;
    }

    void RelabelLength(Node w, ref SeenWidget s, float length, bool withTotal, float total)
    {
        if (s.Label != null && ReferenceEquals(s.Label.text, s.Text) && s.Length == length && s.Total == total
            && s.Unit == displayType && s.WithTotal == withTotal) return;
        var label = w.GetComponentInChildren<TextLabel>();
        s.Label = label;
        if (label == null) return;
        WriteLengthLabel(label, length, withTotal, total);
        (s.Text, s.Length, s.Total, s.Unit, s.WithTotal) = (label.text, length, total, displayType, withTotal);
    }

    /// <summary>Switches the fading of the billboards on the length widgets.</summary>
    public void SetEnableAlpha(bool enableAlpha)
    {
        foreach (var w in cylinders)
        {
            if (!w.Exists() || w!.GetComponent<ReferenceData>() == null) continue;
            w.GetComponentInChildren<LookAtCamera>(includeInactive: true)?.SetFading(enableAlpha);
        }
    }

    // ---- area widget ----

    /// <summary>Fills polygonPoints into the next area widget of the pool and labels its area.</summary>
    public void DrawPolygon()
    {
        var slot = PoolSlot(Meshs, meshcnt, MeshRef!, ref meshCopy);
        var dc = slot.GetComponent<DrawCanvas>()!;
        if (!dc.HasDrawn(polygonPoints)) Tessellate(dc);
        mesh = dc.drawnMesh!;
        int triangles = mesh.Triangles.Length / 3;
        dc.triangleCount = triangles;
        if (triangles > 0)
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < polygonPoints.Count; i++) sum += polygonPoints[i];
            var canvas = dc.canvas!;
            canvas.Position = sum / polygonPoints.Count + new Vector3(0, 0.05f, 0);
            canvas.SetActive(true);
            dc.ParentGo = figureSegment;
            WriteAreaLabel(dc.label!, dc.drawnArea);
            TakeMeshMemo(dc.memoText!);
        }
        if (slot.Exists()) slot.GetComponent<MeshHolder>()!.Mesh = mesh;
        else Log.Write("meshcnt=" + meshcnt + "  Meshs.Count=" + Meshs.Count);
        meshcnt += 1;
    }

    // A new mesh of separate triangles, and their summed area.
    void Tessellate(DrawCanvas dc)
    {
        var corners = TriangulateV(polygonPoints);
        var m = new Mesh { Vertices = corners.ToArray() };
        var indices = new int[corners.Count / 3 * 3];
        float area = 0;
        for (int i = 0; i + 2 < corners.Count; i += 3)
        {
            indices[i] = i;
            indices[i + 1] = i + 1;
            indices[i + 2] = i + 2;
            area += CalculateTriangleArea(corners[i], corners[i + 1], corners[i + 2]);
        }
        m.Triangles = indices;
        dc.Remember(polygonPoints, m, area);
    }

    void WriteAreaLabel(TextLabel label, float area)
    {
        Span<char> buffer = stackalloc char[96];
        var text = new LabelText(buffer, Scene.Host.Culture);
        UnitText.AppendArea(ref text, area, displayType);
        text.WriteTo(label);
    }

    /// <summary>The triangles of one polygon contour, even-odd filled: three corners a triangle.</summary>
    public List<Vector3> TriangulateV(List<Vector3> vecList)
    {
        var t = Tessellator.Tessellate(vecList);
        var corners = new List<Vector3>(t.Elements.Length);
        foreach (int e in t.Elements) corners.Add(t.Vertices[e]);
        return corners;
    }

    /// <summary>The true area of a triangle in space, in square metres.</summary>
    public float CalculateTriangleArea(Vector3 a, Vector3 b, Vector3 c) => 0.5f * Vector3.Cross(b - a, c - a).Length();

    // ---- angle and diameter widgets ----

    /// <summary>Draws angVec into the next angle widget of the pool.</summary>
    public void DrawAngle()
    {
        var ad = PoolSlot(Angles, angCnt, AngleRef!, ref angleCopy).GetComponent<AngleDraw>()!;
        ad.set3Points(angVec[0], angVec[1], angVec[2]);
        ad.ParentGo = figureSegment;
        TakeMeshMemo(ad.memoText!);
        angCnt += 1;
    }

    /// <summary>Draws the circle through angVec into the next diameter widget of the pool.</summary>
    public void DrawCircle()
    {
        var dc = PoolSlot(Circles, cleCnt, CircleRef!, ref circleCopy).GetComponent<Draw3DCircle>()!;
        dc.SetPoints(angVec[0], angVec[1], angVec[2]);
        dc.SetUnit(displayType);
        dc.ParentGo = figureSegment;
        TakeMeshMemo(dc.memoText!);
        cleCnt += 1;
    }

    // The pool's slot at index; the pool grows by shown clones of the template until it has one.
    Node PoolSlot(List<Node> pool, int index, Node template, ref Node? copy)
    {
        while (pool.Count < index + 1)
        {
            copy = Scene.Clone(template);
            copy.SetActive(true);
            pool.Add(copy);
            copy = null;
        }
        return pool[index];
    }

    // A memo read from a segment of the figure goes onto the drawn widget, once.
    void TakeMeshMemo(TextLabel memoText)
    {
        if (MeshMemo.Length == 0) return;
        memoText.text = MeshMemo;
        MeshMemo = "";
    }
}
