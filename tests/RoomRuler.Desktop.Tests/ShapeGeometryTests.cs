/*
 * Checks the vertex lists that MeshGeometry and StripGeometry make from a scene's fills and line
 * strips. The change tests refresh once, note Version, change one thing, refresh again and see
 * whether Version moved. They also look at the vertices, since a new Version alone would not show
 * that the new shape is drawn. The last test asks a strip for the level that suits a camera and
 * measures how far the simplified line strays from the full one.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Desktop.Render;

namespace RoomRuler.Desktop.Tests;

/// <summary>The corners the window sends to the GPU for strips and fills, and when it works them out again.</summary>
public class ShapeGeometryTests
{
    static MeshHolder Fill(Vector3[] vertices, int[] triangles, bool worldSpace = true)
    {
        var holder = new Scene().CreateNode("fill").AddComponent<MeshHolder>();
        holder.WorldSpace = worldSpace;
        holder.Mesh = new Mesh { Vertices = vertices, Triangles = triangles };
        return holder;
    }

    /// <summary>
    /// Shared by the tests, so a test that edits vertices in place has to work on a clone.
    /// </summary>
    static readonly Vector3[] Square = { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) };

    [Fact]
    public void A_fill_triangle_that_names_a_missing_vertex_is_left_out_and_the_others_stay_whole()
    {
        var g = new MeshGeometry();
        // Index 9 is past the four vertices, so triangle 0, 1, 9 goes and only 0, 2, 3 is left.
        g.Refresh(Fill(Square, new[] { 0, 1, 9, 0, 2, 3 }));
        // raylib space is mirrored in x
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 1), new Vector3(0, 0, 1) }, g.Vertices.Select(v => v.Position));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("vertex edited in place", true)]
    [InlineData("new mesh", true)]
    [InlineData("colour", true)]
    [InlineData("node moved", true)]
    public void A_fill_is_worked_out_again_only_when_it_changed(string change, bool again)
    {
        // With worldSpace false the vertices follow the node, which the "node moved" case depends
        // on.
        var holder = Fill((Vector3[])Square.Clone(), new[] { 0, 1, 2, 0, 2, 3 }, worldSpace: false);
        var g = new MeshGeometry();
        g.Refresh(holder);
        long first = g.Version;
        switch (change)
        {
            // The mesh and its array stay the same objects here, so comparing references would
            // miss this change.
            case "vertex edited in place": holder.Mesh!.Vertices[2] = new Vector3(2, 0, 2); break;
            case "new mesh": holder.Mesh = new Mesh { Vertices = Square, Triangles = new[] { 0, 1, 2 } }; break;
            case "colour": holder.Color = new Rgba(1, 0, 0, 0.4f); break;
            case "node moved": holder.Node.Position = new Vector3(0, 1, 0); break;
        }
        g.Refresh(holder);
        Assert.Equal(again, g.Version != first);
        // The square lies at y = 0 and the node rises by 1, so each vertex has to come out at y =
        // 1.
        if (change == "node moved") Assert.All(g.Vertices, v => Assert.Equal(1, v.Position.Y));
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("point written its own value", false)]
    [InlineData("point moved", true)]
    [InlineData("point moved in the list", true)]
    [InlineData("points cleared and added again, one moved", true)]
    [InlineData("one point fewer", true)]
    [InlineData("colour", true)]
    [InlineData("width", true)]
    public void A_strip_is_worked_out_again_only_when_it_changed(string change, bool again)
    {
        var line = new Scene().CreateNode("strip").AddComponent<LineStrip>();
        line.Points.AddRange(Square);
        var g = new StripGeometry();
        g.Refresh(line);
        long first = g.Version;
        var colour = g.Vertices[0].Color;
        var moved = new Vector3(2, 0, 0);
        switch (change)
        {
            // A write that leaves the value as it was must not count as a change.
            case "point written its own value": line.Points[1] = Square[1]; break;
            case "point moved": line.SetPosition(1, moved); break;
            case "point moved in the list": line.Points[1] = moved; break;
            case "points cleared and added again, one moved":
                line.Points.Clear();
                // The list ends with four points again and only the second differs, so comparing
                // the count would not be enough.
                foreach (var p in Square) line.Points.Add(p == Square[1] ? moved : p);
                break;
            case "one point fewer": line.PositionCount = Square.Length - 1; break;
            case "colour": line.Color = Rgba.Red; break;
            case "width": line.EndWidth = 0; break;
        }
        g.Refresh(line);
        Assert.Equal(again, g.Version != first);
        Assert.Equal(change == "colour", g.Vertices[0].Color != colour);
        // what is drawn is the strip as it is now, not as it was first drawn
        var ends = g.Vertices.SelectMany(v => new[] { v.A, v.B }).Distinct().OrderBy(v => (v.X, v.Y, v.Z));
        // Both sides are reduced to distinct, sorted points, because neighbouring segments share
        // an end and the order of the vertices does not matter here.
        var now = line.Points.Select(RaylibSpace.ToRaylib).Distinct().OrderBy(v => (v.X, v.Y, v.Z));
        Assert.Equal(now, ends);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(3f, true)]
    [InlineData(30f, true)]
    public void A_small_circle_far_off_is_drawn_through_fewer_points_none_of_the_others_a_quarter_pixel_off(float distance, bool fewer)
    {
        // a circle of 5 cm radius in 50 segments, facing a 720 px high view from the given distance
        var line = new Scene().CreateNode("circle").AddComponent<LineStrip>();
        for (int i = 0; i < 50; i++) line.Points.Add(new Vector3(0.05f * MathF.Cos(i * MathF.Tau / 50), 0.05f * MathF.Sin(i * MathF.Tau / 50), 0));
        line.Loop = true;
        var g = new StripGeometry();
        g.Refresh(line);
        var camera = new Raylib_cs.Camera3D { Position = new(0, 0, -distance), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 70 };
        var view = new ViewFrustum(camera, 16 / 9f, 720);

        var drawn = g.VerticesAt(g.LevelFor(view));
        Assert.Equal(fewer, drawn.Count < g.Vertices.Count);
        // The nearest part of the circle sets the limit, as a pixel covers least there. Leaving
        // out every second point puts it 0.05 × (1 − cos 7.2°), about 0.39 mm, off the line; a
        // quarter pixel is about 0.12 mm at 0.25 m but 1.4 mm near 3 m.
        float quarterPixel = 0.25f * view.PixelSize * (distance - g.Radius);
        foreach (var p in line.Points.Select(RaylibSpace.ToRaylib))
            Assert.Contains(drawn, v => Off(p, v.A, v.B) <= quarterPixel + 1e-6f);
    }

    static float Off(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping measures to the segment and not to the endless line through it; a and b must
        // differ, or this divides zero by zero.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
