using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.SceneSetup;

/// <summary>
/// The three geometry demonstrations in the room: a circle through three balls in the plane z = 0 (the wall
/// behind the start view), a self-crossing polygon on the table filled by the even-odd rule, and a plane marker
/// laid through three balls on the box.
/// </summary>
public static class GeometryDemo
{
    public static void Build(Scene scene)
    {
        var arc = scene.CreateNode("ArcExample");
        arc.SetActive(false);
        arc.AddComponent<LineStrip>().Color = new Rgba(1f, 0.3f, 0.3f);
        arc.AddComponent<ArcExample>().goArray = Balls(scene, "ArcBall", new(1.8f, 1.2f, 0.3f), new(2.5f, 1.9f, 0.3f), new(3.2f, 1.2f, 0.3f));
        arc.SetActive(true);

        // a bow tie: its two halves are filled, the crossing is where they meet
        var polygon = scene.CreateNode("PolygonExample");
        polygon.SetActive(false);
        polygon.AddComponent<MeshHolder>().WorldSpace = true;
        polygon.AddComponent<PolygonExample>().goArray = Balls(scene, "PolygonBall",
            new(1.8f, 0.76f, 2.0f), new(2.4f, 0.76f, 2.38f), new(2.4f, 0.76f, 2.0f), new(1.8f, 0.76f, 2.38f));
        polygon.SetActive(true);

        var plane = scene.CreateNode("mytestcode");
        plane.SetActive(false);
        var test = plane.AddComponent<mytestcode>();
        var spheres = Balls(scene, "PlaneBall", new(0.85f, 0.42f, 3.05f), new(1.15f, 0.5f, 3.05f), new(0.85f, 0.45f, 3.35f));
        (test.Sphere1, test.Sphere2, test.Sphere3) = (spheres[0], spheres[1], spheres[2]);
        test.haveAccessToPlanePoint = true;
        plane.SetActive(true);
    }

    static Node[] Balls(Scene scene, string name, params Vector3[] at) =>
        at.Select((p, i) =>
        {
            var ball = scene.CreateNode(name + (i + 1));
            ball.Position = p;
            ball.LocalScale = new Vector3(0.03f);
            ball.AddComponent<Marker>().Color = new Rgba(1f, 0.9f, 0.2f);
            return ball;
        }).ToArray();
}
