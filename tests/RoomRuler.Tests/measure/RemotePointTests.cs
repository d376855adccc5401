/*
 * Checks the two ways to place a point that cannot be reached: where two sight lines cross, and
 * where three planes meet. In the first, Sight places head and tip and pulls the trigger once per
 * line; the second line yields a crossing, which waits for a confirmation or, with auto confirm,
 * for a short delay. In the second, PlacePlane is called three times and the corner is applied
 * without a question. Either way an applied point becomes the start of a new length, which is what
 * Segment_starts_at looks for. Cancel, undo and input without a crossing must leave no such length
 * behind.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.XR;
using RoomRuler.UI;
using static RoomRuler.Tests.Measure.CaptureTests;

namespace RoomRuler.Tests.Measure;

public class RemotePointTests
{
    static readonly Vector3 Target = new(3, 1.2f, 3);

    /// <summary>
    /// Passes when the points are closer than the tolerance, a tenth of a millimetre unless told
    /// otherwise.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static TestHost TwoLineHost(bool korean = false, bool autoConfirm = false)
    {
        var host = new TestHost(korean);
        // Set before any line is sighted, so the whole run goes by the same setting.
        host.Controller.AutoConfirm = autoConfirm;
        host.Menu("2선 교차 원격점");
        return host;
    }

    /// <summary>Sights from the eye through the tip, a fifth of the way toward the point, and pulls the trigger.</summary>
    static void Sight(TestHost host, Vector3 eye, Vector3 toward, XrButton trigger = XrButton.RightTrigger)
    {
        // The pose comes first and the click last, since the trigger captures the line from where
        // head and tip are at that moment.
        host.PlaceHead(eye, Quaternion.Identity);
        // From (2.5, 1.6, 0.8) toward the target (3, 1.2, 3) the tip lands at (2.6, 1.52, 1.24).
        host.PlaceTip(Vector3.Lerp(eye, toward, 0.2f));
        host.Click(trigger);
    }

    static void Segment_starts_at(TestHost host, Vector3 p)
    {
        // Exactly one segment is expected, so a point applied twice or a stray length fails as
        // well.
        Assert.Single(host.Segments);
        Near(p, host.Segments[0].initial);
    }

    [Fact]
    public void The_first_sight_line_shows_at_once_from_the_eye_through_the_tip_in_its_own_colour()
    {
        var host = TwoLineHost();
        var c = host.Controller;
        var eye = new Vector3(2.5f, 1.6f, 0.8f);
        Sight(host, eye, Target);

        Assert.True(c.Line1!.ActiveInHierarchy);
        var strip = c.Line1.GetComponent<LineStrip>()!;
        Assert.Equal(2, strip.PositionCount);
        Near(eye, strip.GetPosition(0));
        Near(Vector3.Lerp(eye, Target, 0.2f), strip.GetPosition(1));
        // The colours must differ, so the user can tell the first line from the second.
        Assert.NotEqual(c.Line2!.GetComponent<LineStrip>()!.Color, strip.Color);

        // it stays while the user walks to the second place, and goes with Cancel
        host.PlaceHead(new Vector3(3.8f, 1.5f, 1), Quaternion.Identity);
        host.Wait(1f);
        Assert.True(c.Line1.ActiveInHierarchy);
        // The line keeps the eye position stored at the click and does not follow the head, which
        // has moved since.
        Near(eye, strip.GetPosition(0));
        host.Menu("선교차점취소");
        Assert.False(c.Line1.ActiveInHierarchy);
    }

    [Fact]
    public void Two_crossing_lines_put_the_remote_point_where_they_meet()
    {
        var host = TwoLineHost();
        var c = host.Controller;
        var eye1 = new Vector3(2.5f, 1.6f, 0.8f);
        Sight(host, eye1, Target);
        Assert.True(c.Line1!.ActiveSelf);
        // The second line stays hidden until it has been sighted.
        Assert.False(c.Line2!.ActiveSelf);
        Near(eye1, c.LinePointA);
        Near(Vector3.Lerp(eye1, Target, 0.2f), c.LinePointB);
        // In this mode a trigger pull stores a line and must not fix a pin as an ordinary
        // measuring click would.
        Assert.False(c.leftPinFixed || c.rightPinFixed || c.LeftPinPosControl!.isFixed);
        Assert.False(c.menuEnable);

        // The other hand's trigger takes the second line, so a pair may be sighted with either
        // controller.
        Sight(host, new Vector3(3.8f, 1.5f, 1), Target, XrButton.LeftTrigger);
        Assert.True(c.Line2.ActiveSelf);
        Assert.True(c.vPOINT!.ActiveSelf);
        // Both lines aim at the target, so that is where they cross and the gap in the question is
        // 0.0mm.
        Near(Target, c.vPOINT.Position);
        Assert.True(c.ConfirmMessagePanel!.ActiveSelf);
        Assert.Equal("The distance between the two lines 0.0mmdifference. Should I still apply points? ", c.ConfirmMessage!.text);
        Assert.True(c.menuEnable); // opened for the question

        // each extension line runs from the nearer captured end up to the crossing
        var ext = c.Line3!.GetComponent<LineStrip>()!;
        Assert.True(c.Line3.ActiveSelf && c.Line4!.ActiveSelf);
        // The tip, LinePointB, is the captured end nearer the crossing, as it lies a fifth of the
        // way from the eye.
        Near(c.LinePointB, ext.Points[0]);
        Near(Target, ext.Points[1]);
        Assert.Equal(0.003f, ext.StartWidth);
        Assert.Equal(0.005f, c.Line1.GetComponent<LineStrip>()!.EndWidth);
        // The crossing is only a proposal here; nothing is measured until it is confirmed.
        Assert.Empty(host.Segments);

        host.Menu("선교차점승인");
        // The confirmed point is looked for after one more frame.
        host.Step();
        Segment_starts_at(host, Target);
        // Confirming clears the whole construction: both lines, both extensions, the point marker
        // and the question.
        Assert.False(c.Line1.ActiveSelf || c.Line2.ActiveSelf || c.Line3.ActiveSelf || c.Line4.ActiveSelf || c.vPOINT.ActiveSelf);
        Assert.False(c.ConfirmMessagePanel.ActiveSelf);
    }

    /// <summary>
    /// The unit follows the size of the gap: millimetres for 0, centimetres for 0.05 and metres for
    /// 0.24. One decimal is kept, so 0.24 reads 0.2m.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "The distance between the two lines 0.0mmdifference. Should I still apply points? ")]
    [InlineData(0f, true, "두 선분의 간격이 0.0mm 차이 납니다. 그래도 점 적용할까요?")]
    [InlineData(0.05f, false, "The distance between the two lines 5.0cmdifference. Should I still apply points? ")]
    [InlineData(0.05f, true, "두 선분의 간격이 5.0cm 차이 납니다. 그래도 점 적용할까요?")]
    [InlineData(0.24f, false, "The distance between the two lines 0.2mdifference. Should I still apply points? ")]
    [InlineData(0.24f, true, "두 선분의 간격이 0.2m 차이 납니다. 그래도 점 적용할까요?")]
    public void The_question_tells_how_far_apart_the_lines_pass(float gap, bool korean, string expected)
    {
        var host = TwoLineHost(korean);
        var c = host.Controller;
        // two level lines, the second one higher by the gap
        Sight(host, new Vector3(2.5f, 1.2f, 0.8f), Target);
        // Eye and target are lifted alike, which keeps the second line level, and the shortest
        // link between the two lines is then vertical and as long as the gap.
        var lifted = new Vector3(0, gap, 0);
        Sight(host, new Vector3(3.8f, 1.2f, 1) + lifted, Target + lifted);

        Assert.Equal(expected, c.ConfirmMessage!.text);
        // Lines that miss each other give the middle of the shortest link: with a gap of 0.24 the
        // point lies at height 1.32.
        Near(Target + lifted / 2, c.vPOINT!.Position);
    }

    [Fact]
    public void With_auto_confirm_the_point_is_applied_three_tenths_of_a_second_later()
    {
        var host = TwoLineHost(autoConfirm: true);
        var c = host.Controller;
        Sight(host, new Vector3(2.5f, 1.6f, 0.8f), Target);
        Sight(host, new Vector3(3.8f, 1.5f, 1), Target);
        // With auto confirm there is no question to answer, so the menu stays closed.
        Assert.False(c.menuEnable);
        Assert.Empty(host.Segments);

        // 0.25 s is still short of the delay, and the further 0.1 s below passes it.
        host.Wait(0.25f);
        Assert.Empty(host.Segments);
        host.Wait(0.1f);
        Segment_starts_at(host, Target);
        Assert.False(c.Line1!.ActiveSelf);
        Assert.True(c.ConfirmMessagePanel!.ActiveSelf); // with auto confirm the question is never taken down
    }

    [Fact]
    public void With_auto_confirm_a_cancel_within_three_tenths_withdraws_the_point_and_a_new_crossing_waits_its_own_time()
    {
        var host = TwoLineHost(autoConfirm: true);
        var c = host.Controller;
        var eye1 = new Vector3(2.5f, 1.6f, 0.8f);
        var eye2 = new Vector3(3.8f, 1.5f, 1);
        Sight(host, eye1, Target);
        host.Wait(0.5f); // so that the menu takes the cancel at once
        Sight(host, eye2, Target);
        host.Menu("선교차점취소");
        // Longer than the delay, so an apply that had survived the cancel would have made a
        // segment by now.
        host.Wait(0.5f);
        Assert.Empty(host.Segments);
        Assert.False(c.ConfirmLinePoint);

        // sighted again right after a cancel: the withdrawn apply does not take the new crossing early
        var other = new Vector3(2, 1.0f, 3.2f);
        Sight(host, eye1, other);
        Sight(host, eye2, other);
        host.Menu("선교차점취소");
        Sight(host, eye1, Target);
        Sight(host, eye2, Target);
        // Short of the new crossing's own 0.3 s; the next wait brings the total to 0.35 s.
        host.Wait(0.25f);
        Assert.Empty(host.Segments);
        host.Wait(0.1f);
        Segment_starts_at(host, Target);
    }

    [Fact]
    public void A_new_second_line_replaces_the_unconfirmed_one()
    {
        var host = TwoLineHost();
        var c = host.Controller;
        var eye1 = new Vector3(2.5f, 1.6f, 0.8f);
        Sight(host, eye1, Target);
        Sight(host, new Vector3(3.8f, 1.5f, 1), Target);

        // a point further along the first line
        var further = eye1 + (Target - eye1) * 1.2f;
        var eye3 = new Vector3(1.5f, 1.4f, 1.2f);
        // The new line aims at a point 1.2 times as far along the first line, so the crossing
        // moves from the target to (3.1, 1.12, 3.44).
        Sight(host, eye3, further);
        // Only the second line is replaced; the first keeps its captured eye.
        Near(eye1, c.LinePointA);
        Near(eye3, c.LinePointC);
        Near(further, c.vPOINT!.Position);

        host.Menu("선교차점승인");
        host.Step();
        Segment_starts_at(host, further);
    }

    [Theory]
    [InlineData(false)] // parallel to the first line
    [InlineData(true)]  // tip at the eye: no direction at all
    public void A_second_line_without_a_crossing_applies_nothing_and_can_be_sighted_again(bool degenerate)
    {
        var host = TwoLineHost(autoConfirm: true);
        var c = host.Controller;
        var eye1 = new Vector3(2.5f, 1.6f, 0.8f);
        Sight(host, eye1, Target);

        // Moving both the eye and the aim by the same half metre keeps the direction, which makes
        // the second line parallel to the first.
        var shift = new Vector3(0.5f, 0, 0);
        var eye2 = eye1 + shift;
        // With the eye as its own aim, the tip falls on the eye and the line has no direction.
        Sight(host, eye2, degenerate ? eye2 : Target + shift);
        // Waits past the auto confirm delay, so that a wrongly scheduled apply would show up.
        host.Wait(0.5f);

        Assert.Contains(host.Log.Lines(), l => l.Contains("no crossing; no point applied"));
        Assert.Empty(host.Segments);
        // The first line survives the failed try, so the user has to sight only the second one
        // again.
        Assert.True(c.Line1!.ActiveSelf);
        Near(eye1, c.LinePointA);
        Assert.False(c.Line2!.ActiveSelf || c.vPOINT!.ActiveSelf || c.ConfirmMessagePanel!.ActiveSelf);
        Assert.False(c.leftPinFixed || c.rightPinFixed);

        Sight(host, new Vector3(3.8f, 1.5f, 1), Target);
        host.Wait(0.4f);
        Segment_starts_at(host, Target);
    }

    [Fact]
    public void Three_planes_apply_their_corner_at_once_and_the_next_cycle_reuses_slot_0()
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu("3면 교차 원격점");
        var corner = new Vector3(2, 1, 2);
        PlacePlane(host, corner, Turn(Facing.Z));
        Assert.True(host.Log.Contains("Null"));
        PlacePlane(host, corner, Turn(Facing.X));
        // Two planes meet in a line and not in a point, so nothing may be applied yet.
        Assert.Empty(host.Segments);
        PlacePlane(host, corner, Turn(Facing.Y));

        Segment_starts_at(host, corner);
        Near(corner, c.vPOINT2!.Position);
        // The count is back at 0 right after the third plane, which makes the next plane go into
        // slot 0.
        Assert.Equal(0, c.p3ModCnt);
        Assert.False(host.Log.Contains("planesIntersectAtSinglePoint Failed."));
        // Kept so the test can tell later whether the old plane was destroyed and not merely
        // hidden.
        var first = c.r_Planes[0]!;
        Assert.All(c.r_Planes, p => Assert.True(p!.ActiveSelf));

        // The planes are hidden within half a second, while the corner marker stays a little
        // longer and is gone after a full second.
        host.Wait(0.5f);
        Assert.All(c.r_Planes, p => Assert.False(p!.ActiveSelf || SquareOf(p).ActiveInHierarchy)); // hidden, still in their slots
        Assert.True(c.vPOINT2.ActiveSelf);
        host.Wait(0.5f);
        Assert.False(c.vPOINT2.ActiveSelf);

        // The first plane of the next cycle destroys the old one in its slot and takes its place.
        PlacePlane(host, corner, Turn(Facing.Z));
        Assert.False(first.Exists());
        Assert.NotSame(first, c.r_Planes[0]);
        Assert.True(c.r_Planes[0]!.ActiveSelf);
        Assert.Equal(1, c.p3ModCnt);
        Assert.True(host.Log.Contains("r_Plane"));
    }

    [Fact]
    public void Backspace_takes_back_the_last_plane_before_any_measurement_and_Cancel_drops_the_planes()
    {
        var host = new TestHost();
        var c = host.Controller;
        // Two clicks make one length before the planes, so the undo has an older measurement it
        // must leave alone for now.
        foreach (var tip in new[] { new Vector3(1, 1, 1), new Vector3(2, 1, 1) })
        {
            host.PlaceTip(tip);
            host.Click(XrButton.RightTrigger);
        }
        host.Menu("3면 교차 원격점");
        var corner = new Vector3(2, 1, 2);
        PlacePlane(host, corner, Turn(Facing.Z));
        PlacePlane(host, corner, Turn(Facing.X));
        var (first, second) = (c.r_Planes[0]!, c.r_Planes[1]!);
        // The squares are looked up while their planes still exist, as they are checked after the
        // planes have been removed.
        var (firstSquare, secondSquare) = (SquareOf(first), SquareOf(second));

        // Takes back the second plane with its square; the first plane and the length stay.
        Assert.True(c.UndoLast());
        Assert.Equal(1, c.p3ModCnt);
        Assert.False(second.Exists() || secondSquare.Exists());
        Assert.True(first.Exists() && firstSquare.ActiveInHierarchy);
        Assert.Single(host.Segments);
        Assert.Equal("plane 2 of 3 taken back", host.Scene.Messages.Current);

        host.Menu("선교차점취소");
        Assert.False(first.Exists() || firstSquare.Exists());
        Assert.Equal(0, c.p3ModCnt);
        // now Backspace reaches the length
        Assert.True(c.UndoLast());
        Assert.Empty(host.Segments);
    }

    static Node SquareOf(Node plane) => plane.FindChild("Plane")!;

    [Fact]
    public void A_taken_plane_shows_a_translucent_square_lying_on_it_where_it_was_taken()
    {
        // Each facing gets a fresh host, so every plane is the first one taken.
        foreach (var facing in new[] { Facing.X, Facing.Y, Facing.Z }) Square_lies_on_the_plane_taken(facing);
    }

    static void Square_lies_on_the_plane_taken(Facing facing)
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu("3면 교차 원격점");
        var corner = new Vector3(2, 1, 2);
        PlacePlane(host, corner, Turn(facing));
        // Remembered before the tip moves away, as the square must stay where the plane was taken
        // and not follow the controller.
        var taken = host.Room.MeasuringPoint.Position;
        host.PlaceTip(new Vector3(0.5f, 1.5f, 0.5f));
        host.Step();

        var plane = c.r_Planes[0]!;
        var square = SquareOf(plane);
        Assert.True(square.ActiveInHierarchy);
        var marker = square.GetComponent<Marker>()!;
        Assert.Equal(MarkerShape.Plane, marker.Shape);
        Assert.InRange(marker.Color.A, 0.1f, 0.9f);
        Near(taken, square.Position, 1e-3f);
        var (a, b, d) = (plane.FindChild("p1")!.Position, plane.FindChild("p2")!.Position, plane.FindChild("p3")!.Position);
        // The plane is given by its three child points, and the cross product of two edges between
        // them is its normal.
        var normal = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        // Taken without its sign, because the normal may point to either side depending on the
        // order of the three points.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(square.Up, normal)), 3);
        // The offset from the square to the corner has no part along the normal, so both lie in
        // the same plane.
        Assert.Equal(0f, Vector3.Dot(normal, corner - square.Position), 3); // on the surface through the corner
        Assert.InRange(square.LossyScale.X, 0.2f, 0.3f);
        Assert.InRange(square.LossyScale.Z, 0.2f, 0.3f);
    }

    [Fact]
    public void A_negative_determinant_still_gives_the_common_point()
    {
        var host = new TestHost();
        host.Menu("3면 교차 원격점");
        var corner = new Vector3(1.2f, 0.75f, 3.4f);
        // Swapping two of the three planes flips the sign of the determinant. The log then reports
        // a failure, yet the corner must still be applied.
        PlacePlanes(host, corner, Facing.X, Facing.Z, Facing.Y);

        Assert.True(host.Log.Contains("planesIntersectAtSinglePoint Failed."));
        Segment_starts_at(host, corner);
    }

    public static TheoryData<string, float> NoCommonPoint => new()
    {
        { "two parallel planes", 0f },
        { "nearly parallel planes", 0.003f },
    };

    [Theory]
    [MemberData(nameof(NoCommonPoint))]
    public void Three_planes_without_one_common_point_apply_nothing_and_the_third_can_be_placed_again(string _, float tiltDegrees)
    {
        var host = new TestHost();
        var c = host.Controller;
        host.Menu("3면 교차 원격점");
        var corner = new Vector3(2, 1, 2);
        PlacePlane(host, corner, Turn(Facing.Z));
        PlacePlane(host, corner, Turn(Facing.Y));
        PlacePlane(host, corner, Quaternion.CreateFromAxisAngle(Vector3.UnitY, tiltDegrees * MathF.PI / 180));
        // Longer than the second after which a successful corner has cleared its planes and
        // marker, so the planes found below were kept on purpose.
        host.Wait(1.1f);

        Assert.True(host.Log.Contains("planesIntersectAtSinglePoint Failed."));
        Assert.True(host.Log.Contains("The three planes have no single common point; no point applied. Place the third plane again."));
        Assert.StartsWith("the three planes have no single common point", host.Scene.Messages.Current);
        Assert.Empty(host.Segments);
        Assert.False(c.vPOINT!.ActiveSelf || c.vPOINT2!.ActiveSelf || c.ConfirmLinePoint);
        Assert.All(c.r_Planes, p => Assert.True(SquareOf(p!).ActiveInHierarchy));
        // The count falls back to 2, so the next plane replaces the third and the first two need
        // not be placed again.
        Assert.Equal(2, c.p3ModCnt);

        var kept = c.r_Planes[1];
        PlacePlane(host, corner, Turn(Facing.X));
        // The same object as before, which shows that the second plane was kept and not built
        // anew.
        Assert.Same(kept, c.r_Planes[1]);
        Segment_starts_at(host, corner);
    }

    [Fact]
    public void Distance_between_lines_is_measured_across_and_parallel_lines_have_none()
    {
        var c = new TestHost().Controller;
        // One line runs along x and the other along z, so their shortest link is vertical: 0.3,
        // whatever the offsets of 5 and 2.
        Assert.Equal(0.3f, c.CalculateDistanceBetweenLines(Vector3.Zero, Vector3.UnitX, new Vector3(5, 0.3f, 2), Vector3.UnitZ), 5);
        // Parallel lines are refused with an exception even though these two lie exactly 1 apart,
        // so callers must be ready for it.
        var e = Assert.Throws<InvalidOperationException>(() =>
            c.CalculateDistanceBetweenLines(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX));
        Assert.Equal("The lines are parallel and do not have a distance.", e.Message);
    }
}
