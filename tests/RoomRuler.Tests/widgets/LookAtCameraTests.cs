/*
 * Checks how a label turns toward the viewer, fades with the viewing angle and grows with
 * distance. Some tests build a bare label and viewer through Billboard, others use the label of a
 * real length segment with the room's camera. In both, a test changes a pose, a flag or the slider
 * and then steps the host, since the label reacts during a step. Several tests let many unchanged
 * steps pass first, so that a label which skips work while nothing moves must still notice the
 * next change.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.SpaceCalibration;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Widgets;

public class LookAtCameraTests
{
    // A label at the origin and a viewer one metre in front of it, turned by yaw about the vertical.
    static (WidgetFixture, LookAtCamera, Node camera) Billboard(bool flip, float alphaSlider)
    {
        var f = new WidgetFixture();
        var camera = f.Scene.CreateNode("viewer");
        camera.Position = new Vector3(0, 0, -1);
        var label = f.Scene.CreateNode("label");
        // The node stays inactive until the fields are set, so the component comes alive with its
        // controller and camera in place.
        label.SetActive(false);
        var look = label.AddComponent<LookAtCamera>();
        (look.mControllerInput, look.cameraObj, look.mEnableAlpha, look.mFlip) = (f.C, camera, true, flip);
        label.SetActive(true);
        f.Host.Room.AlphaSlider.Value = alphaSlider;
        return (f, look, camera);
    }

    /// <summary>
    /// Builds a new scene on every call, so results do not depend on earlier calls. Yaw is in
    /// degrees and turns the viewer on the spot; its position, and so the label's direction, does
    /// not change.
    /// </summary>
    static float AlphaAt(float yaw, bool flip = false, float slider = 0.5f)
    {
        var (f, look, camera) = Billboard(flip, slider);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        f.Host.Step(2);
        return look.Node.GetComponent<CanvasGroup>()!.Alpha;
    }

    /// <summary>
    /// Angles are between the two forward directions, so a viewer looking straight at the label is
    /// at 180° minus a yaw of 0. At slider 0.5 the label falls from 1 at 180° to 0.5 at 178° and 0
    /// at 176°. Values are compared to four decimals, where 0.00001 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 0.5f, 0f)]          // 176° between viewer and label
    [InlineData(70f, 0.5f, 0.00001f)]   // 110°
    [InlineData(0f, 0.5f, 1f)]          // straight on
    [InlineData(2f, 0.5f, 0.5f)]        // 178°
    [InlineData(70f, 1f, 1f)]           // the slider at 1 never fades
    public void A_label_fades_with_the_angle_under_the_slider(float yaw, float slider, float alpha)
    {
        Assert.Equal(alpha, AlphaAt(yaw, slider: slider), 4);
    }

    [Fact]
    public void A_label_faces_the_viewer_and_a_flipped_one_faces_away()
    {
        var (f, look, camera) = Billboard(flip: false, alphaSlider: 1);
        f.Host.Step();
        // The viewer is at z = -1, so facing it means a forward of -z.
        Assert.Equal(-1, look.Node.Forward.Z, 5);
        // Nothing but the flag changes between the two steps.
        look.mFlip = true;
        f.Host.Step();
        Assert.Equal(1, look.Node.Forward.Z, 5);
        // a flipped label seen straight on is invisible once the slider moves at all
        Assert.True(AlphaAt(0, flip: true, slider: 0.95f) < 0);
    }

    [Fact]
    public void A_label_turns_again_when_the_viewer_or_the_node_it_hangs_under_moves()
    {
        var (f, look, camera) = Billboard(flip: false, alphaSlider: 1);
        var holder = f.Scene.CreateNode("holder");
        // Label and holder are both at the origin, so the label has no offset and later turns of
        // the holder leave its position alone.
        look.Node.SetParent(holder, true);
        f.Host.Step();
        Assert.Equal(-1, look.Node.Forward.Z, 5);

        // each time after it stood still for a while, so that it turns because of the move alone
        f.Host.Step(100);
        // The viewer is now on the +x side of the label, which must turn from -z to +x.
        camera.Position = new Vector3(1, 0, 0);
        f.Host.Step();
        Assert.Equal(1, look.Node.Forward.X, 5);

        // the label's holder moves behind the viewer's side: the label turns back toward it
        f.Host.Step(100);
        // The label is carried along to x = 2 while the viewer stays at x = 1, so the direction to
        // it becomes -x.
        holder.Position = new Vector3(2, 0, 0);
        f.Host.Step();
        Assert.Equal(-1, look.Node.Forward.X, 5);
        f.Host.Step(100);
        // Position does not change here, but the holder's turn swings the label with it. The label
        // has to notice its own changed rotation and turn back to -x.
        holder.Rotate(Vector3.UnitY, 90);
        f.Host.Step();
        Assert.Equal(-1, look.Node.Forward.X, 5);
    }

    [Fact]
    public void Switching_fading_off_shows_the_length_labels_memo_fully()
    {
        var f = new WidgetFixture();
        var w = f.Segment(ControllerInput.길이, Vector3.Zero, new Vector3(1, 0, 0));
        var look = w.GetComponentInChildren<LookAtCamera>()!;
        var group = look.Node.GetComponent<CanvasGroup>()!;
        f.Host.Room.AlphaSlider.Value = 0;
        f.Host.Step(2);
        // Confirms that the slider really has faded the label; without this the later check for 1
        // could pass without anything having been switched.
        Assert.NotEqual(1, group.Alpha);
        f.C.SetEnableAlpha(false);
        // The switch goes through the controller, and the label shows its effect after the next
        // step.
        f.Host.Step();
        Assert.False(look.mEnableAlpha);
        Assert.Equal(1, group.Alpha);
        f.C.SetEnableAlpha(true);
        f.Host.Step();
        Assert.NotEqual(1, group.Alpha);
    }

    [Fact]
    public void After_many_still_frames_a_label_still_turns_to_the_eye_zooms_with_its_distance_and_fades_with_the_slider()
    {
        var f = new WidgetFixture();
        var w = f.Segment(ControllerInput.길이, new Vector3(0, 1, 2), new Vector3(1, 1, 2));
        var look = w.GetComponentInChildren<LookAtCamera>()!;
        var zoom = w.FindChild("Canvas")!.GetComponent<DistanceZoom>()!;
        var group = look.Node.GetComponent<CanvasGroup>()!;
        var eye = f.Host.Room.Camera;
        // A dot product above 0.9999 allows an error of about 0.8° between the label's forward and
        // the direction to the eye.
        void Faces() => Assert.True(Vector3.Dot(look.Node.Forward, Vector3.Normalize(eye.Position - look.Node.Position)) > 0.9999f);
        void Zoomed()
        {
            float d = Vector3.Distance(eye.Position, zoom.Node.Position);
            // At a distance of exactly 1 the expected scale equals the initial one, so a zoom that
            // never ran would pass; a larger distance rules that out.
            Assert.True(d > 1);
            Assert.Equal(zoom.intialLocalScale.X * d, zoom.Node.LocalScale.X, 6);
        }
        f.Host.Step(300);
        Faces();
        Zoomed();

        // The head goes to the other side of the segment, which lies at z = 2, and is turned half
        // round to look back at it. One step must be enough for both the turn and the zoom.
        f.Host.PlaceHead(new Vector3(3, 1.6f, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        f.Host.Step();
        Faces();
        Zoomed();

        // the slider fades it; something else that shows it fully is undone at the next step
        Assert.Equal(1, group.Alpha);
        // The slider moves after a long still period with the pose unchanged, so it alone has to
        // trigger the new fade.
        f.Host.Step(300);
        f.Host.Room.AlphaSlider.Value = 0.3f;
        f.Host.Step();
        float faded = group.Alpha;
        Assert.NotEqual(1, faded);
        f.Host.Step(300);
        // Overwrites the alpha from outside while pose and slider stay as they are. The label must
        // compare with the actual value and not just with its last inputs, and restore exactly the
        // faded one.
        group.Alpha = 1;
        f.Host.Step();
        Assert.Equal(faded, group.Alpha);
    }
}
