/*
 * Checks the angle and circle figures drawn from measured points. Most tests lay a chain of points
 * through the fixture, call Rebuild, and then take the single resulting figure from the
 * controller's list, so the order is chain, rebuild, read. Expected geometry is worked out in the
 * test from the same input points and compared with both the label text and the line strip. The
 * static circle solver and the sample nodes of a cloned angle template are tested without a chain.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Widgets;
using static RoomRuler.Tests.Widgets.WidgetFixture;

namespace RoomRuler.Tests.Widgets;

public class FigureWidgetTests
{
    /// <summary>
    /// Quadratic curve that starts at a and ends at c; b only pulls it and is not on it. At t = 0.5
    /// the weights are 0.25, 0.5 and 0.25.
    /// </summary>
    static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * b + t * t * c;

    /// <summary>
    /// The legs differ widely in length, in both orders, while the expected arc points stay the
    /// same: the arc must depend on the directions of the legs and not on their lengths.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2f)]
    [InlineData(1.5f, 0.2f)]
    public void A_right_angle_reads_90_with_its_arc_six_centimetres_out(float leg1, float leg2)
    {
        var f = new WidgetFixture();
        var vertex = new Vector3(1.7f, 0.75f, 2.4f);
        var v1 = vertex + new Vector3(0, 0, -leg1);
        var v3 = vertex + new Vector3(leg2, 0, 0);
        f.Chain(ControllerInput.각도, v1, vertex, v3);
        f.Rebuild();
        var angle = f.C.Angles.Single().GetComponent<AngleDraw>()!;
        Assert.Equal("90.0 °", angle.angleTmp!.text);
        var arc = angle.draw3DArc!;
        var p1 = vertex + new Vector3(0, 0, -0.06f);
        var p3 = vertex + new Vector3(0.06f, 0, 0);
        // The control point sits on the bisector, further out than the ends because the curve does
        // not reach it. With ends at 0.06 and control at 0.0825, the middle of the curve is about
        // 0.0625 from the vertex, so a right angle looks nearly circular.
        var p2 = vertex + 0.0825f * Vector3.Normalize(new Vector3(1, 0, -1));
        Near(p1, arc.point1!.Position);
        Near(p2, arc.point2!.Position);
        Near(p3, arc.point3!.Position);
        var strip = arc.lineRenderer!;
        Assert.Equal(20, strip.PositionCount);
        Assert.False(strip.Loop);
        Assert.Equal(Rgba.Red, strip.Color);
        // Dividing by 19 and not 20 makes sample 0 fall on p1 (t = 0) and sample 19 on p3 (t = 1).
        for (int i = 0; i < 20; i++) Near(Bezier(p1, p2, p3, i / 19f), strip.Points[i]);
        Assert.Equal(Quaternion.Identity, arc.Node.LocalRotation);
    }

    /// <summary>
    /// With 0 the legs point in opposite directions, so their unit vectors cancel and there is no
    /// bisector. With 1 the first point equals the vertex, so that leg has no direction at all.
    /// Normalizing a zero vector gives NaN, which must not reach the strip.
    /// </summary>
    [Theory]
    [InlineData(0f, "180.0 °")]
    [InlineData(1f, "0.0 °")]
    public void Degenerate_angles_give_finite_arcs(float firstAtVertex, string expected)
    {
        var f = new WidgetFixture();
        var vertex = new Vector3(2, 1, 2);
        var v1 = firstAtVertex > 0 ? vertex : vertex - new Vector3(0.5f, 0, 0);
        f.Chain(ControllerInput.각도, v1, vertex, vertex + new Vector3(0.4f, 0, 0));
        f.Rebuild();
        var angle = f.C.Angles.Single().GetComponent<AngleDraw>()!;
        Assert.Equal(expected, angle.angleTmp!.text);
        // Without a bisector the control point falls back to the vertex itself.
        Near(vertex, angle.draw3DArc!.point2!.Position);
        // One sum covers three coordinates, since a NaN or infinity in any of them leaves the sum
        // non-finite.
        Assert.All(angle.draw3DArc.lineRenderer!.Points, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
    }

    [Fact]
    public void The_arc_makes_twenty_sample_nodes_named_by_one_counter()
    {
        var f = new WidgetFixture();
        // The counter is static and so shared with arcs made elsewhere in the test run. That is
        // why the last name is checked against a lower bound, before + 19, and not for an exact
        // number.
        int before = Draw3DArc.sn;
        var arc = f.Scene.Clone(f.C.AngleRef!).GetComponent<AngleDraw>()!.draw3DArc!;
        Assert.Equal(20, arc.cps.Count);
        Assert.All(arc.cps, n => Assert.Same(arc.Node, n.Parent));
        Assert.StartsWith("DrawAngleP", arc.cps[0].Name);
        Assert.True(int.Parse(arc.cps[19].Name["DrawAngleP".Length..]) >= before + 19);
        Assert.True(f.Host.Log.Contains("cps.add"));
    }

    // Three points on a circle of radius r about c, in the plane spanned by u and v.
    static Vector3[] OnCircle(Vector3 c, float r, Vector3 u, Vector3 v, params float[] degrees) =>
        degrees.Select(d => c + r * (MathF.Cos(d * MathF.PI / 180) * u + MathF.Sin(d * MathF.PI / 180) * v)).ToArray();

    /// <summary>
    /// The first two cases differ only in the plane, one level and one tilted, and must read the
    /// same. The third has a radius above a metre, where the label changes from millimetres with
    /// one decimal to metres with three.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, string> Circles => new()
    {
        { Vector3.UnitX, Vector3.UnitZ, 0.1f, "R=100.0mm D=200.0mm" },
        { Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Normalize(new Vector3(0, 1, 1)), 0.1f, "R=100.0mm D=200.0mm" },
        { Vector3.UnitX, Vector3.UnitY, 1.25f, "R=1.250m D=2.500m" },
    };

    [Theory]
    [MemberData(nameof(Circles))]
    public void The_circle_passes_through_the_three_rim_points(Vector3 u, Vector3 v, float r, string expected)
    {
        var f = new WidgetFixture();
        var centre = new Vector3(2.9f, 0.76f, 2.1f);
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        // Makes v perpendicular to u within the same plane. In the tilted case the two start 60°
        // apart (dot product 0.5), and OnCircle would then yield points on an ellipse.
        v = Vector3.Normalize(Vector3.Cross(n, u));
        f.Chain(ControllerInput.지름, OnCircle(centre, r, u, v, 10, 100, 230));
        f.Rebuild();
        var circle = f.C.Circles.Single().GetComponent<Draw3DCircle>()!;
        Assert.Equal(expected, circle.txt!.text);
        var strip = circle.lineRenderer!;
        Assert.Equal(50, strip.PositionCount);
        Assert.True(strip.Loop);
        foreach (var p in strip.Points)
        {
            Assert.Equal(r, Vector3.Distance(p, centre), 4);
            // Equal distance from the centre would also hold anywhere on a sphere; the zero
            // component along n ties the points to the plane of the circle.
            Assert.Equal(0, Vector3.Dot(p - centre, n), 4);
        }
        // the units of lengths do not touch it
        f.Rebuild(unit: 1);
        Assert.Equal(expected, circle.txt.text);
    }

    [Fact]
    public void A_circle_asked_to_draw_again_after_standing_still_draws_at_the_next_step()
    {
        var f = new WidgetFixture();
        f.Chain(ControllerInput.지름, OnCircle(new Vector3(2.9f, 0.76f, 2.1f), 0.1f, Vector3.UnitX, Vector3.UnitZ, 10, 100, 230));
        f.Rebuild();
        var circle = f.C.Circles.Single().GetComponent<Draw3DCircle>()!;
        // A long run of steps without change comes first, so that the redraw below can come only
        // from the request.
        f.Host.Step(300);
        // Emptying the strip proves that the 50 points seen later were written by the new draw and
        // are not left over.
        circle.lineRenderer!.PositionCount = 0;
        circle.oneshot = true;
        f.Host.Step();
        Assert.Equal(50, circle.lineRenderer.PositionCount);
        // The request is used up by the draw that serves it.
        Assert.False(circle.oneshot);
    }

    /// <summary>
    /// Chords along an axis matter because a slope or its inverse becomes a division by zero there.
    /// Collinear or repeated points have no circle and must give centre 0 and radius 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f, 0f, 1f, 1f, 1f, 0f, 1f)]   // first chord parallel to x
    [InlineData(0f, 0f, 0f, 2f, 1f, 1f, 0f, 1f, 1f)]   // first chord parallel to y
    [InlineData(0f, 0f, 1f, 1f, 1f, -1f, 1f, 0f, 1f)]  // second chord parallel to y
    [InlineData(0f, 0f, 1f, 1f, 2f, 2f, 0f, 0f, 0f)]   // collinear
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f)]   // two points the same
    [InlineData(3f, 4f, -3f, 4f, 5f, 0f, 0f, 0f, 5f)]  // first chord parallel to x, centre away from it
    [InlineData(-1f, 0f, 0.6f, 0.8f, 0.8f, -0.6f, 0f, 0f, 1f)]  // no chord along an axis
    public void Circle_from_three_points_in_every_chord_direction(float x0, float y0, float x1, float y1, float x2, float y2,
        float cx, float cy, float r)
    {
        // All inputs have z = 7 while the centre is expected at z = 0: the solver works in x and y
        // and does not carry z over.
        Draw3DCircle.CalculateCircleFromThreePoints(new(x0, y0, 7), new(x1, y1, 7), new(x2, y2, 7), out var c, out var radius);
        Assert.Equal(r, radius, 5);
        Near(new Vector3(cx, cy, 0), c);
    }

    [Fact]
    public void A_circle_whose_first_chord_runs_along_x_is_still_found()
    {
        var f = new WidgetFixture();
        // the first chord runs along x in the room, and so along x in the turned frame too
        var centre = new Vector3(2, 0.75f, 2);
        // The first two points are the ends of a diameter, 0.2 apart, and the third lies a quarter
        // turn from both, which gives R = 100 mm about the chosen centre.
        f.Chain(ControllerInput.지름, centre + new Vector3(0.1f, 0, 0), centre + new Vector3(-0.1f, 0, 0), centre + new Vector3(0, 0, 0.1f));
        f.Rebuild();
        var circle = f.C.Circles.Single().GetComponent<Draw3DCircle>()!;
        Assert.Equal("R=100.0mm D=200.0mm", circle.txt!.text);
        Assert.All(circle.lineRenderer!.Points, p => Assert.Equal(0.1f, Vector3.Distance(p, centre), 4));
    }
}
