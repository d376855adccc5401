/*
 * Checks how a closed chain of area segments, or a bare list of polygon points, becomes a filled
 * mesh with a label. Most tests lay out a chain with WidgetFixture, rebuild, and pick the slot in
 * Meshs that has triangles; two fill polygonPoints and call DrawPolygon directly. Each draw uses
 * the slot at meshcnt and moves the counter on, so the empty draws around a chain take slots too.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Widgets;
using static RoomRuler.Tests.Widgets.WidgetFixture;

namespace RoomRuler.Tests.Widgets;

public class AreaWidgetTests
{
    static DrawCanvas Slot(WidgetFixture f, int i) => f.C.Meshs[i].GetComponent<DrawCanvas>()!;

    // A square of that side on the floor, in a vertical wall or tilted, as a closed chain.
    static Vector3[] Square(float side, int plane)
    {
        var o = new Vector3(1, 0.5f, 2);
        (Vector3 u, Vector3 v) = plane switch
        {
            0 => (Vector3.UnitX, Vector3.UnitZ),
            1 => (Vector3.UnitX, Vector3.UnitY),
            _ => (Vector3.UnitX, Vector3.Normalize(new Vector3(0, 1, 1))),
        };
        // The corners go round the edge, so neighbours in the array are joined. In the tilted case
        // v is normalised, which keeps the side length true and the expected area at side times
        // side.
        return new[] { o, o + side * u, o + side * (u + v), o + side * v };
    }

    [Theory]
    [InlineData(1f, 0, "10000.0cm²")]
    [InlineData(1f, 1, "10000.0cm²")]
    [InlineData(1.01f, 0, "1.0m²")]
    [InlineData(0.05f, 1, "25.0cm²")]
    [InlineData(0.03f, 0, "900.0mm²")]
    [InlineData(2f, 2, "4.0m²")]
    public void Area_label_picks_its_unit_from_the_size(float side, int plane, string expected)
    {
        var f = new WidgetFixture();
        f.Chain(ControllerInput.넓이, Square(side, plane));
        // Unit 2 is passed in each case, yet the labels differ: the area's size decides. Exactly 1
        // m² still reads 10000.0cm², 1.01 x 1.01 = 1.0201 reads 1.0m², and 0.03 x 0.03 = 9 cm²
        // falls to 900.0mm².
        f.Rebuild(unit: 2);
        var slot = f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0);
        Assert.Equal(2, slot.triangleCount);
        Assert.Equal(expected, slot.label!.text);
        Assert.True(slot.canvas!.ActiveSelf);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, slot.Node.GetComponent<MeshHolder>()!.Mesh!.Triangles);
        // the start of the chain and the closing vertex after it each draw an empty slot of their own
        Assert.Equal(3, f.C.meshcnt);
        Assert.Same(slot, Slot(f, 1));
        // The controller's own mesh is the one drawn last, which here is the empty slot after the
        // area.
        Assert.Empty(f.C.mesh!.Triangles);
    }

    [Fact]
    public void A_bow_tie_is_filled_by_even_odd_and_its_area_is_the_two_triangles()
    {
        var f = new WidgetFixture();
        // In this order the edges (0,0)-(1,1) and (1,0)-(0,1) cross. A plain signed sum over the
        // corners would cancel to zero, whereas the two triangles add up to 0.5 m².
        f.C.polygonPoints.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, 1) });
        f.C.DrawPolygon();
        var slot = Slot(f, 0);
        // two triangles meeting at the crossing (0.5, 0, 0.5), each of area 0.25
        Assert.Equal(2, slot.triangleCount);
        Assert.Equal("5000.0cm²", slot.label!.text);
        Assert.Contains(f.C.mesh!.Vertices, v => Vector3.Distance(v, new Vector3(0.5f, 0, 0.5f)) < 1e-4f);
    }

    [Fact]
    public void Too_few_points_give_an_empty_mesh_and_leave_the_label_alone()
    {
        var f = new WidgetFixture();
        f.C.polygonPoints.AddRange(Square(1, 0));
        f.C.DrawPolygon();
        f.C.polygonPoints.RemoveRange(2, 2);
        // DrawPolygon moved the counter to 1 and kept the points. Setting it back makes the second
        // draw reuse slot 0, where the old label text can be seen to survive.
        f.C.meshcnt = 0;
        f.C.DrawPolygon();
        var slot = Slot(f, 0);
        Assert.Equal(0, slot.triangleCount);
        Assert.Empty(slot.Node.GetComponent<MeshHolder>()!.Mesh!.Triangles);
        Assert.Equal("10000.0cm²", slot.label!.text);
        Assert.Equal(1, f.C.meshcnt);
    }

    [Fact]
    public void The_label_sits_five_centimetres_above_the_vertex_mean_and_shows_the_last_memo()
    {
        var f = new WidgetFixture();
        var pts = new[] { new Vector3(5, 1, 1), new Vector3(5, 1, 2), new Vector3(5, 2, 2), new Vector3(5, 2.5f, 1.5f), new Vector3(5, 2, 1) };
        var chain = f.Chain(ControllerInput.넓이, pts);
        chain[1].GetComponent<ReferenceData>()!.memo = "first";
        chain[2].GetComponent<ReferenceData>()!.memo = "window";
        // A memo of blanks does not count, so the later blank one must not hide "window". Of the
        // two real memos the later one wins.
        chain[3].GetComponent<ReferenceData>()!.memo = "  ";
        f.Rebuild();
        var slot = f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0);
        // The mean of the five corners, which is not the centre of the area when the corners are
        // unevenly spread.
        var mean = pts.Aggregate(Vector3.Zero, (s, p) => s + p) / pts.Length;
        Near(mean + new Vector3(0, 0.05f, 0), slot.canvas!.Position);
        Assert.Equal("window", slot.memoText!.text);
        // The waiting memo is emptied once the label has taken it, or the next figure would show
        // it as well.
        Assert.Equal("", f.C.MeshMemo);
    }

    [Fact]
    public void An_unchanged_polygon_keeps_its_mesh_and_a_moved_vertex_makes_a_new_one()
    {
        var f = new WidgetFixture();
        var chain = f.Chain(ControllerInput.넓이, Square(1, 0));
        f.Rebuild();
        var first = f.C.mesh;
        f.Rebuild();
        Assert.Same(first, f.C.mesh);
        // Moves the fourth corner from 1 m to 2 m along z. The square becomes a trapezium with
        // parallel sides of 1 and 2 m and a width of 1 m: (1 + 2) / 2 = 1.5 m².
        chain[^1].GetComponent<ReferenceData>()!.final += new Vector3(0, 0, 1);
        f.Rebuild();
        var slot = f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Single(d => d.triangleCount > 0);
        Assert.NotSame(first, slot.Node.GetComponent<MeshHolder>()!.Mesh);
        Assert.Equal("1.5m²", slot.label!.text);
    }
}
