/*
 * Checks the measurement list that is derived from the drawn figures: its rows and totals,
 * deletion and undo, export as tab-separated text, and the panel that shows it. SmallSet draws
 * five figures through a WidgetFixture and rebuilds, which gives seven rows because each chain
 * segment has its own. Rows flattens the list into one string, so a test can compare the whole
 * list with Whole before and after a change. The deletion tests choose a row, delete it, compare
 * what is left and then undo, which must restore the list exactly.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Widgets;
using RoomRuler.Tests.Widgets;
using static RoomRuler.Measure.MeasureKind;

namespace RoomRuler.Tests.Measure;

public class MeasurementListTests
{
    // a length, a chain of three segments, a square metre, a right angle, a circle of radius 1
    static WidgetFixture SmallSet()
    {
        var f = new WidgetFixture();
        f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(0.5f, 0, 0), memo: "door");
        // Clears the running length before the chain is drawn, as its expected totals count from
        // zero and not from the door's 0.5.
        f.C.previousDistence = 0;
        // Segments of 1 along x, 0.5 along z and 0.25 straight up give running totals of 1, 1.5
        // and 1.75.
        f.Chain(ControllerInput.연속길이, new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 1.5f), new Vector3(1, 0.25f, 1.5f));
        // The fifth point repeats the first and closes the square, so this figure has four
        // segments but only one row.
        f.Chain(ControllerInput.넓이, new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 1), new Vector3(2, 0, 1), new Vector3(2, 0, 0));
        // The corner is the middle point (0, 1, 0), with one arm along x and the other along y.
        f.Chain(ControllerInput.각도, new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0));
        // All three points lie at distance 1 from (0, 1, 3), which gives the diameter of 2.
        f.Chain(ControllerInput.지름, new Vector3(1, 1, 3), new Vector3(0, 2, 3), new Vector3(-1, 1, 3));
        f.Rebuild();
        return f;
    }

    /// <summary>
    /// Rounds to three decimals so float noise does not break the comparison, and adds the total
    /// only to rows that have a chain total.
    /// </summary>
    static string Rows(MeasurementList list) =>
        string.Join(" | ", list.Rows.Select(r => $"{r.Kind} {r.Value:0.###}" + (r.ChainTotal is float t ? $" total {t:0.###}" : "")));

    /// <summary>
    /// The rows stand in drawing order. The deletion cases below count them from 1, so changing
    /// SmallSet shifts those numbers too.
    /// </summary>
    const string Whole = "Length 0.5 | ChainSegment 1 total 1 | ChainSegment 0.5 total 1.5 | ChainSegment 0.25 total 1.75"
                       + " | Area 1 | Angle 90 | Diameter 2";

    [Fact]
    public void Rows_give_each_measurement_its_kind_and_value_and_the_foot_the_totals()
    {
        var f = SmallSet();
        var list = f.C.Measurements;
        Assert.Equal(Whole, Rows(list));
        // 0.5 for the door plus 1.75 for the chain. The sides of the area and the segments of the
        // angle and the circle are not counted.
        Assert.Equal(2.25f, list.LengthTotal, 4);
        Assert.Equal(1f, list.AreaTotal, 4);
        Assert.Equal(new[] { 1.75f }, list.ChainTotals);
        Assert.Equal("door", list.Rows[0].Memo);
        // Row 3 is the 0.25 rise along y, while row 2 runs level along z.
        Assert.True(list.Rows[3].Vertical);
        Assert.False(list.Rows[2].Vertical);
        // Lengths and areas pick their units apart: with unit 2 the lengths are in metres but one
        // square metre reads 10000.0cm².
        Assert.Equal("Total length 2.25 m|Total area 10000.0cm²|Chain 1 total 1.75 m",
            string.Join("|", list.FootLines(2, System.Globalization.CultureInfo.InvariantCulture, korean: false)));
    }

    /// <summary>
    /// The number is the row's place counted from 1, and the text is the full list expected after
    /// that row is deleted.
    /// </summary>
    [Theory]
    [InlineData(1, "ChainSegment 1 total 1 | ChainSegment 0.5 total 1.5 | ChainSegment 0.25 total 1.75 | Area 1 | Angle 90 | Diameter 2")]
    // the first segment goes: the rest of the chain counts from where it started
    [InlineData(2, "Length 0.5 | ChainSegment 0.5 total 0.5 | ChainSegment 0.25 total 0.75 | Area 1 | Angle 90 | Diameter 2")]
    // a middle segment goes: the chain falls in two, the second a chain of its own
    [InlineData(3, "Length 0.5 | ChainSegment 1 total 1 | ChainSegment 0.25 total 0.25 | Area 1 | Angle 90 | Diameter 2")]
    [InlineData(5, "Length 0.5 | ChainSegment 1 total 1 | ChainSegment 0.5 total 1.5 | ChainSegment 0.25 total 1.75 | Angle 90 | Diameter 2")]
    [InlineData(6, "Length 0.5 | ChainSegment 1 total 1 | ChainSegment 0.5 total 1.5 | ChainSegment 0.25 total 1.75 | Area 1 | Diameter 2")]
    [InlineData(7, "Length 0.5 | ChainSegment 1 total 1 | ChainSegment 0.5 total 1.5 | ChainSegment 0.25 total 1.75 | Area 1 | Angle 90")]
    public void A_deleted_measurement_goes_with_its_drawing_and_Backspace_brings_it_back(int number, string after)
    {
        var f = SmallSet();
        var c = f.C;
        // Taken before the deletion, so that the undo can be checked for both the order of the
        // segments and the text on them.
        var labels = c.cylinders.Select(n => n!.GetComponentInChildren<RoomRuler.Platform.UI.TextLabel>()?.text).ToList();
        c.Choose(c.Measurements.Rows[number - 1]);
        f.Host.Menu("목록삭제");
        f.Host.Step();
        Assert.Equal(after, Rows(c.Measurements));
        Assert.Empty(c.Chosen);
        // the figures drawn are those left
        int areas = c.Meshs.Count(m => m.GetComponent<RoomRuler.Widgets.DrawCanvas>()!.triangleCount > 0);
        // SmallSet has one area, one angle and one circle, so the expected text alone tells
        // whether 1 or 0 of each should still be drawn.
        Assert.Equal(after.Contains("Area") ? 1 : 0, areas);
        Assert.Equal(after.Contains("Angle") ? 1 : 0, c.Angles.Count);
        Assert.Equal(after.Contains("Diameter") ? 1 : 0, c.Circles.Count);
        Assert.Contains(c.Scene.Messages.Current ?? "", new[] { $"Deleted measurement {number} (Backspace brings it back)" });

        Assert.True(c.UndoLast());
        f.Host.Step();
        Assert.Equal(Whole, Rows(c.Measurements));
        Assert.Equal(labels, c.cylinders.Select(n => n!.GetComponentInChildren<RoomRuler.Platform.UI.TextLabel>()?.text).ToList());
    }

    [Fact]
    public void A_measurement_taken_after_a_deletion_is_taken_back_first()
    {
        var f = SmallSet();
        var c = f.C;
        c.Choose(c.Measurements.Rows[0]);
        Assert.True(c.DeleteChosen());
        // A new length of 2 drawn after the deletion. Undo works backwards in time: the first call
        // removes this length, the second brings the door back.
        f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(2, 0, 0));
        Assert.True(c.UndoLast());
        // Whole without its first row: the new length is gone but the deleted door has not
        // returned yet.
        Assert.Equal(Whole[("Length 0.5 | ".Length)..], Rows(c.Measurements));
        Assert.True(c.UndoLast());
        Assert.Equal(Whole, Rows(c.Measurements));
    }

    [Fact]
    public void Nothing_chosen_deletes_nothing_and_says_so()
    {
        var f = SmallSet();
        // Returns false and leaves the list alone; the message tells the user what to do.
        Assert.False(f.C.DeleteChosen());
        Assert.Equal("Choose a measurement in the list first", f.Scene.Messages.Current);
        Assert.Equal(Whole, Rows(f.C.Measurements));
    }

    [Fact]
    public void The_list_as_tab_separated_text_has_a_header_numbers_in_a_column_and_units_in_another()
    {
        var f = SmallSet();
        // The trailing newline is trimmed first, as it would otherwise count as a ninth line
        // beside the header and seven rows.
        var lines = f.C.Measurements.Tsv(UnitText.FeetAndInches, System.Globalization.CultureInfo.InvariantCulture).TrimEnd('\n').Split('\n');
        Assert.Equal("No\tKind\tValue\tNumber\tUnit\tChain total\tMemo", lines[0]);
        Assert.Equal(8, lines.Length);
        var door = lines[1].Split('\t');
        // 0.5 m is 19.685 inches, that is 1 foot and 7.685 inches, shown to the nearest sixteenth
        // as 7 11/16. The chain total is empty because a single length belongs to no chain.
        Assert.Equal(new[] { "1", "length", "1' 7 11/16\"", "ft", "", "door" }, new[] { door[0], door[1], door[2], door[4], door[5], door[6] });
        // The number column holds plain decimal feet, about 1.6404, and not the rounded fraction
        // shown in the value column.
        Assert.Equal(0.5 / 0.3048, double.Parse(door[3], System.Globalization.CultureInfo.InvariantCulture), 6);
        var chainEnd = lines[4].Split('\t');
        Assert.Equal(1.75 / 0.3048, double.Parse(chainEnd[5], System.Globalization.CultureInfo.InvariantCulture), 5);
        var area = lines[5].Split('\t');
        Assert.Equal(("area", "ft²"), (area[1], area[4]));
        Assert.Equal(1 / (0.3048 * 0.3048), double.Parse(area[3], System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void The_list_comes_with_the_lasers_and_going_takes_the_choice_and_the_lasers_unless_the_menu_is_up()
    {
        var f = SmallSet();
        var c = f.C;
        f.Host.Menu("측정목록");
        Assert.True(c.listPanel!.Shown);
        Assert.True(c.RLaser!.ActiveSelf && c.LLaser!.ActiveSelf);
        // Row 4 is the area, whose four sides are separate segments in the scene.
        c.Choose(c.Measurements.Rows[4]);
        // an area is chosen whole
        Assert.Equal(4, c.Chosen.Count);
        f.Host.Menu("목록닫기");
        Assert.False(c.listPanel.Shown);
        Assert.Empty(c.Chosen);
        Assert.False(c.RLaser.ActiveSelf || c.LLaser.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "")]
    [InlineData(5, "|2 more chains")]
    public void The_shown_lists_foot_gives_three_chain_totals_and_counts_the_rest(int chains, string rest)
    {
        var f = new WidgetFixture();
        for (int i = 0; i < chains; i++)
        {
            // Each chain must start from zero, otherwise the totals would run on from the chain
            // before. Each one measures 1 + 0.5 m, or 1500 mm.
            f.C.previousDistence = 0;
            f.Chain(ControllerInput.연속길이, new Vector3(0, 0, i), new Vector3(1, 0, i), new Vector3(1, 0, i + 0.5f));
        }
        f.Rebuild();
        f.Host.Menu("측정목록");
        f.Host.Step();
        var expected = $"Total length {chains * 1500} mm|Total area 0.0mm²|Chain 1 total 1500 mm|Chain 2 total 1500 mm|Chain 3 total 1500 mm" + rest;
        Assert.Equal(expected, f.C.listPanel!.foot!.text.Replace("\r\n", "|"));
    }
}
