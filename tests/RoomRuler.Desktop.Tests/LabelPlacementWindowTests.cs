using System.Globalization;
using System.Numerics;
using RoomRuler.Desktop.Canvases;
using RoomRuler.Desktop.Cli;
using RoomRuler.Desktop.Input;

namespace RoomRuler.Desktop.Tests;

/// <summary>
/// The labels of 500 widgets in the window: the placement's own record of the frame shows no two labels over
/// each other, and the screenshot shows the labels covering less than half of what they covered piled up.
/// </summary>
public class LabelPlacementWindowTests : IClassFixture<VirtualScreen>
{
    readonly VirtualScreen screen;
    public LabelPlacementWindowTests(VirtualScreen screen) => this.screen = screen;

    const int W = 1280, H = 720;

    [Fact]
    public void Five_hundred_widgets_show_labels_apart_over_a_small_part_of_the_view()
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(dir.Path, screen.Display, "--frames", "20", "--screenshot", dir["wall.png"],
            "--label-boxes", dir["wall.txt"], "--accept-disclaimer", "--demo", "widgets=500", "--lang", "en");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var placed = File.ReadAllLines(dir["wall.txt"]).Select(line =>
        {
            var f = line.Split(' ');
            var n = f[1..].Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return (Shown: f[0] == "shown", Box: new ScreenBox(n[0], n[1], n[2], n[3]));
        }).ToList();
        var shown = placed.Where(p => p.Shown).Select(p => p.Box).ToList();
        Assert.True(placed.Count > 400 && shown.Count > 20 && shown.Count < placed.Count / 4,
            $"{shown.Count} of {placed.Count} labels shown");
        for (int i = 0; i < shown.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(shown[i].Overlap(shown[j]) < 0.1f * MathF.Min(shown[i].Area, shown[j].Area),
                    $"the shown labels at {shown[i]} and {shown[j]} lie over each other");

        // the labels' dark plates, in the view above the status line and left of the corner readout
        var png = Png.Load(dir["wall.png"]);
        int plates = 0, view = 0, inShown = 0;
        for (int y = 0; y < H - 40; y++)
            for (int x = 0; x < W; x++)
            {
                if (x > W - 420 && y < 90) continue;
                view++;
                var (r, g, b) = png[x, y];
                if (Math.Max(r, Math.Max(g, b)) >= 70) continue;
                plates++;
                if (shown.Any(s => s.Contains(x, y))) inShown++;
            }
        double share = (double)plates / view;
        // every label drawn, this view is 51 % dark plate; placed, about 20 %
        Assert.True(share < 0.25, $"labels cover {share:P0} of the view");
        // what is dark is the shown labels: a hidden one is not drawn, and only a tag marks it
        Assert.True(inShown > plates * 0.9, $"{plates - inShown} of {plates} dark pixels lie outside the shown labels");
    }

    // Labels fade for a few frames after the head stops; meanwhile only they are placed again, as they lie, and
    // drawn again over the shapes as last drawn. The same head given as the opposite quaternion at every other
    // frame is the same view, but the scene sees the head move and every label is laid and placed afresh; the
    // head moved by the least step a float takes is drawn afresh altogether. Both must show what the still view
    // shows: the first to the pixel, the second but for the few pixels its step moves.
    [Fact]
    public void Labels_fading_in_a_still_view_are_drawn_as_a_whole_redraw_draws_them()
    {
        using var dir = new TempDir();
        int turned = 0;
        foreach (var way in new[] { "still", "flipped", "moved" })
        {
            using var s = new Session(new DesktopOptions { Demo = new DemoChoice("widgets", 500), AcceptDisclaimer = true }, disclaimer: true);
            s.Idle(5);
            s.Step(DeskInput.Idle with { Look = new Vector2(12, 4) });
            turned = s.Frames.Count;
            for (int i = 0; i < 20; i++)
                s.Step(DeskInput.Idle, f =>
                {
                    if (i % 2 == 1) return;
                    if (way == "flipped") f.Head.R = f.Head.R.Select(v => -v).ToArray();
                    if (way == "moved") f.Head.P[0] = MathF.BitIncrement(f.Head.P[0]);
                });
            s.Write(dir[way + ".jsonl"]);
        }

        Png Shot(string replay, int frames)
        {
            string name = $"{replay}-{frames}.png";
            var run = DesktopProgram.Run(dir.Path, screen.Display, "--replay", dir[replay + ".jsonl"], "--frames", frames.ToString(),
                "--demo", "widgets=500", "--lang", "en", "--accept-disclaimer", "--screenshot", dir[name]);
            Assert.True(run.ExitCode == 0, run.Output + run.Errors);
            return Png.Load(dir[name]);
        }
        static int Differ(Png a, Png b)
        {
            int n = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (a[x, y] != b[x, y]) n++;
            return n;
        }
        var settled = Shot("still", turned + 20);
        foreach (int after in new[] { 2, 5 })
        {
            var still = Shot("still", turned + after);
            Assert.True(Differ(still, settled) > 1000, $"{after} frames after the turn nothing fades any more");
            int flipped = Differ(still, Shot("flipped", turned + after));
            Assert.True(flipped == 0, $"{after} frames after the turn, {flipped} pixels differ from the labels placed afresh");
            int moved = Differ(still, Shot("moved", turned + after));
            Assert.True(moved < still.Width * still.Height / 200, $"{after} frames after the turn, {moved} pixels differ from the view drawn afresh");
        }
    }
}
