/*
 * Checks that Tessellator.Tessellate turns a planar contour into triangles that cover it, and
 * nothing outside it. The result holds vertices and a flat index list, three entries a triangle,
 * which the helpers unpack into corners and sum into areas. Each test feeds a contour of known
 * area and compares area, triangle count, turning direction or vertices. Contours lie flat, stand
 * upright or are tilted, since the tessellator must find the plane itself.
 */
using System.Numerics;
using RoomRuler.Platform;

namespace RoomRuler.Tests.Platform;

public class TessellatorTests
{
    // Floor-plan points (x, z) at height y.
    static Vector3[] Flat(float y, params float[] xz) =>
        Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], y, xz[2 * i + 1])).ToArray();

    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Tessellation t)
    {
        for (int i = 0; i < t.Elements.Length; i += 3)
            yield return (t.Vertices[t.Elements[i]], t.Vertices[t.Elements[i + 1]], t.Vertices[t.Elements[i + 2]]);
    }

    /// <summary>
    /// The cross product's length is twice a triangle's area whatever its direction, so areas add
    /// up without cancelling. Overlapping triangles or ones outside the contour therefore show as a
    /// total that is too large.
    /// </summary>
    static float Area(Tessellation t) => Triangles(t).Sum(x => 0.5f * Vector3.Cross(x.B - x.A, x.C - x.A).Length());

    /// <summary>
    /// Summing the cross products round the closed contour gives its normal, with the sign set by
    /// the direction of travel. It works for concave contours too, but needs a non-zero area: a
    /// zero sum cannot be normalized.
    /// </summary>
    static Vector3 Newell(IReadOnlyList<Vector3> p)
    {
        var n = Vector3.Zero;
        for (int i = 0; i < p.Count; i++) n += Vector3.Cross(p[i], p[(i + 1) % p.Count]);
        return Vector3.Normalize(n);
    }

    /// <summary>
    /// Counts the edges crossed by a line from q toward +x and flips at each one; an odd count
    /// means inside. The strict comparison on Z counts a shared corner once and skips level edges,
    /// so the division never meets a zero.
    /// </summary>
    static bool InsideXZ(Vector3[] poly, Vector3 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Z > q.Z) != (poly[j].Z > q.Z)
                && q.X < (poly[j].X - poly[i].X) * (q.Z - poly[i].Z) / (poly[j].Z - poly[i].Z) + poly[i].X)
                inside = !inside;
        return inside;
    }

    static void AllTrianglesTurnWith(Vector3 normal, Tessellation t)
    {
        foreach (var (a, b, c) in Triangles(t))
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normal) > 0, $"triangle {a} {b} {c} turns the other way");
    }

    [Fact]
    public void A_unit_square_gives_two_triangles_of_area_one_turning_with_the_contour()
    {
        var square = Flat(0.75f, 0, 0, 1, 0, 1, 1, 0, 1);
        var t = Tessellator.Tessellate(square);
        Assert.Equal(2, t.TriangleCount);
        Assert.Equal(1f, Area(t), 5);
        Assert.All(t.Vertices, v => Assert.Contains(v, square));
        AllTrianglesTurnWith(Newell(square), t);
        // the other way round, the triangles turn the other way too
        var reversed = square.Reverse().ToArray();
        // Reversing the contour flips its normal, so the triangles are measured against the new
        // one.
        AllTrianglesTurnWith(Newell(reversed), Tessellator.Tessellate(reversed));
    }

    [Fact]
    public void A_concave_L_is_filled_inside_only()
    {
        var l = Flat(0, 0, 0, 3, 0, 3, 1, 1, 1, 1, 2, 0, 2);
        var t = Tessellator.Tessellate(l);
        Assert.Equal(4f, Area(t), 5);
        // Six corners without a crossing make 6 - 2 = 4 triangles; the area is 3 x 1 plus 1 x 1.
        // The centroid check catches a triangle laid across the notch.
        Assert.Equal(4, t.TriangleCount);
        foreach (var (a, b, c) in Triangles(t)) Assert.True(InsideXZ(l, (a + b + c) / 3), $"triangle {a} {b} {c} lies outside");
        AllTrianglesTurnWith(Newell(l), t);
    }

    /// <summary>
    /// In the second case the diagonal x = z meets z = 1 - x/3 at 0.75. The lobes are 3.375 and
    /// 0.375, together 3.75.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 2, 2, 2, 0, 0, 2 }, 2f, 1f, 1f)]          // equal lobes: the signed areas cancel
    [InlineData(new float[] { 0, 0, 3, 3, 3, 0, 0, 1 }, 3.75f, 0.75f, 0.75f)] // unequal lobes
    public void A_bow_tie_is_filled_by_even_odd_with_its_crossing_point_on_the_plane(float[] xz, float area, float cx, float cz)
    {
        var t = Tessellator.Tessellate(Flat(1.2f, xz));
        Assert.Equal(area, Area(t), 4);
        Assert.Contains(t.Vertices, v => Vector3.Distance(v, new Vector3(cx, 1.2f, cz)) < 1e-4f);
        Assert.All(t.Vertices, v => Assert.Equal(1.2f, v.Y, 5));
    }

    [Theory]
    [InlineData(0.05f, 0.05f)]
    [InlineData(0.03f, 0.03f)]
    [InlineData(0.001f, 0.001f)]
    [InlineData(2f, 0.001f)]
    public void Millimetre_figures_far_from_the_origin_keep_their_area(float w, float d)
    {
        var c = new Vector3(4.2f, 0.75f, 3.1f);
        var rect = new[] { c, c + new Vector3(w, 0, 0), c + new Vector3(w, 0, d), c + new Vector3(0, 0, d) };
        var t = Tessellator.Tessellate(rect);
        Assert.Equal(2, t.TriangleCount);
        // The ratio is compared, because a 1 mm square has an area of 0.000001 and an absolute
        // comparison to a few decimals would accept even zero.
        Assert.Equal(1f, Area(t) / (w * d), 3);
        Assert.All(t.Vertices, v => Assert.Contains(v, rect));
    }

    [Fact]
    public void Collinear_and_repeated_points_add_no_empty_triangles()
    {
        // A unit square with midpoints on two sides and two corners given twice; its area must
        // stay 1.
        var t = Tessellator.Tessellate(Flat(0, 0, 0, 0.5f, 0, 1, 0, 1, 0, 1, 1, 0, 1, 0, 1, 0, 0.5f));
        Assert.Equal(1f, Area(t), 5);
        foreach (var (a, b, c) in Triangles(t)) Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f);
    }

    /// <summary>
    /// Covers too few points, one point repeated, a straight line, and a path that goes out and
    /// returns over itself.
    /// </summary>
    public static TheoryData<Vector3[]> Unfillable => new()
    {
        Array.Empty<Vector3>(),
        new[] { Vector3.One },
        new[] { Vector3.Zero, Vector3.One },
        new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero },
        Flat(0, 0, 0, 1, 0, 2, 0),
        Flat(0, 0, 0, 1, 1, 2, 2, 1, 1),
    };

    [Theory]
    [MemberData(nameof(Unfillable))]
    public void Fewer_than_three_points_or_no_area_give_no_triangles(Vector3[] contour)
    {
        var t = Tessellator.Tessellate(contour);
        Assert.Equal(0, t.TriangleCount);
        Assert.Empty(t.Elements);
    }

    [Fact]
    public void A_vertical_square_keeps_its_corners_and_its_area()
    {
        // a 0.9 m by 2.1 m door in the wall z = 0
        var door = new[] { new Vector3(1, 0, 0), new Vector3(1.9f, 0, 0), new Vector3(1.9f, 2.1f, 0), new Vector3(1, 2.1f, 0) };
        var t = Tessellator.Tessellate(door);
        // Seen from above, the door is only a line. A tessellator that worked in x and z would
        // find no area here.
        Assert.Equal(0.9f * 2.1f, Area(t), 5);
        Assert.All(t.Vertices, v => Assert.Contains(v, door));
        AllTrianglesTurnWith(Newell(door), t);
    }

    [Fact]
    public void A_tilted_self_crossing_contour_keeps_every_corner_on_its_plane()
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f);
        var shift = new Vector3(2.5f, 1.1f, 3);
        var contour = Flat(0, 0, 0, 3, 3, 3, 0, 0, 1).Select(p => Vector3.Transform(p, turn) + shift).ToArray();
        // The flat contour lies in y = 0, so its normal is the turned y axis, and the turned plane
        // passes through shift. The dot product below is thus a vertex's distance from the plane.
        var normal = Vector3.Transform(Vector3.UnitY, turn);

        var t = Tessellator.Tessellate(contour);

        Assert.Equal(3.75f, Area(t), 3);
        Assert.All(t.Vertices, v => Assert.True(MathF.Abs(Vector3.Dot(v - shift, normal)) < 1e-5f, $"{v} is off the plane"));
        Assert.Equal(5, t.Vertices.Length);
        // Four vertices must equal the input corners bit for bit, not merely lie close; the fifth
        // is the crossing point.
        Assert.Equal(4, t.Vertices.Count(v => contour.Contains(v)));
    }
}
