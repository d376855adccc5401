using System.Globalization;
using RoomRuler.Measure;
using RoomRuler.Widgets;

namespace RoomRuler.Export;

/// <summary>What the plan and the spreadsheet show: the set's measurements, its name, its date and the unit in force.</summary>
public sealed record PlanSheet(string Name, DateTime Date, int Unit, MeasurementList List, CultureInfo Culture, bool Korean)
{
    public string UnitName => Unit switch
    {
        UnitText.Millimetres => "mm",
        UnitText.Centimetres => "cm",
        UnitText.Metres => "m",
        UnitText.FeetAndInches => "ft-in",
        _ => "in",
    };

    public string Title => $"{Name}  ·  {Date.ToString("yyyy-MM-dd HH:mm", Culture)}  ·  {(Korean ? "단위" : "unit")} {UnitName}";

    public string Value(MeasurementRow r) => MeasurementList.ValueText(r, Unit, Culture);

    public string Kind(MeasurementRow r) => MeasurementList.KindName(r.Kind, Korean);
}
