/*
 * Runs WidgetDemo.Build on a fresh fixture scene, steps the host one frame, then reads the
 * segments, areas, angles and circles back from the controller's lists. The expected texts depend
 * on the build order as well as the sizes, because chain labels carry a running total.
 */
using RoomRuler.Measure;
using RoomRuler.SceneSetup;
using RoomRuler.Widgets;
using static RoomRuler.Tests.Widgets.WidgetFixture;

namespace RoomRuler.Tests.Widgets;

public class WidgetDemoTests
{
    [Fact]
    public void The_demo_lays_out_one_widget_of_each_kind()
    {
        var f = new WidgetFixture();
        WidgetDemo.Build(f.Scene, f.C);
        // Arcs and circles redraw in the next frame, so their texts are read only after this step.
        f.Host.Step();
        var c = f.C;
        Assert.Equal((ControllerInput.길이, 0), (c.MeasureType, c.MoveAxis));
        Assert.Equal(0f, c.previousDistence);
        // Types below 3 are the single length and the chain; the chain's second label adds its own
        // 800 mm to the 1000 mm before it.
        var labels = c.cylinders.Where(w => w!.GetComponent<ReferenceData>()!.MeasureType < 3).Select(w => Label(w!));
        Assert.Equal(new[] { "800 mm", "1000 mm\r\nTotal=1000 mm", "800 mm\r\nTotal=1800 mm" }, labels);
        Assert.Equal("1600.0cm²", c.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0).label!.text);
        Assert.Equal("90.0 °", c.Angles.Single().GetComponent<AngleDraw>()!.angleTmp!.text);
        Assert.Equal("R=150.0mm D=300.0mm", c.Circles.Single().GetComponent<Draw3DCircle>()!.txt!.text);
    }

    [Fact]
    public void Many_widgets_come_in_groups_of_five_kinds_of_ten_segments()
    {
        var f = new WidgetFixture();
        WidgetDemo.Build(f.Scene, f.C, 12);
        f.Host.Step();
        var c = f.C;
        var types = c.cylinders.Select(w => w!.GetComponent<ReferenceData>()!.MeasureType).ToList();
        // two whole groups, then a length and a chain
        Assert.Equal(2 * 10 + 1 + 2, types.Count);
        // One group is a length (2), a chain of two (1), an area of three (3), an angle of two (4)
        // and a circle of two (5), so 12 widgets make 10 + 10 + 1 + 2 = 23 segments.
        Assert.Equal(new[] { 2, 1, 1, 3, 3, 3, 4, 4, 5, 5 }, types.Take(10));
        var areas = c.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Where(d => d.triangleCount > 0).ToList();
        Assert.Equal(new[] { "144.0cm²", "144.0cm²" }, areas.Select(d => d.label!.text));
        Assert.All(c.Angles.Take(2), a => Assert.Equal("90.0 °", a.GetComponent<AngleDraw>()!.angleTmp!.text));
        Assert.All(c.Circles.Take(2), d => Assert.Equal("R=50.0mm D=100.0mm", d.GetComponent<Draw3DCircle>()!.txt!.text));
        Assert.Equal((ControllerInput.길이, 0), (c.MeasureType, c.MoveAxis));
    }
}
