using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Widgets;
using SkiaSharp;

namespace RoomRuler.Export;

/// <summary>
/// The one drawing of a set, for the SVG and the PDF alike: the title, the top view of the floor plane with a
/// dimension line per length, the areas filled, the angles' arcs, the diameters' circles, the memos, a scale bar
/// and the two axes; the heights beside it; below, the measurement list as a table with its totals.
/// </summary>
public sealed class FloorPlan
{
    public const float Width = 595, Margin = 28, PlanHeight = 470, HeightsWidth = 150, RowHeight = 13;
    public const float LabelSize = 8, TextSize = 8.5f;
    // a memo on the plan and in its table is cut to what reads on one line
    const int MemoShown = 60;
    /// <summary>The stroke of every label box, by which a reader of the drawing finds them.</summary>
    public static readonly SKColor LabelBoxStroke = new(0x30, 0x60, 0xa0);
    static readonly SKColor Ink = new(0x20, 0x20, 0x20), AreaFill = new(0x40, 0xa0, 0xf0, 0x50), AreaEdge = new(0x20, 0x70, 0xc0),
        AngleInk = new(0xc0, 0x30, 0x30), CircleInk = new(0x30, 0x90, 0x40), Grey = new(0x90, 0x90, 0x90);

    readonly PlanSheet sheet;
    readonly SKTypeface typeface;
    readonly LabelPlacer labels = new();
    readonly List<(SKRect Box, string Text, bool Memo)> pending = new();
    SKRect plan;
    float scale;
    Vector2 origin;

    public FloorPlan(PlanSheet sheet, SKTypeface typeface) => (this.sheet, this.typeface) = (sheet, typeface);

    IEnumerable<MeasurementRow> Rows => sheet.List.Rows;

    /// <summary>The page height: the plan, then the table of every measurement and the totals.</summary>
    public float Height => Margin + 30 + PlanHeight + 30 + RowHeight * (sheet.List.Rows.Count + 2 + FootCount) + Margin;

    int FootCount => 2 + sheet.List.ChainTotals.Count;

    public void Draw(SKCanvas canvas)
    {
        canvas.Clear(SKColors.White);
        using var title = Font(13);
        using var ink = Fill(Ink);
        canvas.DrawText(sheet.Title, Margin, Margin + 12, SKTextAlign.Left, title, ink);
        plan = SKRect.Create(Margin, Margin + 30, Width - 2 * Margin - HeightsWidth, PlanHeight);
        Frame();
        using (var border = Stroke(Grey, 0.5f)) canvas.DrawRect(plan, border);
        Axes(canvas);
        foreach (var r in Rows)
        {
            if (r.Vertical) continue;
            switch (r.Kind)
            {
                case MeasureKind.Area: Area(canvas, r); break;
                case MeasureKind.Angle: Angle(canvas, r); break;
                case MeasureKind.Diameter: Circle(canvas, r); break;
                default: Dimension(canvas, r); break;
            }
        }
        Labels(canvas);
        ScaleBar(canvas);
        Heights(canvas);
        Table(canvas, plan.Bottom + 30);
    }

    // ---- the top view ----

    // Metres on the floor plane (x across, z down the page) to the page, the set fitted into the plan's frame.
    void Frame()
    {
        var points = Rows.Where(r => !r.Vertical).SelectMany(r => r.Points).Select(p => new Vector2(p.X, p.Z)).ToList();
        points.Add(Vector2.Zero);
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        var size = Vector2.Max(max - min, new Vector2(0.5f));
        const float inset = 40;
        scale = MathF.Min((plan.Width - 2 * inset) / size.X, (plan.Height - 2 * inset) / size.Y);
        var centre = (min + max) / 2;
        origin = new Vector2(plan.MidX, plan.MidY) - centre * scale;
    }

    SKPoint Page(Vector3 p) => new(origin.X + p.X * scale, origin.Y + p.Z * scale);

    void Axes(SKCanvas canvas)
    {
        var o = Page(Vector3.Zero);
        using var pen = Stroke(Grey, 0.8f);
        using var font = Font(LabelSize);
        using var ink = Fill(Grey);
        canvas.DrawLine(o, new SKPoint(o.X + 40, o.Y), pen);
        canvas.DrawLine(o, new SKPoint(o.X, o.Y + 40), pen);
        canvas.DrawLine(new SKPoint(o.X + 40, o.Y), new SKPoint(o.X + 35, o.Y - 3), pen);
        canvas.DrawLine(new SKPoint(o.X + 40, o.Y), new SKPoint(o.X + 35, o.Y + 3), pen);
        canvas.DrawLine(new SKPoint(o.X, o.Y + 40), new SKPoint(o.X - 3, o.Y + 35), pen);
        canvas.DrawLine(new SKPoint(o.X, o.Y + 40), new SKPoint(o.X + 3, o.Y + 35), pen);
        canvas.DrawText("x", o.X + 43, o.Y + 3, SKTextAlign.Left, font, ink);
        canvas.DrawText("z", o.X - 2, o.Y + 50, SKTextAlign.Left, font, ink);
        labels.Reserve(SKRect.Create(o.X + 42, o.Y - 6, 8, 10));
        labels.Reserve(SKRect.Create(o.X - 3, o.Y + 41, 8, 10));
    }

    void Dimension(SKCanvas canvas, MeasurementRow r)
    {
        var a = Page(r.Points[0]);
        var b = Page(r.Points[1]);
        var d = new SKPoint(b.X - a.X, b.Y - a.Y);
        float length = MathF.Max(d.Length, 0.001f);
        var n = new SKPoint(-d.Y / length * 3, d.X / length * 3);
        using var pen = Stroke(Ink, 0.8f);
        canvas.DrawLine(a, b, pen);
        canvas.DrawLine(a - n, a + n, pen);
        canvas.DrawLine(b - n, b + n, pen);
        // beside the line rather than over it, on the side away from the page's top left
        var side = n.Y < 0 || n.Y == 0 && n.X < 0 ? new SKPoint(-n.X, -n.Y) : n;
        float away = (LabelSize + 4) / 2 + 1;
        Label(sheet.Value(r), new SKPoint((a.X + b.X) / 2 + side.X / 3 * away, (a.Y + b.Y) / 2 + side.Y / 3 * away), d, r.Memo);
    }

    void Area(SKCanvas canvas, MeasurementRow r)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(Page(r.Points[0]));
        foreach (var p in r.Points.Skip(1)) builder.LineTo(Page(p));
        builder.Close();
        builder.FillType = SKPathFillType.EvenOdd;
        using var path = builder.Detach();
        using (var fill = Fill(AreaFill)) canvas.DrawPath(path, fill);
        using (var edge = Stroke(AreaEdge, 0.8f)) canvas.DrawPath(path, edge);
        var c = r.Points.Aggregate(Vector3.Zero, (s, p) => s + p) / r.Points.Length;
        Label(sheet.Value(r), Page(c), default, r.Memo);
    }

    void Angle(SKCanvas canvas, MeasurementRow r)
    {
        var p1 = Page(r.Points[0]);
        var v = Page(r.Points[1]);
        var p3 = Page(r.Points[2]);
        using var pen = Stroke(AngleInk, 0.8f);
        canvas.DrawLine(v, p1, pen);
        canvas.DrawLine(v, p3, pen);
        // the arc of the angle as it shows on the floor plane
        float a1 = MathF.Atan2(p1.Y - v.Y, p1.X - v.X) * 180 / MathF.PI;
        float a3 = MathF.Atan2(p3.Y - v.Y, p3.X - v.X) * 180 / MathF.PI;
        float sweep = a3 - a1;
        if (sweep > 180) sweep -= 360;
        if (sweep < -180) sweep += 360;
        const float radius = 14;
        using (var arc = new SKPathBuilder())
        {
            arc.AddArc(SKRect.Create(v.X - radius, v.Y - radius, 2 * radius, 2 * radius), a1, sweep);
            using var path = arc.Detach();
            canvas.DrawPath(path, pen);
        }
        float mid = (a1 + sweep / 2) * MathF.PI / 180;
        Label(sheet.Value(r), new SKPoint(v.X + MathF.Cos(mid) * (radius + 12), v.Y + MathF.Sin(mid) * (radius + 12)), default, r.Memo);
    }

    void Circle(SKCanvas canvas, MeasurementRow r)
    {
        var (centre, u, w, radius) = CircleThrough(r.Points[0], r.Points[1], r.Points[2]);
        using var pen = Stroke(CircleInk, 0.8f);
        using var builder = new SKPathBuilder();
        for (int i = 0; i <= 64; i++)
        {
            float t = i / 64f * MathF.Tau;
            var p = Page(centre + (u * MathF.Cos(t) + w * MathF.Sin(t)) * radius);
            if (i == 0) builder.MoveTo(p);
            else builder.LineTo(p);
        }
        using var path = builder.Detach();
        canvas.DrawPath(path, pen);
        Label(sheet.Value(r), Page(centre), default, r.Memo);
    }

    // The circle in space through three points: its centre, two axes of its plane and its radius.
    static (Vector3 Centre, Vector3 U, Vector3 W, float Radius) CircleThrough(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var n = Vector3.Cross(ab, ac);
        float n2 = n.LengthSquared();
        if (n2 < 1e-12f) return (a, Vector3.UnitX, Vector3.UnitZ, 0);
        var centre = a + (Vector3.Cross(n, ab) * ac.LengthSquared() + Vector3.Cross(ac, n) * ab.LengthSquared()) / (2 * n2);
        var u = Vector3.Normalize(a - centre);
        var w = Vector3.Normalize(Vector3.Cross(Vector3.Normalize(n), u));
        return (centre, u, w, Vector3.Distance(a, centre));
    }

    // A value, and its memo beside it, each in a box that covers no other; a memo without room is left out, and
    // so is a value, with its memo, that finds no room near its measurement.
    void Label(string text, SKPoint at, SKPoint along, string memo)
    {
        using var font = Font(LabelSize);
        if (labels.Place(at, new SKSize(font.MeasureText(text) + 4, LabelSize + 4), along) is not { } box) return;
        pending.Add((box, text, false));
        if (memo.Length == 0) return;
        string line = MeasurementList.OneLine(memo, MemoShown);
        var memoSize = new SKSize(font.MeasureText(line) + 4, LabelSize + 4);
        if (labels.Place(new SKPoint(box.MidX, box.Bottom + memoSize.Height / 2), memoSize, along) is { } memoBox)
            pending.Add((memoBox, line, true));
    }

    // Drawn last, over every line and fill.
    void Labels(SKCanvas canvas)
    {
        using var font = Font(LabelSize);
        using var back = Fill(new SKColor(0xff, 0xff, 0xff, 0xe8));
        using var edge = Stroke(LabelBoxStroke, 0.4f);
        using var ink = Fill(Ink);
        using var memoInk = Fill(new SKColor(0x50, 0x50, 0x50));
        foreach (var (box, text, memo) in pending)
        {
            canvas.DrawRect(box, back);
            canvas.DrawRect(box, edge);
            canvas.DrawText(text, box.Left + 2, box.Bottom - 3, SKTextAlign.Left, font, memo ? memoInk : ink);
        }
    }

    // A round length that takes about a fifth of the plan's width.
    void ScaleBar(SKCanvas canvas)
    {
        bool imperial = UnitText.IsImperial(sheet.Unit);
        double unitMetres = imperial ? UnitText.MetresPerInch * 12 : 1;
        double target = plan.Width / 5 / scale / unitMetres;
        double step = Math.Pow(10, Math.Floor(Math.Log10(target)));
        double nice = new[] { 1, 2, 5, 10 }.Select(k => k * step).Last(v => v <= target || v == step);
        float metres = (float)(nice * unitMetres);
        float length = metres * scale;
        var start = new SKPoint(plan.Left + 12, plan.Bottom - 14);
        using var pen = Stroke(Ink, 1.2f);
        canvas.DrawLine(start, new SKPoint(start.X + length, start.Y), pen);
        canvas.DrawLine(start.X, start.Y - 3, start.X, start.Y + 3, pen);
        canvas.DrawLine(start.X + length, start.Y - 3, start.X + length, start.Y + 3, pen);
        using var font = Font(LabelSize);
        using var ink = Fill(Ink);
        canvas.DrawText(UnitText.Length(metres, sheet.Unit, sheet.Culture), start.X + length + 5, start.Y + 3, SKTextAlign.Left, font, ink);
    }

    // Heights stand on the floor plane as points, so they are listed beside the plan instead.
    void Heights(SKCanvas canvas)
    {
        float x = plan.Right + 10, y = plan.Top + 12;
        using var head = Font(TextSize + 1);
        using var font = Font(TextSize);
        using var ink = Fill(Ink);
        canvas.DrawText(sheet.Korean ? "높이" : "Heights", x, y, SKTextAlign.Left, head, ink);
        foreach (var r in Rows.Where(r => r.Vertical))
        {
            y += RowHeight;
            if (y > plan.Bottom) break;
            string memo = r.Memo.Length > 0 ? "  " + MeasurementList.OneLine(r.Memo, MemoShown) : "";
            canvas.DrawText($"{r.Number}: {sheet.Value(r)}{memo}", x, y, SKTextAlign.Left, font, ink);
        }
    }

    // ---- the table ----

    static readonly float[] Columns = { 0, 30, 120, 290, 380 };

    void Table(SKCanvas canvas, float top)
    {
        using var head = Font(TextSize);
        head.Embolden = true;
        using var font = Font(TextSize);
        using var ink = Fill(Ink);
        using var rule = Stroke(Grey, 0.4f);
        string[] heads = sheet.Korean ? new[] { "번호", "종류", "값", "연속길이 합계", "메모" } : new[] { "No", "Kind", "Value", "Chain total", "Memo" };
        float y = top;
        for (int i = 0; i < heads.Length; i++) canvas.DrawText(heads[i], Margin + Columns[i], y, SKTextAlign.Left, head, ink);
        canvas.DrawLine(Margin, y + 3, Width - Margin, y + 3, rule);
        // the rows go to the canvas as one text blob, a run of placed glyphs a row: each text drawn on its own
        // costs the SVG canvas a walk through the whole font, which a list of thousands would pay many times over
        using var cells = new SKTextBlobBuilder();
        var glyphs = new List<ushort>();
        var places = new List<SKPoint>();
        foreach (var r in Rows)
        {
            y += RowHeight;
            string total = r.ChainTotal is float t ? UnitText.Length(t, sheet.Unit, sheet.Culture) : "";
            var texts = new[] { r.Number.ToString(sheet.Culture), sheet.Kind(r), sheet.Value(r), total, MeasurementList.OneLine(r.Memo, MemoShown) };
            glyphs.Clear();
            places.Clear();
            for (int i = 0; i < texts.Length; i++)
            {
                var ids = font.GetGlyphs(texts[i]);
                var widths = font.GetGlyphWidths(ids);
                float x = Margin + Columns[i];
                for (int g = 0; g < ids.Length; g++)
                {
                    glyphs.Add(ids[g]);
                    places.Add(new SKPoint(x, y));
                    x += widths[g];
                }
            }
            if (glyphs.Count > 0) cells.AddPositionedRun(glyphs.ToArray(), font, places.ToArray());
        }
        using (var blob = cells.Build())
            if (blob != null) canvas.DrawText(blob, 0, 0, ink);
        y += 4;
        canvas.DrawLine(Margin, y, Width - Margin, y, rule);
        foreach (var line in sheet.List.FootLines(sheet.Unit, sheet.Culture, sheet.Korean))
        {
            y += RowHeight;
            canvas.DrawText(line, Margin, y, SKTextAlign.Left, font, ink);
        }
    }

    // ---- paints ----

    SKFont Font(float size) => new(typeface, size);

    static SKPaint Fill(SKColor colour) => new() { Color = colour, Style = SKPaintStyle.Fill, IsAntialias = true };

    static SKPaint Stroke(SKColor colour, float width) =>
        new() { Color = colour, Style = SKPaintStyle.Stroke, StrokeWidth = width, IsAntialias = true };
}
