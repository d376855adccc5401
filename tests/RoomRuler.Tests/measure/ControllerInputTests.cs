using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;

namespace RoomRuler.Tests.Measure;

public class ControllerInputTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Start_up_leaves_defaults_and_the_menu_hidden()
    {
        var host = new TestHost(korean: true);
        var c = host.Controller;
        Assert.Equal((2, 6, 11, 0), (c.MeasureType, c.MeasureMethod, c.ContinueMeasureType, c.MoveAxis));
        Assert.Equal(-1, c.lastPoint.Y);
        Assert.False(c.menuEnable);
        Assert.False(host.Room.MenuCanvas.ActiveSelf);
        Assert.False(c.menu1!.ActiveSelf);
        Assert.Equal(1f, c.m_AlphaSlider!.Value);
        Assert.True(host.Log.Contains("KV:This system is in Korean. "));
        Assert.True(new TestHost().Log.Contains("KV:This system is not Korean. "));
        // the three direct methods measure at the shared point on the right controller
        Near(new Vector3(-0.000757009955f, -0.025084516f, -0.00786068477f), c.rightController!.LocalPosition);
    }

    [Fact]
    public void The_menu_is_shown_during_the_first_tenth_of_a_second()
    {
        var scene = new Scene(new Clock(TestHost.StartTicks));
        var room = RoomRuler.SceneSetup.SceneBuilder.Build(scene, new RoomRuler.Platform.XR.SimulatedXr());
        scene.Step(0.05f);
        Assert.True(room.Controller.menuEnable);
        Assert.True(room.MenuCanvas.ActiveSelf);
        scene.Step(0.05f);
        Assert.False(room.Controller.menuEnable);
        Assert.False(room.MenuCanvas.ActiveSelf);
    }

    [Fact]
    public void PlaceTip_puts_the_measuring_point_where_asked_after_the_next_frame_too()
    {
        var host = new TestHost();
        host.Xr.SetPhysicalPose(RoomRuler.Platform.XR.TrackedSource.RightController, new Vector3(1, 1, 1),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f));
        host.Room.CamOffset.LocalPosition = new Vector3(0.3f, 0.0001f, -0.2f);
        host.Room.CamOffset.Rotate(Vector3.UnitY, 30);
        var target = new Vector3(2, 0.75f, 1.5f);
        host.PlaceTip(target);
        Near(target, host.Room.MeasuringPoint.Position);
        host.Step();
        Near(target, host.Room.MeasuringPoint.Position);
    }
}
