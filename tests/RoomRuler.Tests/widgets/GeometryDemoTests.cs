/*
 * Exercises three small geometry demos: a circle through three nodes, a filled polygon and a plane
 * through three spheres. Each test builds its nodes, hands them to a demo component on an inactive
 * node, and activates it, after which scene steps let the demo follow its inputs. Results are read
 * from the line strip, the mesh, the marker node or the scene log.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Widgets;

public class GeometryDemoTests
{
    /// <summary>
    /// The order of the positions is kept, and it matters to the callers: it sets the polygon's
    /// outline and the direction of the plane's normal.
    /// </summary>
    static Node[] Nodes(Scene scene, params Vector3[] at) =>
        at.Select((p, i) => { var n = scene.CreateNode("n" + i); n.Position = p; return n; }).ToArray();

    // Built inactive, as a scene sets the fields before the components come alive.
    static T Demo<T>(Scene scene, Action<T> set) where T : Component, new()
    {
        var node = scene.CreateNode(typeof(T).Name);
        node.SetActive(false);
        // Both holders are added whichever demo is built, and before the demo itself, so they are
        // present when it comes alive.
        node.AddComponent<LineStrip>();
        node.AddComponent<MeshHolder>();
        var demo = node.AddComponent<T>();
        set(demo);
        node.SetActive(true);
        return demo;
    }

    [Fact]
    public void The_arc_goes_through_the_nodes_x_and_y_in_the_plane_z_0()
    {
        var scene = new Scene();
        // The z values 5, -3 and 1 are there to be ignored. In x and y the points (0,0), (1,1) and
        // (2,0) lie on the circle about (1,0) with radius 1. No step runs before the checks, so
        // activation alone must draw it.
        var arc = Demo<ArcExample>(scene, a => a.goArray = Nodes(scene, new(0, 0, 5), new(1, 1, -3), new(2, 0, 1)));
        var strip = arc.lineRenderer!;
        Assert.Equal(16, strip.PositionCount);
        Assert.Equal((0.01f, 0.01f), (strip.StartWidth, strip.EndWidth));
        Assert.All(strip.Points, p => Assert.Equal(1f, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(1, 0)), 4));
        Assert.All(strip.Points, p => Assert.Equal(0f, p.Z));
        // The last point repeats the first, which closes the circle.
        Assert.Equal(strip.Points[0].X, strip.Points[15].X, 4);
        Assert.Equal(strip.Points[0].Y, strip.Points[15].Y, 4);

        // it follows the nodes frame by frame
        arc.goArray[1].Position = new Vector3(1, 2, 0);
        scene.Step(1 / 60f);
        Assert.Equal(1.25f, arc.radius, 4); // centre (1, 0.75)
    }

    [Fact]
    public void A_self_crossing_polygon_is_filled_by_the_even_odd_rule_and_its_triangles_are_logged()
    {
        var scene = new Scene();
        // a bow tie: two triangles of 0.5 m² meeting at (1, 0, 0.5)
        var polygon = Demo<PolygonExample>(scene, p => p.goArray = Nodes(scene, new(0, 0, 0), new(2, 0, 1), new(2, 0, 0), new(0, 0, 1)));
        // The mesh and the log line are read after one step.
        scene.Step(1 / 60f);
        var mesh = polygon.Node.GetComponent<MeshHolder>()!.Mesh!;
        float area = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Triangles[i]], mesh.Vertices[mesh.Triangles[i + 1]], mesh.Vertices[mesh.Triangles[i + 2]]);
            // The length drops the sign, so triangles of either winding add up. The two halves of
            // the bow tie wind in opposite ways, and a signed sum would cancel to 0 instead of 1.
            area += 0.5f * Vector3.Cross(b - a, c - a).Length();
        }
        Assert.Equal(1f, area, 4);
        // The crossing point is not one of the four corners, so finding it in a triangle shows
        // that the fill added a vertex there.
        Assert.Contains(scene.Log.Lines(), l => l.StartsWith("Triangle: (") && l.Contains("(1.00, 0.00, 0.50)"));
    }

    /// <summary>
    /// The edges from the first sphere are (2,0,1) and (1,1,4). Their cross product is (-1,-7,2),
    /// the normal expected below before it is scaled to length 1.
    /// </summary>
    static Node[] TiltedSpheres(Scene scene) => Nodes(scene, new(1, 2, 0), new(3, 2, 1), new(2, 3, 4));

    static mytestcode PlaneDemo(Scene scene, Node[] spheres, bool atSphere) => Demo<mytestcode>(scene, t =>
    {
        (t.Sphere1, t.Sphere2, t.Sphere3) = (spheres[0], spheres[1], spheres[2]);
        // Selects where the marker goes: at the first sphere when true, otherwise at the point of
        // the plane nearest the origin.
        t.haveAccessToPlanePoint = atSphere;
    });

    // A tilted plane, where the marker's turn is fully decided by the rule: its face is the plane, its forward
    // the normal crossed with world up.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_plane_marker_lies_in_the_plane_at_the_first_sphere_or_at_the_foot_from_the_origin(bool atSphere)
    {
        var scene = new Scene();
        var test = PlaneDemo(scene, TiltedSpheres(scene), atSphere);
        scene.Step(1 / 60f);
        var n = Vector3.Normalize(new Vector3(-1, -7, 2));
        var marker = test.planeGO!;
        WidgetFixture.Near(n, test.plane.Normal);
        WidgetFixture.Near(n, marker.Up);
        WidgetFixture.Near(Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY)), marker.Forward);
        // The dot product is the plane's signed distance from the origin, -15/√54 or about -2.04.
        // Along n that gives a foot near (0.28, 1.94, -0.56).
        var foot = n * Vector3.Dot(n, new Vector3(1, 2, 0));
        WidgetFixture.Near(atSphere ? new Vector3(1, 2, 0) : foot, marker.Position);
        Assert.Contains(scene.Log.Lines(), l => l.StartsWith("plane=(normal:(-0.14, -0.95, 0.27)"));
    }

    [Fact]
    public void Three_spheres_moved_onto_one_line_keep_the_last_plane_and_its_marker()
    {
        var scene = new Scene();
        var spheres = TiltedSpheres(scene);
        var test = PlaneDemo(scene, spheres, atSphere: false);
        scene.Step(1 / 60f);
        // Taken after a step with a valid plane, as the state that must survive the next one.
        var (plane, position, turn) = (test.plane, test.planeGO!.Position, test.planeGO.Rotation);
        spheres[2].Position = new Vector3(5, 2, 2); // on the line through the first two
        scene.Step(1 / 60f);
        // Exact equality, with no tolerance: the old plane has to be kept, not worked out again
        // from points that no longer define one.
        Assert.Equal(plane, test.plane);
        Assert.Equal(position, test.planeGO.Position);
        Assert.Equal(turn, test.planeGO.Rotation);
        Assert.DoesNotContain(scene.Log.Lines(), l => l.Contains("NaN"));
    }
}
