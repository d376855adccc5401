using RoomRuler.Desktop.Canvases;

namespace RoomRuler.Desktop.Tests;

/// <summary>The placement of result labels on a table of screen boxes, without a window.</summary>
public class LabelPlacementTests
{
    const float Frame = 1 / 60f;

    sealed record Label(string Name, ScreenBox Box, LabelRank Rank, float Distance)
    {
        public readonly LabelState State = new();
    }

    static Label L(string name, float left, float top, float w, float h, LabelRank rank = LabelRank.Nearest, float distance = 2) =>
        new(name, new ScreenBox(left, top, left + w, top + h), rank, distance);

    static void Place(LabelPlacement p, IEnumerable<Label> labels, int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            p.Begin(1280, 720);
            foreach (var l in labels) p.Add(l.State, l.Box, l.Rank, l.Distance);
            p.Place(Frame);
        }
    }

    static string Shown(IEnumerable<Label> labels) => string.Join(" ", labels.Where(l => l.State.Shown).Select(l => l.Name));

    // A wall of labels as a large set makes them: rows of boxes of mixed sizes, each row half over the last.
    static List<Label> Wall(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(i => L("w" + i, random.Next(-60, 1280), random.Next(-20, 720),
            random.Next(40, 260), random.Next(24, 90), distance: (float)(0.5 + random.NextDouble() * 4))).ToList();
    }

    [Theory]
    [InlineData(50, 1)]
    [InlineData(500, 2)]
    [InlineData(5000, 3)]
    public void No_two_shown_labels_overlap_by_a_tenth_of_either(int count, int seed)
    {
        var labels = Wall(count, seed);
        Place(new LabelPlacement(), labels);
        var shown = labels.Where(l => l.State.Shown).ToList();
        Assert.True(shown.Count > 10, $"only {shown.Count} of {count} shown");
        foreach (var a in shown)
        {
            // less than a tenth of each box under the labels shown before it, and nothing hidden that was free
            foreach (var b in shown)
                if (a != b) Assert.True(a.Box.Overlap(b.Box) < 0.1f * MathF.Min(a.Box.Area, b.Box.Area), $"{a.Name} and {b.Name} overlap");
        }
        foreach (var h in labels.Where(l => !l.State.Shown))
            Assert.Contains(shown, s => h.Box.Overlap(s.Box) > 0);
    }

    [Fact]
    public void Rank_comes_before_nearness_and_the_nearest_wins_among_equals()
    {
        // four labels on one spot: each rank in turn takes it from all that come after it
        var ranks = new[] { LabelRank.InProgress, LabelRank.Aimed, LabelRank.Chosen, LabelRank.Newest, LabelRank.Nearest };
        for (int winner = 0; winner < ranks.Length; winner++)
        {
            var labels = ranks.Skip(winner).Select((r, i) => L(r.ToString(), 100, 100, 120, 40, r, distance: 1 + (ranks.Length - i))).ToList();
            labels.Add(L("nearer", 105, 102, 120, 40, LabelRank.Nearest, distance: 0.5f));
            Place(new LabelPlacement(), labels);
            Assert.Equal(ranks[winner] == LabelRank.Nearest ? "nearer" : ranks[winner].ToString(), Shown(labels));
        }
    }

    [Fact]
    public void The_label_in_progress_shows_however_much_it_is_covered_and_at_once()
    {
        var p = new LabelPlacement();
        var others = Enumerable.Range(0, 6).Select(i => L("o" + i, 80 + i * 30, 90, 200, 60, LabelRank.Aimed, distance: 0.3f)).ToList();
        var moving = L("moving", 120, 100, 200, 50, LabelRank.InProgress, distance: 3);
        Place(p, others.Append(moving), frames: 5);
        Assert.True(moving.State.Shown);
        Assert.Equal(1, moving.State.Opacity);
        // the labels it covers make way for it
        Assert.All(others.Where(o => o.Box.Overlap(moving.Box) >= 0.1f * o.Box.Area), o => Assert.False(o.State.Shown));
    }

    [Fact]
    public void A_shown_label_stays_through_a_one_pixel_move_that_a_new_one_would_not_pass()
    {
        var p = new LabelPlacement();
        var near = L("near", 100, 100, 100, 40, distance: 1);
        // at 9 % under the nearer label: shown
        var far = L("far", 191, 100, 100, 40, distance: 2);
        Place(p, new[] { near, far }, frames: 20);
        Assert.Equal("near far", Shown(new[] { near, far }));
        // a pixel to the left puts 10 % of it under the nearer one: it stays, as a label placed afresh would not
        var moved = far with { Box = far.Box with { Left = 190, Right = 290 } };
        Place(p, new[] { near, moved });
        Assert.True(far.State.Shown, "the shown label went with a one-pixel move");
        var (newNear, fresh) = (L("near", 100, 100, 100, 40, distance: 1), L("far", 190, 100, 100, 40, distance: 2));
        Place(new LabelPlacement(), new[] { newNear, fresh });
        Assert.False(fresh.State.Shown, "a label placed afresh at 10 % under another was shown");
    }

    [Fact]
    public void A_label_fades_in_and_out_over_0_15_s_once_it_was_in_view()
    {
        var p = new LabelPlacement();
        var a = L("a", 100, 100, 100, 40, distance: 2);
        var b = L("b", 120, 100, 100, 40, distance: 3);
        Place(p, new[] { a, b });
        Assert.Equal((1f, 0f), (a.State.Opacity, b.State.Opacity));
        // a is aimed at: b, behind it, comes to the front and fades in as a fades out
        var aimedB = b with { Rank = LabelRank.Aimed };
        var steps = new List<(float A, float B)>();
        for (int f = 0; f < 12; f++)
        {
            p.Begin(1280, 720);
            p.Add(a.State, a.Box, a.Rank, a.Distance);
            p.Add(b.State, aimedB.Box, aimedB.Rank, aimedB.Distance);
            p.Place(Frame);
            steps.Add((a.State.Opacity, b.State.Opacity));
        }
        Assert.True(b.State.Shown && !a.State.Shown);
        Assert.InRange(steps[3].B, 0.3f, 0.6f);
        Assert.InRange(steps[3].A, 0.4f, 0.7f);
        Assert.Equal((0f, 1f), steps[9]);
    }
}
