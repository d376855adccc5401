/*
 * Runs the disclaimer panel, the free-standing menu and the right laser's ray through a TestHost,
 * by setting the head pose, pressing controller buttons and stepping frames. Passing disclaimer:
 * true starts the host with the panel up, which holds back the menu and measuring until its button
 * is clicked. A changed pose needs a step before the scene is read, because the panel and the
 * anchor follow the head frame by frame.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Platform.XR;
using RoomRuler.UI;

namespace RoomRuler.Tests.UI;

public class EnableLasersTests
{
    /// <summary>
    /// Sets the yaw outright and keeps the head's position, so calls do not add up: 90 followed by
    /// 120 leaves the head at 120 degrees.
    /// </summary>
    static void Turn(TestHost host, float degrees)
    {
        var (position, _) = host.Xr.Pose(TrackedSource.Head);
        host.Xr.SetPhysicalPose(TrackedSource.Head, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_disclaimer_reads_in_English_on_any_device_but_a_Korean_one(bool korean)
    {
        var host = new TestHost(korean, disclaimer: true);
        var msg = host.Room.Disclaimer.msg!;
        if (korean) Assert.StartsWith("면책 조항", msg.text);
        else Assert.Equal(EnableLasers.EnglishDisclaimer, msg.text);
        Assert.Equal(korean ? "알겠습니다" : "I Understand", host.Find("DisclaimerOk").FindChild("Text")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void While_it_is_up_the_menu_stays_closed_no_measurement_survives_and_its_button_puts_the_lasers_away()
    {
        var host = new TestHost(disclaimer: true);
        var c = host.Controller;
        host.Step();
        Assert.False(c.menuEnable);
        // The toggle asks for the menu while the disclaimer is up; the state that counts is the
        // one after the next frame.
        c.MenuToggle();
        host.Step();
        Assert.False(c.menuEnable);

        host.Menu("각도");
        host.PlaceTip(new Vector3(1, 1, 1));
        host.Click(XrButton.RightTrigger);
        Assert.Empty(c.cylinders);
        Assert.Equal(0, c.anglePointCount);
        Assert.True(c.RLaser!.ActiveSelf && c.LLaser!.ActiveSelf);

        host.Find("DisclaimerOk").GetComponent<Button>()!.Click();
        host.Step();
        Assert.False(host.Room.Disclaimer.Node.ActiveInHierarchy);
        Assert.False(c.RLaser.ActiveSelf || c.LLaser.ActiveSelf);
        // Repeats the point and trigger pull that left nothing behind above. The one cylinder now
        // shows that the panel was what held the measurement back, not a click that missed.
        host.PlaceTip(new Vector3(1, 1, 1));
        host.Click(XrButton.RightTrigger);
        Assert.Single(c.cylinders);
    }

    [Fact]
    public void It_slows_down_while_looked_at_and_speeds_up_while_the_user_looks_away()
    {
        var host = new TestHost(disclaimer: true);
        var d = host.Room.Disclaimer;
        d.smoothSpeed = 0.2f;
        host.Step(10);
        // Ten frames take off 0.01, or 0.001 a frame, so the remaining 0.19 is used up after about
        // 190 of the next 400. The lower bound of 0 checks that the speed stops there and does not
        // turn negative.
        Assert.Equal(0.19f, d.smoothSpeed, 4);
        host.Step(400);
        Assert.InRange(d.smoothSpeed, 0f, 0.001f);

        Turn(host, 90);
        // The starting value is read two frames after the turn, which keeps the change from
        // slowing down to speeding up out of the count; the ten frames that follow add 0.001 each.
        host.Step(2);
        float before = d.smoothSpeed;
        host.Step(10);
        Assert.Equal(before + 0.01f, d.smoothSpeed, 4);
        // it catches up with the point in front of the turned user, faces them and slows down again
        host.Step(600);
        Assert.InRange(d.smoothSpeed, 0f, 0.001f);
        var cam = host.Room.Camera;
        // A cosine above 0.95 puts the panel within about 18 degrees of the view's centre, and one
        // below -0.99 has it facing the user to within about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(d.Node.Position - cam.Position), cam.Forward) > 0.95f);
        Assert.True(Vector3.Dot(d.Node.Forward, host.Room.Camera.Forward) < -0.99f);
    }

    [Fact]
    public void The_free_standing_menu_comes_up_at_the_anchor_in_front_of_the_turned_user()
    {
        var host = new TestHost();
        host.Click(XrButton.B);
        Assert.True(host.Controller.menuEnable);
        // The menu has now been opened and closed once facing forward, so the second opening must
        // place it anew and not leave it where it first came up.
        host.Click(XrButton.B);
        Turn(host, 120);
        host.Step();
        host.Click(XrButton.B);
        var anchor = host.Find("CanvasPos");
        Assert.Equal(anchor.Position, host.Room.MenuCanvas.Position);
        // The dot product is the cosine of half the angle between the two rotations, so 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(anchor.Rotation, host.Room.MenuCanvas.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_right_laser_shows_its_ray_with_the_menu()
    {
        var host = new TestHost();
        // The ray is followed through the component's Enabled flag, not through whether the
        // laser's node is active.
        var ray = host.Controller.RLaser!.GetComponent<LineStrip>()!;
        Assert.False(ray.Enabled);
        host.Click(XrButton.B);
        Assert.True(ray.Enabled);
        host.Click(XrButton.B);
        Assert.False(ray.Enabled);
    }
}
