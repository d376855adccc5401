using System.Globalization;
using System.Numerics;
using System.Text;
using RoomRuler.Platform;
using RoomRuler.Widgets;
using static RoomRuler.Measure.ControllerInput;

namespace RoomRuler.Measure;

public enum MeasureKind { Length, ChainSegment, Area, Angle, Diameter }

/// <summary>One segment of the set as its record holds it.</summary>
public readonly record struct SetSegment(int Type, Vector3 Initial, Vector3 Final, float Distence, float Total, string? Memo, bool IsLast)
{
    public static SetSegment Of(ReferenceData rd) =>
        new(rd.MeasureType, rd.initial, rd.final, rd.distence, rd.previousDistence, rd.memo, rd.isLast);

    public static SetSegment Of(RefData r) =>
        new(r.MeasureType, new Vector3(r.initial_x, r.initial_y, r.initial_z), new Vector3(r.final_x, r.final_y, r.final_z),
            r.distence, r.previousDistence, r.memo, r.isLast);
}

/// <summary>One measurement of the list: a length, one segment of a chain, or a whole area, angle or diameter.</summary>
public sealed record MeasurementRow(int Number, MeasureKind Kind, float Value, string Memo, float? ChainTotal, int Chain,
    int First, int Last, Vector3[] Points)
{
    /// <summary>A length or chain segment that stands (less than 5° off the vertical): a height.</summary>
    public bool Vertical => Kind is MeasureKind.Length or MeasureKind.ChainSegment && Value > 0
        && new Vector2(Points[1].X - Points[0].X, Points[1].Z - Points[0].Z).Length() < Value * 0.0872f;
}

/// <summary>
/// The measurements of a set, grouped as the display rebuild draws them, with their values: lengths and chain
/// segments in metres, areas in square metres (tessellated as the area widget does), angles in degrees, diameters
/// in metres. At the foot the total of all lengths, of all areas, and each chain's total.
/// </summary>
public sealed class MeasurementList
{
    public IReadOnlyList<MeasurementRow> Rows { get; }
    public float LengthTotal { get; }
    public float AreaTotal { get; }
    /// <summary>Each chain's total as its last segment's label shows it, by chain number.</summary>
    public IReadOnlyList<float> ChainTotals { get; }

    MeasurementList(List<MeasurementRow> rows, List<float> chains)
    {
        Rows = rows;
        ChainTotals = chains;
        foreach (var r in rows)
        {
            if (r.Kind is MeasureKind.Length or MeasureKind.ChainSegment) LengthTotal += r.Value;
            else if (r.Kind == MeasureKind.Area) AreaTotal += r.Value;
        }
    }

    public static readonly MeasurementList Empty = new(new List<MeasurementRow>(), new List<float>());

    /// <summary>The set in the room: indices are those of the controller's cylinders.</summary>
    public static MeasurementList Of(ControllerInput c)
    {
        var segments = new SetSegment?[c.cylinders.Count];
        for (int i = 0; i < segments.Length; i++)
            if (c.cylinders[i].Exists() && c.cylinders[i]!.GetComponent<ReferenceData>() is { } rd) segments[i] = SetSegment.Of(rd);
        return Of(segments);
    }

    /// <summary>A stored set: its measurement records, after the two leading calibration records.</summary>
    public static MeasurementList Of(IReadOnlyList<RefData> records) =>
        Of(records.Skip(2).Select(r => (SetSegment?)SetSegment.Of(r)).ToArray());

    /// <summary>Rows from segments in set order; an empty entry (an abandoned segment) is passed over.</summary>
    public static MeasurementList Of(IReadOnlyList<SetSegment?> set)
    {
        var rows = new List<MeasurementRow>();
        var chains = new List<float>();
        // the angle and the diameter share their first two points, as the widgets' rebuild does
        var first = (Index: -1, A: Vector3.Zero, B: Vector3.Zero);
        int areaStart = -1, lastType = 0, lastChainSegment = -1;
        string areaMemo = "", figureMemo = "";
        var polygon = new List<Vector3>();

        void Add(MeasureKind kind, float value, string memo, float? total, int chain, int from, int to, Vector3[] points) =>
            rows.Add(new MeasurementRow(rows.Count + 1, kind, value, memo, total, chain, from, to, points));

        void CloseArea(int last)
        {
            if (areaStart >= 0 && polygon.Count >= 3)
            {
                float area = PolygonArea(polygon);
                if (area > 0) Add(MeasureKind.Area, area, areaMemo, null, 0, areaStart, last, polygon.ToArray());
            }
            polygon.Clear();
            areaStart = -1;
            areaMemo = "";
        }

        int lastArea = -1;
        for (int i = 0; i < set.Count; i++)
        {
            if (set[i] is not { } s) continue;
            string memo = string.IsNullOrWhiteSpace(s.Memo) ? "" : s.Memo!;
            if (lastType == 넓이 && s.Type != 넓이)
            {
                CloseOpenArea(set, lastArea, polygon);
                CloseArea(lastArea);
            }
            switch (s.Type)
            {
                case 연속길이:
                {
                    bool joined = lastChainSegment >= 0 && lastType == 연속길이 && set[lastChainSegment]!.Value.Final == s.Initial;
                    if (!joined) chains.Add(0);
                    chains[^1] = s.Total;
                    Add(MeasureKind.ChainSegment, s.Distence, memo, s.Total, chains.Count, i, i, new[] { s.Initial, s.Final });
                    lastChainSegment = i;
                    break;
                }
                case 길이:
                    Add(MeasureKind.Length, s.Distence, memo, null, 0, i, i, new[] { s.Initial, s.Final });
                    break;
                case 넓이:
                    if (lastType != 넓이) areaStart = i;
                    if (memo.Length > 0) areaMemo = memo;
                    polygon.Add(s.Initial);
                    lastArea = i;
                    if (s.IsLast)
                    {
                        polygon.Add(s.Final);
                        CloseArea(i);
                        // a closed area is followed by a new chain, even of the same type
                        lastType = 0;
                        continue;
                    }
                    break;
                case 각도:
                case 지름:
                    if (memo.Length > 0) figureMemo = memo;
                    if (!s.IsLast)
                    {
                        first = (i, s.Initial, s.Final);
                        break;
                    }
                    var points = new[] { first.A, first.B, s.Final };
                    float value = s.Type == 각도
                        ? PlaneFrame.AngleDegrees(PlaneFrame.Normalised(first.B - first.A), PlaneFrame.Normalised(first.B - s.Final))
                        : 2 * Circumradius(first.A, first.B, s.Final);
                    Add(s.Type == 각도 ? MeasureKind.Angle : MeasureKind.Diameter, value, figureMemo, null, 0,
                        first.Index >= 0 ? first.Index : i, i, points);
                    figureMemo = "";
                    break;
            }
            lastType = s.Type;
        }
        if (lastType == 넓이)
        {
            CloseOpenArea(set, lastArea, polygon);
            CloseArea(lastArea);
        }
        return new MeasurementList(rows, chains);
    }

    // An area chain that was not closed gets its last segment's end (or start, when the end is unset) as its last corner.
    static void CloseOpenArea(IReadOnlyList<SetSegment?> set, int last, List<Vector3> polygon)
    {
        if (last < 0 || set[last] is not { } s) return;
        polygon.Add(s.Final.LengthSquared() < 9.9999994e-11f ? s.Initial : s.Final);
    }

    /// <summary>The area of a polygon contour, tessellated even-odd and summed triangle by triangle like the area widget.</summary>
    public static float PolygonArea(List<Vector3> polygon)
    {
        var t = Tessellator.Tessellate(polygon);
        float area = 0;
        for (int i = 0; i + 2 < t.Elements.Length; i += 3)
        {
            var a = t.Vertices[t.Elements[i]];
            var b = t.Vertices[t.Elements[i + 1]];
            var c = t.Vertices[t.Elements[i + 2]];
            area += 0.5f * Vector3.Cross(b - a, c - a).Length();
        }
        return area;
    }

    // The radius of the circle through three points in space; 0 for points on one line.
    static float Circumradius(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        double a = Vector3.Distance(p1, p2), b = Vector3.Distance(p0, p2), c = Vector3.Distance(p0, p1);
        double cross = 2 * Vector3.Cross(p1 - p0, p2 - p0).Length();
        return cross < 1e-12 ? 0 : (float)(a * b * c / cross);
    }

    /// <summary>The row that holds the segment at that index of the set, or null.</summary>
    public MeasurementRow? RowOf(int segment)
    {
        foreach (var r in Rows)
            if (segment >= r.First && segment <= r.Last) return r;
        return null;
    }

    // ---- texts ----

    public static string KindName(MeasureKind kind, bool korean) => kind switch
    {
        MeasureKind.Length => korean ? "길이" : "length",
        MeasureKind.ChainSegment => korean ? "연속길이 구간" : "chain segment",
        MeasureKind.Area => korean ? "넓이" : "area",
        MeasureKind.Angle => korean ? "각도" : "angle",
        _ => korean ? "지름" : "diameter",
    };

    /// <summary>The value as the measurement's label shows it in that unit, on one line.</summary>
    public static string ValueText(MeasurementRow r, int unit, IFormatProvider culture) => r.Kind switch
    {
        MeasureKind.Area => UnitText.Area(r.Value, unit, culture),
        MeasureKind.Angle => r.Value.ToString("F1", culture) + " °",
        MeasureKind.Diameter => UnitText.Diameter(r.Value / 2, unit, culture),
        _ => UnitText.Length(r.Value, unit, culture),
    };

    /// <summary>The value as a plain number in that unit, and the unit's name.</summary>
    public static (double Number, string Unit) Number(MeasurementRow r, int unit) => r.Kind switch
    {
        MeasureKind.Area => UnitText.AreaNumber(r.Value, unit),
        MeasureKind.Angle => (r.Value, "°"),
        _ => UnitText.LengthNumber(r.Value, unit),
    };

    /// <summary>The foot of the list: total length, total area, then each chain's total.</summary>
    public IEnumerable<string> FootLines(int unit, IFormatProvider culture, bool korean)
    {
        yield return (korean ? "길이 합계 " : "Total length ") + UnitText.Length(LengthTotal, unit, culture);
        yield return (korean ? "넓이 합계 " : "Total area ") + UnitText.Area(AreaTotal, unit, culture);
        for (int i = 0; i < ChainTotals.Count; i++)
            yield return (korean ? $"연속길이 {i + 1} 합계 " : $"Chain {i + 1} total ") + UnitText.Length(ChainTotals[i], unit, culture);
    }

    /// <summary>
    /// The whole list as tab-separated text: a header row, then one row per measurement with its number, kind,
    /// value as shown, the value as a number, its unit, the chain total as a number, and the memo.
    /// </summary>
    public string Tsv(int unit, IFormatProvider culture)
    {
        var sb = new StringBuilder("No\tKind\tValue\tNumber\tUnit\tChain total\tMemo");
        foreach (var r in Rows)
        {
            var (number, unitName) = Number(r, unit);
            string total = r.ChainTotal is float t ? UnitText.LengthNumber(t, unit).Number.ToString("R", CultureInfo.InvariantCulture) : "";
            sb.Append('\n').Append(r.Number.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(KindName(r.Kind, false))
              .Append('\t').Append(ValueText(r, unit, culture)).Append('\t').Append(number.ToString("R", CultureInfo.InvariantCulture))
              .Append('\t').Append(unitName).Append('\t').Append(total).Append('\t').Append(OneLine(r.Memo));
        }
        return sb.Append('\n').ToString();
    }

    /// <summary>The most a spreadsheet cell holds.</summary>
    public const int CellLength = 32767;

    /// <summary>
    /// A memo on one line without tabs, for a cell or a label; one longer than most is cut there and ends in "…".
    /// </summary>
    public static string OneLine(string text, int most = CellLength)
    {
        if (text.Length > most) text = text[..(most - 1)] + "…";
        return text.Replace('\t', ' ').Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
    }
}
