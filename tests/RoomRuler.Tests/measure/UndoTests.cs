/*
 * Drives a controller through menu words, tip placements and button clicks, then checks what
 * UndoLast takes back. A tool has to be chosen from the menu before the presses, and X then ends
 * the measurement. While a figure is still open, a call removes its latest point; once it is
 * finished, a call removes the whole of it. Results are read both from the controller's own fields
 * and from host.Segments, so the bookkeeping and the scene have to agree. The last two tests guard
 * an earlier measurement that shares a point with the one being undone.
 */
using System.Numerics;
using RoomRuler.Tests.Files;
using RoomRuler.Tests.Platform;
using RoomRuler.Widgets;

namespace RoomRuler.Tests.Measure;

public class UndoTests
{
    static TestHost Host(string word)
    {
        var host = new TestHost();
        host.Menu(word);
        return host;
    }

    static void PressAt(TestHost host, Vector3 tip)
    {
        // The tip has to be in place before the click, because the press takes its point from
        // where the tip is.
        host.PlaceTip(tip);
        host.Click(XrButton.RightTrigger);
    }

    /// <summary>
    /// Compares by distance, so float rounding below 1e-4 passes; exact equality is used elsewhere
    /// only where a point must not have moved.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_length_is_taken_back_point_by_point_and_the_running_total_with_it()
    {
        var host = Host("길이");
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(2, 1, 1));
        // The first two presses finish a segment of length 1; this third one only opens another,
        // so the first undo removes the open one and the total stays 1.
        PressAt(host, new Vector3(1, 1, 2));
        Assert.True(c.UndoLast());
        Assert.Null(c.cylinderCopy);
        Assert.Single(host.Segments);
        Assert.Equal(1f, c.previousDistence, 4);

        Assert.True(c.UndoLast());
        Assert.Empty(c.cylinders);
        Assert.Equal(0f, c.previousDistence, 4);
        // With nothing left to take back, UndoLast answers false.
        Assert.False(c.UndoLast());
    }

    [Fact]
    public void A_chain_reopens_its_last_segment_and_goes_on_with_the_right_total()
    {
        var host = Host("연속길이");
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(2, 1, 1));
        PressAt(host, new Vector3(2, 1, 3));
        // Three presses give segments of length 1 and 2 and an open third one starting at (2, 1,
        // 3). The undo drops the third and makes the second the open one, which is why
        // cylinderCopy is cylinders[1].
        Assert.True(c.UndoLast());
        Assert.Equal(2, host.Segments.Count);
        Assert.Same(c.cylinders[1], c.cylinderCopy);

        // the reopened segment follows the tip from the first point again
        PressAt(host, new Vector3(2, 1, 2));
        var s = host.Segments;
        Assert.Equal(3, s.Count);
        Near(new Vector3(2, 1, 1), s[1].initial);
        Near(new Vector3(2, 1, 2), s[1].final);
        // The reopened segment now ends 1 away from (2, 1, 1), so the total is 1 + 1 = 2. A total
        // that still held the undone length of 2 would fail here.
        Assert.Equal(2f, s[1].previousDistence, 4);
        Near(new Vector3(2, 1, 2), s[2].initial);

        // with the open one dropped, the whole chain goes at once
        host.Click(XrButton.X);
        Assert.True(c.UndoLast());
        Assert.Empty(c.cylinders);
        Assert.Equal(0f, c.previousDistence);
    }

    [Fact]
    public void A_closed_area_goes_whole_and_its_drawing_with_it()
    {
        var host = Host("넓이");
        var c = host.Controller;
        // Two points ended with X leave one segment and no filled area. This is the earlier
        // measurement that has to survive the undo below.
        PressAt(host, new Vector3(0, 0, 0));
        PressAt(host, new Vector3(4, 0, 0));
        host.Click(XrButton.X);
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 0, 3), new Vector3(0, 0, 3) })
            PressAt(host, p);
        host.Click(XrButton.X);
        // A four-cornered area fills with 4 - 2 = 2 triangles, which tells its mesh from the
        // others.
        Assert.Contains(c.Meshs, m => m.GetComponent<DrawCanvas>()!.triangleCount == 2);

        Assert.True(c.UndoLast());
        host.Step();
        Assert.Single(host.Segments);
        Assert.DoesNotContain(c.Meshs, m => m.GetComponent<DrawCanvas>()!.triangleCount > 0);
    }

    [Theory]
    [InlineData("각도")]
    [InlineData("지름")]
    public void A_half_made_figure_steps_back_a_point_and_a_finished_one_goes_with_its_drawing(string word)
    {
        var host = Host(word);
        var c = host.Controller;
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, new Vector3(1.5f, 1, 1));
        Assert.True(c.UndoLast());
        // Adding the two counters lets one line serve both tools, as the chosen word decides which
        // of them counts.
        Assert.Equal(1, c.anglePointCount + c.circlePointCount);
        // The kept point (1, 1, 1) and these two presses complete a three-point figure with two
        // segments; the point taken back, (1.5, 1, 1), must not turn up in either.
        PressAt(host, new Vector3(1, 1, 1.5f));
        PressAt(host, new Vector3(1.5f, 1, 1.5f));
        var s = host.Segments;
        Assert.Equal(2, s.Count);
        Near(new Vector3(1, 1, 1), s[0].initial);
        Near(new Vector3(1, 1, 1.5f), s[0].final);
        Near(new Vector3(1.5f, 1, 1.5f), s[1].final);
        // This refers to the controller's own collection, so the check for emptiness after the
        // undo sees the removal.
        var figures = word == "각도" ? c.Angles : c.Circles;
        Assert.Single(figures);

        Assert.True(c.UndoLast());
        Assert.Empty(c.cylinders);
        Assert.Empty(figures);
        Assert.Equal(0, c.anglePointCount + c.circlePointCount);
    }

    // A new measurement that starts exactly where the last one ended: taking its points back must leave the
    // finished one as it was, closed and still.
    [Fact]
    public void An_area_begun_on_the_closing_corner_of_the_last_is_taken_back_without_reopening_it()
    {
        var host = Host("넓이");
        var c = host.Controller;
        var corners = new[] { new Vector3(0, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 0, 3), new Vector3(0, 0, 3) };
        foreach (var p in corners) PressAt(host, p);
        host.Click(XrButton.X);
        // Four corners leave three segments, and the last of them, ending on corners[^1], carries
        // isLast.
        var closing = host.Segments[^1];
        Assert.True(closing.isLast);

        PressAt(host, corners[^1]);
        PressAt(host, new Vector3(0.5f, 0, 3.5f));
        // The new area's first segment, index 3, starts on exactly the coordinates where the
        // closed one ended, so position alone cannot tell the two apart.
        Assert.Equal(closing.final, host.Segments[3].initial);

        Assert.True(c.UndoLast());
        Assert.Same(c.cylinders[3], c.cylinderCopy);
        Assert.True(c.UndoLast());
        Assert.Null(c.cylinderCopy);
        Assert.Equal(3, host.Segments.Count);
        Assert.True(closing.isLast);
        // An open segment would follow the tip to this spot during the frames, so an unchanged end
        // shows that the finished one was not reopened.
        host.PlaceTip(new Vector3(3, 0, 3));
        host.Step(3);
        Assert.Equal(corners[^1], closing.final);
        Assert.Contains(c.Meshs, m => m.GetComponent<DrawCanvas>()!.triangleCount == 2);
    }

    // A loaded chain has no dropped segment after its end to keep the next chain apart from it.
    [Fact]
    public void A_chain_begun_on_the_end_of_a_loaded_one_is_taken_back_point_by_point_and_whole_without_touching_it()
    {
        using var docs = new TempFolder();
        var f = new FilesFixture(docs.Path);
        var host = f.W.Host;
        var c = host.Controller;
        host.Menu("연속길이");
        var end = new Vector3(2, 1, 1);
        PressAt(host, new Vector3(1, 1, 1));
        PressAt(host, end);
        host.Click(XrButton.X);
        f.Save("chain");
        f.Load("chain.bin");
        // Fetched only after loading, so it is the segment the scene now holds; Single() also
        // fails if loading leaves more than one.
        var first = host.Segments.Single();
        Assert.Equal(c.cylinders.Single(), first.Node);

        PressAt(host, end);
        PressAt(host, new Vector3(2, 1, 3));
        Assert.Equal(first.final, host.Segments[1].initial);
        // The first call drops the segment opened at (2, 1, 3), the second takes back the point on
        // the shared end. The loaded chain must then be all that remains, with nothing open.
        Assert.True(c.UndoLast());
        Assert.True(c.UndoLast());
        Assert.Null(c.cylinderCopy);
        Assert.Same(first, host.Segments.Single());
        host.PlaceTip(new Vector3(4, 1, 4));
        host.Step(3);
        Assert.Equal(end, first.final);
        Assert.Equal(1f, first.distence, 4);

        // the second chain, finished, goes alone
        PressAt(host, end);
        PressAt(host, new Vector3(2, 1, 3));
        // X finishes the second chain, so one call now removes all of it, where the unfinished one
        // above needed two.
        host.Click(XrButton.X);
        Assert.True(c.UndoLast());
        Assert.Same(first, host.Segments.Single());
        Assert.Equal(1f, first.previousDistence, 4);
    }
}
