/*
 * Each test starts a session in one measuring kind, takes points slightly off the true edges and
 * reads the text the finished drawing shows. The exact readings depend on snapping, which must
 * pull each point onto the edge or corner. A few idle frames let the drawing update before it is
 * read.
 */
using System.Numerics;
using RoomRuler.Widgets;
using RoomRuler.Desktop.Input;
using RoomRuler.Desktop.Room;

namespace RoomRuler.Desktop.Tests;

/// <summary>The table and the plate measured as a user does it: pick the kind, aim near the edges with snapping.</summary>
public class RoomMeasureTests
{
    static Vector3 NearRim(float degrees)
    {
        // Aims 12 mm inside the rim; without snapping the circle would read 12 mm short in radius.
        float a = degrees * MathF.PI / 180, r = SimulatedRoom.PlateRadius - 0.012f;
        return SimulatedRoom.PlateCentre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    [Fact]
    public void The_table_top_closed_with_X_reads_1_3_square_metres()
    {
        using var s = Session.Started(Platform.HostServices.English, "넓이");
        // The corners go round the outline in turn; swapping two neighbours would make the outline
        // cross itself.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }) s.TakePoint(Table.NearCorner(sx, sz));
        s.Press(right: false, Platform.XR.FeatureUsage.PrimaryButton);
        s.Idle(3);
        // the pool also holds the empty slots that the rebuild draws at the start of a chain
        var drawn = Assert.Single(s.Driver.Built.Controller.Meshs.Select(m => m.GetComponent<DrawCanvas>()!), d => d.triangleCount > 0);
        // A four-cornered outline splits into two triangles.
        Assert.Equal(2, drawn.triangleCount);
        Assert.Equal("1.3m²", drawn.label!.text);
    }

    [Fact]
    public void The_table_corner_reads_90_degrees()
    {
        using var s = Session.Started(Platform.HostServices.English, "각도");
        // The second point is the vertex: from it one arm runs along X to the first point, the
        // other along Z to the third.
        s.TakePoint(Table.NearCorner(1, -1));
        s.TakePoint(Table.NearCorner(-1, -1));
        s.TakePoint(Table.NearCorner(-1, 1));
        s.Idle(3);
        var angle = Assert.Single(s.Driver.Built.Controller.Angles);
        Assert.Equal("90.0 °", angle.GetComponent<AngleDraw>()!.angleTmp!.text);
    }

    [Fact]
    public void Three_points_on_the_plate_rim_read_its_radius_and_diameter()
    {
        using var s = Session.Started(Platform.HostServices.English, "지름");
        // Unevenly spaced on purpose of no symmetry: gaps of 70 and 60 degrees still fix one
        // circle.
        s.TakePoint(NearRim(200));
        s.TakePoint(NearRim(270));
        s.TakePoint(NearRim(330));
        s.Idle(3);
        var circle = Assert.Single(s.Driver.Built.Controller.Circles);
        Assert.Equal("R=150.0mm D=300.0mm", circle.GetComponent<Draw3DCircle>()!.txt!.text);
    }
}
