using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// Continuous lengths cut by time and by distance, and the two remote points, taken as a user does it: walking and
/// turning the head, aiming with the mouse and pressing the controller buttons.
/// </summary>
public class RemoteMeasureTests
{
    const float Mm = 0.001f;
    // how far the head walks in one frame at full stick
    const float Stride = DeskControls.WalkSpeed * Session.Frame;

    static ControllerInput C(Session s) => s.Driver.Built.Controller;

    /// <summary>A physical point of the room where the system sees it.</summary>
    static Vector3 World(Session s, Vector3 physical) => Vector3.Transform(physical, s.Driver.Rig.PhysicalToWorld(s.Driver.Xr));

    static void Hold(Session s, DeskInput input, int frames)
    {
        for (int i = 0; i < frames; i++) s.Step(input);
    }

    /// <summary>Aims, then pulls the trigger (or presses a button) for a few frames and lets it go.</summary>
    static void Press(Session s, DeskInput aim, Control button = Control.RightTrigger)
    {
        Hold(s, aim, 4);
        var pressed = button == Control.RightTrigger ? aim with { PointerHeld = true } : aim with { Held = button };
        Hold(s, pressed, 3);
        Hold(s, aim, 3);
    }

    static ReferenceData Record(Node? widget) => Assert.IsType<ReferenceData>(widget!.GetComponent<ReferenceData>());

    static string Label(Node? widget) => widget!.GetComponentInChildren<Platform.UI.TextLabel>()!.text;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = Mm) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Walking sideways (and up) with the mouse held on the far wall moves the tip along a straight line on it.
    [Theory]
    [InlineData("자유이동", 1f, 0.5f, 40, 3)]
    // stops 6 mm short of the third step: the click fires within a centimetre of the step
    [InlineData("수평(거리)", 0.894f, 0.5f, 40, 3)]
    [InlineData("수직(높이)", 0.4f, 1f, 30, 2)]
    public void Distance_click_cuts_the_walked_line_into_steps_of_exactly_the_set_distance(
        string axis, float right, float up, int frames, int steps)
    {
        using var s = Session.Started(Platform.HostServices.English, "연속길이", "거리클릭", axis);
        float step = C(s).DistanceClickFloat;
        Assert.Equal(0.3f, step); // the slider's start value, read while the menu shows at start

        var from = new Vector3(2.2f, 1.2f, SimulatedRoom.Depth);
        var aim = new DeskInput { MouseRay = s.RayTo(from) };
        Press(s, aim);
        Hold(s, aim with { Walk = new Vector3(right, up, 0) }, frames);
        Hold(s, aim, 3);

        var walked = new Vector3(right, up, 0) * Stride * frames;
        var counted = axis switch
        {
            "수평(거리)" => walked with { Y = 0 },
            "수직(높이)" => new Vector3(0, walked.Y, 0),
            _ => walked,
        };
        var u = Vector3.Normalize(counted);
        var cylinders = C(s).cylinders;
        Assert.Equal(steps + 1, cylinders.Count);
        for (int k = 0; k < steps; k++)
        {
            var rd = Record(cylinders[k]);
            Assert.Equal(step, rd.distence, 1e-4f);
            Near(World(s, from + u * step * k), rd.initial);
            Near(World(s, from + u * step * (k + 1)), rd.final);
            Assert.Equal($"300 mm\r\nTotal={300 * (k + 1)} mm", Label(cylinders[k]));
        }

        // the open segment follows the tip, held to the axis, from the last step on
        var open = Record(cylinders[steps]);
        Assert.Same(cylinders[steps], C(s).cylinderCopy);
        Near(World(s, from + u * step * steps), open.initial);
        Near(World(s, from + counted), open.final);
        float total = step * steps + Vector3.Distance(counted, u * step * steps);
        Assert.EndsWith($"Total={MathF.Round(total * 1000)} mm", Label(cylinders[steps]));
    }

    [Fact]
    public void Time_click_ends_each_segment_in_the_first_frame_after_the_set_time()
    {
        using var s = Session.Started(Platform.HostServices.English, "연속길이", "시간클릭");
        float seconds = C(s).TimeClickFloat;
        Assert.Equal(1f, seconds); // the slider's start value

        const float pace = 0.2f;
        var from = new Vector3(1.8f, 1.2f, SimulatedRoom.Depth);
        var walk = new DeskInput { MouseRay = s.RayTo(from), Walk = new Vector3(pace, 0, 0) };
        var cylinders = C(s).cylinders;
        // per frame: the clock in milliseconds and the number of segments after it ran
        var clock = new List<long>();
        var count = new List<int>();
        void Frame(DeskInput input)
        {
            s.Step(input);
            clock.Add(s.Driver.Scene.Clock.Milliseconds);
            count.Add(cylinders.Count);
        }

        Frame(walk);
        var tipBefore = s.Controls.Tip; // one stride before the press
        for (int i = 0; i < 3; i++) Frame(walk with { PointerHeld = true });
        for (int i = 0; i < 250; i++) Frame(walk);

        // the frames in which a segment was started: the press, then one at every click
        var starts = Enumerable.Range(1, count.Count - 1).Where(i => count[i] > count[i - 1]).ToList();
        Assert.Equal(1, count[starts[0]]);
        Assert.Equal(1, starts[0]);
        Assert.True(starts.Count >= 4, $"{starts.Count} segments");
        Near(World(s, tipBefore + new Vector3(pace * Stride, 0, 0)), Record(cylinders[0]).initial);

        // the first segment ends at the click's own beat, at most the set time after the press
        Assert.InRange(clock[starts[1]] - clock[starts[0]], 1, 1000 + 17);
        long limit = (long)(seconds * 1000);
        for (int k = 1; k < starts.Count - 1; k++)
        {
            int a = starts[k], b = starts[k + 1];
            Assert.True(clock[b] - clock[a] > limit, $"segment {k} ended after {clock[b] - clock[a]} ms");
            Assert.True(clock[b - 1] - clock[a] <= limit, $"segment {k} was still open {clock[b - 1] - clock[a]} ms in");
            // the tip walked on at a steady pace, and the segment ends where it was at the click
            var rd = Record(cylinders[k]);
            Assert.Equal((b - a) * pace * Stride, rd.distence, 1e-4f);
            Near(Record(cylinders[k - 1]).final, rd.initial, 1e-5f);
            Assert.Equal(rd.initial.Y, rd.final.Y, 1e-5f);
        }
        Assert.Same(cylinders[^1], C(s).cylinderCopy);
    }

    /// <summary>
    /// Sights the point from where the head is, walks and turns the head, sights it again: the two lines from the eye
    /// through the tip, which floats a metre ahead, cross on the far wall.
    /// </summary>
    static void SightTwice(Session s, Vector3 target, Vector3 walk, float turn)
    {
        var c = C(s);
        Press(s, new DeskInput { MouseRay = s.RayTo(target) });
        Assert.True(c.Line1!.ActiveSelf);
        Assert.False(c.Line2!.ActiveSelf);
        Near(World(s, s.Controls.HeadPosition), c.LinePointA);
        Hold(s, new DeskInput { MouseRay = Vector3.UnitZ, Walk = walk, Look = new Vector2(turn / 20, 0) }, 20);
        Press(s, new DeskInput { MouseRay = s.RayTo(target) });
        Assert.True(c.Line2.ActiveSelf);
    }

    [Theory]
    [InlineData(Platform.HostServices.English, false, -1f, 0f, 0f,
        "The distance between the two lines 0.0mmdifference. Should I still apply points? ")]
    [InlineData(Platform.HostServices.Korean, true, -0.6f, 0.5f, 25f, "두 선분의 간격이 0.0mm 차이 납니다. 그래도 점 적용할까요?")]
    public void Two_sight_lines_cross_on_the_far_wall_and_measure_between_two_of_its_points(
        int language, bool autoConfirm, float walkRight, float walkUp, float turn, string message)
    {
        using var s = Session.Started(language, "길이", "2선 교차 원격점");
        var c = C(s);
        c.AutoConfirm = autoConfirm;
        // the tip floats ahead of the eye instead of sitting on the wall it aims at
        s.Step(DeskInput.Idle with { ToggleSnap = true });
        Assert.False(s.Controls.SnapToSurface);

        var targets = new[] { new Vector3(2.0f, 1.3f, SimulatedRoom.Depth), new Vector3(3.0f, 1.3f, SimulatedRoom.Depth) };
        for (int i = 0; i < targets.Length; i++)
        {
            var p = World(s, targets[i]);
            var walk = new Vector3(walkRight, walkUp, 0) * (i == 0 ? 1 : -1);
            SightTwice(s, targets[i], walk, i == 0 ? turn : -turn);
            Assert.True(Vector3.Distance(p, World(s, s.Controls.Tip)) > 2, "the tip is far from the wall");
            Near(p, c.vPOINT!.Position);
            Assert.True(c.ConfirmMessagePanel!.ActiveSelf);
            Assert.Equal(message, c.ConfirmMessage!.text);
            // the extension lines run from each line's tip end on to the crossing
            foreach (var line in new[] { c.Line3!, c.Line4! })
            {
                Assert.True(line.ActiveSelf);
                Near(p, line.GetComponent<LineStrip>()!.GetPosition(1));
            }
            Assert.Equal(i, c.cylinders.Count);

            var idle = new DeskInput { MouseRay = Vector3.UnitZ };
            if (autoConfirm)
            {
                // applied on its own 0.3 s after the second line, with no menu
                Assert.False(c.menuEnable);
                Hold(s, idle, 12);
                Assert.Equal(i, c.cylinders.Count);
                Hold(s, idle, 10);
            }
            else
            {
                Assert.True(c.menuEnable);
                s.Step(idle with { Word = "선교차점승인" });
                Hold(s, idle, 2);
                Press(s, idle, Control.B); // closes the menu
                Assert.False(c.menuEnable);
            }
            Assert.Single(c.cylinders);
            Assert.False(c.vPOINT.ActiveSelf);
            Assert.False(c.Line1!.ActiveSelf);
            if (i == 0)
            {
                // marks where the segment was started; a length's end does not move it
                Assert.True(c.vPOINT2!.ActiveSelf);
                Near(p, c.vPOINT2.Position);
            }
        }

        var rd = Record(c.cylinders.Single());
        Assert.Null(c.cylinderCopy);
        Assert.Equal(ControllerInput._2선교차원격점, rd.MeasureMethod1);
        Near(World(s, targets[0]), rd.initial);
        Near(World(s, targets[1]), rd.final);
        Assert.Equal("1000 mm", Label(c.cylinders[0]));
    }

    static Vector3 Facing(string surface) => surface switch
    {
        "floor" => -Vector3.UnitY,
        "ceiling" => Vector3.UnitY,
        "far" => Vector3.UnitZ,
        "left" => -Vector3.UnitX,
        "right" => Vector3.UnitX,
        _ => throw new ArgumentException(surface),
    };

    // Each plane goes through the tip, facing where the controller points: aimed square at a surface, it is that
    // surface. The order of the planes decides the sign of the determinant.
    [Theory]
    [InlineData("floor far left", 0f, 0f, false)]
    [InlineData("floor left far", 0f, 0f, true)]
    [InlineData("ceiling right far", 5f, 2.6f, true)]
    public void Three_planes_aimed_at_three_surfaces_meet_at_their_corner_and_a_length_ends_there(
        string surfaces, float x, float y, bool negativeDeterminant)
    {
        using var s = Session.Started(Platform.HostServices.English, "길이");
        var c = C(s);
        var corner = new Vector3(x, y, SimulatedRoom.Depth);
        // the start is taken at the tip, snapped onto the far wall's edge 1.5 m along from the corner
        var start = corner + new Vector3(x == 0 ? 1.5f : -1.5f, 0, 0);
        var nearStart = start + new Vector3(0, y == 0 ? 0.01f : -0.01f, 0);
        var snapAim = new DeskInput { MouseRay = s.RayTo(nearStart), SnapHeld = true };
        Press(s, snapAim);
        Near(start, s.Controls.Tip, 1e-5f);
        Assert.NotNull(c.cylinderCopy);

        s.Step(DeskInput.Idle with { Word = "3면 교차 원격점" });
        s.Idle(30);
        var names = surfaces.Split(' ');
        for (int i = 0; i < names.Length; i++)
        {
            Press(s, new DeskInput { MouseRay = s.RayAlong(Facing(names[i])) }, Control.A);
            var marker = c.r_Planes[i];
            Assert.True(marker!.ActiveSelf);
            Assert.Null(marker.Parent);
            if (i < 2)
            {
                // no point yet, and the A button does not drop the open segment in this method
                Assert.Equal(i + 1, c.p3ModCnt);
                Assert.NotNull(c.cylinderCopy);
                Assert.False(c.vPOINT!.ActiveSelf);
            }
        }

        var world = World(s, corner);
        Near(world, c.vPOINT!.Position);
        Assert.True(c.vPOINT2!.ActiveSelf);
        Near(world, c.vPOINT2.Position);
        Assert.Equal(0, c.p3ModCnt);
        Assert.Equal(negativeDeterminant, s.Driver.Log.Contains("planesIntersectAtSinglePoint Failed."));

        var rd = Record(c.cylinders.Single());
        Assert.Null(c.cylinderCopy);
        Near(World(s, start), rd.initial);
        Near(world, rd.final);
        Assert.Equal("1500 mm", Label(c.cylinders[0]));

        // the markers go half a second after the point
        Hold(s, DeskInput.Idle, 30);
        Assert.All(c.r_Planes, m => Assert.False(m!.ActiveSelf));
    }
}
