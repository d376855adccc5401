using System.Globalization;
using RoomRuler.Desktop.Canvases;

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
}
