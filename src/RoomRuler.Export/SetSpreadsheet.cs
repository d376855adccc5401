/*
 * Builds the rows of both sheets in memory from the measurement list, then hands them to
 * MiniExcel, which writes the workbook to the caller's stream. Each row is a dictionary whose keys
 * become the column headings. Stored values fill the metric columns, while the conversion helpers
 * supply the number and unit name for the unit in force.
 */
using MiniExcelLibs;
using RoomRuler.Measure;
using RoomRuler.Widgets;

namespace RoomRuler.Export;

/// <summary>
/// The set as a workbook: a sheet with a row per measurement (numbers as numbers, in metres and in the unit in
/// force) and a sheet with the totals.
/// </summary>
public static class SetSpreadsheet
{
    public const string MeasurementsSheet = "Measurements", TotalsSheet = "Totals";

    public static void Write(Stream output, PlanSheet sheet)
    {
        var rows = sheet.List.Rows.Select(r =>
        {
            var (number, unit) = MeasurementList.Number(r, sheet.Unit);
            // Areas and angles carry their own unit; every other kind falls to the default and is
            // labelled in metres.
            var metric = r.Kind switch
            {
                MeasureKind.Area => ((double)r.Value, "m²"),
                MeasureKind.Angle => ((double)r.Value, "°"),
                _ => ((double)r.Value, "m"),
            };
            // Rounding to six places drops the noise of widening a float: 2.4f becomes
            // 2.4000000953674316 as a double and is written as 2.4. Kind names ignore the sheet's
            // Korean setting, and a row without a chain total gets null there.
            return new Dictionary<string, object?>
            {
                ["No"] = r.Number,
                ["Kind"] = MeasurementList.KindName(r.Kind, false),
                ["Value (metric)"] = Math.Round(metric.Item1, 6),
                ["Metric unit"] = metric.Item2,
                ["Value (unit in force)"] = Math.Round(number, 6),
                ["Unit"] = unit,
                ["Shown as"] = sheet.Value(r),
                ["Chain total (m)"] = r.ChainTotal is float t ? Math.Round(t, 6) : null,
                ["Memo"] = MeasurementList.OneLine(r.Memo),
            };
        }).ToList();
        var (lengths, lengthUnit) = UnitText.LengthNumber(sheet.List.LengthTotal, sheet.Unit);
        var (areas, areaUnit) = UnitText.AreaNumber(sheet.List.AreaTotal, sheet.Unit);
        var totals = new List<Dictionary<string, object?>>
        {
            Total("All lengths", sheet.List.LengthTotal, "m", lengths, lengthUnit),
            Total("All areas", sheet.List.AreaTotal, "m²", areas, areaUnit),
        };
        // Chains are labelled from 1, so index 0 becomes "Chain 1"; without chains only the two
        // overall totals remain.
        for (int i = 0; i < sheet.List.ChainTotals.Count; i++)
        {
            var (n, u) = UnitText.LengthNumber(sheet.List.ChainTotals[i], sheet.Unit);
            totals.Add(Total($"Chain {i + 1}", sheet.List.ChainTotals[i], "m", n, u));
        }
        output.SaveAs(new Dictionary<string, object> { [MeasurementsSheet] = rows, [TotalsSheet] = totals });
    }

    /// <summary>
    /// Building every total here keeps the keys, and so the columns, the same in each row.
    /// </summary>
    static Dictionary<string, object?> Total(string what, double metric, string metricUnit, double number, string unit) => new()
    {
        ["Total"] = what,
        ["Value (metric)"] = Math.Round(metric, 6),
        ["Metric unit"] = metricUnit,
        ["Value (unit in force)"] = Math.Round(number, 6),
        ["Unit"] = unit,
    };
}
