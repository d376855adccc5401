/*
 * Checks that a rebuild of the whole measurement list draws each figure from its own segments and
 * writes the right labels and memos. The list in cylinders is the source: its segments are read in
 * order, and each run of area, angle or diameter segments fills the next free slot in Meshs,
 * Angles or Circles. Rebuilding again reuses those slots, so the tests change a record, a unit or
 * the list, rebuild, and compare. The work can be done in one go with SetDisplayType or in
 * portions with BeginDisplay and ContinueDisplay, and both must give the same picture.
 */
using System.Numerics;
using RoomRuler.Measure;
using RoomRuler.Platform;
using RoomRuler.Platform.UI;
using RoomRuler.Widgets;
using static RoomRuler.Tests.Widgets.WidgetFixture;

namespace RoomRuler.Tests.Widgets;

public class DisplayRebuildTests
{
    /// <summary>
    /// No corner built from this point lies at the origin, which matters because an area segment
    /// ending there is read as having no end.
    /// </summary>
    static readonly Vector3 O = new(1, 0.75f, 2);

    static Vector3[] Square(Vector3 o, float side) =>
        new[] { o, o + new Vector3(side, 0, 0), o + new Vector3(side, 0, side), o + new Vector3(0, 0, side) };

    /// <summary>
    /// Evaluated anew at each enumeration, so after a rebuild it yields the slots filled at that
    /// time.
    /// </summary>
    static IEnumerable<DrawCanvas> DrawnAreas(WidgetFixture f) =>
        f.C.Meshs.Select(m => m.GetComponent<DrawCanvas>()!).Where(d => d.triangleCount > 0);

    [Fact]
    public void Switching_units_rewrites_only_the_length_labels()
    {
        var f = new WidgetFixture();
        var length = f.Segment(ControllerInput.길이, O, O + new Vector3(1.234f, 0, 0));
        // Clears the running total, so that the chain counts from zero: 500 mm, then 500 + 300 =
        // 800 mm.
        f.C.previousDistence = 0;
        var chain = f.Chain(ControllerInput.연속길이, O, O + new Vector3(0, 0.5f, 0), O + new Vector3(0, 0.5f, 0.3f));
        f.Chain(ControllerInput.넓이, Square(O, 0.5f));
        f.Chain(ControllerInput.각도, O, O + new Vector3(0, 0, 1), O + new Vector3(1, 0, 1));
        f.Chain(ControllerInput.지름, O + new Vector3(0.1f, 0, 0), O + new Vector3(0, 0, 0.1f), O + new Vector3(-0.06f, 0, -0.08f));
        f.Rebuild(0);
        Assert.Equal("1234 mm", Label(length));
        Assert.Equal("300 mm\r\nTotal=800 mm", Label(chain[1]));
        var area = DrawnAreas(f).Single().label!;
        var angle = f.C.Angles.Single().GetComponent<AngleDraw>()!.angleTmp!;
        var circle = f.C.Circles.Single().GetComponent<Draw3DCircle>()!.txt!;
        var before = (area.text, angle.text, circle.text);
        // The angle is measured at the middle point of its three, here a right angle. The circle's
        // points all lie 0.1 m from O, the third because 0.06 and 0.08 are the sides of a right
        // triangle with hypotenuse 0.1.
        Assert.Equal(("2500.0cm²", "90.0 °", "R=100.0mm D=200.0mm"), before);

        f.Rebuild(1);
        // The length of 1.234 m is rounded for each unit: 1234 mm, 123 cm, 1.23 m.
        Assert.Equal("123 cm", Label(length));
        Assert.Equal("50 cm\r\nTotal=50 cm", Label(chain[0]));
        Assert.Equal("30 cm\r\nTotal=80 cm", Label(chain[1]));
        Assert.Equal(before, (area.text, angle.text, circle.text));
        f.Rebuild(2);
        Assert.Equal("1.23 m", Label(length));
        Assert.Equal("0.30 m\r\nTotal=0.80 m", Label(chain[1]));
    }

    [Fact]
    public void An_empty_list_only_resets_the_slots_and_the_waiting_memo()
    {
        var f = new WidgetFixture();
        (f.C.meshcnt, f.C.angCnt, f.C.cleCnt, f.C.MeshMemo) = (3, 2, 1, "left over");
        // With no segments there is nothing to draw, but the counters and the memo must still be
        // cleared, or the next figure would start at a wrong slot with a stale memo.
        f.C.SetDisplayType(1);
        Assert.Equal((1, 0, 0, 0, ""), (f.C.displayType, f.C.meshcnt, f.C.angCnt, f.C.cleCnt, f.C.MeshMemo));
        Assert.Empty(f.C.Meshs);
    }

    [Fact]
    public void A_destroyed_widget_does_not_break_an_area_chain()
    {
        var f = new WidgetFixture();
        var pts = Square(O, 0.5f);
        var chain = f.Chain(ControllerInput.넓이, pts);
        var gone = f.Segment(ControllerInput.길이, O, O + new Vector3(0, 1, 0));
        f.C.cylinders.Remove(gone);
        // Puts the widget between the second and third segments of the area and then destroys it
        // while it is still listed. The rebuild has to step over the entry without ending the
        // chain there.
        f.C.cylinders.Insert(2, gone);
        f.Scene.Destroy(gone);
        f.Rebuild();
        Assert.Equal("2500.0cm²", DrawnAreas(f).Single().label!.text);
    }

    [Fact]
    public void An_area_segment_ending_at_the_origin_closes_its_chain_with_its_start()
    {
        var f = new WidgetFixture();
        var pts = Square(O, 0.5f);
        // an open chain: the last segment has no end yet
        for (int i = 0; i < 3; i++) f.Segment(ControllerInput.넓이, pts[i], pts[i + 1]);
        // The end is overwritten with the origin after the segment is built. Such an end is not a
        // corner: the polygon closes from the last start back to the first, giving 0.5 x 0.5 m =
        // 2500 cm².
        f.Segment(ControllerInput.넓이, pts[3], Vector3.Zero).GetComponent<ReferenceData>()!.final = Vector3.Zero;
        f.Rebuild();
        var area = DrawnAreas(f).Single();
        Assert.Equal("2500.0cm²", area.label!.text);
        Assert.DoesNotContain(Vector3.Zero, area.Node.GetComponent<MeshHolder>()!.Mesh!.Vertices);
    }

    // A load draws the figures over several frames, as far as each frame's slice reaches: carried on one widget a
    // call, the rebuild must leave what one rebuild in a go leaves, figures, labels and memos alike.
    [Fact]
    public void A_rebuild_carried_on_one_widget_a_call_draws_what_one_in_a_go_draws()
    {
        var whole = new WidgetFixture();
        var parts = new WidgetFixture();
        foreach (var f in new[] { whole, parts })
        {
            for (int g = 0; g < 3; g++)
            {
                var o = O + new Vector3(g * 0.5f, 0, 0);
                f.Segment(ControllerInput.길이, o, o + new Vector3(0.3f, 0, 0));
                // Each group starts its continuous length from zero, whatever the groups before it
                // have added.
                f.C.previousDistence = 0;
                f.Chain(ControllerInput.연속길이, o, o + new Vector3(0, 0.2f, 0), o + new Vector3(0.1f, 0.2f, 0));
                f.Chain(ControllerInput.넓이, Square(o, 0.2f + g * 0.1f));
                f.Chain(ControllerInput.각도, o, o + new Vector3(0, 0, 0.2f), o + new Vector3(0.2f, 0, 0.3f));
                f.Chain(ControllerInput.지름, o + new Vector3(0.1f, 0, 0), o + new Vector3(0, 0, 0.1f), o + new Vector3(-0.06f, 0, -0.08f));
            }
            // two areas in a row, the last one ending the set, and memos for the figures to take
            f.Chain(ControllerInput.넓이, Square(O + new Vector3(0, 1, 0), 0.4f));
            f.Chain(ControllerInput.넓이, Square(O + new Vector3(1, 1, 0), 0.3f));
            // One group adds ten widgets: 0 is the length, 1-2 the continuous length, 3-5 the
            // area, 6-7 the angle, 8-9 the diameter. So 4, 7 and 8 give a memo to each kind of
            // figure in the first group, and 31 lies in the first of the two closing areas, 30-32.
            foreach (int i in new[] { 4, 7, 8, 31 }) f.C.cylinders[i]!.GetComponent<ReferenceData>()!.memo = "memo " + i;
        }

        whole.C.SetDisplayType(1);
        parts.C.BeginDisplay(1);
        // Starts at 1 because the last call, which returns true, ends the loop without being
        // counted. The total must equal the number of widgets, 36.
        int calls = 1;
        // a deadline long past: each call draws one widget
        while (!parts.C.ContinueDisplay(0)) calls++;
        Assert.Equal(parts.C.cylinders.Count, calls);
        // Both hosts run one frame before the comparison, so they are read at the same stage.
        whole.Host.Step();
        parts.Host.Step();

        Assert.Equal(Shown(whole), Shown(parts));
        Assert.Contains("memo 31", Shown(parts));
    }

    // What the set and its figures show: per node its name (less the number every arc sample gets from a count
    // over the whole program) and activity, the texts, the meshes and the strips.
    static List<string> Shown(WidgetFixture f)
    {
        var shown = new List<string>();
        foreach (var root in f.C.cylinders.Concat(f.C.Meshs).Concat(f.C.Angles).Concat(f.C.Circles))
            foreach (var n in root!.SelfAndDescendants())
            {
                // Order, activity and position all go into the text, so a figure drawn in another
                // slot or left hidden makes the two lists differ.
                shown.Add($"{n.Name.TrimEnd("0123456789".ToCharArray())} {n.ActiveInHierarchy} {n.Position}");
                foreach (var c in n.Components)
                    switch (c)
                    {
                        case TextLabel label: shown.Add(label.text); break;
                        // A holder that has no mesh yet adds nothing and does not stop the walk.
                        case MeshHolder { Mesh: { } mesh }: shown.Add(string.Join(" ", mesh.Vertices)); break;
                        case LineStrip strip: shown.Add(string.Join(" ", strip.Points)); break;
                    }
            }
        return shown;
    }

    [Fact]
    public void Two_areas_in_a_row_each_get_their_own_slot_every_rebuild()
    {
        var f = new WidgetFixture();
        f.Chain(ControllerInput.넓이, Square(O, 0.5f));
        f.Chain(ControllerInput.넓이, Square(O + new Vector3(2, 0, 0), 0.1f));
        f.Rebuild();
        // The list is a snapshot taken before the second rebuild. It pairs each text with its
        // node, so the later comparison fails if an area moves to another slot, even with the same
        // text.
        var first = DrawnAreas(f).Select(d => (d.Node, d.label!.text)).ToList();
        Assert.Equal(new[] { "2500.0cm²", "100.0cm²" }, first.Select(x => x.text));
        f.Rebuild();
        Assert.Equal(first, DrawnAreas(f).Select(d => (d.Node, d.label!.text)).ToList());
    }

    [Fact]
    public void Angle_and_diameter_chains_in_a_row_keep_their_own_points()
    {
        var f = new WidgetFixture();
        // The three chains touch in the list, so a point carried over from the chain before would
        // show in the results. The middle point is the apex: the first chain has a right angle at
        // O, and the last lies on a straight line, hence 180 degrees.
        f.Chain(ControllerInput.각도, O + new Vector3(1, 0, 0), O, O + new Vector3(0, 0, 1));
        f.Chain(ControllerInput.지름, O + new Vector3(0.2f, 0, 0), O + new Vector3(0, 0, 0.2f), O + new Vector3(-0.2f, 0, 0.0001f));
        f.Chain(ControllerInput.각도, O, O + new Vector3(1, 0, 0), O + new Vector3(2, 0, 0.0f));
        f.Rebuild();
        var angles = f.C.Angles.Select(a => a.GetComponent<AngleDraw>()!.angleTmp!.text).ToList();
        Assert.Equal(new[] { "90.0 °", "180.0 °" }, angles);
        Assert.Equal("R=200.0mm D=400.0mm", f.C.Circles.Single().GetComponent<Draw3DCircle>()!.txt!.text);
    }

    [Fact]
    public void Memos_go_to_the_figure_drawn_from_them()
    {
        var f = new WidgetFixture();
        // The memo sits on the first segment of the angle and on the last of the circle. Both
        // places have to reach the figure, and neither memo may pass to its neighbour.
        f.Segment(ControllerInput.각도, O + new Vector3(1, 0, 0), O, memo: "door");
        f.Segment(ControllerInput.각도, O, O + new Vector3(0, 0, 1), isLast: true);
        f.Segment(ControllerInput.지름, O + new Vector3(0.2f, 0, 0), O + new Vector3(0, 0, 0.2f));
        f.Segment(ControllerInput.지름, O + new Vector3(0, 0, 0.2f), O + new Vector3(-0.2f, 0, 0.001f), isLast: true, memo: "plate");
        f.Rebuild();
        Assert.Equal("door", f.C.Angles.Single().GetComponent<AngleDraw>()!.memoText!.text);
        Assert.Equal("plate", f.C.Circles.Single().GetComponent<Draw3DCircle>()!.memoText!.text);
    }

    [Fact]
    public void A_rebuild_restores_a_label_written_since_and_labels_a_new_widget_in_an_old_place()
    {
        var f = new WidgetFixture();
        var chain = f.Chain(ControllerInput.연속길이, O, O + new Vector3(0.5f, 0, 0), O + new Vector3(0.5f, 0, 0.25f));
        f.Rebuild();
        Assert.Equal("250 mm\r\nTotal=750 mm", Label(chain[1]));
        // UpdateCylinder takes the total from this field, so the label shows 2000 mm. The rebuild
        // adds the chain up again from its segments, 500 + 250, and ignores the value set here.
        f.C.previousDistence = 2;
        f.C.UpdateCylinder(chain[1]);
        Assert.Equal("250 mm\r\nTotal=2000 mm", Label(chain[1]));
        f.Rebuild();
        Assert.Equal("250 mm\r\nTotal=750 mm", Label(chain[1]));

        // the second entry is dropped and a widget that was never stretched takes its place
        f.Scene.Destroy(chain[1]);
        f.C.cylinders.RemoveAt(1);
        // The clone has only a type and a stored length and has had no label written. The rebuild
        // must label it from that length and must not treat the place as done because an earlier
        // widget stood there.
        var w = f.Scene.Clone(f.C.cylinderReference!);
        var rd = w.GetComponent<ReferenceData>()!;
        (rd.MeasureType, rd.distence) = (ControllerInput.길이, 0.25f);
        f.C.cylinders.Add(w);
        f.Rebuild(1);
        Assert.Equal("25 cm", Label(w));
    }

    [Fact]
    public void Angle_and_circle_follow_their_moving_third_point()
    {
        var f = new WidgetFixture();
        var angle = f.Chain(ControllerInput.각도, O + new Vector3(1, 0, 0), O, O + new Vector3(0, 0, 1));
        var circle = f.Chain(ControllerInput.지름, O + new Vector3(0.1f, 0, 0), O + new Vector3(0, 0, 0.1f), O + new Vector3(-0.1f, 0, 0.0001f));
        f.Rebuild();
        // Both are fetched once and read again after the second rebuild, so the same objects must
        // be redrawn in place.
        var arc = f.C.Angles.Single().GetComponent<AngleDraw>()!;
        var rim = f.C.Circles.Single().GetComponent<Draw3DCircle>()!;
        Assert.Equal(("90.0 °", "R=100.0mm D=200.0mm"), (arc.angleTmp!.text, rim.txt!.text));
        // The third point now lies opposite the first as seen from the apex O, which opens the
        // angle to 180 degrees. The arc has to end 0.06 m from O on that side.
        angle[1].GetComponent<ReferenceData>()!.final = O + new Vector3(-1, 0, 0);
        circle[1].GetComponent<ReferenceData>()!.final = O + new Vector3(0.3f, 0, 0.4f);
        f.Rebuild();
        Assert.Equal("180.0 °", arc.angleTmp.text);
        Near(O + new Vector3(-0.06f, 0, 0), arc.draw3DArc!.lineRenderer!.Points[^1]);
        Assert.NotEqual("R=100.0mm D=200.0mm", rim.txt.text);
        // The rim is a row of sample points, so one within 2 cm of the moved point is enough. The
        // new circle has its centre at O + (0.2, 0, 0.2) and a radius of about 0.224 m.
        Assert.Contains(rim.lineRenderer!.Points, p => Vector3.Distance(p, O + new Vector3(0.3f, 0, 0.4f)) < 0.02f);
    }
}
