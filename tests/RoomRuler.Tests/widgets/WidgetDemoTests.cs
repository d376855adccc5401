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
        f.Host.Step();
        var c = f.C;
        Assert.Equal((ControllerInput.길이, 0), (c.MeasureType, c.MoveAxis));
        Assert.Equal(0f, c.previousDistence);
        var labels = c.cylinders.Where(w => w!.GetComponent<ReferenceData>()!.MeasureType < 3).Select(w => Label(w!));
        Assert.Equal(new[] { "800 mm", "1000 mm\r\nTotal=1000 mm", "800 mm\r\nTotal=1800 mm" }, labels);
        Assert.Equal("1600.0cm²", c.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0).label!.text);
        Assert.Equal("90.0 °", c.Angles.Single().GetComponent<AngleDraw>()!.angleTmp!.text);
        Assert.Equal("R=150.0mm D=300.0mm", c.Circles.Single().GetComponent<Draw3DCircle>()!.txt!.text);
    }
}
