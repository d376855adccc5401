using System.Numerics;
using RoomRuler.SpaceCalibration;
using static RoomRuler.Tests.SpaceCalibration.CalibrationTests;

namespace RoomRuler.Tests.SpaceCalibration;

public class BoundaryTests
{
    [Theory]
    // a 4 m × 3 m rectangle from a corner: the diagonal runs to the opposite corner
    [InlineData(new float[] { 0, 0, 4, 0, 4, 3, 0, 3 }, 2f, 1.5f, 53.13f)]
    // the farthest point straight ahead, behind, to the left
    [InlineData(new float[] { 1, 1, 1, 3 }, 1f, 2f, 0f)]
    [InlineData(new float[] { 1, 1, 1, -3 }, 1f, -1f, 180f)]
    [InlineData(new float[] { 1, 1, -3, 1 }, -1f, 1f, 270f)]
    // equally far points: the first one wins
    [InlineData(new float[] { 0, 0, 0, 2, 2, 0 }, 0f, 1f, 0f)]
    // a single point: no point is farther than 0, so the "farthest" stays at the origin
    [InlineData(new float[] { 2, 2 }, 1f, 1f, 225f)]
    public void The_frame_sits_on_the_diagonal_from_the_first_point_to_the_farthest(float[] xz, float cx, float cz, float angle)
    {
        var points = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[2 * i], 0, xz[2 * i + 1])).ToArray();
        var host = new TestHost(boundary: points);
        var c = host.Room.Calibration;

        Near(new Vector3(cx, 0, cz), c.GetBoundaryCenter(), 1e-5f);
        Assert.Equal(angle, c.boundaryAngle, 0.01f);

        // in the frame the diagonal points along +z from the centre
        c.BoundaryOffset();
        var g = host.Room.GlobalOffset;
        Near(new Vector3(0, 0.0001f, 0), g.TransformPoint(new Vector3(cx, 0, cz)), 1e-5f);
        var far = g.TransformPoint(new Vector3(cx, 0, cz) + (new Vector3(cx, 0, cz) - points[0]));
        if (points.Length > 1) Assert.True(far.Z > 0 && MathF.Abs(far.X) < 1e-4f, $"far end at {far}");
    }

    [Fact]
    public void Without_a_boundary_the_tracking_space_is_the_frame_and_the_log_says_so()
    {
        var host = new TestHost();
        host.Wait(0.3f);
        Assert.Contains("KV: no boundary point, tracking space used as the boundary frame", host.Log.Lines());
        Assert.Equal(Vector3.Zero, host.Room.GlobalOffset.LocalPosition);
        Assert.Equal(Quaternion.Identity, host.Room.GlobalOffset.Rotation);
    }

    [Fact]
    public void The_boundary_shows_for_a_fifth_of_a_second_with_its_outline_for_two()
    {
        var host = new TestHost(boundary: RoomBoundary);
        // past the outline of the start's own reload
        host.Wait(2.5f);
        host.Xr.BoundaryVisible = true;
        host.Room.Calibration.DrawBoundary();
        Assert.True(host.Xr.BoundaryVisible);
        // an open chain: three lines for four points
        Assert.Equal(3, Outline(host).Count);
        host.Wait(0.25f);
        Assert.False(host.Xr.BoundaryVisible);
        Assert.Contains("KV: BoundaryOff", host.Log.Lines());
        host.Wait(1.8f);
        Assert.Empty(Outline(host));
    }

    static List<RoomRuler.Platform.LineStrip> Outline(TestHost host) =>
        host.Scene.ComponentsOf<RoomRuler.Platform.LineStrip>().Where(l => l.Node.Name == "DrawLine" && l.Color == new RoomRuler.Platform.Rgba(1f, 0.2f, 0.2f, 1f)).ToList();

    [Fact]
    public void The_diagnostic_line_after_a_recentre()
    {
        var host = new TestHost(boundary: RoomBoundary);
        host.Wait(0.3f);
        host.Room.Calibration.onRecentered();
        Assert.Equal("KV:CO=(0.00, 0.00, 0.00) (0.00, 0.00, 0.00) GO=(0.10, 0.00, -3.20)  BA=53.130104"
                     + "  OPA=(0.00, 0.00, 0.00) OPA=(0.00, 0.00, 0.00) sA=(0.00, 0.00, 0.00) sB=(0.00, 0.00, 0.00)",
            host.Log.Lines()[^1]);
    }
}
