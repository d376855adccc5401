using System.Globalization;
using System.Text;
using RoomRuler.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.Measure;

// The comma-separated export of the measurement set.
public sealed partial class ControllerInput
{
    public const string CsvHeader = "No,Measure Type,Description,Measure Value1,Measure Value2";

    /// <summary>
    /// One row per measurement; area, angle and diameter rows take their values from the drawn widgets in order.
    /// Every number is written with a decimal point, whatever the device's culture, so the columns stay apart.
    /// </summary>
    public string GetCSVString()
    {
        var sb = new StringBuilder(CsvHeader);
        int row = 0, meshCursor = 0, angleCursor = 0, circleCursor = 0;
        foreach (var node in cylinders)
        {
            if (!node.Exists()) continue;
            var rd = node!.GetComponent<ReferenceData>();
            if (rd == null) continue;
            int type = rd.MeasureType;
            if (type < 넓이 || rd.isLast)
            {
                row++;
                sb.Append("\r\n").Append(row.ToString(CultureInfo.InvariantCulture)).Append(',');
            }
            else continue;

            switch (type)
            {
                case 연속길이:
                    sb.Append("continuous length,").Append(Cell(rd.memo)).Append(',')
                      .Append(Number(rd.distence * 1000f)).Append("mm,").Append(Number(rd.previousDistence * 1000f)).Append("mm,");
                    break;
                case 길이:
                    sb.Append("length,").Append(Cell(rd.memo)).Append(',').Append(Number(rd.distence * 1000f)).Append("mm,").Append(',');
                    break;
                case 넓이:
                    sb.Append("area,");
                    var dc = Next(Meshs, ref meshCursor, n => n.GetComponent<DrawCanvas>() is { triangleCount: >= 1 } d ? d : null);
                    if (dc != null) sb.Append(Cell(dc.memoText?.text)).Append(',').Append(Cell(dc.AreaText(CultureInfo.InvariantCulture))).Append(",,");
                    break;
                case 각도:
                    sb.Append("angle,");
                    var ad = Next(Angles, ref angleCursor, n => n.GetComponent<AngleDraw>() is { } a && !string.IsNullOrEmpty(a.angleTmp?.text) ? a : null);
                    if (ad != null) sb.Append(Cell(ad.memoText?.text)).Append(',').Append(Cell(ad.AngleText(CultureInfo.InvariantCulture))).Append(",,");
                    break;
                case 지름:
                    sb.Append("diameter,");
                    var cd = Next(Circles, ref circleCursor, n => n.GetComponent<Draw3DCircle>() is { } c && !string.IsNullOrEmpty(c.txt?.text) ? c : null);
                    if (cd != null)
                    {
                        var words = cd.ValueText(CultureInfo.InvariantCulture).Split(' ');
                        sb.Append(Cell(cd.memoText?.text)).Append(',')
                          .Append(Cell(words.Length > 1 ? words[1] : "")).Append(',').Append(Cell(words[0])).Append(',');
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    // The first widget from the cursor on that qualifies; the cursor moves past it, and past the ones skipped.
    static T? Next<T>(List<Node> widgets, ref int cursor, Func<Node, T?> pick) where T : class
    {
        while (cursor < widgets.Count)
        {
            var n = widgets[cursor++];
            if (!n.Exists()) continue;
            var found = pick(n);
            if (found != null) return found;
        }
        return null;
    }

    // A cell never splits a row or a column.
    internal static string Cell(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace(',', '_').Replace('\r', '_').Replace('\n', '_').Replace('"', '_');
    }

    // Seven significant digits with a decimal point, whatever the device's culture, so the columns stay apart.
    internal static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
