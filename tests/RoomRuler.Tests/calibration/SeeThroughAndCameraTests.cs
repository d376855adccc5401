/*
 * Covers the see-through switch and the components that depend on the camera: zooming by distance,
 * hiding at the origin, re-pointing to another camera and removing the sky box. Most tests use a
 * bare scene holding only the nodes they create, so a missing camera or an exact log can be
 * tested; those about the built scene make a TestHost instead. Components do much of their work in
 * a frame, so a test sets up nodes first, steps, and then looks.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.SpaceCalibration;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.SpaceCalibration;

public class SeeThroughAndCameraTests
{
    /// <summary>
    /// A fresh scene for each test and each InlineData row, which is what allows whole logs to be
    /// compared.
    /// </summary>
    readonly Scene scene = new(new Clock(TestHost.StartTicks)) { Xr = new SimulatedXr() };
    const float Frame = TestHost.Frame;

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) scene.Step(Frame);
    }

    [Fact]
    public void See_through_goes_on_after_its_delay_over_a_transparent_background_and_again_at_once_on_resume()
    {
        var camera = scene.CreateNode("Main Camera(PICO4)").AddComponent<CameraView>();
        camera.Node.AddComponent<PICO4EnableSeeThrough>();
        // Checked before any frame has run: the camera is made transparent as soon as the
        // component is added, not when the delay is up.
        Assert.Equal((new Rgba(0, 0, 0, 0), ClearMode.SolidColor), (camera.Background, camera.Clear));
        // Five frames are 0.083 s and still too early; the sixth reaches 0.1 s and switches
        // see-through on.
        Step(5);
        Assert.False(scene.Xr.SeeThrough);
        Step(1);
        Assert.True(scene.Xr.SeeThrough);
        Assert.Equal(new[] { "ToggleSeeThrough", "See through is set to (True)" }, scene.Log.Lines());

        // Turned off by hand to stand for a state lost during the pause. No frame runs after the
        // resume, so the switch back on cannot have gone through the delay.
        scene.Xr.SeeThrough = false;
        scene.Host.NotifyPause(true);
        Assert.False(scene.Xr.SeeThrough);
        scene.Host.NotifyPause(false);
        Assert.True(scene.Xr.SeeThrough);
    }

    [Fact]
    public void Two_switches_with_different_delays_each_set_their_own_state_when_their_own_delay_is_up()
    {
        var camera = scene.CreateNode("Main Camera(PICO4)").AddComponent<CameraView>();
        var seeThrough = camera.Node.AddComponent<PICO4EnableSeeThrough>();
        Step(10);
        Assert.True(scene.Xr.SeeThrough);
        // The delay is taken when ToggleSeeThrough is called, so changing the field afterwards
        // does not touch the switch already waiting.
        seeThrough.enableSeeThroughAfter = 0.5f;
        seeThrough.ToggleSeeThrough(false);
        seeThrough.enableSeeThroughAfter = 0.1f;
        seeThrough.ToggleSeeThrough(true);
        Step(9); // 0.15 s: only the short one is up, and it asked for on
        Assert.True(scene.Xr.SeeThrough);
        Step(24); // 0.55 s: the long one asked for off
        Assert.False(scene.Xr.SeeThrough);
        // See-through was on before the two calls, so its state alone cannot show that the short
        // switch acted; the order of these two lines does.
        Assert.Equal(new[] { "See through is set to (True)", "See through is set to (False)" }, scene.Log.Lines().TakeLast(2));
    }

    [Fact]
    public void Without_a_camera_see_through_is_left_alone_and_the_log_says_why()
    {
        scene.CreateNode("no camera").AddComponent<PICO4EnableSeeThrough>();
        // Half a second is far beyond the delay, so see-through staying off is not a matter of
        // waiting too little.
        Step(30);
        Assert.False(scene.Xr.SeeThrough);
        Assert.Equal(new[] { "A camera must be referenced or be part of this game object" }, scene.Log.Lines());
    }

    /// <summary>
    /// Up to 1 m the scale is left alone; beyond it the scale grows with the distance, so the node
    /// looks as large as at 1 m. At 2.5 m a scale of 0.5 becomes 1.25, except in y when nS_Y is
    /// set, where it stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1f, 1f, 1f)]
    [InlineData(1.0f, false, 1f, 1f, 1f)]
    [InlineData(2.5f, true, 2.5f, 1f, 2.5f)]
    [InlineData(3.0f, false, 3f, 3f, 3f)]
    public void A_zoomed_node_keeps_its_size_at_one_metre(float distance, bool keepY, float x, float y, float z)
    {
        var camera = scene.CreateNode("Main Camera(PICO4)");
        camera.Position = new Vector3(1, 1.5f, 0);
        var label = scene.CreateNode("label");
        label.LocalScale = new Vector3(0.5f);
        label.Position = camera.Position + Vector3.Normalize(new Vector3(1, 0, 2)) * distance;
        label.AddComponent<DistanceZoom>().nS_Y = keepY;
        Step();
        Assert.True(Vector3.Distance(new Vector3(x, y, z) * 0.5f, label.LocalScale) < 1e-5f, label.LocalScale.ToString());
    }

    [Fact]
    public void A_zoom_without_a_camera_does_nothing()
    {
        var label = scene.CreateNode("label");
        // At 5 m a working zoom would scale the label by 5, so an unchanged scale shows that it
        // did nothing.
        label.Position = new Vector3(5, 0, 0);
        label.AddComponent<DistanceZoom>();
        Step();
        Assert.Equal(Vector3.One, label.LocalScale);
    }

    [Theory]
    [InlineData(0.000005f, false)]
    [InlineData(0.00002f, true)]
    [InlineData(0f, false)]
    public void A_node_hides_while_its_anchor_sits_at_the_origin(float x, bool shown)
    {
        var anchor = scene.CreateNode("anchor");
        anchor.Position = new Vector3(x, 0, 0);
        var shownNode = scene.CreateNode("shown");
        // Starts in the opposite of the expected state, so the component has to act for the test
        // to pass.
        shownNode.SetActive(!shown);
        anchor.AddComponent<Vec3ZeroHide>().obj = shownNode;
        Step();
        Assert.Equal(shown, shownNode.ActiveSelf);
    }

    // A remote-point marker shown before it is placed would stand at the origin of the room.
    [Theory]
    [InlineData("vPOINT")]
    [InlineData("vPOINT2")]
    public void In_the_built_scene_a_remote_point_marker_hides_while_it_sits_at_the_origin(string name)
    {
        // The marker's visibility follows the point's position frame by frame, so it must also
        // come back once the point moves away from the origin.
        var host = new TestHost();
        var point = host.Find(name);
        var marker = point.GetComponent<Vec3ZeroHide>()?.obj;
        Assert.True(marker.Exists(), name + " has no marker that hides at the origin");
        Assert.NotNull(marker!.GetComponent<Marker>());
        point.Position = Vector3.Zero;
        point.SetActive(true);
        host.Step();
        Assert.False(marker.ActiveInHierarchy);
        point.Position = new Vector3(1, 1, 1);
        host.Step();
        Assert.True(marker.ActiveInHierarchy);
    }

    [Fact]
    public void Camera_replace_re_points_active_components_and_leaves_inactive_ones()
    {
        // The old camera's name differs from the one the zooms look for, so their camera is still
        // null when the replacement runs.
        var old = scene.CreateNode("Main Camera");
        var pico = scene.CreateNode("PICO camera");
        var view = pico.AddComponent<CameraView>();
        var shown = scene.CreateNode("shown label");
        var hidden = scene.CreateNode("hidden label");
        hidden.SetActive(false);
        foreach (var n in new[] { shown, hidden })
        {
            n.AddComponent<Canvas>();
            var look = n.AddComponent<LookAtCamera>();
            look.cameraObj = old;
            // only its reference matters here, not its turning
            look.Enabled = false;
            n.AddComponent<DistanceZoom>();
        }
        // the zooms start first and look for their camera by name; there is none of that name here
        Step();
        var replace = scene.CreateNode("setup").AddComponent<Quest2Pico_CameraReplace>();
        replace.p_cam = pico;
        Step();

        // The canvas receives the CameraView component, the other two the camera's node.
        // LookAtCamera is re-pointed although it is disabled, so what decides is whether the node
        // is active.
        Assert.Equal((pico, view, pico), (shown.GetComponent<LookAtCamera>()!.cameraObj, shown.GetComponent<Canvas>()!.WorldCamera, shown.GetComponent<DistanceZoom>()!.camera));
        Assert.Equal(old, hidden.GetComponent<LookAtCamera>()!.cameraObj);
        Assert.Null(hidden.GetComponent<Canvas>()!.WorldCamera);
        Assert.Null(hidden.GetComponent<DistanceZoom>()!.camera);
        // One line per re-pointed component; the exact list also proves that nothing on the hidden
        // label was touched.
        Assert.Equal(new[] { "shown label (LookAtCamera)", "shown label (Canvas)", "shown label (DistanceZoom)" }, scene.Log.Lines());
    }

    [Fact]
    public void In_the_built_scene_the_panel_anchors_of_active_components_are_re_pointed()
    {
        var host = new TestHost();
        // a length, so that a widget with its memo detector is shown
        host.PlaceTip(new Vector3(1, 1, 1));
        host.Click(XrButton.RightTrigger);
        host.PlaceTip(new Vector3(1.5f, 1, 1));
        host.Click(XrButton.RightTrigger);
        // ComponentsOf also returns components on inactive nodes, which is how the hidden template
        // can be picked out beside the shown widget.
        var detectors = host.Scene.ComponentsOf<RoomRuler.UI.ClickDetector>().ToList();
        var shown = detectors.First(d => d.Node.ActiveInHierarchy);
        var template = detectors.First(d => !d.Node.ActiveInHierarchy);
        var kept = template.camCanv;
        // The template must already have an anchor, or finding it unchanged at the end would prove
        // little.
        Assert.NotNull(kept);

        var elsewhere = host.Scene.CreateNode("elsewhere");
        var replace = host.Scene.CreateNode("again").AddComponent<Quest2Pico_CameraReplace>();
        // The camera stays the one in use, so the panel anchor is the only thing this replacement
        // changes.
        replace.p_cam = host.Room.Camera;
        replace.P_CanvasPos = elsewhere;
        host.Step();
        Assert.Equal((elsewhere, elsewhere), (host.Room.FileManager.camCanv, shown.camCanv));
        Assert.Equal(kept, template.camCanv);
    }

    [Fact]
    public void The_sky_box_goes_and_the_main_camera_clears_to_transparent()
    {
        // SkyBoxRemove is given no camera and has to find this one itself, under a plain name.
        var camera = scene.CreateNode("camera").AddComponent<CameraView>();
        scene.CreateNode("setup").AddComponent<SkyBoxRemove>();
        Step();
        Assert.False(scene.RenderSettings.Skybox);
        Assert.Equal(new Rgba(0, 0, 0, 0), camera.Background);
    }

    [Fact]
    public void Every_widget_label_canvas_of_the_scene_zooms_with_distance()
    {
        var host = new TestHost();
        foreach (var template in new[] { host.Controller.cylinderReference, host.Controller.MeshRef, host.Controller.AngleRef, host.Controller.CircleRef })
        {
            // a canvas inside another zooms with it
            var canvases = template!.SelfAndDescendants()
                .Where(n => n.GetComponent<Canvas>() != null && n.Parent?.GetComponent<Canvas>() == null).ToList();
            // Assert.All passes on an empty list, so a template without canvases would slip
            // through unless this is checked first.
            Assert.NotEmpty(canvases);
            Assert.All(canvases, c => Assert.NotNull(c.GetComponent<DistanceZoom>()));
        }
    }
}
