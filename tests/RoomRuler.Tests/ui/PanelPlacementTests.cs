/*
 * Checks that a panel opened in front of a near wall comes up between the eye and that wall, and
 * that a far wall leaves the menu at its anchor. Facing supplies a simulated wall through the
 * scene's SurfaceDistance, which has to be in place before Open brings a panel up. Open reaches
 * each panel by its own command and returns the node whose position is then measured from the
 * camera.
 */
using System.Numerics;
using RoomRuler.Platform;
using RoomRuler.UI;

namespace RoomRuler.Tests.UI;

public class PanelPlacementTests
{
    const float Wall = 0.6f;

    // A wall square to the user's gaze, 0.6 m before the eye: nearer than the anchor the panels come up at.
    static TestHost Facing()
    {
        var host = new TestHost();
        host.Step();
        var head = host.Room.Camera;
        var (eye, gaze) = (head.Position, head.Forward);
        // Distance along a ray to a plane: the gap left along the gaze divided by the ray's share
        // of the gaze. From the eye straight ahead that is 0.6 / 1 = 0.6 m, at 60 degrees to the
        // gaze 0.6 / 0.5 = 1.2 m. A ray parallel to the wall or turned away gives null, which also
        // avoids dividing by nearly zero.
        host.Scene.SurfaceDistance = (o, d) =>
        {
            float towards = Vector3.Dot(d, gaze);
            return towards > 1e-4f ? (Wall - Vector3.Dot(o - eye, gaze)) / towards : null;
        };
        return host;
    }

    static Node Open(TestHost host, string panel)
    {
        switch (panel)
        {
            case "menu":
                host.Click(XrButton.B);
                return host.Room.MenuCanvas;
            case "question":
                host.Room.Prompt.Ask("Delete NAME?", new Prompt.Answer("Delete", PromptKey.Enter, () => { }));
                return host.Room.Prompt.Panel!;
            case "list":
                host.Menu("측정목록");
                return host.Controller.listPanel!.Node;
            case "load":
                host.Menu("파일에서읽기");
                return host.Room.FileManager.FileLoadCanvas!;
            default:
                host.Menu("파일로저장");
                host.Step();
                return host.Room.FileManager.FilenameInputCanvas!;
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("question")]
    [InlineData("list")]
    [InlineData("load")]
    [InlineData("save")]
    public void A_panel_opened_facing_a_nearer_wall_stands_before_it(string panel)
    {
        var host = Facing();
        var node = Open(host, panel);
        host.Step();
        Assert.True(node.ActiveInHierarchy);
        var head = host.Room.Camera;
        float depth = Vector3.Dot(node.Position - head.Position, head.Forward);
        // Depth is measured along the gaze, as the wall is a plane square to it. The panel must
        // stay 3 cm clear of the wall, so at most 0.57 m deep, and at least 0.2 m from the eye.
        Assert.InRange(depth, 0.2f, Wall - 0.03f);
    }

    [Fact]
    public void The_menu_keeps_its_direction_from_the_eye_and_a_farther_wall_leaves_it_at_the_anchor()
    {
        var host = Facing();
        var anchor = host.Find("CanvasPos");
        var eye = host.Room.Camera.Position;
        var node = Open(host, "menu");
        var along = node.Position - eye;
        // A dot product above 0.9999 allows less than one degree between the two directions, so
        // the menu may only slide along its line to the eye.
        Assert.True(Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(anchor.Position - eye)) > 0.9999f);
        Assert.InRange(along.Length(), Wall - 0.1f, Wall - 0.03f);

        // The first click closes the menu and the last one opens it again, so it is placed anew
        // with the wall at 2 m.
        host.Click(XrButton.B);
        host.Scene.SurfaceDistance = (_, _) => 2f;
        host.Click(XrButton.B);
        Assert.Equal(anchor.Position, node.Position);
    }
}
