/*
 * Checks the widget that shows one measured length: its bar, its end markers and its label. The
 * fixture's Segment places a widget between two points, and settings on the controller such as
 * unit, axis constraint and measure type must be set before that call to take effect in it. The
 * controller also carries a running total from one continuous segment to the next, while each
 * widget keeps its own record in ReferenceData. Two tests clone the template directly, to check
 * redrawing from the record and the independence of a clone.
 */
using System.Globalization;
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using static RoomRuler.Tests.Widgets.WidgetFixture;

namespace RoomRuler.Tests.Widgets;

public class LengthWidgetTests
{
    /// <summary>
    /// Units 0, 1 and 2 are millimetres, centimetres and metres. Halves round to the even
    /// neighbour: 12.5 mm reads 12 and 13.5 mm reads 14, 2.5 cm and 1.5 cm both read 2. Metres have
    /// two decimals and the culture's separators; millimetres are not grouped, even at 12345000.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, 0, "", "12 mm")]
    [InlineData(0.0135f, 0, "", "14 mm")]
    [InlineData(0.025f, 1, "", "2 cm")]
    [InlineData(0.015f, 1, "", "2 cm")]
    [InlineData(1.2345f, 0, "", "1234 mm")]
    [InlineData(1234.5f, 2, "", "1,234.50 m")]
    [InlineData(1234.5f, 2, "de-DE", "1.234,50 m")]
    [InlineData(12345f, 0, "en-US", "12345000 mm")]
    [InlineData(0f, 0, "", "0 mm")]
    [InlineData(0f, 1, "", "0 cm")]
    [InlineData(0f, 2, "", "0.00 m")]
    public void Length_label_in_each_unit(float length, int unit, string culture, string expected)
    {
        var f = new WidgetFixture();
        f.Scene.Host.Culture = culture == "" ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        f.C.displayType = unit;
        // from the origin, so the length is exactly the one given
        var start = Vector3.Zero;
        var w = f.Segment(ControllerInput.길이, start, start + new Vector3(0, 0, length));
        Assert.Equal(expected, Label(w));
        // The scale is half the length because the bar's own geometry is 2 units long.
        Assert.Equal(length / 2, w.FindChild("CylinderParent")!.LocalScale.Z, 3);
    }

    [Fact]
    public void A_moving_continuous_segment_shows_the_total_including_itself()
    {
        var f = new WidgetFixture();
        f.Segment(ControllerInput.연속길이, Vector3.Zero, new Vector3(0.5f, 0, 0));
        // The first segment leaves its length in the controller, where the next one picks it up:
        // 0.5 + 0.3 gives the 800 mm below.
        Assert.Equal(0.5f, f.C.previousDistence);
        var second = f.Segment(ControllerInput.연속길이, new Vector3(0.5f, 0, 0), new Vector3(0.8f, 0, 0));
        Assert.Equal("300 mm\r\nTotal=800 mm", Label(second));
        // The sum is also stored in the second widget's own record.
        Assert.Equal(0.8f, second.GetComponent<ReferenceData>()!.previousDistence, 6);
    }

    [Fact]
    public void The_label_of_a_segment_whose_ends_coincide_holds_still()
    {
        var f = new WidgetFixture();
        var p = new Vector3(1, 1, 1);
        var w = f.Segment(ControllerInput.길이, p, p);
        var canvas = w.FindChild("Canvas")!;
        var first = canvas.Rotation;
        // Coinciding ends give the label no direction to lie along. Repeating the update makes any
        // small turn per call pile up until the comparison notices it.
        for (int i = 0; i < 5; i++) f.C.UpdateCylinder(w, p, p);
        Assert.True(Quaternion.Dot(first, canvas.Rotation) > 0.99999f, $"turned from {first} to {canvas.Rotation}");
    }

    /// <summary>
    /// Axis 1 keeps only y, so (1,2,3) becomes (0,2,0) with length 2. Axis 2 drops y, giving
    /// (1,0,3) and √10. Axis 0 leaves the point free, with √14.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 2f, 0f, 2f)]
    [InlineData(2, 1f, 0f, 3f, 3.1622777f)]
    [InlineData(0, 1f, 2f, 3f, 3.7416575f)]
    public void The_axis_constraint_moves_the_end_point(int axis, float x, float y, float z, float length)
    {
        var f = new WidgetFixture();
        f.C.MoveAxis = axis;
        var w = f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(1, 2, 3));
        var rd = w.GetComponent<ReferenceData>()!;
        Assert.Equal(new Vector3(x, y, z), rd.final);
        Assert.Equal(length, rd.distence, 5);
        // The drawn bar must end at the constrained point and not at the one passed in.
        Near(rd.final, w.FindChild("CylinderParent")!.TransformPoint(new Vector3(0, 0, 2)));
    }

    [Fact]
    public void The_bar_spans_the_segment_and_the_label_lies_along_it_above_the_middle()
    {
        var f = new WidgetFixture();
        var a = new Vector3(1, 1, 1);
        var b = new Vector3(2, 1, 2);
        var w = f.Segment(ControllerInput.길이, a, b);
        var bar = w.FindChild("CylinderParent")!;
        Near(a, bar.Position);
        // the bar geometry is 2 units long along +z
        Near(b, bar.TransformPoint(new Vector3(0, 0, 2)));
        var canvas = w.FindChild("Canvas")!;
        Near(Vector3.Normalize(b - a), canvas.Right);
        // The middle is (1.5, 1, 1.5), and the label floats 3.5 cm above it.
        Near((a + b) / 2 + new Vector3(0, 0.035f, 0), canvas.Position);
        Assert.True(w.ActiveSelf && canvas.ActiveSelf && bar.ActiveSelf);
    }

    [Fact]
    public void Diameter_segments_show_end_markers_instead_of_the_bar_and_figures_hide_the_label()
    {
        var f = new WidgetFixture();
        var a = new Vector3(1, 0.75f, 2);
        var b = new Vector3(1.2f, 0.75f, 2.1f);
        var d = f.Segment(ControllerInput.지름, a, b);
        var bar = d.FindChild("CylinderParent")!;
        Assert.False(bar.ActiveSelf);
        // The bar is hidden but still laid out between the two points.
        Near(b, bar.TransformPoint(new Vector3(0, 0, 2)));
        Assert.True(d.FindChild("s1")!.ActiveSelf && d.FindChild("s2")!.ActiveSelf);
        Assert.Equal(a, d.FindChild("s1")!.Position);
        Assert.Equal(b, d.FindChild("s2")!.Position);
        Assert.False(d.FindChild("Canvas")!.ActiveSelf);

        // An area segment is the reverse of a diameter one for bar and markers; both hide the
        // label.
        var area = f.Segment(ControllerInput.넓이, a, b);
        Assert.True(area.FindChild("CylinderParent")!.ActiveSelf);
        Assert.False(area.FindChild("s1")!.ActiveSelf);
        Assert.False(area.FindChild("Canvas")!.ActiveSelf);
    }

    [Fact]
    public void Redrawing_from_the_record_uses_the_widgets_own_type_and_leaves_the_running_total()
    {
        var f = new WidgetFixture();
        var w = f.Scene.Clone(f.C.cylinderReference!);
        var rd = w.GetComponent<ReferenceData>()!;
        (rd.MeasureType, rd.initial, rd.final, rd.previousDistence) = (ControllerInput.연속길이, Vector3.Zero, new Vector3(0, 0.25f, 0), 1.25f);
        // The controller is given a type and a total that differ from the record's, so the result
        // shows which source was used. A diameter would hide the bar.
        f.C.MeasureType = ControllerInput.지름;
        f.C.previousDistence = 2;
        f.C.UpdateCylinder(w);
        Assert.True(w.FindChild("CylinderParent")!.ActiveSelf);
        // The length 250 mm comes from the recorded end points. The total is the controller's 2 m,
        // neither the record's 1.25 nor a sum with this segment.
        Assert.Equal("250 mm\r\nTotal=2000 mm", Label(w));
        Assert.Equal(2f, f.C.previousDistence);
        // Redrawing does not write the length back into the record.
        Assert.Equal(0f, rd.distence);
    }

    [Fact]
    public void A_clone_of_the_template_is_a_shown_top_level_widget_with_its_own_parts()
    {
        var f = new WidgetFixture();
        var template = f.C.cylinderReference!;
        // The template itself stays out of sight, so a clone that merely copied its state and
        // place would not show either.
        Assert.False(template.ActiveInHierarchy);
        var w = f.Scene.Clone(template);
        Assert.Null(w.Parent);
        Assert.True(w.ActiveInHierarchy);
        var rd = w.GetComponent<ReferenceData>()!;
        // References inside the template must point to the clone's own children; otherwise moving
        // one widget's markers would move another's.
        Assert.Same(w.FindChild("s1"), rd.s1);
        Assert.Same(w.FindChild("s2"), rd.s2);
        Assert.NotSame(template.GetComponent<ReferenceData>()!.m_RefData, rd.m_RefData);
        // the value label is the first label of the widget, the memo label comes after it
        Assert.Equal("Value", w.GetComponentInChildren<RoomRuler.Platform.UI.TextLabel>()!.Node.Name);
        Assert.Same(w.FindChild("Canvas")!.FindChild("memoText"), rd.memoText!.Node);
    }
}
