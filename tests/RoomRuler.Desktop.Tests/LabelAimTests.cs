using System.Numerics;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;
using RoomRuler.Measure;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// A label hidden by the placement comes to the front when the pointer aims at its measurement: at its bar, or
/// for a figure at any segment of its chain. Headless: the session's scene, the ranks and the placement.
/// </summary>
public class LabelAimTests
{
    const float Wall = SimulatedRoom.Depth;

    static void Take(Session s, Vector3 at)
    {
        var aim = new DeskInput { MouseRay = s.RayTo(at) };
        for (int i = 0; i < 4; i++) s.Step(aim);
        for (int i = 0; i < 3; i++) s.Step(aim with { PointerHeld = true });
        for (int i = 0; i < 4; i++) s.Step(aim);
    }

    // The session's camera as the window's 1280 by 720 pixels see it.
    static ScreenProjection Projection(Session s)
    {
        var cam = s.Driver.Rig.Camera;
        float t = MathF.Tan(s.Driver.Rig.View.FieldOfView * MathF.PI / 360f);
        return new ScreenProjection(cam.Position, cam.Forward, cam.Right, cam.Up, 720 / (2 * t), 1280, 720);
    }

    // Places two labels on one spot of the screen, the first for the first segment, with the pointer there.
    static (bool First, bool Second) Place(Session s, (Platform.Node? Widget, Platform.Component? Figure) first,
        (Platform.Node? Widget, Platform.Component? Figure) second, Vector3? aim)
    {
        var ranks = new LabelRanks();
        ranks.Begin(s.Driver.Scene, s.Driver.Built.Controller, aim is { } a ? s.Pixel(a) : null, Projection(s));
        var box = new ScreenBox(600, 300, 700, 340);
        var (a1, a2) = (new LabelState(), new LabelState());
        var placement = new LabelPlacement();
        placement.Begin(1280, 720);
        placement.Add(a1, box, ranks.Rank(LabelRanks.SegmentOf(first.Widget, first.Figure), first.Figure != null, a1, box, new(-100)), 3);
        placement.Add(a2, box, ranks.Rank(LabelRanks.SegmentOf(second.Widget, second.Figure), second.Figure != null, a2, box, new(-100)), 3);
        placement.Place(1 / 60f);
        return (a1.Shown, a2.Shown);
    }

    [Fact]
    public void Aiming_at_the_bar_of_a_length_or_a_segment_of_an_area_brings_its_hidden_label_forward()
    {
        using var s = new Session(new DesktopOptions { Language = Platform.HostServices.English });
        s.Idle(12);
        var c = s.Driver.Built.Controller;
        // a length across the wall, then an area on the wall beside it, then a newer length
        Take(s, new Vector3(1.6f, 1.3f, Wall));
        Take(s, new Vector3(2.2f, 1.3f, Wall));
        s.Step(DeskInput.Idle with { Word = "넓이" });
        s.Idle(40);
        foreach (var corner in new[] { new Vector3(2.6f, 1.0f, Wall), new Vector3(3.2f, 1.0f, Wall), new Vector3(3.2f, 1.5f, Wall), new Vector3(2.6f, 1.5f, Wall) })
            Take(s, corner);
        s.Press(right: true, Platform.XR.FeatureUsage.PrimaryButton);
        s.Step(DeskInput.Idle with { Word = "길이" });
        s.Idle(40);
        Take(s, new Vector3(1.6f, 0.8f, Wall));
        Take(s, new Vector3(2.2f, 0.8f, Wall));
        s.Idle(3);
        Assert.Null(c.cylinderCopy);

        var first = c.cylinders[0]!;
        var newest = c.cylinders[^1]!;
        // the pool also holds the empty slots the rebuild draws where a chain starts
        var area = Assert.Single(c.Meshs.Select(m => m.GetComponent<Widgets.DrawCanvas>()!), d => d.triangleCount > 0);
        (Platform.Node?, Platform.Component?) length = (first, null), figure = (null, area), last = (newest, null);

        // unaimed, the newest wins the spot; aimed at, each comes to the front
        Assert.Equal((false, true), Place(s, length, last, aim: null));
        Assert.Equal((true, false), Place(s, length, last, aim: new Vector3(1.75f, 1.3f, Wall)));
        Assert.Equal((false, true), Place(s, figure, last, aim: null));
        // the area's lower side, the first segment of its chain, its top, and its left side, which no segment draws: the area closes it
        Assert.Equal((true, false), Place(s, figure, last, aim: new Vector3(2.9f, 1.0f, Wall)));
        Assert.Equal((true, false), Place(s, figure, last, aim: new Vector3(2.9f, 1.5f, Wall)));
        Assert.Equal((true, false), Place(s, figure, last, aim: new Vector3(2.6f, 1.25f, Wall)));
        // a spot on no bar aims at nothing
        Assert.Equal((false, true), Place(s, figure, last, aim: new Vector3(2.9f, 1.25f, Wall)));
    }
}
