/*
 * Checks the text of the CSV export against measurements built in a WidgetFixture. Segment and
 * Chain record the points, Rebuild draws the widgets, and GetCSVString turns both into rows. Rows
 * for lengths come from the points alone, while rows for areas, angles and diameters need the
 * drawn widget, so those tests call Rebuild before exporting. The expected rows also fix the
 * separators, the decimal point and the independence from the unit on the labels.
 */
using System.Globalization;
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Tests.Widgets;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Files;

public class CsvExportTests
{
    const string H = ControllerInput.CsvHeader;

    /// <summary>
    /// A square on the floor plane, given as five points because the last repeats the first and
    /// closes the figure. x0 shifts it sideways, so two squares need not overlap.
    /// </summary>
    static Vector3[] Square(float side, float x0 = 0) =>
        new[] { new Vector3(x0, 0, 0), new Vector3(x0 + side, 0, 0), new Vector3(x0 + side, 0, side), new Vector3(x0, 0, side), new Vector3(x0, 0, 0) };

    [Fact]
    public void No_measurements_give_the_header_alone()
    {
        Assert.Equal(H, new WidgetFixture().C.GetCSVString());
    }

    [Fact]
    public void Lengths_and_a_continuous_chain_give_one_row_each_with_running_totals()
    {
        var f = new WidgetFixture();
        f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(0.5f, 0, 0), memo: "door");
        // The running total must count the chain alone, 500, 750 and 1000 mm, so the carried
        // distance is cleared before the chain begins.
        f.C.previousDistence = 0;
        f.Chain(ControllerInput.연속길이, Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.25f, 0), new Vector3(0.5f, 0.25f, 0.25f));
        Assert.Equal(H + "\r\n1,length,door,500mm,,"
                       + "\r\n2,continuous length,,500mm,500mm,"
                       + "\r\n3,continuous length,,250mm,750mm,"
                       + "\r\n4,continuous length,,250mm,1000mm,", f.C.GetCSVString());
    }

    [Fact]
    public void Memo_commas_line_breaks_and_quotes_become_underscores_and_the_row_keeps_its_cells()
    {
        var f = new WidgetFixture();
        // Each offending character is replaced by itself, so the pair \r\n turns into two
        // underscores: b\r\nc becomes b__c.
        f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(0.25f, 0, 0), memo: "a,b\r\nc\"d\ne");
        Assert.Equal(H + "\r\n1,length,a_b__c_d_e,250mm,,", f.C.GetCSVString());
    }

    [Fact]
    public void Figures_give_one_row_at_their_last_segment_matched_to_their_widgets_in_order()
    {
        var f = new WidgetFixture();
        f.Chain(ControllerInput.넓이, Square(1));
        f.Chain(ControllerInput.넓이, Square(2, 3));
        f.Chain(ControllerInput.각도, new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 1, 0));
        f.Chain(ControllerInput.지름, new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0));
        // Draws the figures, whose label texts are read below to build the expected rows.
        f.Rebuild();
        // Only entries with triangles are filled areas; the others are left out, so that the index
        // matches the order of the figures.
        var areas = f.C.Meshs.Select(m => m.GetComponent<RoomRuler.Widgets.DrawCanvas>()!).Where(d => d.triangleCount > 0).ToList();
        Assert.Equal(2, areas.Count);
        // The memo goes on the second area only. If rows and widgets were matched in the wrong
        // order, it would turn up in row 1.
        areas[1].memoText!.text = "tile, \"B\"";
        var circle = f.C.Circles[0].GetComponent<RoomRuler.Widgets.Draw3DCircle>()!;
        // The label holds two words with the radius first; the export writes the diameter first,
        // hence words[1] before words[0].
        var words = circle.txt!.text.Split(' ');
        var angle = f.C.Angles[0].GetComponent<RoomRuler.Widgets.AngleDraw>()!.angleTmp!.text;
        Assert.Equal(H + $"\r\n1,area,,{areas[0].label!.text},,"
                       + $"\r\n2,area,tile_ _B_,{areas[1].label!.text},,"
                       + $"\r\n3,angle,,{angle},,"
                       + $"\r\n4,diameter,,{words[1]},{words[0]},", f.C.GetCSVString());
        // The expected row is built from the label itself, so this makes sure that the label
        // really holds the right angle.
        Assert.Contains("90", angle);
    }

    [Fact]
    public void A_figure_row_without_a_drawn_widget_ends_after_its_kind()
    {
        var f = new WidgetFixture();
        // Without a Rebuild there is no widget to take a value from, so the row stops after the
        // comma that follows its kind.
        f.Chain(ControllerInput.넓이, Square(1));
        Assert.Equal(H + "\r\n1,area,", f.C.GetCSVString());
    }

    // On a culture that writes a decimal comma the labels show commas; the export writes points all the same.
    [Theory]
    [InlineData("length", "length,,1.234568mm,,")]
    [InlineData("continuous length", "continuous length,,1.234568mm,1.234568mm,")]
    [InlineData("area", "area,,1.5m²,,")]
    [InlineData("angle", "angle,,90.0 °,,")]
    [InlineData("diameter", "diameter,,D=2.000m,R=1.000m,")]
    public void Every_value_keeps_a_decimal_point_where_the_culture_writes_a_comma(string kind, string row)
    {
        var f = new WidgetFixture();
        // The labels follow the host's culture and plain .NET formatting follows the thread's, so
        // both are set to one with a decimal comma.
        f.Scene.Host.Culture = new CultureInfo("de-DE");
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // a length label shows whole millimetres; the figures' labels show the culture's comma
            string? shown = null;
            switch (kind)
            {
                // 1.2345678e-3 m is 1.2345678 mm, which the export rounds to six decimals,
                // 1.234568mm.
                case "length": f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(1.2345678e-3f, 0, 0)); break;
                case "continuous length": f.Chain(ControllerInput.연속길이, Vector3.Zero, new Vector3(1.2345678e-3f, 0, 0)); break;
                case "area":
                    // A rectangle of 1 m by 1.5 m, chosen because its area of 1.5 m² needs a
                    // decimal separator.
                    f.Chain(ControllerInput.넓이, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1.5f), new Vector3(0, 0, 1.5f), Vector3.Zero);
                    f.Rebuild();
                    shown = f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).First(d => d.triangleCount > 0).label!.text;
                    break;
                case "angle":
                    f.Chain(ControllerInput.각도, new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 1, 0));
                    f.Rebuild();
                    shown = f.C.Angles[0].GetComponent<AngleDraw>()!.angleTmp!.text;
                    break;
                case "diameter":
                    f.Chain(ControllerInput.지름, new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0));
                    f.Rebuild();
                    shown = f.C.Circles[0].GetComponent<Draw3DCircle>()!.txt!.text;
                    break;
            }
            // Proves that the culture reached the label; otherwise a point in the export would
            // show nothing.
            if (shown != null) Assert.Contains(",", shown);
            Assert.Equal(H + "\r\n1," + row, f.C.GetCSVString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(RoomRuler.Widgets.UnitText.FeetAndInches)]
    [InlineData(RoomRuler.Widgets.UnitText.Inches)]
    [InlineData(RoomRuler.Widgets.UnitText.Metres)]
    public void The_export_is_the_same_whatever_unit_the_labels_show(int unit)
    {
        var f = new WidgetFixture();
        f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(0.9f, 0, 0), memo: "door");
        f.C.previousDistence = 0;
        f.Chain(ControllerInput.연속길이, Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.25f, 0));
        f.Chain(ControllerInput.넓이, Square(2, 3));
        f.Chain(ControllerInput.각도, new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 1, 0));
        f.Chain(ControllerInput.지름, new Vector3(0.1f, 0, 0), new Vector3(0, 0.1f, 0), new Vector3(-0.1f, 0, 0));
        f.Rebuild();
        // The reference export is taken with the default labels, after the figures have been
        // drawn, so that their values are part of the comparison.
        string metric = f.C.GetCSVString();
        // Only the labels are drawn again in another unit; the points stay as they were, so the
        // export must come out identical.
        f.Rebuild(unit);
        // the labels did change
        Assert.NotEqual("900 mm", WidgetFixture.Label(f.C.cylinders[0]!));
        Assert.Equal(metric, f.C.GetCSVString());
    }
}
