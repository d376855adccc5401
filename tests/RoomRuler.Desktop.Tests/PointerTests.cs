using System.Numerics;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>Over a panel the mouse is the laser: it works the panel's controls and takes no point.</summary>
public class PointerTests
{
    static DeskInput At(Session s, Vector3 world, bool held)
    {
        // the head is at the same place in the room and in the scene until something moves the rig
        Matrix4x4.Invert(s.Driver.Rig.PhysicalToWorld(s.Driver.Xr), out var toPhysical);
        return new DeskInput { MouseRay = s.RayTo(Vector3.Transform(world, toPhysical)), PointerHeld = held };
    }

    [Fact]
    public void Dragging_the_time_slider_sets_the_time_click_and_the_trigger_takes_no_point()
    {
        using var s = new Session(new DesktopOptions { Language = Platform.HostServices.English });
        s.Idle(12);
        s.Press(right: true, Platform.XR.FeatureUsage.SecondaryButton); // B: the menu, free-standing
        var c = s.Driver.Built.Controller;
        var slider = c.m_TimeClickSlider!;
        var menu = c.MenuCanvas!;
        Assert.True(menu.ActiveInHierarchy, "the menu button did not show the menu");
        var (centre, size) = Platform.UI.UiLayout.RectOf(slider.Node);
        Vector3 OnSlider(float t) => Vector3.Transform(new Vector3(centre.X - size.X / 2 + t * size.X, centre.Y, 0), menu.LocalToWorld);

        s.Step(At(s, OnSlider(0.2f), false));
        Assert.True(c.LaserPoint!.ActiveSelf, "the laser point does not show over the menu");
        for (int i = 0; i < 3; i++) s.Step(At(s, OnSlider(0.2f), true));
        for (int i = 0; i <= 10; i++) s.Step(At(s, OnSlider(0.2f + 0.06f * i), true));
        s.Step(At(s, OnSlider(0.8f), false));

        // 0.1 s + 0.8 of the 4.9 s range is 4.02 s, shown rounded to a tenth
        Assert.Equal(4.02f, slider.Value, 3);
        Assert.Equal("4.0 Sec", c.TimeClickValue!.text);
        Assert.Empty(c.cylinders);

        // off the panel the laser goes out and the same button takes a point again
        var wall = new Vector3(0, 1.6f, 1.2f);
        s.Step(At(s, wall, false));
        Assert.False(c.LaserPoint.ActiveSelf);
        for (int i = 0; i < 3; i++) s.Step(At(s, wall, true));
        Assert.Single(c.cylinders);
    }

    [Theory]
    [InlineData(true)]   // B: the menu in front
    [InlineData(false)]  // Y: the menu on the left hand
    public void With_the_menu_up_a_click_on_a_label_lying_on_the_wall_opens_its_memo(bool right)
    {
        using var s = new Session(new DesktopOptions { Language = Platform.HostServices.English });
        s.Idle(12);
        s.Step(new DeskInput { MouseRay = Vector3.UnitZ, Look = new Vector2(180, 0), Word = "수평(거리)" });
        s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + 0.015f, 1.0f, 0));
        s.TakePoint(new Vector3(SimulatedRoom.DoorLeft + SimulatedRoom.DoorWidth - 0.02f, 1.05f, 0));
        s.Idle(10);
        s.Press(right, Platform.XR.FeatureUsage.SecondaryButton);
        Assert.True(s.Driver.Built.Controller.menuEnable, "the menu is not up");

        var rd = s.Driver.Built.Controller.cylinders.Single()!.GetComponent<Measure.ReferenceData>()!;
        // on the value the user reads, which stands off the bar
        s.Click(rd.Node.FindChild("Canvas")!.FindChild("Value")!.Position);

        Assert.True(rd.MemoPanel!.ActiveSelf, "the memo panel did not open");
        Assert.Single(s.Driver.Built.Controller.cylinders);
    }
}
